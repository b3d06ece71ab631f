using Engine;
using Engine.Bundles;
using Engine.Web;
using Moonshell.ContentFormat;

namespace AssetBundles
{
    /// <summary>
    /// One file transfer: a bundle file, a file of the bundle folder or the built-in assets, or a
    /// file on the content server. Taken from a pool; the bundle manager starts and drives queued
    /// ones, the updaters drive their own.
    /// </summary>
    public sealed class ResourceWebRequester : ResourceAsyncOperation
    {
        private static readonly Queue<ResourceWebRequester> pool = new();
        private static int sequence;

        public WebRequest? www;
        public bool isOver;
        public float timeout;
        public float dprogress;
        public bool noCache;
        public string assetbundleName = "";
        public string url = "";

        /// <summary>Bounds of the transfer (size, stall, time to the headers); none when absent.</summary>
        public WebLimits? limits;

        /// <summary>Bytes received when the stall watch last saw a rise.</summary>
        public long receivedBytes;

        public ResourceWebRequester(int sequence)
        {
            Sequence = sequence;
        }

        public int Sequence { get; }

        public static ResourceWebRequester Get() => TakeFromPool(pool, () => new ResourceWebRequester(++sequence));

        public static void Recycle(ResourceWebRequester requester) => PutInPool(pool, requester);

        public void Init(string name, string url, bool noCache = false)
        {
            ThrowIfInPool();
            assetbundleName = name;
            this.url = url;
            this.noCache = noCache;
            www = null;
            isOver = false;
            limits = null;
            receivedBytes = 0;
        }

        public void Start()
        {
            www = limits is null ? WebRequest.Get(url) : WebRequest.Get(url, limits);
            timeout = Time.RealtimeSinceStartup;
            if (www is null) isOver = true;
        }

        public override void Update()
        {
            if (isOver || www is null) return;
            isOver = www.IsDone || !string.IsNullOrEmpty(www.Error);
            if (isOver && !string.IsNullOrEmpty(www.Error))
            {
                // The marker line that the game's log readers know a failed transfer by: kept
                // letter for letter, as a plain message. The warning after it gives the cause.
                Log.Info("WWWWWWWWWWWWWWWW" + www.Url);
                Log.Warning("Transfer of " + www.Url + " failed: " + www.Error);
            }
        }

        public override bool IsDone() => isOver;

        public override float Progress()
        {
            if (isOver) return 1f;
            return www?.Progress ?? 0f;
        }

        /// <summary>
        /// The bundle decoded from the received bytes; scrambled bundles ("_uc_" in a ".assetbundle"
        /// address) are unscrambled first. Each read decodes again.
        /// </summary>
        public AssetBundle? assetbundle
        {
            get
            {
                if (www is null) return null;
                if (url.EndsWith(AssetBundleConfig.AssetBundleSuffix, StringComparison.Ordinal) && url.Contains("_uc_", StringComparison.Ordinal))
                {
                    var bytes = www.Bytes;
                    if (bytes.Length == 0) return null;
                    return AssetBundle.LoadFromMemory(ContentScramble.Apply(bytes));
                }
                return www.AssetBundle;
            }
        }

        public byte[]? bytes => www?.Bytes;

        public string? text => www?.Text;

        public string? error => string.IsNullOrEmpty(www?.Error) ? null : www!.Error;

        public override string ToString() => $"{assetbundleName} <- {url}";
    }
}
