/*
 * Each load takes a pooled loader, and Init records which of the bundle and its dependencies the
 * manager has not cached yet. The manager starts the requests itself and calls Update on the
 * loader every frame, which crosses off names as they enter the manager's bundle cache. A bundle
 * that failed to open is cached as null and still counts as arrived, so a load can finish with a
 * null bundle. Dispose returns the loader to the pool.
 */
namespace AssetBundles
{
    /// <summary>Waits until a bundle and all its dependencies are loaded, filling the asset cache as they arrive.</summary>
    public sealed class AssetBundleAsyncLoader : BaseAssetBundleAsyncLoader
    {
        private static readonly Queue<AssetBundleAsyncLoader> pool = new();
        private static int sequence;

        private readonly List<string> waitingList = new();
        /// <summary>
        /// Length of the waiting list at Init, kept as the divisor for Progress while the list
        /// itself shrinks.
        /// </summary>
        private int waitingCount;
        private bool isOver;

        public AssetBundleAsyncLoader(int sequence)
        {
            Sequence = sequence;
        }

        public int Sequence { get; }

        public static AssetBundleAsyncLoader Get() => TakeFromPool(pool, () => new AssetBundleAsyncLoader(++sequence));

        public static void Recycle(AssetBundleAsyncLoader loader) => PutInPool(pool, loader);

        public int WaitingCount => waitingCount;

        // The parameter keeps the name the loader's callers have always used.
        public void Init(string assetbundleName, string[]? dependances)
        {
            ThrowIfInPool();
            this.assetbundleName = assetbundleName;
            // Stays false even when nothing is missing, so such a load finishes on its first
            // Update.
            isOver = false;
            waitingList.Clear();
            var manager = AssetBundleManager.Instance;
            assetbundle = manager.GetAssetBundleCache(assetbundleName);
            if (assetbundle is null) waitingList.Add(assetbundleName);
            if (dependances is not null)
            {
                foreach (var dep in dependances)
                    if (!manager.IsAssetBundleLoaded(dep)) waitingList.Add(dep);
            }
            waitingCount = waitingList.Count;
        }

        public override void Update()
        {
            if (isOver) return;
            var manager = AssetBundleManager.Instance;
            // Runs backwards so that RemoveAt shifts only entries already visited.
            for (int i = waitingList.Count - 1; i >= 0; i--)
            {
                var name = waitingList[i];
                if (!manager.IsAssetBundleLoaded(name)) continue;
                if (name == assetbundleName) assetbundle = manager.GetAssetBundleCache(name);
                else manager.AddAssetbundleAssetsCache(name);
                waitingList.RemoveAt(i);
            }
            isOver = waitingList.Count == 0;
            // The bundle's own assets are loaded last, because its templates look up assets of
            // other bundles in the asset cache.
            if (isOver && assetbundleName is not null) manager.AddAssetbundleAssetsCache(assetbundleName);
        }

        public override bool IsDone() => isOver;

        /// <summary>
        /// Share of the awaited names that have arrived, each pending one counting with its
        /// request's own progress; 1 once done.
        /// </summary>
        public override float Progress()
        {
            if (isOver) return 1f;
            if (waitingCount == 0) return 0f;
            var manager = AssetBundleManager.Instance;
            float pending = 0f;
            foreach (var name in waitingList)
            {
                // A name with no registered request adds nothing. With four awaited, two arrived
                // and one at 0.5, the result is 2.5 / 4 = 0.625.
                var requester = manager.GetAssetBundleAsyncCreater(name);
                if (requester is not null) pending += requester.Progress();
            }
            float arrived = waitingCount - waitingList.Count;
            return Math.Clamp((arrived + pending) / waitingCount, 0f, 1f);
        }

        public override void Dispose()
        {
            // A second Dispose must not put the same loader in the pool twice.
            if (InPool) return;
            waitingList.Clear();
            waitingCount = 0;
            base.Dispose();
            Recycle(this);
        }
    }
}
