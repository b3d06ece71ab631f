/*
 * Drives the equipment component and the skeleton loader against the built sample package while
 * the test host advances the frames. The constructor points process-wide paths and bundle settings
 * at that package, and each test then has to run the bundle manager's Initialize coroutine to its
 * end before it loads anything. Until carries the waits: it runs frames until a condition holds or
 * the frame limit is reached. Disposal puts both application paths back, then runs the base
 * clean-up.
 */
using System.Collections;
using AssetBundles;
using Brightfen;
using Engine;
using Engine.Skeleton;
using Moonshell.Shell.Tests.Bundles;
using Moonshell.Shell.Tests.Scheduling;
using Xunit;
using Moonshell.Gameplay;

namespace Moonshell.Shell.Tests.Gameplay;

/// <summary>The self-running equipment test against the built sample package (which ships the test weapon).</summary>
[Collection(ProcessStateCollection.Name)]
public class ChangeEqupeTests : ShellLoopTest, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives each one its own data
    /// directory.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "moonshell-equip-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the paths from before
    /// it overwrites them.
    /// </summary>
    private readonly string _oldData = Application.PersistentDataPath;
    private readonly string _oldAssets = Application.StreamingAssetsPath;

    public ChangeEqupeTests()
    {
        Application.PersistentDataPath = _data;
        Application.StreamingAssetsPath = BuiltContent.Package;
        Setting.SERVER_RESOURCE_ADDR = null;
        AssetBundleManager.ManifestBundleName = BuiltContent.PackageName;
    }

    void IDisposable.Dispose()
    {
        Application.PersistentDataPath = _oldData;
        Application.StreamingAssetsPath = _oldAssets;
        // Binds to the inherited Dispose: an explicit interface implementation can't be reached by
        // its simple name, so this doesn't recurse.
        Dispose();
        // DirectoryNotFoundException is an IOException too, so a test that never created the
        // directory also passes here.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private void Until(Func<bool> condition, int maxFrames = 600)
    {
        TestHost.TryRunUntil(() => condition(), out _, maxFrames: maxFrames);
        // The condition is evaluated again after the run, so it must still hold then, not just
        // have been true for a moment.
        Assert.True(condition(), "condition not reached");
    }

    [Fact]
    public void EquipsTheBaseGunOnceTheTestWeaponLoadedAndAgainAfterFiveSeconds()
    {
        var init = CoroutineSystem.Instance.CreatCoroutine(AssetBundleManager.Instance.Initialize());
        Until(() => init.IsDone);
        var sa = SkinKit.Character();
        var eq = sa.SceneObject.AddComponent<ChangeEqupe>();
        eq.skeletonAnimation = sa;
        eq.templateSkinName = "boy";
        Until(() => eq.EquipCount == 1);
        var gun = Assert.IsType<RegionAttachment>(sa.Skeleton!.FindSlot("gun")!.Attachment);
        Assert.Equal(0.09f, gun.X, 1e-5f); // the "base" skin's gun
        Assert.Equal("Equips", sa.Skeleton.Skin!.Name);
        Until(() => eq.test < 0, 400);
        Until(() => eq.EquipCount == 2);
        Assert.True(eq.test < -9_000_000);

        eq.OptimizeSkin();
        Assert.Equal("Repacked skin", sa.Skeleton.Skin!.Name);
        Assert.NotNull(eq.runtimeAtlas);
    }

    [Fact]
    public void TheSampleCharacterLoadsThroughTheBundleManager()
    {
        var init = CoroutineSystem.Instance.CreatCoroutine(AssetBundleManager.Instance.Initialize());
        Until(() => init.IsDone);
        SkeletonDataAsset? got = null;
        bool done = false;
        var load = CoroutineSystem.Instance.CreatCoroutine(SkeletonAssets.LoadAsync("Skeleton/hero/hero.skel.json", a => { got = a; done = true; }));
        // Waits on a separate flag because a failed load calls back with null; the next assertion
        // then fails with the logged messages instead of a timeout.
        Until(() => done);
        Assert.True(got is not null, string.Join("\n", Logged.Select(l => l.msg)));
        var hero = SkeletonAssets.Spawn(got!, "hero", "boy", "walk")!;
        Frames(3);
        Assert.Equal("walk", hero.CurrentAnimation);
        Assert.True(hero.Mesh.subMeshCount == 1 && hero.Mesh.subMeshes[0].count > 0);
        bool missing = false;
        // The flag turns true only if the callback runs and receives null, so one wait proves
        // both.
        CoroutineSystem.Instance.CreatCoroutine(SkeletonAssets.LoadAsync("Skeleton/none.skel.json", a => missing = a is null));
        Until(() => missing);
        SkeletonAssets.ClearForTests();
    }
}
