using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Moonshell.Boot.Core;
using Moonshell.Lua.Binding;
using Moonshell.Lua.Exports;

// What scripts can reach through CS: an allow-list, kept as data in this one file; Moonshell.Lua.Binding.LuaExports
// reads it.
//
// Each entry is a type named with typeof, so the compiler resolves the lists when the app is built:
// a type renamed, moved or removed fails the build here instead of leaving a script to find a nil
// at run time. Every type is listed by itself (no namespace wildcards): a new public type of the
// engine or a package reaches scripts only when someone adds it here. Scripts name a type by its
// C# full name unless its entry gives another (new(typeof(T), "Name")): the names scripts see are
// part of the product, and a C# rename must not change them. The tests hold an approved outline of
// the whole surface (tests/Shell.Tests/Lua/ScriptSurface.approved.txt): a member renamed, added or
// made settable shows there by name.
//
// Why lists of types and not an attribute on the exported types: the engine knows nothing of the
// shell, so a shell attribute cannot go on engine types (nor on runtime types such as Vector3 or
// List<int>), and the surface would be spread over hundreds of files instead of read in one. Why not
// a source generator over string lists: typeof gives the same build-time check with no generator
// project, and keeps the lists plain C#. A generator that emits direct-call stubs from these lists
// is the next step for ahead-of-time compilation; the binding compiles its stubs from expression
// trees at first use, or all before the first frame with --bind-eager.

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
    public static readonly LuaExport[] LuaCallList =
    {
        typeof(Engine.Widgets.Affine), typeof(Engine.Widgets.AlignType), typeof(Engine.Widgets.AutoSizeType),
        typeof(Engine.Widgets.ButtonMode), typeof(Engine.Widgets.ComboBox), typeof(Engine.Widgets.Controller),
        typeof(Engine.Widgets.DisplayContainer), typeof(Engine.Widgets.DisplayObject), typeof(Engine.Widgets.DrawContext),
        typeof(Engine.Widgets.EaseManager), typeof(Engine.Widgets.EaseType), typeof(Engine.Widgets.EngineObjectWrapper),
        typeof(Engine.Widgets.EventCallback0), typeof(Engine.Widgets.EventCallback1), typeof(Engine.Widgets.EventContext),
        typeof(Engine.Widgets.EventDispatcher), typeof(Engine.Widgets.EventListener), typeof(Engine.Widgets.FillMethod),
        typeof(Engine.Widgets.FillOrigin), typeof(Engine.Widgets.GearKind), typeof(Engine.Widgets.Graph),
        typeof(Engine.Widgets.Group), typeof(Engine.Widgets.GroupLayoutType), typeof(Engine.Widgets.InputEvent),
        typeof(Engine.Widgets.Label), typeof(Engine.Widgets.ListItemProvider), typeof(Engine.Widgets.ListItemRenderer),
        typeof(Engine.Widgets.ListLayoutType), typeof(Engine.Widgets.ListSelectionMode), typeof(Engine.Widgets.Loader),
        typeof(Engine.Widgets.LoaderFillType), typeof(Engine.Widgets.MovieClip), typeof(Engine.Widgets.OverflowType),
        typeof(Engine.Widgets.PackageComponent), typeof(Engine.Widgets.PackageFormatException),
        typeof(Engine.Widgets.PackageItem), typeof(Engine.Widgets.PackageItemType), typeof(Engine.Widgets.PackageMovieClip),
        typeof(Engine.Widgets.PackageReader), typeof(Engine.Widgets.PackageSprite), typeof(Engine.Widgets.PopupMenu),
        typeof(Engine.Widgets.ProgressBar), typeof(Engine.Widgets.ProgressTitleType), typeof(Engine.Widgets.RelationType),
        typeof(Engine.Widgets.Relations), typeof(Engine.Widgets.RichTextField), typeof(Engine.Widgets.ScrollPane),
        typeof(Engine.Widgets.ScrollType), typeof(Engine.Widgets.Stage), typeof(Engine.Widgets.TextField),
        typeof(Engine.Widgets.TextFormat), typeof(Engine.Widgets.TextInput), typeof(Engine.Widgets.Timers),
        typeof(Engine.Widgets.Transition), typeof(Engine.Widgets.TransitionActionType), typeof(Engine.Widgets.TransitionItem),
        typeof(Engine.Widgets.Tree), typeof(Engine.Widgets.TreeNode), typeof(Engine.Widgets.TreeNodeRenderer),
        typeof(Engine.Widgets.TreeNodeWillExpand), typeof(Engine.Widgets.TweenCallback), typeof(Engine.Widgets.TweenCallback1),
        typeof(Engine.Widgets.TweenValue), typeof(Engine.Widgets.UIConfig), typeof(Engine.Widgets.UIObjectFactory),
        typeof(Engine.Widgets.UIPackage), typeof(Engine.Widgets.UIPackages), typeof(Engine.Widgets.UIRoot),
        typeof(Engine.Widgets.VertAlignType), typeof(Engine.Widgets.Widget), typeof(Engine.Widgets.WidgetButton),
        typeof(Engine.Widgets.WidgetContainer), typeof(Engine.Widgets.WidgetEvents), typeof(Engine.Widgets.WidgetImage),
        typeof(Engine.Widgets.WidgetList), typeof(Engine.Widgets.WidgetPool), typeof(Engine.Widgets.WidgetSlider),
        typeof(Engine.Widgets.WidgetTexture), typeof(Engine.Widgets.WidgetTween), typeof(Engine.Widgets.WidgetTweener),
        typeof(Engine.Widgets.Window),
        typeof(Engine.Assets.Texture2D),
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
    public static readonly LuaExport[] tweenLuaCallList =
    {
        typeof(Engine.Tweening.AutoPlay), typeof(Engine.Tweening.AxisConstraint), typeof(Engine.Tweening.ColorTweener),
        typeof(Engine.Tweening.Ease), typeof(Engine.Tweening.EaseFactory), typeof(Engine.Tweening.EaseFunction),
        typeof(Engine.Tweening.EaseMath), typeof(Engine.Tweening.FloatTweener), typeof(Engine.Tweening.LogBehaviour),
        typeof(Engine.Tweening.LoopType), typeof(Engine.Tweening.PathMode), typeof(Engine.Tweening.PathType),
        typeof(Engine.Tweening.RotateMode), typeof(Engine.Tweening.ScrambleMode), typeof(Engine.Tweening.Sequence),
        typeof(Engine.Tweening.SequenceCallback), typeof(Engine.Tweening.Sequenceable),
        typeof(Engine.Tweening.ShortcutExtensions), typeof(Engine.Tweening.StringTweener), typeof(Engine.Tweening.Tween),
        typeof(Engine.Tweening.TweenCallback), typeof(Engine.Tweening.TweenExtensions), typeof(Engine.Tweening.TweenParams),
        typeof(Engine.Tweening.TweenSettingsExtensions), typeof(Engine.Tweening.TweenType), typeof(Engine.Tweening.Tweener),
        typeof(Engine.Tweening.Tweens), typeof(Engine.Tweening.UpdateType), typeof(Engine.Tweening.Vector2Tweener),
        typeof(Engine.Tweening.Vector3Callback), typeof(Engine.Tweening.Vector3Tweener), typeof(Engine.Tweening.Vector4Tweener),
        typeof(Engine.Tweening.VirtualTween),
    };
}

/// <summary>Engine, system and skeleton-runtime types; callback types the shell calls Lua through; members kept from scripts.</summary>
public static class SampleExportConfig
{
    public static readonly LuaExport[] LuaCallList =
    {
        typeof(Engine.EngineObject), typeof(System.Object), typeof(Engine.SceneObject), typeof(Engine.Component), typeof(Engine.Behaviour),
        typeof(Engine.Transform), typeof(Engine.RectTransform),
        typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3), typeof(System.Numerics.Vector4),
        typeof(System.Numerics.Quaternion),
        typeof(Engine.Color), typeof(Engine.Color32), typeof(Engine.Ray), typeof(Engine.Ray2D), typeof(Engine.Bounds),
        typeof(Engine.Time), typeof(Engine.Input.Input), typeof(Engine.Input.KeyCode), typeof(Engine.Mathf), typeof(Engine.Log),
        typeof(Engine.Assets.Resources), typeof(Engine.Assets.TextAsset), typeof(Engine.Assets.Texture2D), typeof(Engine.ImageConversion),
        typeof(Engine.AnimationCurve), typeof(Engine.Keyframe), typeof(Engine.AnimationClip), typeof(Engine.ParticleSystem),
        typeof(Engine.Rendering.Renderer), typeof(Engine.Rendering.SkinnedMeshRenderer),
        typeof(Engine.UI.Canvas), typeof(Engine.UI.CanvasScaler), typeof(Engine.UI.GraphicRaycaster),
        typeof(Engine.Web.WebRequest), typeof(Engine.Web.WebForm),
        typeof(Engine.Skeleton.SkeletonAnimation), typeof(Engine.Skeleton.AnimationState),
        typeof(System.Collections.Generic.List<int>), typeof(System.Action<string>),
    };

    /// <summary>Callback types through which the shell calls Lua functions (any delegate type converts; these are the ones it uses).</summary>
    public static readonly Type[] CallLuaList =
    {
        typeof(Action), typeof(Action<string>), typeof(Action<double>), typeof(Func<double, double, double>),
        typeof(Action<Vector2>), typeof(Action<float, float>), typeof(Action<float>), typeof(IEnumerator),
    };

    /// <summary>
    /// Members of exported types that scripts must not reach: the declaring type and the member's name
    /// (all overloads). The log's sinks belong to the host (a script could otherwise append to any file).
    /// </summary>
    public static readonly (Type type, string member)[] BlackList =
    {
        (typeof(Engine.Log), nameof(Engine.Log.SetLogFile)),
        (typeof(Engine.Log), nameof(Engine.Log.SetConsole)),
    };
}

/// <summary>The shell's own classes with script-visible members, and the further engine types scripts use.</summary>
public static class ShellExportConfig
{
    public static readonly LuaExport[] LuaCallList =
    {
        // Bundles and loading.
        typeof(AssetBundles.AssetBundleManager), typeof(AssetBundles.AssetBundleUtility), typeof(AssetBundles.AssetBundleConfig),
        new(typeof(Moonshell.Bundles.UIPackageLoader), "AssetBundles.UIPackageLoader"),
        typeof(AssetBundles.AssetsPathMapping), typeof(AssetBundles.ResourcesMapItem), typeof(AssetBundles.Manifest),
        typeof(AssetBundles.DownloadItem),
        typeof(AssetBundles.ResourceAsyncOperation), typeof(AssetBundles.ResourceWebRequester),
        typeof(AssetBundles.BaseAssetBundleAsyncLoader), typeof(AssetBundles.BaseAssetAsyncLoader),
        typeof(AssetBundles.AssetBundleAsyncLoader), typeof(AssetBundles.AssetAsyncLoader),
        // Update.
        typeof(AssetbundleUpdater), typeof(AssetbundleBackgroundUpdater), typeof(PackTool), typeof(Korvex.WebRequestManager),
        typeof(Korvex.WebRequestLoader),
        // Launch and core services.
        typeof(GameLaunch), typeof(UINoticeTip), new(typeof(Moonshell.Boot.BootScene), "BootScene"),
        new(typeof(Moonshell.Update.LaunchSettings), "LaunchSettings"), typeof(fpsPrint), typeof(ConsoleMessage),
        new(typeof(Moonshell.Console.ScriptErrorScreen), "ScriptErrorScreen"), typeof(BundleImageLoader), typeof(LoggerHelper),
        typeof(Logger), typeof(Setting), typeof(GameUtility), new(typeof(Moonshell.Boot.Core.BuildSettings), "BuildSettings"),
        typeof(BuildUtils),
        typeof(CSLangManager), typeof(CoroutineSystem), typeof(DelayInvokeBehaviour), typeof(SceneObjectEx), typeof(DataUtils),
        typeof(HashUtil),
        typeof(Korvex.ThreadManager), typeof(Korvex.CommonUtils), typeof(Korvex.IOUtil),
        // Lua bridge.
        typeof(LuaManager), typeof(LuaUpdater), typeof(LuaScript), typeof(LuaScriptParms), typeof(Injection), typeof(ParmInfo),
        typeof(LuaHelper), typeof(EngineObjectExtention),
        // SDK and channels.
        typeof(SDK.SDKManager), typeof(SDK.AndroidSDKHelper), typeof(GameChannel.ChannelManager),
        typeof(GameChannel.BaseChannel), typeof(GameChannel.TestChannel), typeof(GameChannel.ChannelType),
        // Gameplay.
        typeof(Map.MapManager), typeof(Map.MapTileAttr), typeof(GoalCamera), typeof(MonsterCollider), typeof(NPC),
        typeof(States), typeof(LandState), typeof(LadderState),
        typeof(PlayerController), typeof(PlayerCollider), typeof(MonsterController), typeof(BgCamera), typeof(FgCamera),
        new(typeof(Moonshell.Gameplay.GameLayers), "GameLayers"),
        typeof(Map.GridAttr), typeof(Map.TileAttr), typeof(Map.PlayerGrid),
        new(typeof(Moonshell.Gameplay.Map.MapFormatException), "Map.MapFormatException"),
        typeof(SLOT), typeof(SkeletonSkinChanger), typeof(ActorSkeleton),
        typeof(Brightfen.ChangeEqupe), typeof(Brightfen.SkeletonAssetRef), typeof(Brightfen.EquipType), typeof(SkeletonGhost),
        typeof(GhostImange), new(typeof(Moonshell.Gameplay.SkeletonAssets), "SkeletonAssets"),
        // UI components and scene helpers.
        typeof(TransformEx), typeof(RectTransformEx), typeof(ImageEx), typeof(TextEx), typeof(UIButtonEx), typeof(Joystick),
        typeof(Joystick.Direction),
        typeof(AnimationEx), typeof(VideoPlayerEx), typeof(ParticleSprites), typeof(GradientTextH), typeof(GradientTextV), typeof(UIGray),
        typeof(ImageAnimation), typeof(ImageAnimation.State), typeof(ImageAnimation.State1), typeof(InputLengthLimit),
        typeof(InputLengthLimit.SplitType),
        typeof(RectAutoSizePercent), typeof(RectFullScreen), typeof(SpecialColliderImage), typeof(TouchIgnore),
        typeof(SpriteAtlasBinder), typeof(UniqueSceneObject), typeof(OnButtonPressed),
        typeof(EmojiText), typeof(EmojiInfo), typeof(HrefInfo), typeof(DirectionArrow),
        typeof(IScrollList), typeof(BaseScrollList), typeof(VerticalScrollList), typeof(HorizontalScrollList),
        typeof(GridScrollList), typeof(ScrollListItem), typeof(ScrollListItemModel),
        typeof(ScrollListAdapter), typeof(VerticalLayoutSettings), typeof(HorizontalLayoutSettings), typeof(GridLayoutSettings),
        typeof(EGridConstraint), typeof(EKeepPaddingType), typeof(GridPos),
        typeof(ComVerticalScrollList), typeof(ComHorizontalScrollList), typeof(ComGridScrollList),
        // Audio.
        typeof(AudioManager), typeof(AudioEffect),
        // Networking.
        typeof(SimpleHttp), typeof(HttpInfo), typeof(HTTP_TYPE), typeof(CustomDataStruct.StreamBuffer),
        typeof(CustomDataStruct.StreamBufferPool), typeof(Networks.TcpNetwork),
        new(typeof(Moonshell.Net.GameCredentials), "Networks.GameCredentials"),
    };

    /// <summary>Engine types scripts use beyond <see cref="SampleExportConfig.LuaCallList"/>.</summary>
    public static readonly LuaExport[] EngineCallList =
    {
        typeof(Engine.Scene), typeof(Engine.SceneManager), typeof(Engine.LogType), typeof(Engine.Application), typeof(Engine.Screen),
        typeof(Engine.RuntimePlatform), typeof(Engine.SleepTimeout), typeof(Engine.SettingsStore),
        typeof(Engine.Rect), typeof(Engine.EulerMath), typeof(Engine.Coroutine), typeof(Engine.WaitForSeconds),
        typeof(Engine.WaitForSecondsRealtime),
        // CoroutineSystem.coroutines, the tracked task handles, readable from scripts (Count, [i], Contains).
        typeof(System.Collections.Generic.List<Engine.Coroutine>),
        typeof(Engine.WaitForEndOfFrame), typeof(Engine.WaitForFixedUpdate), typeof(Engine.WaitUntil), typeof(Engine.WaitWhile),
        typeof(Engine.Assets.Asset), typeof(Engine.Assets.Sprite), typeof(Engine.Assets.Font), typeof(Engine.Assets.AudioClip),
        typeof(Engine.Assets.FilterMode), typeof(Engine.Assets.TextureWrapMode),
        typeof(Engine.Bundles.AssetBundle), typeof(Engine.Bundles.AssetBundleManifest), typeof(Engine.Bundles.AssetBundleRequest),
        typeof(Engine.Bundles.AssetBundleCreateRequest),
        typeof(Engine.Rendering.SpriteRenderer), typeof(Engine.Rendering.Material), typeof(Engine.Rendering.Mesh),
        typeof(Engine.Rendering.Camera),
        // The skeletal runtime beyond the component and its state: skeletons, bones, slots, skins, attachments, track entries, data assets.
        typeof(Engine.Skeleton.Animation), typeof(Engine.Skeleton.AnimationState), typeof(Engine.Skeleton.AnimationStateData),
        typeof(Engine.Skeleton.Atlas), typeof(Engine.Skeleton.AtlasAsset), typeof(Engine.Skeleton.AtlasPage),
        typeof(Engine.Skeleton.AtlasRegion), typeof(Engine.Skeleton.Attachment), typeof(Engine.Skeleton.AttachmentCloner),
        typeof(Engine.Skeleton.AttachmentTimeline), typeof(Engine.Skeleton.Bone), typeof(Engine.Skeleton.BoneData),
        typeof(Engine.Skeleton.BoundingBoxAttachment), typeof(Engine.Skeleton.ColorTimeline),
        typeof(Engine.Skeleton.CurveTimeline), typeof(Engine.Skeleton.CurveType), typeof(Engine.Skeleton.DrawOrderTimeline),
        typeof(Engine.Skeleton.EventData), typeof(Engine.Skeleton.EventTimeline), typeof(Engine.Skeleton.MeshAttachment),
        typeof(Engine.Skeleton.MixBlend), typeof(Engine.Skeleton.PointAttachment), typeof(Engine.Skeleton.RectPacker),
        typeof(Engine.Skeleton.RegionAttachment), typeof(Engine.Skeleton.RenderedAttachment),
        typeof(Engine.Skeleton.RotateTimeline), typeof(Engine.Skeleton.ScaleTimeline), typeof(Engine.Skeleton.ShearTimeline),
        typeof(Engine.Skeleton.Skeleton), typeof(Engine.Skeleton.SkeletonAnimation), typeof(Engine.Skeleton.SkeletonData),
        typeof(Engine.Skeleton.SkeletonDataAsset), typeof(Engine.Skeleton.SkeletonEvent),
        typeof(Engine.Skeleton.SkeletonFormatException), typeof(Engine.Skeleton.SkeletonJson),
        typeof(Engine.Skeleton.SkeletonMeshBuilder), typeof(Engine.Skeleton.Skin), typeof(Engine.Skeleton.SkinEntry),
        typeof(Engine.Skeleton.SkinRepacker), typeof(Engine.Skeleton.Slot), typeof(Engine.Skeleton.SlotData),
        typeof(Engine.Skeleton.TextureFormat), typeof(Engine.Skeleton.TextureRegion), typeof(Engine.Skeleton.Timeline),
        typeof(Engine.Skeleton.TrackEntry), typeof(Engine.Skeleton.TransformMode), typeof(Engine.Skeleton.TranslateTimeline),
        typeof(Engine.Rendering.MeshFilter), typeof(Engine.Rendering.MeshRenderer),
        // The engine's UI components and events that screens are made of.
        typeof(Engine.UI.BaseEventData), typeof(Engine.UI.BaseMeshEffect), typeof(Engine.UI.Button), typeof(Engine.UI.Canvas),
        typeof(Engine.UI.CanvasGroup), typeof(Engine.UI.CanvasScaler), typeof(Engine.UI.EventSystem),
        typeof(Engine.UI.ExecuteEvents), typeof(Engine.UI.Graphic), typeof(Engine.UI.GraphicRaycaster),
        typeof(Engine.UI.IBeginDragHandler), typeof(Engine.UI.ICanvasRaycastFilter), typeof(Engine.UI.IDeselectHandler),
        typeof(Engine.UI.IDragHandler), typeof(Engine.UI.IDropHandler), typeof(Engine.UI.IEndDragHandler),
        typeof(Engine.UI.IEventSystemHandler), typeof(Engine.UI.IInitializePotentialDragHandler),
        typeof(Engine.UI.IMeshModifier), typeof(Engine.UI.IPointerClickHandler), typeof(Engine.UI.IPointerDownHandler),
        typeof(Engine.UI.IPointerEnterHandler), typeof(Engine.UI.IPointerExitHandler), typeof(Engine.UI.IPointerUpHandler),
        typeof(Engine.UI.IScrollHandler), typeof(Engine.UI.ISelectHandler), typeof(Engine.UI.IUpdateSelectedHandler),
        typeof(Engine.UI.Image), typeof(Engine.UI.InputButton), typeof(Engine.UI.InputField), typeof(Engine.UI.Mask),
        typeof(Engine.UI.Outline), typeof(Engine.UI.PersistentCall), typeof(Engine.UI.PointerEventData),
        typeof(Engine.UI.RawImage), typeof(Engine.UI.RaycastResult), typeof(Engine.UI.RectMask2D),
        typeof(Engine.UI.RectTransformUtility), typeof(Engine.UI.RenderMode), typeof(Engine.UI.ScrollRect),
        typeof(Engine.UI.Selectable), typeof(Engine.UI.Shadow), typeof(Engine.UI.Slider), typeof(Engine.UI.Text),
        typeof(Engine.UI.Toggle), typeof(Engine.UI.ToggleGroup), typeof(Engine.UI.UIVertex), typeof(Engine.UI.UnityEvent),
        typeof(Engine.UI.UnityEventBase), typeof(Engine.UI.VertexHelper),
        typeof(Engine.Physics2D),
        typeof(Engine.Collider2D),
        typeof(Engine.BoxCollider2D),
        typeof(Engine.EdgeCollider2D),
        typeof(Engine.RaycastHit2D),
        typeof(Engine.Rendering.RenderTexture), typeof(Engine.Rendering.ScreenCapture), typeof(Engine.FrameStats),
        typeof(Engine.ColorUtility), typeof(Engine.Assets.SpriteAtlas), typeof(Engine.Video.VideoPlayer), typeof(Engine.Video.VideoClip),
        typeof(Engine.Audio.AudioListener), typeof(Engine.Audio.AudioMixer), typeof(Engine.Audio.AudioRolloffMode),
        typeof(Engine.Audio.AudioSource), typeof(Engine.Audio.AudioSystem), typeof(Engine.Audio.IAudioClipReader),
        typeof(Engine.Audio.IAudioDevice), typeof(Engine.Audio.NullAudioDevice),
        typeof(UIEventListener),
        // Legacy animation, particles and skinning: the companions of the engine list's clips, particle systems and skinned meshes.
        typeof(Engine.Animation), typeof(Engine.AnimationClipState), typeof(Engine.WrapMode), typeof(Engine.PlayMode),
        typeof(Engine.ParticleSystemSimulationSpace), typeof(Engine.ParticleSystemStopBehavior), typeof(Engine.Rendering.BoneWeight),
        // The player's shared input (axis, jump button, on-screen joystick value).
        typeof(Engine.Input.PlayerInput), typeof(Engine.Input.InputButton), typeof(Engine.Input.InputAxis),
        // Physics shapes and layers, the animator and its sprite-frame player, random sources.
        typeof(Engine.CapsuleCollider2D), typeof(Engine.PolygonCollider2D), typeof(Engine.CapsuleDirection2D), typeof(Engine.LayerMask),
        typeof(Engine.Animator), typeof(Engine.AnimatorParameter), typeof(Engine.AnimatorParameterType), typeof(Engine.AnimatorState),
        typeof(Engine.AnimatorTransition), typeof(Engine.AnimatorCondition), typeof(Engine.AnimatorConditionMode),
        typeof(Engine.IAnimationPlayer),
        typeof(Engine.SpriteFrameAnimation), typeof(Engine.SpriteFrameClip), typeof(Engine.RandomSource), typeof(Engine.IRandomSource),
        // Text layout settings and the built-in shaders (for materials scripts make, e.g. an emoji text's).
        typeof(Engine.Text.TextAnchor), typeof(Engine.Text.HorizontalWrapMode), typeof(Engine.Text.VerticalWrapMode),
        typeof(Engine.Text.FontStyle),
        typeof(Engine.Rendering.Shader),
    };
}

/// <summary>
/// Hands these lists and the script security lists to the binding. The lists name every type scripts
/// reach, so they sit above every folder and the binding never names them; they install themselves
/// when the shell's assembly loads, before any of its code runs, so no host or test has to remember it.
/// </summary>
internal static class ExportListsInstaller
{
#pragma warning disable CA2255 // the shell's own wiring of its top to its bottom, not a library's side effect
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => LuaExports.Install(new ScriptSurfaceLists(
        Types: UiLibraryExportConfig.LuaCallList
            .Concat(LuaCustomExport.tweenLuaCallList)
            .Concat(SampleExportConfig.LuaCallList)
            .Concat(ShellExportConfig.LuaCallList)
            .Concat(ShellExportConfig.EngineCallList)
            .ToArray(),
        CallLua: SampleExportConfig.CallLuaList,
        BlackList: SampleExportConfig.BlackList,
        ReadOnlyMembers: ScriptSecurityConfig.ReadOnlyMembers,
        FileSystemTypes: ScriptSecurityConfig.FileSystemTypes,
        PathTextMembers: ScriptSecurityConfig.PathTextMembers,
        UrlTypes: ScriptSecurityConfig.UrlTypes,
        PathMembers: ScriptSecurityConfig.PathMembers));
}
