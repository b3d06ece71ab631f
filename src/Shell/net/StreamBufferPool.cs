namespace CustomDataStruct
{
    /// <summary>
    /// Process-wide pools of byte arrays and stream buffers, keyed by exact size. The connection
    /// takes its receive buffer here and hands sent packets back; scripts build outgoing packets
    /// from it. Safe to use from any thread.
    /// </summary>
    public static class StreamBufferPool
    {
        /// <summary>Idle byte arrays beyond this many are dropped instead of pooled.</summary>
        public const int MAX_IDLE_BUFFERS = 500;

        private static readonly object s_lock = new();
        private static readonly Dictionary<int, Queue<StreamBuffer>> streamPool = new();
        private static readonly Dictionary<int, Queue<byte[]>> bufferPool = new();
        // Arrays and streams that are idle right now: a second hand-back of the same object must not
        // put it into the pool twice, or two later takers would share it.
        private static readonly HashSet<object> s_idle = new(ReferenceEqualityComparer.Instance);
        private static int s_streamCount;
        private static int s_bufferCount;

        /// <summary>Idle stream buffers in the pool.</summary>
        public static int streamCount
        {
            get { lock (s_lock) return s_streamCount; }
        }

        /// <summary>Idle byte arrays in the pool.</summary>
        public static int bufferCount
        {
            get { lock (s_lock) return s_bufferCount; }
        }

        public static StreamBuffer GetStream(int expectedSize, bool canWrite, bool canRead)
        {
            CheckSize(expectedSize);
            lock (s_lock)
            {
                if (streamPool.TryGetValue(expectedSize, out var queue) && queue.Count > 0)
                {
                    var stream = queue.Dequeue();
                    s_idle.Remove(stream);
                    s_streamCount--;
                    stream.Configure(canWrite, canRead);
                    return stream;
                }
            }
            return new StreamBuffer(expectedSize, canWrite, canRead);
        }

        public static byte[] GetBuffer(int expectedSize)
        {
            CheckSize(expectedSize);
            lock (s_lock)
            {
                if (bufferPool.TryGetValue(expectedSize, out var queue) && queue.Count > 0)
                {
                    var buffer = queue.Dequeue();
                    s_idle.Remove(buffer);
                    s_bufferCount--;
                    return buffer;
                }
            }
            return new byte[expectedSize];
        }

        public static void RecycleStream(StreamBuffer? stream)
        {
            if (stream is null || stream.size == 0) return;
            stream.ResetStream();
            lock (s_lock)
            {
                if (!s_idle.Add(stream)) return;
                if (!streamPool.TryGetValue(stream.size, out var queue)) streamPool[stream.size] = queue = new Queue<StreamBuffer>();
                queue.Enqueue(stream);
                s_streamCount++;
            }
        }

        public static void RecycleBuffer(byte[]? buffer)
        {
            if (buffer is null || buffer.Length == 0) return;
            lock (s_lock)
            {
                if (s_bufferCount > MAX_IDLE_BUFFERS) return;
                if (!s_idle.Add(buffer)) return;
                Array.Clear(buffer);
                if (!bufferPool.TryGetValue(buffer.Length, out var queue)) bufferPool[buffer.Length] = queue = new Queue<byte[]>();
                queue.Enqueue(buffer);
                s_bufferCount++;
            }
        }

        /// <summary>Drops every idle entry.</summary>
        public static void Clear()
        {
            lock (s_lock)
            {
                streamPool.Clear();
                bufferPool.Clear();
                s_idle.Clear();
                s_streamCount = 0;
                s_bufferCount = 0;
            }
        }

        private static void CheckSize(int expectedSize)
        {
            if (expectedSize <= 0) throw new ArgumentException("expectedSize must > 0!");
        }
    }
}
