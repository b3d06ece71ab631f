using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
using AssetBundles;
using Engine;
using Engine.Bundles;
using Moonshell.Lua.Binding;
using Moonshell.Pack;
using Moonshell.Boot;
using Moonshell.Console;
using Moonshell.Update;
using Moonshell.Boot.Core;

namespace Moonshell.DevLauncher;

/// <summary>
/// Live reload while developing (<c>--dev</c>): watches the content folder; once the changes have
/// settled, compiles the changed scripts in the running environment (a script that does not compile
/// goes to the script error screen and the running scripts stay), rebuilds only the bundles that hold
/// the changed files with the build tool, puts them into the device copy, swaps them into the bundle
/// manager and restarts the game through the app's restart (<see cref="Restart"/>), with the window
/// open. A reload that compiles closes the error screen.
/// </summary>
public sealed class LiveReload : IDisposable
{
    /// <summary>Quiet time after the last change before a reload starts (editors write in several steps).</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(120);

    private readonly string _content;
    private readonly BuildOptions _options;
    private readonly ConcurrentDictionary<string, byte> _pending = new(StringComparer.Ordinal);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _lastChangeTicks;
    private long _firstChangeTicks = -1;
    private FileSystemWatcher? _watcher;

    public LiveReload(string contentDir, string packageName, string version = EmbeddedContent.PackagedVersion)
    {
        _content = Path.GetFullPath(contentDir);
        _options = new BuildOptions
        {
            ContentDir = _content, RulesFile = Path.Combine(_content, "pack.rules.json"), Version = version, PackageName = packageName,
        };
    }

    /// <summary>Reloads done (each a restart of the Lua environment).</summary>
    public int Reloads { get; private set; }

    /// <summary>Time from the first change of the last reload to its new environment running.</summary>
    public TimeSpan LastReloadTime { get; private set; }

    /// <summary>Starts watching the content folder.</summary>
    public void Watch()
    {
        _watcher = new FileSystemWatcher(_content) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
        FileSystemEventHandler changed = (_, e) => Changed(e.FullPath);
        _watcher.Changed += changed;
        _watcher.Created += changed;
        _watcher.Renamed += (_, e) => Changed(e.FullPath);
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>Notes a changed file (any thread); the next <see cref="Poll"/> after it settled reloads.</summary>
    public void Changed(string fullPath)
    {
        var rel = Path.GetRelativePath(_content, fullPath).Replace('\\', '/');
        if (rel.StartsWith("..", StringComparison.Ordinal) || rel.Split('/').Any(s => s.StartsWith('.')) || Directory.Exists(fullPath)) return;
        long now = _clock.ElapsedTicks;
        Interlocked.CompareExchange(ref _firstChangeTicks, now, -1);
        Interlocked.Exchange(ref _lastChangeTicks, now);
        _pending[rel] = 0;
    }

    /// <summary>On the main thread, each frame: reloads once the changes have settled. True when a reload ran.</summary>
    public bool Poll()
    {
        if (_pending.IsEmpty || _restarting) return false;
        if (Stopwatch.GetElapsedTime(0, _clock.ElapsedTicks - Interlocked.Read(ref _lastChangeTicks)) < Settle) return false;
        var changed = _pending.Keys.ToArray();
        foreach (var c in changed) _pending.TryRemove(c, out _);
        long first = Interlocked.Exchange(ref _firstChangeTicks, -1);
        bool ok = ReloadNow(changed);
        if (ok && first >= 0) LastReloadTime = Stopwatch.GetElapsedTime(0, _clock.ElapsedTicks - first);
        return ok;
    }

    /// <summary>Reloads for <paramref name="changed"/> (content-relative paths). False when nothing was reloaded.</summary>
    public bool ReloadNow(IReadOnlyCollection<string> changed)
    {
        var sw = Stopwatch.StartNew();
        var lua = LuaManager.Instance;
        var env = lua.GetLuaEnv();
        // Compiled first, in the running environment (compiling runs nothing): a broken script keeps the old scripts running.
        foreach (var rel in changed.Where(c => c.EndsWith(".lua", StringComparison.Ordinal)))
        {
            var full = Path.Combine(_content, rel);
            if (env is null || !File.Exists(full)) continue;
            try { env.LoadString(File.ReadAllText(full), "@" + ScriptName(rel)).Dispose(); }
            catch (LuaException e)
            {
                // An edit in progress, not a fault: one line, and the error screen shows it.
                Log.Warning("Live reload: " + rel + " does not compile; the running scripts stay: " + e.LuaMessage);
                // The script's own error: where C# noticed it says nothing to its author.
                ScriptErrorScreen.ReportToScreen(new LuaException(e.LuaMessage, e.LuaTraceback), "live reload");
                return false;
            }
        }
        var stage = Path.Combine(Path.GetTempPath(), "moonshell-reload-" + Guid.NewGuid().ToString("N"));
        RebuildResult result;
        try
        {
            result = ContentBuilder.RebuildBundles(_options, changed, stage);
            foreach (var nr in result.NotRebuilt) Log.Warning("Live reload: " + nr + " is not reloaded live (it needs a full build)");
            if (result.Bundles.Count == 0) return false;
            var manager = AssetBundleManager.Instance;
            foreach (var b in result.Bundles)
            {
                // The device copy, then the manager's copy.
                var device = AssetBundleUtility.GetPersistentDataPath(b.Name);
                Directory.CreateDirectory(Path.GetDirectoryName(device)!);
                KeepOriginal(device);
                File.Move(Path.Combine(stage, b.Name), device, true);
                RecordInMap(AssetBundleUtility.GetPersistentDataPath("res_map.txt"), b);
                ServeRebuilt(b, device);
                if (b.Scrambled || !manager.IsAssetBundleLoaded(b.Name)) continue;
                var fresh = AssetBundle.LoadFromFile(device);
                if (fresh is null) { Log.Warning("Live reload: the rebuilt bundle " + b.Name + " did not open"); continue; }
                var old = manager.GetAssetBundleCache(b.Name);
                manager.AddAssetBundleCache(b.Name, fresh);
                manager.AddAssetbundleAssetsCache(b.Name);
                old?.Unload(false);
            }
        }
        finally
        {
            try { if (Directory.Exists(stage)) Directory.Delete(stage, true); } catch (IOException) { }
        }
        long built = sw.ElapsedMilliseconds;
        // The edit compiles: an error screen left by an earlier broken edit (or by the scripts it fixes) goes.
        if (ScriptErrorScreen.instance is { } screen && !screen.IsNull() && screen.Visible)
        {
            screen.Dismiss();
            Log.Info("Live reload: the error screen is closed (the scripts compile again)");
        }
        Reloads++;
        Log.Info($"Live reload: rebuilt {string.Join(", ", result.Bundles.Select(b => b.Name))} for {string.Join(", ", changed)} in {built} ms; restarting the game");
        _restarting = true;
        var runner = (Behaviour?)Host ?? CoroutineSystem.Instance;
        runner.StartCoroutine(Restarting(Restart()));
        return true;
    }

    private bool _restarting;

    /// <summary>The object whose tasks run the restart (the driver); the coroutine service when none.</summary>
    internal Behaviour? Host { get; set; }

    /// <summary>
    /// How the scripts restart after a rebuild: by default the app's own restart (the bundle manager
    /// cleaned up and initialised again, a fresh Lua environment, the SDK's callbacks forgotten, the game
    /// connections and all UI gone, the boot scene loaded), so the game comes back the way it does after
    /// an update: launcher, login, lobby.
    /// </summary>
    public Func<IEnumerator> Restart { get; set; } = () => RestartSequence.Run(LauncherScripts.Current);

    private IEnumerator Restarting(IEnumerator restart)
    {
        try { yield return restart; }
        finally { _restarting = false; }
    }

    private string? _servedFolder, _servedVersion, _keyFolder;

    /// <summary>
    /// The content server of this run serves <paramref name="versionFolder"/> (version
    /// <paramref name="version"/>, signed with the key in <paramref name="keyFolder"/>): rebuilt bundles go
    /// there too, with the server's map and its signature, so the restarted launcher's update check finds
    /// the server and the device alike and fetches nothing (nor asks to).
    /// </summary>
    public void ServeFrom(string versionFolder, string version, string keyFolder)
    {
        _servedFolder = versionFolder;
        _servedVersion = version;
        _keyFolder = keyFolder;
    }

    private void ServeRebuilt(BuiltBundle b, string deviceCopy)
    {
        if (_servedFolder is null || !Directory.Exists(_servedFolder)) return;
        var served = Path.Combine(_servedFolder, b.Name);
        KeepOriginal(served);
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        File.Copy(deviceCopy, served, true);
        var map = Path.Combine(_servedFolder, "res_map.txt");
        if (!RecordInMap(map, b)) return;
        var record = Path.Combine(_servedFolder, MapSigner.SignatureFileName);
        KeepOriginal(record);
        // The same release: the map changed within it (a release only grows; the next build's is later).
        long release = MapSigner.ReadRelease(record, out _);
        MapSigner.SignMapFile(map, _keyFolder, _servedVersion!, release < 1 ? 1 : release);
    }

    /// <summary>
    /// Gives a rebuilt bundle its size and digest in a resource map (the device's, the server's), as an
    /// update would: the start check and the digest pass trust the device map, and would otherwise take
    /// the dev build for a damaged copy and repair it with the old bytes. A map that is not there (a
    /// device never updated reads the package's) is left alone. False when there is none.
    /// </summary>
    private bool RecordInMap(string mapPath, BuiltBundle b)
    {
        if (!File.Exists(mapPath)) return false;
        KeepOriginal(mapPath);
        var lines = File.ReadAllText(mapPath).Replace("\r", "", StringComparison.Ordinal).Split('\n').Where(l => l.Length > 0).ToList();
        var entry = $"{b.Name},{b.Md5},{b.Size.ToString(System.Globalization.CultureInfo.InvariantCulture)},{b.Flag.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        int at = lines.FindIndex(l => l.StartsWith(b.Name + ",", StringComparison.Ordinal));
        if (at >= 0) lines[at] = entry;
        else lines.Add(entry);
        if (DurableFile.WriteAtomically(mapPath, System.Text.Encoding.UTF8.GetBytes(string.Join("\n", lines) + "\n"), out var failure)) return true;
        Log.Warning("Live reload: " + mapPath + " could not be written: " + failure?.Message);
        return false;
    }

    /// <summary>The name the module searcher gives a script ("Lua/Game/Bag.lua" is "Game/Bag.lua").</summary>
    private static string ScriptName(string rel)
    {
        int slash = rel.IndexOf('/');
        return slash < 0 ? rel : rel[(slash + 1)..];
    }

    // Device files this run replaced, with the copy of what was there before (null: nothing was).
    private readonly Dictionary<string, string?> _originals = new(StringComparer.Ordinal);

    /// <summary>
    /// The updater trusts its map of the device's bundles without reading them again, so a dev-built
    /// bundle left on the device would shadow the real one in later runs: the first time a run
    /// replaces a device file it keeps the original beside it, and <see cref="Dispose"/> puts it back.
    /// </summary>
    private void KeepOriginal(string device)
    {
        if (_originals.ContainsKey(device)) return;
        string? keep = null;
        if (File.Exists(device))
        {
            keep = device + ".before-live-reload";
            File.Copy(device, keep, true);
        }
        _originals[device] = keep;
    }

    /// <summary>Stops watching and gives the device back the bundles it had before this run.</summary>
    public void Dispose()
    {
        _watcher?.Dispose();
        _watcher = null;
        foreach (var (device, keep) in _originals)
        {
            try
            {
                if (keep is null) File.Delete(device);
                else File.Move(keep, device, true);
            }
            catch (IOException e) { Log.Warning("Live reload: " + device + " could not be restored: " + e.Message); }
        }
        _originals.Clear();
    }
}

/// <summary>Polls a <see cref="LiveReload"/> each frame.</summary>
public sealed class LiveReloadDriver : Behaviour
{
    public LiveReload? Reload;

    protected override void Update()
    {
        if (Reload is null) return;
        Reload.Host ??= this;
        Reload.Poll();
    }
}
