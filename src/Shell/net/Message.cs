using Moonshell.Net;

namespace Networks
{
    /// <summary>One received message: its id (a signed 16-bit field), body length and body.</summary>
    public readonly struct Message
    {
        public readonly int msgId;
        public readonly int msgLen;
        /// <summary>The body; absent for the zero-length heartbeat.</summary>
        public readonly byte[]? bytes;

        // The receive thread queues all complete frames of one read as one block entry: a pooled
        // copy of their bytes (in bytes, length in msgLen). The main thread cuts it into messages
        // when it delivers them, so the receive thread's work per read stays one scan and one copy.
        internal readonly bool isBlock;

        public Message(int msgId, int msgLen, byte[]? bytes)
        {
            this.msgId = msgId;
            this.msgLen = msgLen;
            this.bytes = bytes;
            isBlock = false;
        }

        private Message(byte[] block, int length)
        {
            msgId = 0;
            msgLen = length;
            bytes = block;
            isBlock = true;
        }

        internal static Message Block(byte[] block, int length) => new(block, length);
    }

    /// <summary>A connection event waiting for delivery on the main thread.</summary>
    public readonly struct NetworkEvt
    {
        public readonly object sender;
        public readonly int result;
        public readonly string msg;
        public readonly NetworkEventHandler? evtHandle;

        public NetworkEvt(object sender, int result, string msg, NetworkEventHandler? evtHandle)
        {
            this.sender = sender;
            this.result = result;
            this.msg = msg;
            this.evtHandle = evtHandle;
        }
    }
}
