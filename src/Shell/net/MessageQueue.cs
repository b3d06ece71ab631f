namespace Networks
{
    /// <summary>Received messages on their way from the receive thread to the main thread.</summary>
    public sealed class MessageQueue : IDisposable
    {
        private readonly object mMutex = new();
        private readonly List<Message> mMessageList;
        private bool disposedValue;

        public MessageQueue(int capacity)
        {
            mMessageList = new List<Message>(capacity);
        }

        public void Add(Message message)
        {
            lock (mMutex) mMessageList.Add(message);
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
        }
    }
}
