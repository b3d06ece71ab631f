namespace Engine;

/// <summary>A loaded scene: an ordered list of top-level objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build list; -1 for the persistent scene.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public int RootCount => _roots.Count;

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}

/// <summary>One entry of the build list: a name and the code that fills a fresh scene.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

/// <summary>A scene load in progress; done on the frame the new scene is in place.</summary>
public sealed class SceneLoadOperation : IWaitable
{
    internal SceneLoadOperation(int buildIndex) { BuildIndex = buildIndex; }

    public int BuildIndex { get; }
    public bool IsDone { get; internal set; }
    public float Progress => IsDone ? 1f : 0f;
    public Scene? Scene { get; internal set; }
}

/// <summary>
/// The build list and the loaded scenes. Loading a scene replaces every loaded scene: their objects are
/// destroyed, except those moved to the persistent scene. Loads are carried out at the start of the
/// next frame.
/// </summary>
public sealed class SceneRegistry
{
    private readonly EngineLoop _loop;
    private readonly List<SceneDefinition> _buildList = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _pending = new();

    internal SceneRegistry(EngineLoop loop)
    {
        _loop = loop;
        PersistentScene = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
        // Until the first load there is an untitled scene to hold new objects.
        ActiveScene = new Scene("Untitled", -1) { IsLoaded = true };
        _loaded.Add(ActiveScene);
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public Scene PersistentScene { get; }

    public IReadOnlyList<SceneDefinition> BuildList => _buildList;

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public event Action<Scene>? SceneLoaded;

    public int AddToBuildList(string name, Action<Scene> build)
    {
        _buildList.Add(new SceneDefinition(name, build));
        return _buildList.Count - 1;
    }

    public int GetBuildIndex(string name) => _buildList.FindIndex(d => d.Name == name);

    /// <summary>Starts loading a scene of the build list; it replaces the loaded scenes next frame.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"Scene {buildIndex} is not in the build list ({_buildList.Count} scenes).");
        var op = new SceneLoadOperation(buildIndex);
        _pending.Add(op);
        return op;
    }

    public SceneLoadOperation LoadSceneAsync(string name)
    {
        int index = GetBuildIndex(name);
        if (index < 0) throw new ArgumentException($"Scene '{name}' is not in the build list.", nameof(name));
        return LoadSceneAsync(index);
    }

    /// <summary>Loads a scene now, replacing the loaded scenes (used at start-up and by tools).</summary>
    public Scene LoadSceneNow(int buildIndex)
    {
        var op = new SceneLoadOperation(buildIndex);
        Perform(op);
        return op.Scene!;
    }

    internal IEnumerable<Scene> LoadedScenesWithPersistent()
    {
        foreach (var s in _loaded) yield return s;
        yield return PersistentScene;
    }

    internal bool HasPending => _pending.Count > 0;

    internal void ProcessPending()
    {
        if (_pending.Count == 0) return;
        var ops = _pending.ToArray();
        _pending.Clear();
        // Only the last requested load matters; earlier ones complete with it.
        var last = ops[^1];
        Perform(last);
        foreach (var op in ops)
        {
            op.Scene = last.Scene;
            op.IsDone = true;
        }
    }

    private void Perform(SceneLoadOperation op)
    {
        if (op.BuildIndex < 0 || op.BuildIndex >= _buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(op), $"Scene {op.BuildIndex} is not in the build list.");
        foreach (var scene in _loaded.ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray()) root.DestroyNowInternal();
            scene.IsLoaded = false;
        }
        _loaded.Clear();
        var def = _buildList[op.BuildIndex];
        var fresh = new Scene(def.Name, op.BuildIndex) { IsLoaded = true };
        _loaded.Add(fresh);
        ActiveScene = fresh;
        try
        {
            def.Build(fresh);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        op.Scene = fresh;
        op.IsDone = true;
        SceneLoaded?.Invoke(fresh);
    }
}

/// <summary>Static front door to the current loop's scenes.</summary>
public static class SceneManager
{
    public static Scene ActiveScene => EngineLoop.RequireCurrent().Scenes.ActiveScene;

    public static SceneLoadOperation LoadSceneAsync(int buildIndex) => EngineLoop.RequireCurrent().Scenes.LoadSceneAsync(buildIndex);

    public static SceneLoadOperation LoadSceneAsync(string name) => EngineLoop.RequireCurrent().Scenes.LoadSceneAsync(name);

    /// <summary>Loads a scene; like the asynchronous form it takes effect at the start of the next frame.</summary>
    public static void LoadScene(int buildIndex) => LoadSceneAsync(buildIndex);

    public static void LoadScene(string name) => LoadSceneAsync(name);

    public static int SceneCountInBuildSettings => EngineLoop.RequireCurrent().Scenes.BuildList.Count;
}
