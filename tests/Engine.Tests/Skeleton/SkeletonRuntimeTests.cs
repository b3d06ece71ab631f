/*
 * Checks the skeleton runtime by numbers that can be worked out by hand, without a scene or
 * rendering. Most tests load the fixture's Basic skeleton, pose it, and read bones, slots or
 * attachments. Poses come either from an Animation applied directly at a given time or from an
 * AnimationState, where Update moves time forward and Apply then writes the result to the
 * skeleton. World values need a further UpdateWorldTransform after the pose or the skeleton's
 * position changes. The last tests cover the readers: faulty skeleton and atlas files must fail
 * with a message that names the fault, and a written atlas must read back the same.
 */
using System.Numerics;
using Engine;
using Engine.Skeleton;
using Xunit;
using static Moonshell.Engine.Tests.Skeleton.SkeletonFixture;
using Sk = Engine.Skeleton.Skeleton;

namespace Moonshell.Engine.Tests.Skeleton;

/// <summary>
/// The alias Sk is needed because inside this namespace the plain name Skeleton means the
/// namespace, not the class.
/// </summary>
public class SkeletonRuntimeTests
{
    /// <summary>
    /// Tolerance for the float comparisons, since sines and cosines of 90 degrees do not come out
    /// exact.
    /// </summary>
    private const float Eps = 1e-3f;

    [Fact]
    public void WorldTransformsComposeParentRotationScaleAndPosition()
    {
        var sk = new Sk(Data(Basic));
        // The matrix and world fields are filled in here, so it has to run before they are read.
        sk.UpdateWorldTransform();
        var arm = sk.FindBone("arm")!;
        var hand = sk.FindBone("hand")!;
        // arm: rotation 90, scale x 2 → A = 0, B = -1, C = 2, D = 0 at (5, 5).
        Assert.Equal(0, arm.A, Eps); Assert.Equal(-1, arm.B, Eps); Assert.Equal(2, arm.C, Eps); Assert.Equal(0, arm.D, Eps);
        // hand at (10, 0) in arm space: (0*10 + 5, 2*10 + 5).
        Assert.Equal(5, hand.WorldX, Eps);
        Assert.Equal(25, hand.WorldY, Eps);
        // The hand has no rotation or scale of its own; both values come down from the arm.
        Assert.Equal(90, hand.WorldRotationX, Eps);
        Assert.Equal(2, hand.WorldScaleX, Eps);

        // The skeleton's own position and flip apply to the root.
        sk.X = 100; sk.ScaleX = -1;
        // With the root at x = 100 and mirrored, the arm's and the hand's x of 5 each become 100 -
        // 5 = 95.
        sk.UpdateWorldTransform();
        Assert.Equal(95, arm.WorldX, Eps);
        Assert.Equal(95, hand.WorldX, Eps);
    }

    [Fact]
    public void RegionCornersFollowOffsetAndBone()
    {
        var sk = new Sk(Data(Basic));
        sk.UpdateWorldTransform();
        var slot = sk.FindSlot("a")!;
        var r = Assert.IsType<RegionAttachment>(slot.Attachment);
        // The region is 16 x 8 and centred on (1, 2), so x runs from 1 - 8 to 1 + 8 and y from 2 -
        // 4 to 2 + 4. The corners go bottom-left, top-left, top-right, bottom-right, and the UVs
        // follow the same order.
        Assert.Equal(new[] { -7f, -2, -7, 6, 9, 6, 9, -2 }, r.Offset);
        // UVs of the red region (0, 0, 16, 8) on a 64 page, v up: u 0..0.25, v 0.875..1.
        Assert.Equal(new[] { 0f, 0.875f, 0, 1, 0.25f, 1, 0.25f, 0.875f }, r.UVs);
        var world = new float[8];
        r.ComputeWorldVertices(slot.Bone, world, 0);
        // (-7, -2) → (0*-7 + -1*-2 + 5, 2*-7 + 0 + 5).
        Assert.Equal(7, world[0], Eps);
        Assert.Equal(-9, world[1], Eps);

        r.X = 0.5f; r.Y = -0.25f; r.Width = 2; r.Height = 2; r.Rotation = 90;
        // Offset holds worked-out corners, so it must be refreshed after the fields change: 1 +
        // 0.5 = 1.5 and -1 - 0.25 = -1.25.
        r.UpdateOffset();
        // Rotated 90: bottom-left (-1, -1) turns to (1, -1), then the offset.
        Assert.Equal(1.5f, r.Offset[0], Eps);
        Assert.Equal(-1.25f, r.Offset[1], Eps);
    }

    /// <summary>
    /// Animation, time in seconds, and the degrees expected on top of the arm's setup rotation.
    /// "ease" runs to 100 degrees, so a curve value of 0.8024034 reads as 80.24034.
    /// </summary>
    public static TheoryData<string, float, float> Curves => new()
    {
        { "turn", 0.25f, 22.5f },            // linear
        { "turn", 1.5f, 90 },                 // after the last key: held
        { "hold", 0.99f, 0 },                 // stepped: the first value until the next key
        { "hold", 1f, 90 },
        { "ease", 0.5f, 80.24034f },          // bezier (0.25, 0.1, 0.25, 1) at x = 0.5 is y = 0.8024034
        { "ease", 0.25f, 40.85106f },          // ... at x = 0.25: y = 0.4085106
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void TimelineCurvesGiveHandComputedValues(string animation, float time, float expectedDegrees)
    {
        var data = Data(Basic);
        var sk = new Sk(data);
        // The -1 is the previous time, placed before the first key at 0. Setup blending with
        // weight 1 starts from the setup pose, so the result does not depend on an earlier pose.
        data.FindAnimation(animation)!.Apply(sk, -1, time, false, null, 1, MixBlend.Setup);
        // Looser than Eps: over 100 degrees, 0.05 allows the solved curve an error of 0.0005.
        Assert.Equal(90 + expectedDegrees, sk.FindBone("arm")!.Rotation, 0.05f);
    }

    [Fact]
    public void BezierSolvesXBeforeY()
    {
        // Linear control points give the identity; an ease-in-out is symmetric about the middle.
        Assert.Equal(0.3f, CurveTimeline.Bezier(1 / 3f, 1 / 3f, 2 / 3f, 2 / 3f, 0.3f), 1e-4f);
        // The control points (0.42, 0) and (0.58, 1) mirror each other about (0.5, 0.5), so the
        // values at 0.2 and 0.8 must add up to 1. This needs no known curve value.
        float a = CurveTimeline.Bezier(0.42f, 0, 0.58f, 1, 0.2f), b = CurveTimeline.Bezier(0.42f, 0, 0.58f, 1, 0.8f);
        Assert.Equal(1, a + b, 1e-4f);
    }

    [Fact]
    public void SetAnimationMixesOverTheMixDurationAlongTheShortWay()
    {
        var data = Data(Basic);
        var sk = new Sk(data);
        var sd = new AnimationStateData(data) { DefaultMix = 0 };
        // A mix set for a pair of animations wins over DefaultMix, which is 0 here.
        sd.SetMix("zero", "up", 0.2f);
        var state = new AnimationState(sd);
        state.SetAnimation(0, "zero", true);
        state.Update(0.5f);
        state.Apply(sk);
        Assert.Equal(90, sk.FindBone("arm")!.Rotation, Eps);

        // The new entry keeps the outgoing one in MixingFrom for as long as the mix lasts.
        var entry = state.SetAnimation(0, "up", true);
        Assert.Equal(0.2f, entry.MixDuration);
        Assert.Same(data.FindAnimation("zero"), entry.MixingFrom!.Animation);
        // 0.1 of the 0.2 seconds is half the mix, and halfway from 90 to 180 is 135.
        state.Update(0.1f);
        state.Apply(sk);
        Assert.Equal(90 + 45, sk.FindBone("arm")!.Rotation, Eps);
        // The mix time is now used up: the old entry is let go and "up" alone sets the pose.
        state.Update(0.1f);
        state.Apply(sk);
        Assert.Null(entry.MixingFrom);
        Assert.Equal(180, sk.FindBone("arm")!.Rotation, Eps);
        Assert.Equal("up", state.GetCurrentAnimationName(0));
    }

    [Fact]
    public void HigherTracksMixOverTrackZeroWithTheirAlpha()
    {
        var data = Data(Basic);
        var sk = new Sk(data);
        var state = new AnimationState(new AnimationStateData(data) { DefaultMix = 0 });
        state.SetAnimation(0, "zero", true);
        var over = state.SetAnimation(1, "up", true);
        // Track 0 poses the arm at 90 and track 1 wants 180; an alpha of 0.5 covers half the way,
        // giving 135.
        over.Alpha = 0.5f;
        state.Update(0.1f);
        state.Apply(sk);
        Assert.Equal(90 + 45, sk.FindBone("arm")!.Rotation, Eps);
        // With track 1 gone, the next Apply lets track 0 alone set the arm, and nothing of the
        // overlay stays behind.
        state.ClearTrack(1);
        state.Apply(sk);
        Assert.Equal(90, sk.FindBone("arm")!.Rotation, Eps);
    }

    [Fact]
    public void CallbacksAndEventsFireInOrderWithTheirValues()
    {
        var data = Data(Basic);
        var sk = new Sk(data);
        var state = new AnimationState(new AnimationStateData(data) { DefaultMix = 0 });
        // All callbacks write to one list, so the test checks their order as well as their values.
        var seen = new List<string>();
        state.Start += e => seen.Add("start " + e);
        state.Complete += e => seen.Add("complete " + e);
        state.End += e => seen.Add("end " + e);
        state.Event += (e, ev) => seen.Add($"event {ev.Data.Name} {ev.Int} {ev.String} @{ev.Time}");
        state.SetAnimation(0, "beat", true);
        // "beat" lasts 1 second, so six steps play it one and a half times. The step that reaches
        // 1.0 reports the completion first and then the key at 0 of the next pass. The key at 0.5
        // sets its own int, 1, but takes the string "x" from the event's declaration.
        for (int i = 0; i < 6; i++) { state.Update(0.25f); state.Apply(sk); } // to 1.5 s
        // Replacing the entry reports the start of the new one before the end of the old one.
        state.SetAnimation(0, "turn", false);
        state.Update(0.01f);
        state.Apply(sk);
        Assert.Equal(new[]
        {
            "start beat", "event hit 7 x @0", "event hit 1 x @0.5", "complete beat", "event hit 7 x @0", "event hit 1 x @0.5",
            "start turn", "end beat",
        }, seen);
    }

    [Fact]
    public void TimeScalesOfStateAndEntryMultiply()
    {
        var data = Data(Basic);
        var sk = new Sk(data);
        // The state's 2 and the entry's 0.5 cancel out, so an update of 0.25 moves the track by
        // exactly 0.25.
        var state = new AnimationState(new AnimationStateData(data) { DefaultMix = 0 }) { TimeScale = 2 };
        var e = state.SetAnimation(0, "turn", false);
        e.TimeScale = 0.5f;
        int completes = 0;
        e.Complete += _ => completes++;
        state.Update(0.25f);
        state.Apply(sk);
        Assert.Equal(0.25f, e.TrackTime, Eps);
        Assert.Equal(90 + 22.5f, sk.FindBone("arm")!.Rotation, Eps);
        // The two updates take the track to 1.05 and then 1.85. Both lie past the end at 1, yet
        // the completion must be counted once.
        state.Update(0.8f);
        state.Update(0.8f);
        Assert.Equal(1, completes); // a non-looping entry completes once and holds its last pose
        state.Apply(sk);
        Assert.Equal(180, sk.FindBone("arm")!.Rotation, Eps);
    }

    [Fact]
    public void QueuedAnimationStartsWhenThePreviousEnds()
    {
        var data = Data(Basic);
        var state = new AnimationState(new AnimationStateData(data) { DefaultMix = 0 });
        state.SetAnimation(0, "turn", false);
        // A delay of 0 asks for the end of the previous animation. It is stored as 1, the length
        // of "turn", as there is no mix to subtract.
        var next = state.AddAnimation(0, "zero", true, 0);
        Assert.Equal(1, next.Delay);
        state.Update(0.9f);
        Assert.Equal("turn", state.GetCurrentAnimationName(0));
        // The total is now 1.1 seconds. The 0.1 past the switch is carried into the new entry, so
        // no time is lost.
        state.Update(0.2f);
        Assert.Equal("zero", state.GetCurrentAnimationName(0));
        Assert.Equal(0.1f, state.GetCurrent(0)!.TrackTime, Eps);
    }

    [Fact]
    public void SlotTimelinesSwapAttachmentsColoursAndDrawOrder()
    {
        var data = Data(Basic);
        var sk = new Sk(data);
        var b = sk.FindSlot("b")!;
        var swap = data.FindAnimation("swap")!;
        // At 0.25 the attachment and draw order keys at 0.5 are still ahead, so both keep their
        // setup values. The colour is already a quarter of the way from opaque to transparent,
        // leaving alpha 0.75.
        swap.Apply(sk, -1, 0.25f, false, null, 1, MixBlend.Setup);
        Assert.Equal("blue", b.Attachment!.Name);
        Assert.Equal(0.75f, b.Color.a, Eps);
        Assert.Equal(new[] { "a", "b", "p" }, sk.DrawOrder.Select(s => s.Name));
        // The step from 0.25 to 0.6 passes the keys at 0.5, which swap the attachment and put b in
        // front of a in the list.
        swap.Apply(sk, 0.25f, 0.6f, false, null, 1, MixBlend.Setup);
        Assert.Equal("red", b.Attachment!.Name);
        Assert.Equal(new[] { "b", "a", "p" }, sk.DrawOrder.Select(s => s.Name));
        // The key at 0.75 has a null name, which empties the slot.
        swap.Apply(sk, 0.6f, 0.8f, false, null, 1, MixBlend.Setup);
        Assert.Null(b.Attachment);
    }

    [Fact]
    public void SkinsSwapAttachmentsByNameAndFallBackToTheDefaultSkin()
    {
        var data = Data(Basic);
        var sk = new Sk(data);
        var b = sk.FindSlot("b")!;
        // Path is the image behind the attachment and not its name. Both skins name theirs "blue"
        // for slot b, but the alt skin draws it with image "red" at 4 x 4.
        Assert.Equal("blue", ((RegionAttachment)b.Attachment!).Path);
        sk.SetSkin("alt");
        Assert.Equal("red", ((RegionAttachment)b.Attachment!).Path);
        Assert.Equal(4, ((RegionAttachment)b.Attachment!).Width);
        // The alt skin lacks "red" for slot b: the default skin's is found.
        sk.SetAttachment("b", "red");
        // The default skin gives no size for "red", so the width is that of the region, 16.
        Assert.Equal(16, ((RegionAttachment)b.Attachment!).Width);
        // Unknown names throw; they do not quietly empty the slot or leave the skin as it was.
        Assert.Throws<ArgumentException>(() => sk.SetAttachment("b", "nothing"));
        Assert.Throws<ArgumentException>(() => sk.SetSkin("missing"));

        var copy = new Skin("copy");
        // CopySkin duplicates the attachments, whereas AddSkin below shares the same objects and
        // replaces an entry with the same slot and name. The index 1 is slot b's position in the
        // slot list.
        copy.CopySkin(data.FindSkin("alt"));
        Assert.NotSame(data.FindSkin("alt")!.GetAttachment(1, "blue"), copy.GetAttachment(1, "blue"));
        copy.AddSkin(data.DefaultSkin);
        Assert.Same(data.DefaultSkin!.GetAttachment(1, "blue"), copy.GetAttachment(1, "blue"));
        copy.Clear();
        Assert.Equal(0, copy.Count);
    }

    [Fact]
    public void WeightedMeshVerticesBlendTheirBones()
    {
        const string json = """
        { "bones": [ { "name": "root" }, { "name": "up", "parent": "root", "y": 10 }, { "name": "side", "parent": "root", "x": 10, "rotation": 90 } ],
          "slots": [ { "name": "m", "bone": "root", "attachment": "m" } ],
          "skins": [ { "name": "default", "attachments": {
             "m": { "m": { "type": "mesh", "image": "red", "uvs": [0,0, 1,0, 0,1], "triangles": [0,1,2],
                           "weights": [ [["root", 0, 0, 1]], [["up", 2, 0, 0.5], ["side", 2, 0, 0.5]], [["side", 0, 0, 1]] ] } } } },
            { "name": "alt", "attachments": { "m": { "m": { "type": "linkedmesh", "image": "blue", "parent": "m", "skin": "default" } } } } ] }
        """;
        var data = Data(json);
        var sk = new Sk(data);
        sk.UpdateWorldTransform();
        var slot = sk.FindSlot("m")!;
        var mesh = Assert.IsType<MeshAttachment>(slot.Attachment);
        var world = new float[6];
        // Each weight entry is a bone, a position in that bone's space, and a share. Vertices 0
        // and 2 hang on one bone each and land on its origin: root at (0, 0) and side at (10, 0).
        mesh.ComputeWorldVertices(slot, world, 0);
        // Vertex 1: up puts (2, 0) at (2, 10), side (rotated 90 at (10, 0)) at (10, 2); half each.
        Assert.Equal(new[] { 0f, 0, 6, 6, 10, 0 }, world.Select(v => MathF.Round(v, 4)).ToArray());
        // The alt skin's linked mesh takes its vertices from the parent mesh by reference but has
        // UVs of its own, because it shows a different image.
        sk.SetSkin("alt");
        var linked = Assert.IsType<MeshAttachment>(slot.Attachment);
        Assert.Same(mesh, linked.ParentMesh);
        Assert.Same(mesh.Vertices, linked.Vertices);
        // Own region: blue at (32, 16, 8, 16) → u from 0.5, v from 1 - 32/64.
        Assert.Equal(0.5f, linked.UVs[0], Eps);
        Assert.Equal(0.5f, linked.UVs[1], Eps);
    }

    /// <summary>
    /// Each row is a small file with one fault and a piece of the message it must give. The second
    /// row shows that a parent has to come before its children in the list.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{ "bones": [] }""", "\"bones\" must be a non-empty array" },
        { """{ "bones": [ { "name": "a", "parent": "b" } ] }""", "the parent 'b' is not a bone listed before it" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "zz" } ] }""", "the bone 'zz' does not exist" },
        { """{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "a" } ], "skins": [ { "name": "default", "attachments": { "s": { "x": { "image": "nope" } } } } ] }""", "the image 'nope' is not in the atlas" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "x": { "bones": { "a": { "rotate": [ { "time": 1, "angle": 0 }, { "time": 0, "angle": 1 } ] } } } } }""", "keys must be in time order" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "x": { "bones": { "a": { "rotate": [ { "time": 0, "curve": "wobbly" } ] } } } } }""", "\"curve\" must be" },
        { """{ "bones": [ { "name": "a", "x": "1" } ] }""", "\"x\" must be a number" },
        { """{ "bones": [ { "name": "a" } ], "animations": { "x": { "events": [ { "time": 0, "name": "nope" } ] } } }""", "the event 'nope' is not declared" },
        { "not json", "not JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadSkeletonFilesSayWhereTheFaultIs(string json, string message)
    {
        // The atlas itself is valid, so an exception can only come from the skeleton file. The row
        // with the image "nope" is checked against its regions.
        var atlas = Atlas.Parse(AtlasJson);
        var e = Assert.Throws<SkeletonFormatException>(() => new SkeletonJson(atlas).Read(json, "f"));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Rows: no pages at all, a region that reaches 4 + 8 = 12 on a page 8 wide, and a page index
    /// of 1 where the single page has index 0.
    /// </summary>
    [Theory]
    [InlineData("""{ "pages": [] }""", "non-empty")]
    [InlineData("""{ "pages": [ { "image": "p.png", "width": 8, "height": 8 } ], "regions": [ { "name": "r", "x": 4, "y": 4, "width": 8, "height": 2 } ] }""", "does not lie on the 8x8 page")]
    [InlineData("""{ "pages": [ { "image": "p.png", "width": 8, "height": 8 } ], "regions": [ { "name": "r", "page": 1, "width": 1, "height": 1 } ] }""", "page 1 does not exist")]
    public void BadAtlasFilesAreRejected(string json, string message)
    {
        var e = Assert.Throws<SkeletonFormatException>(() => Atlas.Parse(json));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void AtlasWrittenThenReadGivesTheSameRegions()
    {
        var atlas = Atlas.Parse(AtlasJson);
        var again = Atlas.Parse(Atlas.Write(atlas.Pages, atlas.Regions));
        // The tuples compare by value and in order. U and V2 are included so that the texture
        // coordinates are checked along with the pixel rectangles.
        Assert.Equal(atlas.Regions.Select(r => (r.Name, r.X, r.Y, r.Width, r.Height, r.U, r.V2)), again.Regions.Select(r => (r.Name, r.X, r.Y, r.Width, r.Height, r.U, r.V2)));
    }
}
