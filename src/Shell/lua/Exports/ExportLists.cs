using System.Collections;
using System.Numerics;
using Moonshell.Boot.Core;

// What scripts can reach through CS, kept as data in this one file; Moonshell.Lua.Binding.LuaExports reads it.
//
// Entries are full type names (nested types with '+'). A name that names no type yet is skipped,
// so a list can name types before they land. When a full name does not resolve, a public type with
// the same simple name in the same family of assemblies (engine for "Engine." names, shell for the
// rest) is taken if there is exactly one. An entry "Some.Namespace.*" exports every public type of
// that namespace (not of namespaces below it).

/// <summary>Types of the UI package (<c>Engine.Widgets</c>) that scripts call.</summary>
public static class UiLibraryExportConfig
{
    /// <summary>
    /// The UI root, stage, package registry, the base UI object and the component classes (components,
    /// buttons, labels, text fields, rich text, text input, images, loaders, movie clips, graphs, groups,
    /// lists, combo boxes, progress bars, sliders, trees and tree nodes, windows, popup menus),
    /// controllers, transitions, relations and relation types, scroll panes, events (dispatcher,
    /// listener, context, input event), text formats, timers, the UI tweener with its value and ease
    /// types, the object pool, the wrapper for engine objects, display objects and containers: the whole
    /// of the package's namespace; and the engine's 2-D texture.
    /// </summary>
    public static readonly string[] LuaCallList =
    {
        "Engine.Widgets.*",
        "Engine.Assets.Texture2D",
    };
}

/// <summary>Types of the tween package.</summary>
public static class LuaCustomExport
{
    /// <summary>
    /// The tween package's main static class, tweens, tweeners and sequences with their common base,
    /// the shortcut, tween and settings extension classes, virtual tween helpers, tween parameters, the
    /// ease factory and the enumerations (ease, loop, path, path mode, rotate mode, scramble mode, axis
    /// constraint, update type, tween type, log behaviour, auto-play), the three-vector tweener and
    /// its callback type: the package's namespace.
    /// </summary>
    public static readonly string[] tweenLuaCallList =
    {
        "Engine.Tweening.*",
    };
}

/// <summary>Engine, system and skeleton-runtime types; callback types the shell calls Lua through; members kept from scripts.</summary>
public static class SampleExportConfig
{
    public static readonly string[] LuaCallList =
    {
        "Engine.EngineObject", "System.Object", "Engine.SceneObject", "Engine.Component", "Engine.Behaviour",
        "Engine.Transform", "Engine.RectTransform",
        "System.Numerics.Vector2", "System.Numerics.Vector3", "System.Numerics.Vector4", "System.Numerics.Quaternion",
        "Engine.Color", "Engine.Color32", "Engine.Ray", "Engine.Ray2D", "Engine.Bounds",
        "Engine.Time", "Engine.Input", "Engine.KeyCode", "Engine.Mathf", "Engine.Log",
        "Engine.Resources", "Engine.Assets.TextAsset", "Engine.Assets.Texture2D", "Engine.ImageConversion",
        "Engine.AnimationCurve", "Engine.Keyframe", "Engine.AnimationClip", "Engine.ParticleSystem",
        "Engine.Rendering.Renderer", "Engine.Rendering.SkinnedMeshRenderer",
        "Engine.UI.Canvas", "Engine.UI.CanvasScaler", "Engine.UI.GraphicRaycaster",
        "Engine.Web.WebRequest", "Engine.Web.WebForm",
        "Engine.Skeleton.SkeletonAnimation", "Engine.Skeleton.AnimationState",
        "System.Collections.Generic.List`1[System.Int32]", "System.Action`1[System.String]",
    };

    /// <summary>Callback types through which the shell calls Lua functions (any delegate type converts; these are the ones it uses).</summary>
    public static readonly Type[] CallLuaList =
    {
        typeof(Action), typeof(Action<string>), typeof(Action<double>), typeof(Func<double, double, double>),
        typeof(Action<Vector2>), typeof(Action<float, float>), typeof(Action<float>), typeof(IEnumerator),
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
}

/// <summary>The shell's own classes with script-visible members, and the further engine types scripts use.</summary>
public static class ShellExportConfig
{
    public static readonly string[] LuaCallList =
    {
        // Bundles and loading.
        "AssetBundles.AssetBundleManager", "AssetBundles.AssetBundleUtility", "AssetBundles.AssetBundleConfig",
        "AssetBundles.UIPackageLoader",
        "AssetBundles.AssetsPathMapping", "AssetBundles.ResourcesMapItem", "AssetBundles.Manifest", "AssetBundles.DownloadItem",
        "AssetBundles.ResourceAsyncOperation", "AssetBundles.ResourceWebRequester",
        "AssetBundles.BaseAssetBundleAsyncLoader", "AssetBundles.BaseAssetAsyncLoader",
        "AssetBundles.AssetBundleAsyncLoader", "AssetBundles.AssetAsyncLoader",
        // Update.
        "AssetbundleUpdater", "AssetbundleBackgroundUpdater", "PackTool", "Korvex.WebRequestManager", "Korvex.WebRequestLoader",
        // Launch and core services.
        "GameLaunch", "UINoticeTip", "BootScene", "LaunchSettings", "fpsPrint", "ConsoleMessage", "ScriptErrorScreen", "BundleImageLoader", "LoggerHelper", "Logger", "Setting", "GameUtility", "BuildSettings", "BuildUtils",
        "CSLangManager", "CoroutineSystem", "DelayInvokeBehaviour", "SceneObjectEx", "DataUtils", "HashUtil",
        "Korvex.ThreadManager", "Korvex.CommonUtils", "Korvex.IOUtil",
        // Lua bridge.
        "LuaManager", "LuaUpdater", "LuaScript", "LuaScriptParms", "Injection", "ParmInfo", "LuaHelper", "EngineObjectExtention",
        // SDK and channels.
        "SDK.SDKManager", "SDK.AndroidSDKHelper", "GameChannel.ChannelManager", "GameChannel.BaseChannel", "GameChannel.TestChannel", "GameChannel.ChannelType",
        // Gameplay.
        "Map.MapManager", "Map.MapTileAttr", "GoalCamera", "MonsterCollider", "NPC", "States", "LandState", "LadderState",
        "PlayerController", "PlayerCollider", "MonsterController", "BgCamera", "FgCamera", "GameLayers",
        "Map.GridAttr", "Map.TileAttr", "Map.PlayerGrid", "Map.MapFormatException",
        "Brightfen.SLOT", "Brightfen.SkeletonSkinChanger", "ActorSkeleton",
        "Brightfen.ChangeEqupe", "Brightfen.SkeletonAssetRef", "Brightfen.EquipType", "SkeletonGhost", "GhostImange", "SkeletonAssets",
        // UI components and scene helpers.
        "TransformEx", "RectTransformEx", "ImageEx", "TextEx", "UIButtonEx", "Joystick", "Joystick+Direction",
        "AnimationEx", "VideoPlayerEx", "ParticleSprites", "GradientTextH", "GradientTextV", "UIGray",
        "ImageAnimation", "ImageAnimation+State", "ImageAnimation+State1", "InputLengthLimit", "InputLengthLimit+SplitType",
        "RectAutoSizePercent", "RectFullScreen", "SpecialColliderImage", "TouchIgnore", "SpriteAtlasBinder", "UniqueSceneObject", "OnButtonPressed",
        "EmojiText", "EmojiInfo", "HrefInfo", "DirectionArrow",
        "IScrollList", "BaseScrollList", "VerticalScrollList", "HorizontalScrollList", "GridScrollList", "ScrollListItem", "ScrollListItemModel",
        "ScrollListAdapter", "VerticalLayoutSettings", "HorizontalLayoutSettings", "GridLayoutSettings", "EGridConstraint", "EKeepPaddingType", "GridPos",
        "ComVerticalScrollList", "ComHorizontalScrollList", "ComGridScrollList",
        // Audio.
        "AudioManager", "AudioEffect",
        // Networking.
        "SimpleHttp", "HttpInfo", "HTTP_TYPE", "CustomDataStruct.StreamBuffer", "CustomDataStruct.StreamBufferPool", "Networks.TcpNetwork", "Networks.GameCredentials",
    };

    /// <summary>Engine types scripts use beyond <see cref="SampleExportConfig.LuaCallList"/>.</summary>
    public static readonly string[] EngineCallList =
    {
        "Engine.Scene", "Engine.SceneManager", "Engine.LogType", "Engine.Application", "Engine.Screen",
        "Engine.RuntimePlatform", "Engine.SleepTimeout", "Engine.SettingsStore",
        "Engine.Rect", "Engine.EulerMath", "Engine.Coroutine", "Engine.WaitForSeconds", "Engine.WaitForSecondsRealtime",
        // CoroutineSystem.coroutines, the tracked task handles, readable from scripts (Count, [i], Contains).
        "System.Collections.Generic.List`1[[Engine.Coroutine, Moonshell.Engine]]",
        "Engine.WaitForEndOfFrame", "Engine.WaitForFixedUpdate", "Engine.WaitUntil", "Engine.WaitWhile",
        "Engine.Assets.Asset", "Engine.Assets.Sprite", "Engine.Assets.Font", "Engine.Assets.AudioClip",
        "Engine.Assets.FilterMode", "Engine.Assets.TextureWrapMode",
        "Engine.Bundles.AssetBundle", "Engine.Bundles.AssetBundleManifest", "Engine.Bundles.AssetBundleRequest",
        "Engine.Bundles.AssetBundleCreateRequest",
        "Engine.Rendering.SpriteRenderer", "Engine.Rendering.Material", "Engine.Rendering.Mesh", "Engine.Rendering.Camera",
        // The skeletal runtime beyond the component and its state: skeletons, bones, slots, skins, attachments, track entries, data assets.
        "Engine.Skeleton.*",
        "Engine.Rendering.MeshFilter", "Engine.Rendering.MeshRenderer",
        // The engine's UI components and events that screens are made of.
        "Engine.UI.*",
        "Engine.Physics2D",
        "Engine.Collider2D",
        "Engine.BoxCollider2D",
        "Engine.EdgeCollider2D",
        "Engine.RaycastHit2D",
        "Engine.Rendering.RenderTexture", "Engine.Rendering.ScreenCapture", "Engine.FrameStats",
        "Engine.ColorUtility", "Engine.Assets.SpriteAtlas", "Engine.Video.VideoPlayer", "Engine.Video.VideoClip",
        "Engine.Audio.*",
        "UIEventListener",
        // Legacy animation, particles and skinning: the companions of the engine list's clips, particle systems and skinned meshes.
        "Engine.Animation", "Engine.AnimationClipState", "Engine.WrapMode", "Engine.PlayMode",
        "Engine.ParticleSystemSimulationSpace", "Engine.ParticleSystemStopBehavior", "Engine.Rendering.BoneWeight",
        // The player's shared input (axis, jump button, on-screen joystick value).
        "Engine.Input.PlayerInput", "Engine.Input.InputButton", "Engine.Input.InputAxis",
        // Physics shapes and layers, the animator and its sprite-frame player, random sources.
        "Engine.CapsuleCollider2D", "Engine.PolygonCollider2D", "Engine.CapsuleDirection2D", "Engine.LayerMask",
        "Engine.Animator", "Engine.AnimatorParameter", "Engine.AnimatorParameterType", "Engine.AnimatorState",
        "Engine.AnimatorTransition", "Engine.AnimatorCondition", "Engine.AnimatorConditionMode", "Engine.IAnimationPlayer",
        "Engine.SpriteFrameAnimation", "Engine.SpriteFrameClip", "Engine.RandomSource", "Engine.IRandomSource",
        // Text layout settings and the built-in shaders (for materials scripts make, e.g. an emoji text's).
        "Engine.Text.TextAnchor", "Engine.Text.HorizontalWrapMode", "Engine.Text.VerticalWrapMode", "Engine.Text.FontStyle",
        "Engine.Rendering.Shader",
    };
}
