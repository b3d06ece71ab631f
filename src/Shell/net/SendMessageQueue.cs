using CustomDataStruct;

namespace Networks
{
    /// <summary>
    /// Complete outgoing packets on their way from the producing thread to the send thread: a list
    /// of byte arrays behind one lock. The consumer takes everything at once with <see cref="MoveTo"/>.
    /// </summary>
    public sealed class SendMessageQueue : IDisposable
    {
        private readonly object mMutex = new();
        private readonly List<byte[]> mMessageList;
        private bool disposedValue;

        public SendMessageQueue(int capacity)
        {
            mMessageList = new List<byte[]>(capacity);
        }

        public void Add(byte[] o)
        {
            lock (mMutex) mMessageList.Add(o);
        }

        /// <summary>Appends every queued array, in order, to <paramref name="MessageList"/> and empties the queue.</summary>
        public void MoveTo(List<byte[]> MessageList)
        {
            lock (mMutex)
            {
                if (mMessageList.Count == 0) return;
                MessageList.AddRange(mMessageList);
                mMessageList.Clear();
            }
        }

        public bool Empty()
        {
            lock (mMutex) return mMessageList.Count == 0;
        }

        public void Dispose()
        {
            Dispose(true);
            GC.SuppressFinalize(this);
        }

        /// <summary>Once only: hands the arrays still queued back to the buffer pool.</summary>
        private void Dispose(bool disposing)
        {
            if (disposedValue) return;
            if (disposing)
            {
                lock (mMutex)
                {
                    foreach (var bytes in mMessageList) StreamBufferPool.RecycleBuffer(bytes);
                    mMessageList.Clear();
                }
            }
            disposedValue = true;
        }
    }
}
