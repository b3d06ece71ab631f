using System.Collections;
using Engine;
using Engine.Bundles;

namespace AssetBundles
{
    /// <summary>
    /// A request or loader that stepwise tasks wait on: as an enumerator it keeps going while not
    /// done, so a task that yields it resumes on the first frame on which it is done.
    /// </summary>
    public abstract class ResourceAsyncOperation : IEnumerator, IWaitable, IDisposable
    {
        public abstract void Update();

        public abstract bool IsDone();

        public abstract float Progress();

        public virtual void Dispose() { }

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
