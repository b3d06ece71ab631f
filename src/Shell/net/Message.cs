namespace Networks
{
    /// <summary>One received message: its id (a signed 16-bit field), body length and body.</summary>
    public readonly struct Message
    {
        public readonly int msgId;
        public readonly int msgLen;
        /// <summary>The body; absent for the zero-length heartbeat.</summary>
        public readonly byte[]? bytes;

        public Message(int msgId, int msgLen, byte[]? bytes)
        {
            this.msgId = msgId;
            this.msgLen = msgLen;
            this.bytes = bytes;
        }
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
