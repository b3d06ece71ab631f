using System.Collections;
using Engine;
using Engine.Bundles;

namespace AssetBundles
{
    /// <summary>
    /// A request or loader that stepwise tasks wait on: as an enumerator it keeps going while not
    /// done, so a task that yields it resumes on the first frame on which it is done (at once when it
    /// already is: an operation, see <see cref="IOperation"/>).
    /// </summary>
    public abstract class ResourceAsyncOperation : IEnumerator, IOperation, IDisposable
    {
        public abstract void Update();

        public abstract bool IsDone();

        public abstract float Progress();

        public virtual void Dispose() { }

        /// <summary>
        /// True while the object sits idle in its class's pool: a second dispose or recycle of it
        /// does nothing (it is never queued twice), and initialising it before it was taken out of
        /// the pool again is refused, so a holder of a disposed object cannot reuse it.
        /// </summary>
        public bool InPool { get; private set; }

        /// <summary>Pool bookkeeping shared by the three pooled classes.</summary>
        protected static T TakeFromPool<T>(Queue<T> pool, Func<T> create) where T : ResourceAsyncOperation
        {
            if (pool.Count == 0) return create();
            var o = pool.Dequeue();
            o.InPool = false;
            return o;
        }

        protected static void PutInPool<T>(Queue<T> pool, T o) where T : ResourceAsyncOperation
        {
            if (o.InPool) return;
            o.InPool = true;
            pool.Enqueue(o);
        }

        protected void ThrowIfInPool()
        {
            if (InPool) throw new ObjectDisposedException(GetType().Name, "This object was disposed back into its pool; take a new one with Get().");
        }

        public bool isDone => IsDone();

        public float progress => Progress();

        bool IWaitable.IsDone => IsDone();

        public object? Current => null;

        public bool MoveNext() => !IsDone();

        public void Reset() { }
    }

    public abstract class BaseAssetBundleAsyncLoader : ResourceAsyncOperation
    {
        public string? assetbundleName;
        public AssetBundle? assetbundle;

        public override void Dispose()
        {
            assetbundleName = null;
            assetbundle = null;
        }
    }

    public abstract class BaseAssetAsyncLoader : ResourceAsyncOperation
    {
        public EngineObject? asset;

        public override void Dispose() => asset = null;
    }
}
