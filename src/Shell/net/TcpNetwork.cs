using System.Buffers;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;
using CustomDataStruct;
using Moonshell.Net;

namespace Networks
{
    /// <summary>
    /// The game-server connection over TCP. Incoming bytes are framed by a 6-byte header: message id
    /// (big-endian signed 16 bits), body length (big-endian unsigned 16 bits), two bytes not
    /// interpreted, then the body. Outgoing arrays are sent unchanged; the send thread hands each
    /// one back to <see cref="StreamBufferPool"/> once written, so a caller gives up an array it sends.
    /// </summary>
    public class TcpNetwork : NetworkBase
    {
        /// <summary>The id of the zero-length heartbeat, the one empty message that is delivered.</summary>
        public const int HEARTBEAT_MSG_ID = 20001;

        private const int HeaderSize = 6;
        private const int SendStagingSize = 16 * 1024;

        protected Thread? mSendThread;
        private int _sendWork;
        protected ResourceSemaphore mSendSemaphore = new();
        protected SendMessageQueue mSendMsgQueue = new(10);

        private Thread? _connectThread;
        private CancellationTokenSource? _connectCancel;
        private bool _disposed;

        public TcpNetwork(int maxBytesOnceSent, int maxReceiveBuffer)
            : base(maxBytesOnceSent, maxReceiveBuffer)
        {
        }

        /// <summary>Milliseconds a connect may take before it is reported as failed (-1).</summary>
        public int ConnectTimeoutMs = 10_000;

        protected bool mSendWork
        {
            get => Interlocked.CompareExchange(ref _sendWork, 0, 0) != 0;
            set => Interlocked.Exchange(ref _sendWork, value ? 1 : 0);
        }

        public override void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            mSendMsgQueue.Dispose();
            Close();
            GC.SuppressFinalize(this);
        }

        protected override void DoConnect()
        {
            IPv6SupportMidleware.getIPType(mIp, mPort.ToString(System.Globalization.CultureInfo.InvariantCulture), out var newServerIp, out var family);
            if (!string.IsNullOrEmpty(newServerIp)) mIp = newServerIp;
            string host = mIp;
            int port = mPort;
            var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            var cancel = new CancellationTokenSource();
            lock (mStateLock)
            {
                mClientSocket = socket;
                _connectCancel = cancel;
                mStatus = SOCKSTAT.CONNECTING;
                _connectThread = StartWorker(s => ConnectThread(s, host, port, cancel), socket, "Networks.TcpNetwork.Connect");
            }
        }

        private void ConnectThread(Socket socket, string host, int port, CancellationTokenSource cancel)
        {
            try
            {
                using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token))
                {
                    timeout.CancelAfter(ConnectTimeoutMs);
                    try
                    {
                        socket.ConnectAsync(host, port, timeout.Token).AsTask().GetAwaiter().GetResult();
                    }
                    catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                    {
                        throw new TimeoutException("no answer from " + host + ":" + port + " within " + ConnectTimeoutMs + " ms");
                    }
                }
                lock (mStateLock)
                {
                    if (!IsCurrent(socket)) return;
                    OnConnected();
                }
            }
            catch (Exception e)
            {
                if (!IsCurrent(socket)) return; // closed or replaced meanwhile; that close reported itself
                // A server that is down, refuses or does not answer is an expected outcome: one line with
                // the cause. Anything else is a fault of ours and keeps its stack.
                if (e is SocketException or TimeoutException) NetLog.Warning("Socket.BeginConnect Exception:" + e.Message + " (" + host + ":" + port + ")");
                else NetLog.Error("Socket.BeginConnect Exception:" + e);
                var handler = OnConnect;
                if (handler is not null) QueueEvent(handler, RESULT_CONNECT_FAILED, "Connect failed");
            }
        }

        protected override void StartAllThread()
        {
            base.StartAllThread();
            if (mSendThread is not null) return;
            var socket = mClientSocket;
            if (socket is null) return;
            mSendWork = true;
            var semaphore = mSendSemaphore;
            var queue = mSendMsgQueue;
            mSendThread = StartWorker(s => SendThread(s, semaphore, queue), socket, "Networks.TcpNetwork.Send");
        }

        protected override void StopAllThread()
        {
            base.StopAllThread();
            Thread? send;
            ResourceSemaphore semaphore;
            lock (mStateLock)
            {
                send = mSendThread;
                mSendThread = null;
                semaphore = mSendSemaphore;
                mSendMsgQueue.Dispose();
                mSendWork = false;
                // The next connection starts with an empty queue and a zero count: packets meant
                // for this connection are never sent on the next one.
                mSendMsgQueue = new SendMessageQueue(10);
                mSendSemaphore = new ResourceSemaphore();
            }
            semaphore.ProduceResrouce(1);
            JoinWorker(send);
        }

        protected override void DoClose()
        {
            Socket? socket;
            Thread? connect;
            lock (mStateLock)
            {
                socket = mClientSocket;
                connect = _connectThread;
                _connectThread = null;
                _connectCancel?.Cancel();
                _connectCancel = null;
                mClientSocket = null;
                mReceiveWork = false;
                mSendWork = false;
                mStatus = SOCKSTAT.CLOSED;
            }
            if (socket is not null)
            {
                ShutdownQuietly(socket);
                socket.Close();
                if (socket.Connected) NetLog.Error("Should close socket first!");
            }
            StopAllThread();
            JoinWorker(connect);
        }

        protected override void OnReceiveEnded(Socket socket)
        {
            // A broken connection ends the send thread too instead of leaving it parked.
            lock (mStateLock)
            {
                if (!IsCurrent(socket)) return;
                mSendWork = false;
                mSendSemaphore.ProduceResrouce(1);
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override void DoReceive(byte[] buffer, ref int bufferCurLen)
        {
            try
            {
                int p = 0;
                while (bufferCurLen - p >= HeaderSize)
                {
                    int len = (buffer[p + 2] << 8) | buffer[p + 3];
                    if (p + HeaderSize + len > bufferCurLen) break;
                    p += HeaderSize + len;
                }
                if (p == 0) return;
                NoteFrameReceived();
                // The complete frames leave as one block; UpdateNetwork cuts them into messages.
                var block = ArrayPool<byte>.Shared.Rent(p);
                Buffer.BlockCopy(buffer, 0, block, 0, p);
                mReceiveMsgQueue.Add(Message.Block(block, p));
                Buffer.BlockCopy(buffer, p, buffer, 0, bufferCurLen - p);
                bufferCurLen -= p;
            }
            catch (Exception e)
            {
                NetLog.Error(string.Format("Tcp receive package err : {0}\n {1}", e.Message, e.StackTrace));
            }
        }

        /// <summary>
        /// Delivers the frames of one block in order: a message with a body gets a new array of its
        /// own; a zero-length message is delivered only for the heartbeat id, without a body.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        protected override void DeliverBlock(byte[] block, int length)
        {
            try
            {
                int p = 0;
                while (p + HeaderSize <= length)
                {
                    int msgId = (short)((block[p] << 8) | block[p + 1]);
                    int len = (block[p + 2] << 8) | block[p + 3];
                    if (len > 0) Deliver(block.AsSpan(p + HeaderSize, len).ToArray(), msgId, len);
                    else if (msgId == HEARTBEAT_MSG_ID) Deliver(null, HEARTBEAT_MSG_ID, 0);
                    p += HeaderSize + len;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(block);
            }
        }

        /// <summary>Queues one complete outgoing packet; the array belongs to the connection from now on.</summary>
        public override void SendMessage(byte[] bytes)
        {
            ArgumentNullException.ThrowIfNull(bytes);
            SendMessageQueue queue;
            ResourceSemaphore semaphore;
            lock (mStateLock)
            {
                queue = mSendMsgQueue;
                semaphore = mSendSemaphore;
            }
            queue.Add(bytes);
            semaphore.ProduceResrouce(1);
        }

        /// <summary>Queues the UTF-8 bytes of <paramref name="text"/> as one packet (in a pooled array).</summary>
        public void SendMessage(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            int n = Encoding.UTF8.GetByteCount(text);
            if (n == 0) return;
            var bytes = StreamBufferPool.GetBuffer(n);
            Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
            SendMessage(bytes);
        }

        private void SendThread(Socket socket, ResourceSemaphore semaphore, SendMessageQueue queue)
        {
            var sending = new List<byte[]>(10);
            var staging = new byte[SendStagingSize];
            try
            {
                while (mSendWork && IsCurrent(socket))
                {
                    semaphore.WaitResource(1);
                    if (!mSendWork || !IsCurrent(socket)) break;
                    if (!queue.Empty())
                    {
                        queue.MoveTo(sending);
                        WriteAll(socket, sending, staging);
                    }
                    foreach (var bytes in sending) StreamBufferPool.RecycleBuffer(bytes);
                    sending.Clear();
                }
            }
            catch (Exception e)
            {
                if (IsCurrent(socket) && mSendWork)
                {
                    // The receive side notices the broken link and reports it; shutting down makes sure it does.
                    NetLog.Error("SendThread Error:" + e.Message);
                    ShutdownQuietly(socket);
                }
            }
            finally
            {
                foreach (var bytes in sending) StreamBufferPool.RecycleBuffer(bytes);
                sending.Clear();
                if (IsCurrent(socket)) MarkClosedIfConnected();
            }
        }

        /// <summary>
        /// Writes every array whole, in order. Small arrays are first gathered into the send
        /// thread's staging buffer, so a burst of small packets costs a few system calls instead of
        /// one each; an array as large as the staging buffer goes out directly.
        /// </summary>
        private void WriteAll(Socket socket, List<byte[]> arrays, byte[] staging)
        {
            int fill = 0;
            foreach (var bytes in arrays)
            {
                if (!mSendWork) return;
                if (bytes.Length > staging.Length - fill)
                {
                    SendWhole(socket, staging, fill);
                    fill = 0;
                }
                if (bytes.Length >= staging.Length)
                {
                    SendWhole(socket, bytes, bytes.Length);
                    continue;
                }
                Buffer.BlockCopy(bytes, 0, staging, fill, bytes.Length);
                fill += bytes.Length;
            }
            if (fill > 0 && mSendWork) SendWhole(socket, staging, fill);
        }

        private static void SendWhole(Socket socket, byte[] bytes, int count)
        {
            int sent = 0;
            while (sent < count) sent += socket.Send(bytes, sent, count - sent, SocketFlags.None);
        }

        private void MarkClosedIfConnected()
        {
            lock (mStateLock)
            {
                if (mStatus == SOCKSTAT.CONNECTED) mStatus = SOCKSTAT.CLOSED;
            }
        }
    }
}
