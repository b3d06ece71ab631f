namespace CustomDataStruct
{
    /// <summary>
    /// One byte array with a memory stream over it and a reader and writer on that stream. Taken
    /// from and handed back to <see cref="StreamBufferPool"/>.
    /// </summary>
    public sealed class StreamBuffer : IDisposable
    {
        private readonly byte[] mBuffer;

        public StreamBuffer(int bufferSize, bool canWrite, bool canRead)
            : this(new byte[bufferSize], canWrite, canRead)
        {
        }

        public StreamBuffer(byte[] buffer, bool canWrite, bool canRead)
        {
            ArgumentNullException.ThrowIfNull(buffer);
            mBuffer = buffer;
            memStream = null!;
            binaryReader = null!;
            Configure(canWrite, canRead);
        }

        public bool canWrite { get; private set; }

        public bool canRead { get; private set; }

        /// <summary>The stream over the whole buffer (writable only when <see cref="canWrite"/>).</summary>
        public MemoryStream memStream { get; private set; }

        public BinaryReader binaryReader { get; private set; }

        /// <summary>Absent when the buffer was taken without write access.</summary>
        public BinaryWriter? binaryWriter { get; private set; }

        /// <summary>Length of the underlying array.</summary>
        public int size => mBuffer.Length;

        public int Position
        {
            get => (int)memStream.Position;
            set => memStream.Position = value;
        }

        public byte[] GetBuffer() => mBuffer;

        /// <summary>Rewinds the stream to the start of the buffer.</summary>
        public void ResetStream()
        {
            binaryWriter?.Flush();
            memStream.Seek(0, SeekOrigin.Begin);
        }

        /// <summary>Copies <paramref name="length"/> bytes of <paramref name="src"/> into this buffer.</summary>
        public void CopyFrom(byte[] src, int srcOffset, int dstOffset, int length)
        {
            Buffer.BlockCopy(src, srcOffset, mBuffer, dstOffset, length);
        }

        /// <summary>Copies <paramref name="length"/> bytes of this buffer into <paramref name="dst"/>.</summary>
        public void CopyTo(byte[] dst, int srcOffset, int dstOffset, int length)
        {
            Buffer.BlockCopy(mBuffer, srcOffset, dst, dstOffset, length);
        }

        /// <summary>A new array holding <paramref name="length"/> bytes from <paramref name="start"/>.</summary>
        public byte[] ToArray(int start, int length)
        {
            var result = new byte[length];
            Buffer.BlockCopy(mBuffer, start, result, 0, length);
            return result;
        }

        /// <summary>A new array holding the bytes before the current position.</summary>
        public byte[] ToArray() => ToArray(0, Position);

        public void Dispose()
        {
            binaryWriter?.Dispose();
            binaryReader.Dispose();
            memStream.Dispose();
        }

        /// <summary>Sets the access flags; the pool calls this when a caller asks for other flags.</summary>
        internal void Configure(bool write, bool read)
        {
            if (memStream is not null && write == canWrite && read == canRead) return;
            binaryWriter?.Dispose();
            binaryReader?.Dispose();
            memStream?.Dispose();
            canWrite = write;
            canRead = read;
            memStream = new MemoryStream(mBuffer, 0, mBuffer.Length, write, publiclyVisible: true);
            binaryReader = new BinaryReader(memStream, System.Text.Encoding.UTF8, leaveOpen: true);
            binaryWriter = write ? new BinaryWriter(memStream, System.Text.Encoding.UTF8, leaveOpen: true) : null;
        }
    }
}
