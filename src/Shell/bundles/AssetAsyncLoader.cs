using Engine;

namespace AssetBundles
{
    /// <summary>Waits for the bundle loader of one asset, then delivers the asset from the asset cache.</summary>
    public sealed class AssetAsyncLoader : BaseAssetAsyncLoader
    {
        private static readonly Queue<AssetAsyncLoader> pool = new();
        private static int sequence;

        private bool isOver;
        private BaseAssetBundleAsyncLoader? assetbundleLoader;
        private Action<EngineObject?>? cb;

        public AssetAsyncLoader(int sequence)
        {
            Sequence = sequence;
        }

        public int Sequence { get; }

        public string? AssetName { get; private set; }

        public static AssetAsyncLoader Get() => TakeFromPool(pool, () => new AssetAsyncLoader(++sequence));

        public static void Recycle(AssetAsyncLoader loader) => PutInPool(pool, loader);

        /// <summary>Finished form: the asset is already known; the callback runs now.</summary>
        public void Init(string assetName, EngineObject? asset, Action<EngineObject?>? _cb)
        {
            ThrowIfInPool();
            AssetName = assetName;
            this.asset = asset;
            assetbundleLoader = null;
            cb = _cb;
            isOver = true;
            cb?.Invoke(asset);
        }

        /// <summary>Waiting form: the asset arrives with its bundle loader.</summary>
        public void Init(string assetName, BaseAssetBundleAsyncLoader loader, Action<EngineObject?>? _cb)
        {
            ThrowIfInPool();
            AssetName = assetName;
            asset = null;
            assetbundleLoader = loader;
            cb = _cb;
            isOver = false;
        }

        public override void Update()
        {
            if (isOver) return;
            // Set before the callback runs, so a callback that throws still leaves a finished
            // loader that the manager can drop. Without a bundle loader there is nothing to wait
            // for.
            isOver = assetbundleLoader?.IsDone() ?? true;
            if (!isOver) return;
            // The bundle loader fills the asset cache before it reports done. A name still missing
            // there gives the callback null.
            asset = AssetName is null ? null : AssetBundleManager.Instance.GetAssetCache(AssetName);
            cb?.Invoke(asset);
            assetbundleLoader?.Dispose();
            assetbundleLoader = null;
        }

        public override bool IsDone() => isOver;

        public override float Progress() => isOver ? 1f : assetbundleLoader?.Progress() ?? 0f;

        public override void Dispose()
        {
            if (InPool) return;
            // A bundle loader made for this load is this loader's to give back, done or not.
            assetbundleLoader?.Dispose();
            assetbundleLoader = null;
            AssetName = null;
            cb = null;
            isOver = true;
            base.Dispose();
            Recycle(this);
        }
    }
}
