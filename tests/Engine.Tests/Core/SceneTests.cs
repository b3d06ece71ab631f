/*
 * Checks object lifetime, scene loading, lookup, instantiation and transform maths against a
 * headless loop. Destruction and scene loads are requested first and take effect during a later
 * Loop.Step, so the tests assert both before and after stepping. SceneTests uses small nested
 * behaviours as things to find or copy. TransformTests needs no frames: it sets transforms and
 * compares the results within a tolerance, because float arithmetic is not exact.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Moonshell.Engine.Tests.Core;

public class SceneTests : LoopTest
{
    /// <summary>
    /// A leftover "c.OnDestroy@2" from another test would satisfy a check below.
    /// </summary>
    public SceneTests() { Recorder.Calls.Clear(); }

    [Fact]
    public void DestroyTakesEffectAtEndOfFrameAndReadsAsAbsent()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        Recorder.NextLabel = "c";
        var rec = child.AddComponent<Recorder>();
        Loop.Step(0.016f);

        // Only the parent is named here; its child and the child's component go with it when frame
        // 2 ends. Until then the parent is still alive and can be found.
        EngineObject.Destroy(parent);
        Assert.True(EngineObject.IsAlive(parent));
        Assert.Same(parent, SceneObject.Find("parent"));
        Loop.Step(0.016f);

        Assert.False(EngineObject.IsAlive(parent));
        Assert.False(EngineObject.IsAlive(child));
        Assert.False(EngineObject.IsAlive(rec));
        Assert.Null(SceneObject.Find("parent"));
        Assert.Null(SceneObject.Find("child"));
        Assert.Contains("c.OnDestroy@2", Recorder.Calls);
        Assert.DoesNotContain(Loop.Scenes.ActiveScene.RootObjects, o => o.Name == "parent");
    }

    [Fact]
    public void DelayedDestroyWaitsForScaledTime()
    {
        var go = new SceneObject("later");
        EngineObject.Destroy(go, 0.1f);
        // Five frames make 0.08 s, short of the 0.1 s delay; two more make 0.112 s and pass it.
        Frames(5, 0.016f);
        Assert.True(EngineObject.IsAlive(go));
        Frames(2, 0.016f);
        Assert.False(EngineObject.IsAlive(go));
    }

    [Fact]
    public void DestroyingAComponentLeavesTheObject()
    {
        var go = new SceneObject("host");
        var rec = go.AddComponent<Recorder>();
        // Destroying a component removes just that component, also at the end of the frame, and
        // its host lives on.
        EngineObject.Destroy(rec);
        Loop.Step(0.016f);
        Assert.True(EngineObject.IsAlive(go));
        Assert.Null(go.GetComponent<Recorder>());
        Assert.False(EngineObject.IsAlive(rec));
    }

    [Fact]
    public void SceneLoadReplacesScenesAndKeepsPersistentObjects()
    {
        // Build order gives the scene index, so "Boot" is 0 and "Game" is 1. The delegate creates
        // the scene's objects when it is loaded.
        Loop.Scenes.AddToBuildList("Boot", s => new SceneObject("bootThing"));
        Loop.Scenes.AddToBuildList("Game", s => new SceneObject("gameThing"));
        Loop.Scenes.LoadSceneNow(0);
        var keeper = new SceneObject("keeper");
        var keptChild = new SceneObject("keptChild");
        keptChild.Transform.SetParent(keeper.Transform);
        // Marking the root is enough: keptChild survives through its parent, while "loose" stays
        // in the active scene and is destroyed with it.
        EngineObject.DontDestroyOnLoad(keeper);
        var loose = new SceneObject("loose");

        // The load is only queued here. The old scene stays in place until the next step, which
        // swaps scenes and marks the operation done.
        var op = SceneManager.LoadSceneAsync("Game");
        Assert.False(op.IsDone);
        Assert.NotNull(SceneObject.Find("bootThing"));
        Loop.Step(0.016f);

        Assert.True(op.IsDone);
        Assert.Equal("Game", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("gameThing"));
        Assert.Null(SceneObject.Find("bootThing"));
        Assert.False(EngineObject.IsAlive(loose));
        Assert.Same(keeper, SceneObject.Find("keeper"));
        Assert.Same(keptChild, SceneObject.Find("keeper/keptChild"));

        // Reloading the first scene builds it afresh; persistent objects are still there once.
        SceneManager.LoadScene(0);
        Loop.Step(0.016f);
        Assert.NotNull(SceneObject.Find("bootThing"));
        // Fails if the keeper was lost or duplicated by the reload.
        Assert.Single(SceneObject.FindObjectsOfType<Transform>(), t => t.Name == "keeper");
    }

    [Fact]
    public void LoadingAnUnknownSceneIsAnError()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadSceneAsync(3));
        // Assert.Throws wants the exact type, so the unknown name must not raise the derived
        // ArgumentOutOfRangeException that a bad index does.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("nope"));
    }

    [Fact]
    public void FindSkipsInactiveObjectsButChildLookupDoesNot()
    {
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        // The leaf is active itself but sits under an inactive parent, which hides it from the
        // global Find. Transform.Find walks the path by name from its own transform and ignores
        // activity.
        new SceneObject("leaf").Transform.SetParent(hidden.Transform);
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Null(SceneObject.Find("root/hidden/leaf"));
        Assert.NotNull(root.Transform.Find("hidden/leaf"));
        Assert.Null(root.Transform.Find("hidden/missing"));
    }

    [Fact]
    public void FindObjectOfTypeLooksOnlyAtActiveObjects()
    {
        var off = new SceneObject("off");
        off.SetActive(false);
        // The first search must return null although a Marker exists, because its object is
        // inactive.
        off.AddComponent<Marker>();
        Assert.Null(SceneObject.FindObjectOfType<Marker>());
        var on = new SceneObject("on").AddComponent<Marker>();
        Assert.Same(on, SceneObject.FindObjectOfType<Marker>());
    }

    private sealed class Marker : Behaviour { }

    [Fact]
    public void InstantiateCopiesTreeAndPointsInternalReferencesAtCopies()
    {
        // Detached objects act as a template: they get no callbacks, even when a frame runs, and
        // the global Find does not return them.
        var template = SceneObject.CreateDetached("tpl");
        var part = SceneObject.CreateDetached("part");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        var link = template.AddComponent<Linker>();
        part.Transform.SetParent(template.Transform, false);
        // This reference points inside the copied tree, so the copy's Target must be the copy's
        // own "part", not the template's.
        link.Target = part;
        link.Outside = null;
        Loop.Step(0.016f);
        Assert.Equal(0, Linker.Awakes); // a template gets no life-cycle calls

        var copy = SceneObject.Instantiate(template);
        var copyLink = copy.GetComponent<Linker>()!;
        Assert.NotSame(link, copyLink);
        Assert.Same(copy.Transform.Find("part")!.SceneObject, copyLink.Target);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(1, Linker.Awakes);
        // The copy keeps the template's name, and being the live one it is what Find returns.
        Assert.Same(copy, SceneObject.Find("tpl"));
    }

    private sealed class Linker : Behaviour
    {
        public static int Awakes;
        public SceneObject? Target;
        public SceneObject? Outside;
        /// <summary>
        /// The counter is static, so a Linker built before the first step zeroes what an earlier
        /// test left. One built in a later frame leaves the count alone.
        /// </summary>
        public Linker() { if (Time.FrameCount == 0) Awakes = 0; }
        protected override void Awake() => Awakes++;
    }
}

public class TransformTests : LoopTest
{
    /// <summary>
    /// Passes when the points are less than eps apart; the message shows both for a failing data
    /// row.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Worked example from the third row: the parent turns by 180 degrees and scales by 2, so world
    /// (4, -2, 0) becomes local (-2, 1, 0). Scales here are uniform.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> ParentPlacements => new()
    {
        // parent position, parent euler, parent scale, child world position, child world euler
        { new Vector3(10, 0, 0), Vector3.Zero, Vector3.One, new Vector3(3, 4, 0), new Vector3(0, 0, 30) },
        { new Vector3(-5, 2, 1), new Vector3(0, 0, 90), Vector3.One, new Vector3(1, 1, 0), new Vector3(0, 0, 45) },
        { new Vector3(0, 0, 0), new Vector3(0, 0, 180), new Vector3(2, 2, 2), new Vector3(4, -2, 0), new Vector3(0, 0, 10) },
        { new Vector3(1, 2, 3), new Vector3(30, 45, 60), new Vector3(1, 1, 1), new Vector3(-3, 7, 2), new Vector3(10, 20, 30) },
    };

    [Theory]
    [MemberData(nameof(ParentPlacements))]
    public void ReparentingKeepsWorldPlacement(Vector3 pPos, Vector3 pEuler, Vector3 pScale, Vector3 worldPos, Vector3 worldEuler)
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = pPos;
        parent.EulerAngles = pEuler;
        parent.LocalScale = pScale;
        var child = new SceneObject("c").Transform;
        child.Position = worldPos;
        child.EulerAngles = worldEuler;
        var worldRot = child.Rotation;

        child.SetParent(parent);
        Near(worldPos, child.Position);
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(worldRot, child.Rotation)) > 0.9999f);

        // Moving the parent now carries the child along.
        parent.Position += new Vector3(1, 0, 0);
        Near(worldPos + new Vector3(1, 0, 0), child.Position);

        // Detaching also keeps the world placement, including the shift just gained from the
        // parent.
        child.SetParent(null);
        Near(worldPos + new Vector3(1, 0, 0), child.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(worldRot, child.Rotation)) > 0.9999f);
    }

    [Fact]
    public void ReparentingWithoutKeepingWorldKeepsLocalValues()
    {
        var parent = new SceneObject("p").Transform;
        parent.Position = new Vector3(5, 5, 0);
        var child = new SceneObject("c").Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        // The local offset (1, 0, 0) is kept and now counts from the parent at (5, 5, 0), so the
        // world position jumps to (6, 5, 0).
        child.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), child.LocalPosition);
        Near(new Vector3(6, 5, 0), child.Position);
    }

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 350, 10)]
    [InlineData(89, 10, 0)]
    public void EulerAnglesSurviveQuaternionRoundTrip(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(x, y, z);
        var back = EulerMath.ToEuler(q);
        // One rotation has many sets of angles, for example -20 and 340, so the test compares
        // rebuilt rotations, not the angles.
        var again = EulerMath.FromEuler(back);
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.99999f, $"{back}");
    }

    [Fact]
    public void PositiveZRotationTurnsCounterClockwise()
    {
        var t = new SceneObject("t").Transform;
        t.EulerAngles = new Vector3(0, 0, 90);
        // The right axis starts as (1, 0, 0); a quarter turn about Z takes it to (0, 1, 0).
        Near(new Vector3(0, 1, 0), t.Right);
    }

    [Fact]
    public void ParentingIntoOwnDescendantIsRefused()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);
        // Accepting this would make a and b each other's ancestor, a loop with no root.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
