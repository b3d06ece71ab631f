using System.Collections;
using System.Reflection;

namespace LuaBinding;

/// <summary>
/// The one list of types that scripts may reach through the global CS table. A type that is not
/// listed here (and is not added with <see cref="Add"/>) cannot be named from Lua; an object of a
/// type that is not listed reaches scripts only as an opaque handle, or through the members of its
/// nearest listed base class. Entries are full type names (nested types with '+'), so the list can
/// name types before they exist; names that do not resolve are skipped.
/// </summary>
public static class LuaExports
{
    /// <summary>Engine, system and skeleton-runtime types scripts call.</summary>
    public static readonly string[] EngineTypes =
    {
        "Engine.EngineObject", "Engine.SceneObject", "Engine.Component", "Engine.Behaviour",
        "Engine.Transform", "Engine.RectTransform", "Engine.Scene", "Engine.SceneManager",
        "Engine.Time", "Engine.Log", "Engine.LogType", "Engine.Application", "Engine.Screen",
        "Engine.RuntimePlatform", "Engine.SleepTimeout", "Engine.SettingsStore", "Engine.SceneMessages",
        "Engine.Color", "Engine.Color32", "Engine.Rect", "Engine.EulerMath",
        "Engine.Coroutine", "Engine.WaitForSeconds", "Engine.WaitForSecondsRealtime", "Engine.WaitForEndOfFrame",
        "Engine.WaitForFixedUpdate", "Engine.WaitUntil", "Engine.WaitWhile",
        "Engine.TextAsset", "Engine.Texture2D", "Engine.Sprite", "Engine.Material", "Engine.Mesh", "Engine.Font",
        "Engine.AudioClip", "Engine.AssetBundle", "Engine.WebRequest", "Engine.WebForm", "Engine.Input", "Engine.KeyCode",
        "Engine.Canvas", "Engine.CanvasScaler", "Engine.GraphicRaycaster", "Engine.Renderer", "Engine.Camera",
        "Engine.Ray", "Engine.Ray2D", "Engine.Bounds", "Engine.Mathf", "Engine.Resources", "Engine.ImageConversion",
        "Engine.AnimationCurve", "Engine.Keyframe", "Engine.AnimationClip", "Engine.ParticleSystem",
        "Engine.SkinnedMeshRenderer", "Engine.Skeleton.SkeletonAnimation", "Engine.Skeleton.AnimationState",
        "System.Numerics.Vector2", "System.Numerics.Vector3", "System.Numerics.Vector4", "System.Numerics.Quaternion",
    };

    /// <summary>The shell's own classes with script-visible members.</summary>
    public static readonly string[] ShellTypes =
    {
        "AssetBundles.AssetBundleManager", "AssetBundles.AssetBundleUtility", "AssetBundles.AssetsPathMapping",
        "AssetBundles.Manifest", "AssetBundles.DownloadItem", "AssetBundles.AssetBundleAsyncLoader",
        "AssetBundles.AssetAsyncLoader", "AssetbundleUpdater", "AssetbundleBackgroundUpdater",
        "CustomDataStruct.StreamBuffer", "CustomDataStruct.StreamBufferPool", "GameChannel.ChannelManager",
        "SDK.SDKManager", "GameLaunch", "UINoticeTip", "LoggerHelper", "Logger", "Setting", "GameUtility",
        "LuaManager", "LuaUpdater", "LuaScript", "LuaScriptParms", "LuaHelper", "EngineObjectExtention",
        "SceneObjectEx", "TransformEx", "RectTransformEx", "ImageEx", "TextEx", "UIButtonEx",
        "Map.MapManager", "Map.MapTileAttr", "GoalCamera", "MonsterCollider", "NPC", "States", "LandState", "LadderState",
        "Joystick", "Joystick+Direction", "Brightfen.SLOT", "Brightfen.SkeletonSkinChanger", "Networks.TcpNetwork",
        "CoroutineSystem", "Korvex.ThreadManager", "DelayInvokeBehaviour", "AudioManager", "CSLangManager", "BuildUtils",
        "PackTool",
    };

    /// <summary>Delegate types through which the shell calls Lua functions (any delegate type converts; these are the ones the shell uses).</summary>
    public static readonly Type[] CallLuaTypes =
    {
        typeof(Action), typeof(Action<string>), typeof(Action<double>), typeof(Func<double, double, double>),
        typeof(Action<float, float>), typeof(Action<float>), typeof(IEnumerator),
    };

    /// <summary>
    /// Members of exported types that scripts must not reach: type full name and member name (all
    /// overloads). The log's sinks belong to the host (a script could otherwise append to any file).
    /// </summary>
    public static readonly (string type, string member)[] BlackList =
    {
        ("Engine.Log", "SetLogFile"),
        ("Engine.Log", "SetConsole"),
    };

    internal static bool IsBlackListed(Type declaring, string member)
    {
        var name = declaring.FullName;
        foreach (var (t, m) in BlackList)
            if (m == member && t == name) return true;
        return false;
    }

    private static readonly object s_lock = new();
    private static readonly List<Type> s_added = new();
    private static Dictionary<string, Type>? s_byName;
    private static HashSet<string>? s_namespaces;
    private static HashSet<Type>? s_exported;

    /// <summary>Exports one more type (for types that live outside the shell's assemblies, and tests).</summary>
    public static void Add(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (s_lock)
        {
            if (s_added.Contains(type)) return;
            s_added.Add(type);
            s_byName = null;
        }
    }

    /// <summary>Every listed name that resolves to a type.</summary>
    public static IReadOnlyCollection<Type> Types
    {
        get { Build(); return s_exported!; }
    }

    /// <summary>Resolves a listed full name (null when it names no type of the shell, engine or runtime).</summary>
    public static Type? Resolve(string fullName)
    {
        foreach (var asm in SearchAssemblies)
        {
            var t = asm.GetType(fullName, throwOnError: false);
            if (t is not null) return t;
        }
        return null;
    }

    private static IEnumerable<Assembly> SearchAssemblies =>
        new[] { typeof(LuaExports).Assembly, typeof(Engine.SceneObject).Assembly, typeof(object).Assembly, typeof(System.Numerics.Vector3).Assembly }.Distinct();

    internal static bool IsExported(Type t)
    {
        Build();
        return s_exported!.Contains(t);
    }

    /// <summary>The type scripts name as <paramref name="luaName"/> (dots between namespaces and nested types).</summary>
    internal static Type? FindByLuaName(string luaName)
    {
        Build();
        return s_byName!.TryGetValue(luaName, out var t) ? t : null;
    }

    internal static bool IsNamespace(string luaName)
    {
        Build();
        return s_namespaces!.Contains(luaName);
    }

    internal static string LuaName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    private static void Build()
    {
        if (s_byName is not null) return;
        lock (s_lock)
        {
            if (s_byName is not null) return;
            var set = new HashSet<Type>();
            foreach (var name in EngineTypes.Concat(ShellTypes))
            {
                var t = Resolve(name);
                if (t is not null && !t.ContainsGenericParameters) set.Add(t);
            }
            foreach (var t in s_added) set.Add(t);
            var byName = new Dictionary<string, Type>(StringComparer.Ordinal);
            var ns = new HashSet<string>(StringComparer.Ordinal);
            foreach (var t in set)
            {
                var n = LuaName(t);
                byName[n] = t;
                for (int i = n.IndexOf('.'); i >= 0; i = n.IndexOf('.', i + 1)) ns.Add(n[..i]);
            }
            s_exported = set;
            s_namespaces = ns;
            s_byName = byName;
        }
    }
}
