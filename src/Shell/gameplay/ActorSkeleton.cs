using AssetBundles;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Skeleton;

// In the global namespace although the shell's own: level templates name the component "ActorSkeleton".
/// <summary>
/// Dresses its object with a skeleton animation made from a character in the asset cache: the
/// skeleton file at <see cref="skeletonPath"/> with its atlas and pages beside it (their bundle must
/// be loaded before the object is created). Scene data names characters this way, since a template
/// can refer to files but not to a skeleton built from several of them.
/// </summary>
public sealed class ActorSkeleton : Behaviour
{
    public string skeletonPath = "";
    public string skin = "";
    public string startingAnimation = "idle";
    /// <summary>World units per skeleton unit.</summary>
    public float scale = 0.01f;
    public int sortingOrder;

    private static readonly Dictionary<(string, float), SkeletonDataAsset> s_built = new();

    /// <summary>The animation component made (null when the character could not be built).</summary>
    public SkeletonAnimation? Animation { get; private set; }

    protected override void Awake()
    {
        if (skeletonPath.Length == 0) return;
        var data = Build(skeletonPath, scale);
        if (data is null)
        {
            Log.Error($"ActorSkeleton on '{Name}': the character '{skeletonPath}' is not in the asset cache.");
            return;
        }
        var sa = GetComponent<SkeletonAnimation>() ?? SceneObject.AddComponent<SkeletonAnimation>();
        sa.skeletonDataAsset = data;
        sa.initialSkinName = skin;
        sa.startingAnimation = startingAnimation;
        sa.Initialize(false);
        if (GetComponent<MeshRenderer>() is { } r) r.sortingOrder = sortingOrder;
        Animation = sa;
    }

    /// <summary>The skeleton data of a character in the asset cache (built once per path and scale).</summary>
    public static SkeletonDataAsset? Build(string path, float scale)
    {
        if (s_built.TryGetValue((path, scale), out var known) && !known.IsDestroyed && known.skeletonJSON is { IsDestroyed: false }) return known;
        var data = SkeletonDataAsset.FromLoader(path, (p, t) =>
        {
            var loader = AssetBundleManager.Instance.LoadAssetAsyncWithCallBack(p, t, null);
            return loader?.asset;
        }, scale);
        if (data is not null) s_built[(path, scale)] = data;
        return data;
    }
}
