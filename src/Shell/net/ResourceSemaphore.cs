namespace Networks
{
    /// <summary>
    /// Counting semaphore for the send thread. The count test and the start of the wait happen under
    /// the same lock as the increment and the wake-up, so a release between a taker's test and its
    /// wait is never lost.
    /// </summary>
    public sealed class ResourceSemaphore
    {
        private readonly object mResourceObj = new();
        private int mResource;

        /// <summary>Blocks until <paramref name="count"/> units are available, then takes them.</summary>
        public void WaitResource(int count = 1)
        {
            lock (mResourceObj)
            {
                while (mResource - count < 0) Monitor.Wait(mResourceObj);
                mResource -= count;
            }
        }

        /// <summary>Adds <paramref name="count"/> units and wakes one blocked taker.</summary>
        public void ProduceResrouce(int count = 1)
        {
            lock (mResourceObj)
            {
                mResource += count;
                Monitor.Pulse(mResourceObj);
            }
        }

        /// <summary>Units available now.</summary>
        public int Available
        {
            get { lock (mResourceObj) return mResource; }
        }
    }
}
