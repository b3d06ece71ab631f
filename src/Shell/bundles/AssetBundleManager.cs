using System.Collections;
using System.Globalization;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Moonshell.ContentFormat;

namespace AssetBundles
{
    /// <summary>
    /// The one gateway to bundles, assets and raw files. Bundle loads expand to their dependencies,
    /// at most <see cref="MAX_ASSETBUNDLE_CREATE_NUM"/> file requests run at once, bundles are cached
    /// and reference-counted, and every asset of an arriving bundle goes into the asset cache.
    /// </summary>
    public sealed class AssetBundleManager : ComponentSingleton<AssetBundleManager>
    {
        public const int MAX_ASSETBUNDLE_CREATE_NUM = 5;

        /// <summary>Name of the manifest bundle; set from "package_name.bytes" before the first Initialize.</summary>
        public static string ManifestBundleName = "";

        /// <summary>
        /// Told on the main thread when a bundle copy fails to open (bundle name, the address it was read
        /// from). The app wires the update's integrity check here, which checks a device copy's digest
        /// and repairs a damaged one.
        /// </summary>
        internal static Action<string, string>? BundleFailedToOpen { get; set; }

        private Manifest manifest = new();
        private AssetsPathMapping? assetsPathMapping;
        private readonly HashSet<string> assetbundleResident = new(StringComparer.Ordinal);
        private readonly Dictionary<string, AssetBundle?> assetbundlesCaching = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> assetbundleRefCount = new(StringComparer.Ordinal);
        private readonly Dictionary<string, EngineObject?> assetsCaching = new(StringComparer.Ordinal);

        // Bundle entries are case-insensitive, so template references are too: this index maps any
        // spelling of a cached asset name to the name the cache holds it under.
        private readonly Dictionary<string, string> assetsCachingIgnoreCase = new(StringComparer.OrdinalIgnoreCase);

        // Bundles that hold one unit on each of their dependencies: the first load of a bundle takes
        // them, its unload gives them back, so counts return to where they were.
        private readonly HashSet<string> dependencyHolders = new(StringComparer.Ordinal);

        // Bundles asked for while a raw request of the same name was pending: opened from that
        // request's bytes when it finishes.
        private readonly HashSet<string> openAfterRawRequest = new(StringComparer.Ordinal);
        private readonly Dictionary<string, ResourceWebRequester> webRequesting = new(StringComparer.Ordinal);
        private readonly Queue<ResourceWebRequester> webRequesterQueue = new();
        // The three "prosessing" lists and IsProsessRunning keep the spelling the game's scripts
        // and tools already know (IsProsessRunning is read from Lua).
        private readonly List<ResourceWebRequester> prosessingWebRequester = new();
        // Each bundle loader with the name whose unit it holds: the unit is given back under that name
        // even when a holder disposes the loader (which clears its name) before it is done.
        private readonly List<(AssetBundleAsyncLoader loader, string name)> prosessingAssetBundleAsyncLoader = new();
        private readonly List<AssetAsyncLoader> prosessingAssetAsyncLoader = new();
        public Dictionary<string, DownloadItem> local_res_map = new(StringComparer.Ordinal);
        public Dictionary<string, DownloadItem> host_res_map = new(StringComparer.Ordinal);

        public Manifest curManifest => manifest;

        public AssetsPathMapping? PathMapping => assetsPathMapping;

        public string? DownloadUrl => Setting.SERVER_RESOURCE_ADDR;

        public bool IsProsessRunning =>
            prosessingWebRequester.Count > 0 || prosessingAssetBundleAsyncLoader.Count > 0 || prosessingAssetAsyncLoader.Count > 0;

        /// <summary>Requests waiting for a slot (diagnostics and tests).</summary>
        public int QueuedRequestCount => webRequesterQueue.Count;

        public int InFlightRequestCount => prosessingWebRequester.Count;

        // ---- life cycle ----

        protected override void Init()
        {
            // Templates in bundles may hold the shell's components and refer to assets of other bundles.
            TemplateTypes.RegisterAssembly(typeof(AssetBundleManager).Assembly);
            SceneTemplate.AssetResolver = ResolveTemplateAsset;
        }

        /// <summary>
        /// Finds an asset a template refers to in the asset cache (its bundle is a dependency of the
        /// template's bundle, so it arrived first). Textures asked for as sprites become sprites.
        /// </summary>
        private EngineObject? ResolveTemplateAsset(string assetPath, Type wantedType)
        {
            const string prefix = "Assets/AssetsPackage/";
            var key = assetPath.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ? assetPath[prefix.Length..] : assetPath;
            var asset = GetAssetCache(key);
            if (asset is null && assetsCachingIgnoreCase.TryGetValue(key, out var cachedName)) asset = GetAssetCache(cachedName);
            if (asset is Texture2D tex && wantedType == typeof(Sprite)) return Sprite.Create(tex);
            return asset;
        }

        /// <summary>Reads the manifest, the asset path map and the device's resource map.</summary>
        public IEnumerator Initialize()
        {
            manifest = new Manifest();
            var manifestRequest = RequestAssetBundleAsync(manifest.AssetbundleName);
            assetsPathMapping = new AssetsPathMapping();
            // Both requests are queued before the first wait, so they can run side by side. They
            // finish only while Update keeps being called.
            var mapRequest = RequestAssetBundleAsync(assetsPathMapping.AssetbundleName);
            yield return manifestRequest;

            var manifestBundle = manifestRequest.assetbundle;
            manifest.LoadFromAssetbundle(manifestBundle);
            // These are raw requests, so neither the bundle nor the requester is released by
            // Update; both must be let go here, before the null check can throw.
            manifestBundle?.Unload(false);
            manifestRequest.Dispose();
            if (manifestBundle is null) throw new InvalidOperationException($"The manifest bundle '{manifest.AssetbundleName}' could not be loaded.");
            yield return mapRequest;

            var mapBundle = mapRequest.assetbundle;
            if (mapBundle is null)
            {
                mapRequest.Dispose();
                throw new InvalidOperationException($"The path map bundle '{assetsPathMapping.AssetbundleName}' could not be loaded.");
            }
            if (mapBundle.LoadAsset(assetsPathMapping.AssetName) is TextAsset mapText) assetsPathMapping.Initialize(mapText.Text);
            // The mapping has already been built from the text, so the loaded objects can go
            // together with the bundle.
            mapBundle.Unload(true);
            mapRequest.Dispose();

            var resMapRequest = RequestAssetFileAsync("res_map.txt", false);
            yield return resMapRequest;
            // A failed read counts as an empty map, which leaves local_res_map empty instead of
            // stopping the start-up.
            var text = resMapRequest.error is null ? resMapRequest.text ?? "" : "";
            resMapRequest.Dispose();
            ReadLocalResMap(text);
        }

        /// <summary>
        /// Fills <see cref="local_res_map"/> from resource map text. A malformed line (a size or flag that
        /// is not a number, a repeated name) is skipped with an error naming it, so the bundle reads as
        /// not installed and the next update fetches it again.
        /// </summary>
        internal void ReadLocalResMap(string text)
        {
            local_res_map.Clear();
            foreach (var line in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
            {
                if (line.Length == 0) continue;
                var item = ParseResMapLine(line, out var problem);
                if (item is null)
                {
                    // A line with fewer than three fields comes back without a reason and is
                    // passed over silently; only malformed values are logged.
                    if (problem is not null) Logger.LogError("res_map.txt line skipped ({0}): {1}", problem, line);
                    continue;
                }
                if (local_res_map.ContainsKey(item.name))
                {
                    // Neither copy can be trusted to describe the file on the device.
                    local_res_map.Remove(item.name);
                    Logger.LogError("res_map.txt line skipped (repeated name): {0}", line);
                    continue;
                }
                local_res_map[item.name] = item;
            }
        }

        /// <summary>One resource map line; null (and a reason when it is malformed) for lines to skip.</summary>
        public static DownloadItem? ParseResMapLine(string line, out string? problem)
        {
            if (!ResourceMapLine.TryParse(line, out var e, out problem)) return null;
            return new DownloadItem(e.Name, e.Md5, e.Size, e.Flag);
        }

        /// <summary>Waits for all in-flight work, then unloads every bundle and empties the caches.</summary>
        public IEnumerator Cleanup()
        {
            while (IsProsessRunning) yield return null;
            ClearAssetsCache();
            foreach (var bundle in assetbundlesCaching.Values) bundle?.Unload(false);
            assetbundlesCaching.Clear();
            assetbundleRefCount.Clear();
            assetbundleResident.Clear();
            dependencyHolders.Clear();
        }

        protected override void Update()
        {
            for (int i = prosessingWebRequester.Count - 1; i >= 0; i--)
            {
                var requester = prosessingWebRequester[i];
                try
                {
                    requester.Update();
                    if (!requester.IsDone()) continue;
                    prosessingWebRequester.RemoveAt(i);
                    webRequesting.Remove(requester.assetbundleName);
                    var name = requester.assetbundleName;
                    if (requester.noCache)
                    {
                        // The caller keeps its raw request; a bundle load that waited for it opens the same bytes.
                        if (openAfterRawRequest.Remove(name)) ArriveBundle(name, OpenFromRawRequest(requester));
                        continue;
                    }
                    var opened = requester.assetbundle;
                    // A device copy that does not open is checked against the map and repaired.
                    if (opened is null) BundleFailedToOpen?.Invoke(name, requester.url);
                    ArriveBundle(name, opened);
                    requester.Dispose();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }

            while (prosessingWebRequester.Count < MAX_ASSETBUNDLE_CREATE_NUM && webRequesterQueue.Count > 0)
            {
                var requester = webRequesterQueue.Dequeue();
                requester.Start();
                prosessingWebRequester.Add(requester);
            }

            for (int i = prosessingAssetBundleAsyncLoader.Count - 1; i >= 0; i--)
            {
                var (loader, name) = prosessingAssetBundleAsyncLoader[i];
                try
                {
                    // A loader disposed early (or already taken again by another load) is no longer this entry's.
                    if (loader.assetbundleName == name)
                    {
                        loader.Update();
                        if (!loader.IsDone()) continue;
                    }
                    DecreaseReferenceCount(name);
                    prosessingAssetBundleAsyncLoader.RemoveAt(i);
                }
                catch (Exception e)
                {
                    DecreaseReferenceCount(name);
                    prosessingAssetBundleAsyncLoader.RemoveAt(i);
                    Log.Exception(e);
                }
            }

            for (int i = prosessingAssetAsyncLoader.Count - 1; i >= 0; i--)
            {
                var loader = prosessingAssetAsyncLoader[i];
                try
                {
                    loader.Update();
                    if (loader.IsDone()) prosessingAssetAsyncLoader.RemoveAt(i);
                }
                catch (Exception e)
                {
                    // A throwing callback must not hold the loader in the list for ever.
                    if (loader.IsDone()) prosessingAssetAsyncLoader.RemoveAt(i);
                    Log.Exception(e);
                }
            }
        }

        /// <summary>A bundle file has arrived (or failed, as null): cache it and give back the request's unit.</summary>
        private void ArriveBundle(string name, AssetBundle? bundle)
        {
            AddAssetBundleCache(name, bundle);
            if (DecreaseReferenceCount(name) <= 0) UnloadAssetBundle(name, false, false);
        }

        private static AssetBundle? OpenFromRawRequest(ResourceWebRequester requester)
        {
            if (requester.error is not null)
            {
                Logger.LogError("Bundle {0} could not be opened: the request already pending for it failed: {1}", requester.assetbundleName, requester.error);
                return null;
            }
            var bundle = requester.assetbundle;
            if (bundle is null) Logger.LogError("Bundle {0} could not be opened: the bytes of the request already pending for it are not a bundle.", requester.assetbundleName);
            return bundle;
        }

        // ---- resident set and caches ----

        public void SetAssetBundleResident(string assetbundleName, bool resident)
        {
            if (resident) assetbundleResident.Add(assetbundleName);
            else assetbundleResident.Remove(assetbundleName);
        }

        public bool IsAssetBundleResident(string assebundleName) => assetbundleResident.Contains(assebundleName);

        /// <summary>
        /// True for a null entry too, so it means "the request has ended" and not "a bundle is
        /// there". Use GetAssetBundleCache to tell the two apart.
        /// </summary>
        public bool IsAssetBundleLoaded(string assetbundleName) => assetbundlesCaching.ContainsKey(assetbundleName);

        public AssetBundle? GetAssetBundleCache(string assetbundleName) =>
            assetbundlesCaching.TryGetValue(assetbundleName, out var b) ? b : null;

        public void AddAssetBundleCache(string assetbundleName, AssetBundle? assetbundle) => assetbundlesCaching[assetbundleName] = assetbundle;

        public void RemoveAssetBundleCache(string assetbundleName) => assetbundlesCaching.Remove(assetbundleName);

        /// <summary>Whether the asset cache holds the name; an entry whose object was destroyed is dropped and reads as absent.</summary>
        public bool IsAssetLoaded(string assetName)
        {
            if (!assetsCaching.TryGetValue(assetName, out var a)) return false;
            if (a is null || !a.IsDestroyed) return true;
            RemoveAssetCache(assetName);
            return false;
        }

        /// <summary>The cached asset; never one whose object was destroyed (such an entry is dropped).</summary>
        public EngineObject? GetAssetCache(string assetName) => IsAssetLoaded(assetName) ? assetsCaching[assetName] : null;

        public void AddAssetCache(string assetName, EngineObject? asset)
        {
            assetsCaching[assetName] = asset;
            assetsCachingIgnoreCase[assetName] = assetName;
        }

        private void RemoveAssetCache(string assetName)
        {
            assetsCaching.Remove(assetName);
            if (assetsCachingIgnoreCase.TryGetValue(assetName, out var exact) && exact == assetName) assetsCachingIgnoreCase.Remove(assetName);
        }

        /// <summary>Loads every asset the path map lists for a loaded bundle into the asset cache.</summary>
        public void AddAssetbundleAssetsCache(string assetbundleName)
        {
            if (!IsAssetBundleLoaded(assetbundleName) || assetsPathMapping is null) return;
            var bundle = GetAssetBundleCache(assetbundleName);
            foreach (var assetName in assetsPathMapping.GetAllAssetNames(assetbundleName))
            {
                // When the bundle is null, each of its assets is stored as null. IsAssetLoaded
                // then returns true for them, and later loads deliver null at once.
                var asset = bundle?.LoadAsset(AssetBundleUtility.PackagePathToAssetsPath(assetName));
                AddAssetCache(assetName, asset);
            }
        }

        public void ClearAssetsCache()
        {
            assetsCaching.Clear();
            assetsCachingIgnoreCase.Clear();
        }

        /// <summary>Drops the cached assets of a bundle that is being unloaded.</summary>
        private void EvictAssetbundleAssetsCache(string assetbundleName)
        {
            if (assetsPathMapping is null) return;
            foreach (var assetName in assetsPathMapping.GetAllAssetNames(assetbundleName)) RemoveAssetCache(assetName);
        }

        // Spelled as the game's scripts call it.
        public ResourceWebRequester? GetAssetBundleAsyncCreater(string assetbundleName) =>
            webRequesting.TryGetValue(assetbundleName, out var r) ? r : null;

        public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
        {
            // The mapping is created in Initialize, so asset loads made before that fail here with
            // both names null.
            if (assetsPathMapping is null)
            {
                Logger.LogError("MapAssetPath before the asset path map exists: {0}", assetPath);
                assetbundleName = assetName = null;
                return false;
            }
            return assetsPathMapping.MapAssetPath(assetPath, out assetbundleName, out assetName);
        }

        // ---- reference counts ----

        internal int GetReferenceCount(string assetbundleName) => assetbundleRefCount.TryGetValue(assetbundleName, out var c) ? c : 0;

        internal int IncreaseReferenceCount(string assetbundleName)
        {
            int count = GetReferenceCount(assetbundleName) + 1;
            assetbundleRefCount[assetbundleName] = count;
            return count;
        }

        internal int DecreaseReferenceCount(string assetbundleName)
        {
            // A name without an entry counts as zero, so the result is -1 while nothing negative
            // is stored. Callers therefore test for <= 0.
            int count = (assetbundleRefCount.TryGetValue(assetbundleName, out var c) ? c : 0) - 1;
            if (count <= 0) assetbundleRefCount.Remove(assetbundleName);
            else assetbundleRefCount[assetbundleName] = count;
            return count;
        }

        // ---- loading ----

        internal bool CreateAssetBundleAsync(string assetbundleName)
        {
            if (IsAssetBundleLoaded(assetbundleName) || openAfterRawRequest.Contains(assetbundleName)) return false;
            if (webRequesting.TryGetValue(assetbundleName, out var pending))
            {
                if (!pending.noCache) return false;
                // A raw request of the same name is on its way: open its bytes when it arrives rather
                // than wait for a bundle request that can never be registered.
                openAfterRawRequest.Add(assetbundleName);
                IncreaseReferenceCount(assetbundleName);
                return true;
            }
            var requester = ResourceWebRequester.Get();
            requester.Init(assetbundleName, AssetBundleUtility.GetAssetBundleFileUrl(assetbundleName), false);
            Enqueue(requester);
            IncreaseReferenceCount(assetbundleName);
            return true;
        }

        public BaseAssetBundleAsyncLoader LoadAssetBundleAsync(string assetbundleName)
        {
            var loader = AssetBundleAsyncLoader.Get();
            prosessingAssetBundleAsyncLoader.Add((loader, assetbundleName));
            string[]? dependencies = null;
            if (manifest.assetbundleManifest is not null)
            {
                dependencies = manifest.GetAllDependencies(assetbundleName);
                // A bundle holds its dependencies once, from its first load until it is unloaded.
                bool hold = dependencyHolders.Add(assetbundleName);
                foreach (var dep in dependencies)
                {
                    if (string.IsNullOrEmpty(dep) || dep == assetbundleName) continue;
                    CreateAssetBundleAsync(dep);
                    if (hold) IncreaseReferenceCount(dep);
                }
            }
            loader.Init(assetbundleName, dependencies);
            CreateAssetBundleAsync(assetbundleName);
            IncreaseReferenceCount(assetbundleName);
            return loader;
        }

        /// <summary>
        /// Returns null for a path the map does not know, and then the callback does not run.
        /// Otherwise the caller gets a loader that it has to dispose.
        /// </summary>
        public BaseAssetAsyncLoader? LoadAssetAsyncWithCallBack(string assetPath, Type? assetType, Action<EngineObject?>? cb)
        {
            if (!MapAssetPath(assetPath, out var assetbundleName, out var assetName)) return null;
            var loader = AssetAsyncLoader.Get();
            prosessingAssetAsyncLoader.Add(loader);
            if (IsAssetLoaded(assetName!))
            {
                // The callback runs inside this call. The finished loader is still on the list,
                // and the next Update takes it off.
                loader.Init(assetName!, GetAssetCache(assetName!), cb);
            }
            else
            {
                var bundleLoader = LoadAssetBundleAsync(assetbundleName!);
                loader.Init(assetName!, bundleLoader, cb);
            }
            return loader;
        }

        public BaseAssetAsyncLoader? LoadAssetAsync(string assetPath, Type? assetType) => LoadAssetAsyncWithCallBack(assetPath, assetType, null);

        // ---- raw requests ----

        public ResourceWebRequester RequestAssetBundleAsync(string assetbundleName) =>
            EnqueueRaw(assetbundleName, AssetBundleUtility.GetAssetBundleFileUrl(assetbundleName));

        /// <summary>
        /// The file path doubles as the request name, so a second request for the same path throws
        /// while the first is pending.
        /// </summary>
        public ResourceWebRequester RequestAssetFileAsync(string filePath, bool streamingAssetsOnly = false) =>
            EnqueueRaw(filePath, streamingAssetsOnly ? AssetBundleUtility.GetStreamingAssetsFilePath(filePath) : AssetBundleUtility.GetAssetBundleFileUrl(filePath));

        public ResourceWebRequester DownloadWebResourceAsync(string url) => EnqueueRaw(url, url);

        public ResourceWebRequester? DownloadAssetFileAsync(string filePath, string? ex_url = "")
        {
            var url = ServerUrl(filePath, ex_url);
            return url is null ? null : EnqueueRaw(filePath, url);
        }

        public ResourceWebRequester? DownloadAssetBundleAsync(string filePath, string? ex_url = "") => DownloadAssetFileAsync(filePath, ex_url);

        /// <summary>A server request that the caller starts and drives itself (not queued here).</summary>
        public ResourceWebRequester? NewDownloadAssetFileAsync(string filePath, string? ex_url = "")
        {
            var url = ServerUrl(filePath, ex_url);
            if (url is null) return null;
            var requester = ResourceWebRequester.Get();
            requester.Init(filePath, url, true);
            return requester;
        }

        public ResourceWebRequester? NewDownloadAssetBundleAsync(string filePath, string? ex_url = "") => NewDownloadAssetFileAsync(filePath, ex_url);

        private static string? ServerUrl(string filePath, string? ex_url)
        {
            // Checked first, so the address must be set even when ex_url would replace it.
            if (string.IsNullOrEmpty(Setting.SERVER_RESOURCE_ADDR))
            {
                Logger.LogError("You should set download url first!!!");
                return null;
            }
            // Null means that filePath is already the full address.
            if (ex_url is null) return filePath;
            // An empty ex_url selects the configured address, any other replaces it. The parts are
            // joined without a separator, so "base/" and "a.bin" give "base/a.bin", while "base"
            // would give "basea.bin".
            return (ex_url.Length == 0 ? Setting.SERVER_RESOURCE_ADDR : ex_url) + filePath;
        }

        private ResourceWebRequester EnqueueRaw(string name, string url)
        {
            if (webRequesting.ContainsKey(name)) throw new ArgumentException($"A request named '{name}' is already pending.", nameof(name));
            var requester = ResourceWebRequester.Get();
            requester.Init(name, url, true);
            Enqueue(requester);
            return requester;
        }

        private void Enqueue(ResourceWebRequester requester)
        {
            webRequesting.Add(requester.assetbundleName, requester);
            webRequesterQueue.Enqueue(requester);
        }

        // ---- unloading ----

        internal bool UnloadAssetBundle(string assetbundleName, bool unloadResident, bool unloadAllLoadedObjects)
        {
            if (GetReferenceCount(assetbundleName) > 0) return false;
            var bundle = GetAssetBundleCache(assetbundleName);
            if (bundle is null) return false;
            if (IsAssetBundleResident(assetbundleName) && !unloadResident) return false;
            bundle.Unload(unloadAllLoadedObjects);
            RemoveAssetBundleCache(assetbundleName);
            EvictAssetbundleAssetsCache(assetbundleName);
            ReleaseDependencies(assetbundleName);
            UnloadAssetBundleDependencies(assetbundleName);
            return true;
        }

        /// <summary>Gives back the units an unloaded bundle held on its dependencies since its first load.</summary>
        private void ReleaseDependencies(string assetbundleName)
        {
            if (!dependencyHolders.Remove(assetbundleName) || manifest.assetbundleManifest is null) return;
            foreach (var dep in manifest.GetAllDependencies(assetbundleName))
                if (!string.IsNullOrEmpty(dep) && dep != assetbundleName) DecreaseReferenceCount(dep);
        }

        public void UnloadAssetBundleDependencies(string assetbundleName)
        {
            if (manifest.assetbundleManifest is null) return;
            // The caller's flags are not passed on: a resident dependency stays, and objects
            // loaded from a dependency are kept.
            foreach (var dep in manifest.GetAllDependencies(assetbundleName))
                if (!string.IsNullOrEmpty(dep) && dep != assetbundleName) UnloadAssetBundle(dep, false, false);
        }

        public bool TryUnloadAssetBundle(string assetbundleName, bool unloadAllLoadedObjects)
        {
            if (GetReferenceCount(assetbundleName) > 0) return false;
            // Passing true means that a resident mark does not protect the bundle here; only a
            // positive count does.
            return UnloadAssetBundle(assetbundleName, true, unloadAllLoadedObjects);
        }

        /// <summary>
        /// Unloads, pass after pass until a pass unloads nothing, every cached bundle whose count is
        /// zero (a name missing from the count table reads as zero).
        /// </summary>
        public void UnloadUnusedAssetBundles(bool unloadResident, bool unloadAllLoadedObjects)
        {
            bool any;
            do
            {
                any = false;
                // Works on a copy of the names, since unloading removes entries, including those
                // of dependencies. A name that has gone in the meantime just returns false.
                foreach (var name in assetbundlesCaching.Keys.ToArray())
                {
                    if (GetReferenceCount(name) > 0) continue;
                    // Another pass follows only if this one removed at least one cached bundle, so
                    // the loop is sure to end.
                    if (UnloadAssetBundle(name, unloadResident, unloadAllLoadedObjects)) any = true;
                }
            } while (any);
        }
    }
}
