namespace Networks
{
    /// <summary>
    /// Received messages on their way from the receive thread to the main thread. The queue also
    /// counts the bytes that were added and not yet released after delivery, so the receive side can
    /// wait while the main thread is that far behind.
    /// </summary>
    public sealed class MessageQueue : IDisposable
    {
        private readonly object mMutex = new();
        private readonly List<Message> mMessageList;
        private readonly ManualResetEventSlim mRoom = new(true);
        private long mPendingBytes;
        private volatile bool disposedValue;

        public MessageQueue(int capacity)
        {
            mMessageList = new List<Message>(capacity);
        }

        public void Add(Message message)
        {
            Interlocked.Add(ref mPendingBytes, message.msgLen);
            lock (mMutex) mMessageList.Add(message);
        }

        /// <summary>Bytes added and not yet released.</summary>
        public long PendingBytes => Interlocked.Read(ref mPendingBytes);

        /// <summary>Called once a message that left through <see cref="MoveTo"/> has been delivered.</summary>
        public void Release(int length)
        {
            Interlocked.Add(ref mPendingBytes, -length);
            mRoom.Set();
        }

        /// <summary>
        /// Waits until fewer than <paramref name="limit"/> bytes are pending; false when the wait timed
        /// out or the queue was disposed.
        /// </summary>
        public bool WaitForRoom(long limit, int timeoutMs)
        {
            while (Interlocked.Read(ref mPendingBytes) >= limit)
            {
                if (disposedValue) return false;
                mRoom.Reset();
                if (Interlocked.Read(ref mPendingBytes) < limit) break;
                if (!mRoom.Wait(timeoutMs)) return false;
            }
            return !disposedValue;
        }

        public void MoveTo(List<Message> list)
        {
            lock (mMutex)
            {
                if (mMessageList.Count == 0) return;
                list.AddRange(mMessageList);
                mMessageList.Clear();
            }
        }

        public bool Empty()
        {
            lock (mMutex) return mMessageList.Count == 0;
        }

        public void Dispose()
        {
            if (disposedValue) return;
            lock (mMutex) mMessageList.Clear();
            disposedValue = true;
            // Wakes a receive thread waiting for room; the event itself stays usable for late calls.
            mRoom.Set();
        }
    }
}
