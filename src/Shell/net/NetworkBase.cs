using System.Net.Sockets;
using System.Runtime.CompilerServices;
using CustomDataStruct;
using Moonshell.Net;

namespace Networks
{
    /// <summary>Connection state: written from several threads, always through full barriers.</summary>
    public enum SOCKSTAT
    {
        CLOSED = 0,
        CONNECTING = 1,
        CONNECTED = 2,
    }

    /// <summary>
    /// A game-server connection driven from the main thread. Worker threads (connect completion,
    /// receive, send) report only through the event list and the message queues; scripts see every
    /// callback on the main thread inside <see cref="UpdateNetwork"/>, messages before events.
    /// </summary>
    public abstract class NetworkBase : IDisposable
    {
        public const int RESULT_CONNECTED = 0;
        public const int RESULT_CONNECT_FAILED = -1;
        public const int RESULT_PEER_CLOSED = -3;
        public const int RESULT_RECEIVE_ERROR = -4;
        public const int RESULT_DISCONNECTED = -5;
        /// <summary>No whole message from the server within <see cref="ReadTimeoutMs"/> (or the caller's own time-out, through <see cref="Abort"/>).</summary>
        public const int RESULT_SERVER_SILENT = -6;
        /// <summary>The server sent what the client cannot read: a frame larger than the receive buffer, or (through <see cref="Abort"/>) a message the scripts do not know.</summary>
        public const int RESULT_PROTOCOL_ERROR = -7;

        /// <summary>How long a thread being stopped may take before close gives up waiting for it.</summary>
        protected static readonly TimeSpan ThreadJoinTimeout = TimeSpan.FromSeconds(3);

        private static int s_liveThreads;

        /// <summary>Raised when the connection succeeds (0) or fails (-1).</summary>
        public NetworkEventHandler? OnConnect;

        /// <summary>Raised when the connection closes (-5) or breaks (-3, -4).</summary>
        public NetworkEventHandler? OnClosed;

        /// <summary>Raised once per received message.</summary>
        public ReceivePackageHandler? ReceivePkgHandle;

        /// <summary>
        /// Received bytes the main thread may fall behind by: the receive thread stops reading while
        /// this much is queued and not yet delivered, and the server's sending slows down through TCP
        /// instead of the backlog growing without bound. A small backlog also stays in the processor's
        /// caches, which is what keeps delivery fast under a flood.
        /// </summary>
        public int ReceiveBacklogLimit
        {
            get => _receiveBacklogLimit;
            set => _receiveBacklogLimit = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must be > 0");
        }

        private volatile int _receiveBacklogLimit = DefaultReceiveBacklogLimit;

        /// <summary>
        /// The read watchdog: while connected, a connection that receives no whole message for this
        /// many milliseconds (real time) is ended with <see cref="RESULT_SERVER_SILENT"/>. A server that
        /// sends a heartbeat every few seconds keeps it quiet; a server that accepted and went silent,
        /// or that trickles a frame that never completes, does not. 0 (the default) turns it off.
        /// </summary>
        public int ReadTimeoutMs { get; set; }

        private long _lastFrameTicks;

        private volatile HashSet<int>? _knownIds;

        /// <summary>
        /// Adds <paramref name="msgId"/> to the ids this connection accepts. Once any id was added, a
        /// frame whose header carries another id ends the connection with <see cref="RESULT_PROTOCOL_ERROR"/>
        /// as soon as the header arrives (a server speaking another protocol is not waited for until
        /// its "frame" completes). The heartbeat id is always accepted.
        /// </summary>
        public void AllowMessageId(int msgId)
        {
            var next = _knownIds is { } known ? new HashSet<int>(known) : new HashSet<int> { 20001 };
            next.Add((short)msgId);
            _knownIds = next;
        }

        /// <summary>Milliseconds since the last whole message arrived (or since the connection was made).</summary>
        public long MillisecondsSinceLastMessage => Environment.TickCount64 - Interlocked.Read(ref _lastFrameTicks);

        protected void NoteFrameReceived() => Interlocked.Exchange(ref _lastFrameTicks, Environment.TickCount64);

        public const int DefaultReceiveBacklogLimit = 4 * 1024 * 1024;

        protected readonly List<NetworkEvt> mNetworkEvtList = new();
        protected readonly object mNetworkEvtLock = new();
        protected int mMaxBytesOnceSent;
        protected int mMaxReceiveBuffer;
        protected Socket? mClientSocket;
        protected string mIp = "";
        protected int mPort;
        private int _status;
        protected Thread? mReceiveThread;
        private int _receiveWork;
        protected readonly List<Message> mTempMsgList = new();
        protected MessageQueue mReceiveMsgQueue = new(10);

        /// <summary>Guards the socket and thread fields while a connection starts or stops.</summary>
        protected readonly object mStateLock = new();

        private readonly List<NetworkEvt> _evtDoList = new();
        private bool _deliveringPackets;
        private bool _deliveringEvents;

        protected NetworkBase(int maxBytesOnceSent, int maxReceiveBuffer)
        {
            // The receive thread takes its buffer from the pool, which refuses sizes below one;
            // refuse them here, where the caller sees it, instead of on that thread.
            if (maxReceiveBuffer <= 0) throw new ArgumentException("expectedSize must > 0!", nameof(maxReceiveBuffer));
            mMaxBytesOnceSent = maxBytesOnceSent;
            mMaxReceiveBuffer = maxReceiveBuffer;
            lock (s_made) s_made.Add(new WeakReference<NetworkBase>(this));
        }

        // Every connection made in this process, for the restart that retires the scripts owning them.
        private static readonly List<WeakReference<NetworkBase>> s_made = new();

        /// <summary>
        /// Ends every connection of the process: its callbacks are dropped first (they belong to scripts
        /// that are being retired, which hear nothing more) and its socket closed. The app restart runs
        /// this, so a restarted game connects afresh instead of the retired scripts keeping a session open.
        /// Returns how many were open.
        /// </summary>
        internal static int CloseAll()
        {
            List<NetworkBase> live = new();
            lock (s_made)
            {
                s_made.RemoveAll(w => !w.TryGetTarget(out _));
                foreach (var w in s_made)
                    if (w.TryGetTarget(out var n)) live.Add(n);
                s_made.Clear();
            }
            int open = 0;
            foreach (var n in live)
            {
                n.OnConnect = null;
                n.OnClosed = null;
                n.ReceivePkgHandle = null;
                lock (n.mNetworkEvtLock) n.mNetworkEvtList.Clear();
                if (n.mStatus != SOCKSTAT.CLOSED) open++;
                n.Dispose();
            }
            return open;
        }

        /// <summary>Worker threads of all connections that are running now.</summary>
        internal static int LiveThreadCount => Volatile.Read(ref s_liveThreads);

        protected SOCKSTAT mStatus
        {
            get => (SOCKSTAT)Interlocked.CompareExchange(ref _status, 0, 0);
            set => Interlocked.Exchange(ref _status, (int)value);
        }

        protected bool mReceiveWork
        {
            get => Interlocked.CompareExchange(ref _receiveWork, 0, 0) != 0;
            set => Interlocked.Exchange(ref _receiveWork, value ? 1 : 0);
        }

        /// <summary>The current state (for diagnostics and scripts).</summary>
        public SOCKSTAT Status => mStatus;

        public string Host => mIp;

        public int Port => mPort;

        public void SetHostPort(string ip, int port)
        {
            ArgumentNullException.ThrowIfNull(ip);
            mIp = ip;
            mPort = port;
        }

        /// <summary>Closes any open connection, then starts connecting to the host and port set last.</summary>
        public void Connect()
        {
            Close();
            DoConnect();
        }

        /// <summary>True only while connected.</summary>
        public bool IsConnect() => mStatus == SOCKSTAT.CONNECTED;

        public virtual void Dispose()
        {
            Close();
            GC.SuppressFinalize(this);
        }

        protected abstract void DoConnect();

        /// <summary>Called on the connect-completion thread, under <see cref="mStateLock"/>, once the socket connected.</summary>
        protected virtual void OnConnected()
        {
            NoteFrameReceived();
            StartAllThread();
            mStatus = SOCKSTAT.CONNECTED;
            if (OnConnect is not null) QueueEvent(OnConnect, RESULT_CONNECTED, "Connect successfully");
        }

        protected virtual void StartAllThread()
        {
            if (mReceiveThread is not null) return;
            var socket = mClientSocket;
            if (socket is null) return;
            mReceiveWork = true;
            mReceiveThread = StartWorker(ReceiveThread, socket, "Networks.TcpNetwork.Receive");
        }

        protected virtual void StopAllThread()
        {
            Thread? receive;
            lock (mStateLock)
            {
                receive = mReceiveThread;
                mReceiveThread = null;
                mReceiveWork = false;
                mReceiveMsgQueue.Dispose();
                mReceiveMsgQueue = new MessageQueue(10);
            }
            JoinWorker(receive);
        }

        protected abstract void DoClose();

        /// <summary>Closes the connection when one exists and queues the -5 event.</summary>
        public virtual void Close()
        {
            lock (mStateLock)
            {
                if (mClientSocket is null) return;
                mStatus = SOCKSTAT.CLOSED;
            }
            DoClose();
            if (OnClosed is not null) QueueEvent(OnClosed, RESULT_DISCONNECTED, "Disconnected!");
        }

        /// <summary>
        /// Ends the connection, when one exists, with <paramref name="result"/> and <paramref name="msg"/>
        /// instead of the -5 of <see cref="Close"/>: for a caller that decided the peer failed (a login
        /// that got no answer in time: <see cref="RESULT_SERVER_SILENT"/>; a message it cannot read:
        /// <see cref="RESULT_PROTOCOL_ERROR"/>). One OnClosed event, raised like the others.
        /// </summary>
        public void Abort(int result, string msg)
        {
            ArgumentNullException.ThrowIfNull(msg);
            lock (mStateLock)
            {
                if (mClientSocket is null) return;
                mStatus = SOCKSTAT.CLOSED;
            }
            DoClose();
            if (OnClosed is not null) QueueEvent(OnClosed, result, msg);
        }

        /// <summary>
        /// Cuts <c>buffer[0 .. bufferCurLen)</c> into messages, queues them, and moves the unconsumed
        /// tail to the start of the buffer.
        /// </summary>
        public abstract void DoReceive(byte[] buffer, ref int bufferCurLen);

        /// <summary>Once per frame on the main thread: delivers received messages, then events.</summary>
        public virtual void UpdateNetwork()
        {
            UpdatePacket();
            int limit = ReadTimeoutMs;
            if (limit > 0 && mStatus == SOCKSTAT.CONNECTED && MillisecondsSinceLastMessage > limit && mReceiveMsgQueue.Empty())
                Abort(RESULT_SERVER_SILENT, "no message from the server within " + limit + " ms");
            UpdateEvt();
        }

        public abstract void SendMessage(byte[] bytes);

        /// <summary>Called by a receive thread that ended by itself (not by a local close).</summary>
        protected virtual void OnReceiveEnded(Socket socket)
        {
        }

        protected bool IsCurrent(Socket socket) => ReferenceEquals(Volatile.Read(ref mClientSocket), socket);

        protected void QueueEvent(NetworkEventHandler handler, int result, string msg)
        {
            lock (mNetworkEvtLock) mNetworkEvtList.Add(new NetworkEvt(this, result, msg, handler));
        }

        protected static Thread StartWorker(Action<Socket> body, Socket socket, string name)
        {
            var thread = new Thread(() =>
            {
                try { body(socket); }
                catch (Exception e) { NetLog.Error(name + " ended by an unexpected error: " + e); }
                finally { Interlocked.Decrement(ref s_liveThreads); }
            })
            {
                IsBackground = true,
                Name = name,
            };
            Interlocked.Increment(ref s_liveThreads);
            thread.Start();
            return thread;
        }

        protected static void JoinWorker(Thread? thread)
        {
            if (thread is null || thread == Thread.CurrentThread) return;
            if (!thread.Join(ThreadJoinTimeout)) NetLog.Error(thread.Name + " did not stop within " + ThreadJoinTimeout.TotalSeconds + " s");
        }

        protected static void ShutdownQuietly(Socket socket)
        {
            try { socket.Shutdown(SocketShutdown.Both); }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void ReceiveThread(Socket socket)
        {
            var stream = StreamBufferPool.GetStream(mMaxReceiveBuffer, false, true);
            var buffer = stream.GetBuffer();
            int bufferCurLen = 0;
            string step = "0";
            bool endedByItself = false;
            try
            {
                while (mReceiveWork && IsCurrent(socket))
                {
                    if (!mReceiveMsgQueue.WaitForRoom(_receiveBacklogLimit, 50)) continue;
                    step = "1";
                    int readLen = socket.Receive(buffer, bufferCurLen, buffer.Length - bufferCurLen, SocketFlags.None);
                    step = "2";
                    if (readLen == 0) throw new ObjectDisposedException(null, "receive from server 0 bytes,closed it");
                    if (readLen < 0) throw new IOException("Unknow exception, readLen < 0" + readLen);
                    bufferCurLen += readLen;
                    DoReceive(buffer, ref bufferCurLen);
                    step = "4";
                    // A frame that can never fit the buffer ends the connection as soon as its header
                    // says so, not once the buffer is full: a server that announces a huge frame and
                    // then sends part of it would otherwise hold the connection for ever.
                    if (bufferCurLen >= 2 && _knownIds is { } known)
                    {
                        int id = (short)((buffer[0] << 8) | buffer[1]);
                        if (!known.Contains(id)) throw new FrameTooLargeException("a message the game does not know (id " + id + ")");
                    }
                    if (bufferCurLen >= 4)
                    {
                        int frame = 6 + ((buffer[2] << 8) | buffer[3]);
                        if (frame > buffer.Length)
                            throw new FrameTooLargeException("Receive from sever no enough buff size:" + buffer.Length + " (a frame of " + frame + " bytes)");
                    }
                }
            }
            catch (ObjectDisposedException e)
            {
                // A local close disposes the socket under a blocked read; that close reports itself.
                endedByItself = ReportReceiveEnd(socket, RESULT_PEER_CLOSED, e.Message);
            }
            catch (FrameTooLargeException e)
            {
                NetLog.Error("MMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMMM");
                endedByItself = ReportReceiveEnd(socket, RESULT_PROTOCOL_ERROR, "ReceiveThread Error(" + step + "):" + e.Message);
            }
            catch (Exception e)
            {
                endedByItself = ReportReceiveEnd(socket, RESULT_RECEIVE_ERROR, "ReceiveThread Error(" + step + "):" + e.Message);
            }
            finally
            {
                StreamBufferPool.RecycleStream(stream);
                if (IsCurrent(socket)) Interlocked.CompareExchange(ref _status, (int)SOCKSTAT.CLOSED, (int)SOCKSTAT.CONNECTED);
            }
            if (endedByItself)
            {
                ShutdownQuietly(socket);
                OnReceiveEnded(socket);
            }
        }

        /// <summary>The server announced a frame the client cannot take: larger than the receive buffer, or of an id it does not know.</summary>
        private sealed class FrameTooLargeException(string message) : IOException(message);

        private bool ReportReceiveEnd(Socket socket, int result, string msg)
        {
            if (!mReceiveWork || !IsCurrent(socket)) return false;
            var handler = OnClosed;
            if (handler is not null) QueueEvent(handler, result, msg);
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void UpdatePacket()
        {
            var queue = mReceiveMsgQueue;
            if (_deliveringPackets || queue.Empty()) return;
            _deliveringPackets = true;
            try
            {
                queue.MoveTo(mTempMsgList);
                for (int i = 0; i < mTempMsgList.Count; i++)
                {
                    var m = mTempMsgList[i];
                    if (m.isBlock) DeliverBlock(m.bytes!, m.msgLen);
                    else Deliver(m.bytes, m.msgId, m.msgLen);
                    queue.Release(m.msgLen);
                }
            }
            finally
            {
                mTempMsgList.Clear();
                _deliveringPackets = false;
            }
        }

        /// <summary>Raises <see cref="ReceivePkgHandle"/> for one message; a throwing handler loses no later message.</summary>
        protected void Deliver(byte[]? bytes, int msgId, int msgLen)
        {
            try
            {
                ReceivePkgHandle?.Invoke(bytes, msgId, msgLen);
            }
            catch (Exception e)
            {
                NetLog.Error("Got the fucking exception :" + e.Message);
            }
        }

        /// <summary>Delivers the messages of a block of whole frames that the receive side queued.</summary>
        protected virtual void DeliverBlock(byte[] block, int length)
        {
        }

        private void UpdateEvt()
        {
            if (_deliveringEvents) return;
            _deliveringEvents = true;
            try
            {
                // Callbacks run outside the event lock: a callback that closes the connection waits
                // for the receive thread, which may itself be waiting to queue an event. Events queued
                // while the batch runs are raised in the same pass, after it.
                while (true)
                {
                    lock (mNetworkEvtLock)
                    {
                        if (mNetworkEvtList.Count == 0) return;
                        _evtDoList.AddRange(mNetworkEvtList);
                        mNetworkEvtList.Clear();
                    }
                    for (int i = 0; i < _evtDoList.Count; i++)
                    {
                        var evt = _evtDoList[i];
                        try
                        {
                            evt.evtHandle?.Invoke(evt.sender, evt.result, evt.msg);
                        }
                        catch (Exception e)
                        {
                            NetLog.Error("Got exception :" + e.Message);
                        }
                    }
                    _evtDoList.Clear();
                }
            }
            finally
            {
                _evtDoList.Clear();
                _deliveringEvents = false;
            }
        }
    }
}
