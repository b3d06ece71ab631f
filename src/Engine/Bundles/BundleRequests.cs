using Engine.Assets;

namespace Engine.Bundles;

/// <summary>A bundle being opened on a worker thread. Done when <see cref="AssetBundle"/> is there (null when opening failed).</summary>
public sealed class AssetBundleCreateRequest : IWaitable
{
    private readonly Task<AssetBundle?> _task;

    internal AssetBundleCreateRequest(Func<AssetBundle?> open)
    {
        _task = Task.Run(() =>
        {
            try { return open(); }
            catch (Exception e)
            {
                Log.Exception(e);
                return null;
            }
        });
    }

    public bool IsDone => _task.IsCompleted;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The opened bundle once done; null before and when opening failed.</summary>
    public AssetBundle? AssetBundle => _task.IsCompleted ? _task.Result : null;
}

/// <summary>
/// Assets being loaded from a bundle: read and decoded on a worker thread, then handed out on the main
/// thread (templates are built there, when the request is polled and found done).
/// </summary>
public sealed class AssetBundleRequest : IWaitable
{
    private readonly AssetBundle? _bundle;
    private readonly AssetBundle.Entry[] _entries;
    private readonly Type? _type;
    private readonly Task<object?[]>? _task;
    private int _decoded;
    private bool _finished;
    private EngineObject[] _all = Array.Empty<EngineObject>();

    private AssetBundleRequest(EngineObject[] done)
    {
        _entries = Array.Empty<AssetBundle.Entry>();
        _all = done;
        _finished = true;
    }

    internal AssetBundleRequest(AssetBundle bundle, AssetBundle.Entry[] entries, Type? type)
    {
        _bundle = bundle;
        _entries = entries;
        _type = type;
        _task = Task.Run(() =>
        {
            var result = new object?[entries.Length];
            for (int i = 0; i < entries.Length; i++)
            {
                try { result[i] = bundle.ReadAndDecode(entries[i]); }
                catch (Exception e) { Log.Exception(e); }
                Interlocked.Increment(ref _decoded);
            }
            return result;
        });
    }

    internal static AssetBundleRequest Completed(EngineObject[] assets) => new(assets);

    /// <summary>True once the assets are ready. Polled on the main thread, this is where they are handed over.</summary>
    public bool IsDone
    {
        get
        {
            if (_finished) return true;
            if (_task is null || !_task.IsCompleted) return false;
            if (EngineLoop.Current is not null && !EngineLoop.IsMainThread) return false;
            Finish();
            return true;
        }
    }

    public float Progress => _finished ? 1f : _entries.Length == 0 ? 0f : 0.99f * Volatile.Read(ref _decoded) / _entries.Length;

    /// <summary>The first loaded asset once done, else null.</summary>
    public EngineObject? Asset => IsDone && _all.Length > 0 ? _all[0] : null;

    /// <summary>All loaded assets once done (damaged ones left out).</summary>
    public EngineObject[] AllAssets => IsDone ? (EngineObject[])_all.Clone() : Array.Empty<EngineObject>();

    private void Finish()
    {
        _finished = true;
        var decoded = _task!.Result;
        var list = new List<EngineObject>(decoded.Length);
        for (int i = 0; i < decoded.Length; i++)
        {
            if (decoded[i] is null) continue;
            var obj = _bundle!.Register(_entries[i], decoded[i]!);
            if (obj is null) continue;
            if (_type == typeof(Sprite) && obj is Texture2D)
                obj = _bundle.LoadAsset(_entries[i].Path, typeof(Sprite));
            else if (_type is not null && !_type.IsInstanceOfType(obj)) obj = null;
            if (obj is not null) list.Add(obj);
        }
        _all = list.ToArray();
    }
}
