/*
 * Loads the sample level's map, textures, skeleton and template from the built package and checks
 * the map grid and the placed actors. The constructor redirects the process-wide paths, drops any
 * earlier map and runs the bundle manager's start to its end, so a test begins with a working
 * manager. Load turns the callback-style asset request into a blocking call by running frames.
 * Tests must load an asset through it before map code uses that asset, because LoadMap and DrawMap
 * are plain calls that wait for nothing.
 */
using System.Collections;
using System.Numerics;
using AssetBundles;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Skeleton;
using Map;
using Moonshell.Shell.Tests.Bundles;
using Moonshell.Shell.Tests.Scheduling;
using Xunit;
using Moonshell.Gameplay;

namespace Moonshell.Shell.Tests.Gameplay;

/// <summary>The sample level from the built sample content, through the bundle manager, stepped headless.</summary>
[Collection(ProcessStateCollection.Name)]
public class LevelContentTests : ShellLoopTest, IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "moonshell-level-" + Guid.NewGuid().ToString("N"));
    private readonly string _oldData = Application.PersistentDataPath;
    private readonly string _oldAssets = Application.StreamingAssetsPath;
    private readonly AssetBundleManager _mgr;

    public LevelContentTests()
    {
        Application.PersistentDataPath = _data;
        Application.StreamingAssetsPath = BuiltContent.Package;
        Setting.SERVER_RESOURCE_ADDR = null;
        AssetBundleManager.ManifestBundleName = BuiltContent.PackageName;
        MapManager.Release();
        _mgr = AssetBundleManager.Instance;
        // Initialize is a coroutine and advances only while frames run; the 300-frame limit turns
        // a hang into a named failure here rather than in a later load.
        var co = CoroutineSystem.Instance.CreatCoroutine(_mgr.Initialize());
        TestHost.TryRunUntil(() => co.IsDone, out _, maxFrames: 300);
        Assert.True(co.IsDone, "the bundle manager did not start");
    }

    void IDisposable.Dispose()
    {
        // The map singleton outlives the test instance, so its grid would otherwise carry over
        // into the next test.
        MapManager.Release();
        Application.PersistentDataPath = _oldData;
        Application.StreamingAssetsPath = _oldAssets;
        Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns whatever the callback delivers, null included, and fails only if no callback comes
    /// within 500 frames. Callers therefore assert on the result themselves.
    /// </summary>
    private EngineObject? Load(string path)
    {
        EngineObject? got = null;
        bool done = false;
        _mgr.LoadAssetAsyncWithCallBack(path, null, a => { got = a; done = true; });
        TestHost.TryRunUntil(() => done, out _, maxFrames: 500);
        Assert.True(done, $"'{path}' did not load");
        return got;
    }

    [Fact]
    public void LoadMapNeedsItsBundleThenReadsTheCompiledMap()
    {
        var map = MapManager.instance;
        // LoadMap doesn't start a bundle load: map 1 is known but its bundle isn't in memory, so
        // the call throws until Load has fetched it.
        var e = Assert.Throws<InvalidOperationException>(() => map.LoadMap(1));
        Assert.Contains("not loaded yet", e.Message);
        Assert.Throws<InvalidOperationException>(() => map.LoadMap(999)); // not in the path map
        Assert.NotNull(Load("MapAttr/1.bytes"));
        map.LoadMap(1);
        Assert.Equal((32, 8), (map.width, map.height));
        // Arguments are column, then row, and rows count downwards: with a height of 8, row 7 is
        // the bottom one.
        Assert.Equal(4, map.getMNFlag(0, 7));   // the ground line
        Assert.Equal(1, map.getMNFlag(4, 5));   // the first ledge's left end
        Assert.Equal(2, map.getMNFlag(5, 5));
        Assert.Equal(8, map.getMNFlag(17, 6));  // the stone block
        Assert.Equal(0, map.getMNFlag(0, 0));
        // Keeps the array itself, so the check after the failed load proves that the grid wasn't
        // replaced, not even by an equal one.
        var before = map.tiles;
        Assert.Throws<InvalidOperationException>(() => map.LoadMap(999));
        Assert.Same(before, map.tiles);
    }

    [Fact]
    public void ThePlacedLevelLandsItsActorsAndDrawMapPaintsItsMarkers()
    {
        // DrawMap throws for a marker texture it can't find, and the test needs the hero's
        // skeleton for the player's animation, so everything is loaded before the template is
        // placed.
        foreach (var p in new[] { "MapAttr/1.bytes", "UI/Comm/tt_1.png", "UI/Comm/tt_2.png", "UI/Comm/tt_3.png", "UI/Comm/tt_4.png", "Skeleton/hero/hero.skel.json" })
            Assert.NotNull(Load(p));
        var template = Assert.IsType<SceneObject>(Load("Level/Level1.template"));
        var level = SceneObject.Instantiate(template);
        var map = MapManager.instance;
        map.LoadMap(1);
        var camera = level.Transform.Find("Main Camera")!.SceneObject;
        var goal = camera.GetComponent<GoalCamera>()!;
        goal.Adjust();
        Assert.Equal(CameraMath.ViewWidth(camera.GetComponent<Camera>()) / 2, goal.min.X, 3);
        // Markers are found by object name with the row first: L5C4 is the cell (4, 5), whose flag
        // is 1, and L7C3 is the ground cell (3, 7).
        map.DrawMap();

        // A ledge end is drawn with the 64-pixel marker: the sprite is cut to the texture's size.
        var end = SceneObject.Find("L5C4")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(new Rect(0, 0, 64, 64), end.sprite!.Rect);
        Assert.Equal(new Color(1, 0, 0, 1), end.color);
        Assert.Equal(100, end.sortingOrder);
        var ground = SceneObject.Find("L7C3")!.GetComponent<SpriteRenderer>()!;
        Assert.Equal(new Rect(0, 0, 100, 100), ground.sprite!.Rect);
        Assert.NotSame(ground.sprite, SceneObject.Find("L7C4")!.GetComponent<SpriteRenderer>()!.sprite); // a sprite per cell

        // Two seconds: the player and the monsters have fallen onto the ground and stand on it.
        for (int i = 0; i < 100; i++) Loop.Step(0.02f);
        var player = level.Transform.Find("Player")!.SceneObject.GetComponent<PlayerController>()!;
        Assert.Equal(LandState.GROUNDED, player.landState);
        Assert.Equal(States.Idle, player.fsmState);
        // The ground's top is at y = 0, and landing places an actor SnapDepth below the surface it
        // hits, hence the negative height.
        Assert.Equal(-PlayerController.SnapDepth, player.Transform.Position.Y, 3);
        var skeleton = player.GetComponentInChildren<SkeletonAnimation>()!;
        Assert.Equal("idle", skeleton.CurrentAnimation);
        Assert.Same(skeleton, player.AnimationPlayer);
        foreach (var name in new[] { "Monster1", "Monster2" })
        {
            var m = level.Transform.Find(name)!.SceneObject.GetComponent<MonsterController>()!;
            Assert.Equal(LandState.GROUNDED, m.landState);
            Assert.Equal(-MonsterController.SnapDepth, m.Transform.Position.Y, 3);
        }
        // The camera follows the player within its bounds; the layers moved to their parallax places.
        Assert.Equal(goal.min.X, camera.Transform.Position.X, 2);
        var bg = level.Transform.Find("Background")!;
        Assert.Equal(10, bg.Position.X, 2); // the player is left of the level's first view: the start
        // No exact place is expected for this layer, just that its parallax arithmetic gave a
        // number.
        Assert.False(float.IsNaN(level.Transform.Find("Foreground")!.Position.X));
    }
}
