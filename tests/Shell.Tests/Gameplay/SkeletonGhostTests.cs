/*
 * Checks the fading afterimages that SkeletonGhost leaves behind an animated character: when they
 * are captured, how they fade, and whether each keeps its own pose. The Ghost helper dresses and
 * meshes a character, then sets up the component before the first frame, because Start already
 * captures. Tests then advance whole frames at 60 per second and inspect the Images list.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Moonshell.Shell.Tests.Support;
using Xunit;

namespace Moonshell.Shell.Tests.Gameplay;

[Collection(ProcessStateCollection.Name)]
public sealed class SkeletonGhostTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly EngineScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _scope.Loop.Step(Frame);
    }

    private (SkeletonGhost ghost, Engine.Skeleton.SkeletonAnimation sa) Ghost(float duration, float interval, float fade = 1)
    {
        var sa = SkinKit.Character();
        // Order matters: the skin decides the attachments, and the mesh is built from the
        // attachments.
        sa.Skeleton!.SetSkin("boy"); // the gun on the turning hand
        sa.RefreshAttachments();
        sa.BuildMesh();
        var g = sa.SceneObject.AddComponent<SkeletonGhost>();
        g.Duration = duration;
        g.Interval = interval;
        g.FadeoutTime = fade;
        g.effShader = Shader.Find("tinted");
        return (g, sa);
    }

    [Fact]
    public void AnAfterimageIsHalfFadedAfterThirtyFramesAndGoneAfterSixtyOrSixtyOne()
    {
        // The interval is longer than the duration, so only one image is captured and its fade can
        // be followed alone.
        var (g, _) = Ghost(duration: 0.1f, interval: 1);
        Frames(1); // Start captures the first image; this frame's late step already fades it once.
        var img = Assert.Single(g.Images);
        Assert.Equal("tinted", img.material!.shader.name);
        Frames(29);
        // Thirty frames of a one-second fade leave half the alpha. The tolerance is a little more
        // than one frame's share, 1/60.
        Assert.Equal(0.5f, img.material.color.a, 0.02f);
        Frames(29);
        Assert.Single(g.Images);
        // This makes 61 frames in all; at 59 the image had to be there still. Rounding may remove
        // it on either frame between.
        Frames(2);
        Assert.Empty(g.Images);
    }

    /// <summary>
    /// With 1 and 0.25, captures fall at 0, 0.25, 0.5 and 0.75, and nothing remains at 1.
    /// </summary>
    public static TheoryData<float, float, int> Counts => new()
    {
        { 5, 0.2f, 26 },  // 26th after a rounding remainder of about 1e-7
        { 1, 0.25f, 4 },
        { 0, 0.2f, 0 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void CapturesWhileTimeRemains(float duration, float interval, int expected)
    {
        var (g, _) = Ghost(duration, interval, fade: 100);
        // Runs half a second past the duration so a surplus capture would be counted. The fade of
        // 100 keeps images from expiring first.
        Frames((int)(duration * 60) + 30);
        Assert.Equal(expected, g.Images.Count);
    }

    [Fact]
    public void NonPositiveIntervalCapturesOncePerFrameWithAWarning()
    {
        var (g, _) = Ghost(duration: 0.1f, interval: 0, fade: 100);
        Frames(20);
        Assert.InRange(g.Images.Count, 6, 7); // 0.1 s at 60 frames per second
        Assert.Contains("Interval 0 is not positive", _scope.Capture.Text);
    }

    [Fact]
    public void AfterimagesKeepTheirOwnPoseAndPlace()
    {
        var (g, sa) = Ghost(duration: 0.5f, interval: 0.25f, fade: 10);
        Frames(1);
        var first = g.Images[0];
        // Copied, so a later write into the captured mesh would show up in the comparison.
        var firstVerts = first.mesh!.vertices.ToArray();
        var firstPos = first.matrix.Translation;
        sa.Transform.Position = new Vector3(3, 0, 0);
        Frames(40); // the hand turns, the character moved
        Assert.Equal(2, g.Images.Count);
        Assert.NotSame(sa.Mesh, first.mesh);
        Assert.Equal(firstVerts, first.mesh.vertices);
        // Comparing equal lengths means a difference must come from the vertex positions, not from
        // the vertex count.
        Assert.NotEqual(firstVerts, sa.Mesh.vertices.Take(firstVerts.Length).ToArray());
        Assert.Equal(firstPos, first.matrix.Translation);
        Assert.Equal(3, g.Images[1].matrix.Translation.X, 1e-5f);
    }

    [Fact]
    public void ATrailReusesItsSnapshotsOnceWarm()
    {
        var (g, _) = Ghost(duration: 0.3f, interval: 0.1f, fade: 0.2f);
        // Warm-up: the last image is gone after about 0.5 s, so by now the whole first trail has
        // expired and its meshes can be used again.
        Frames(60);
        var meshes = new HashSet<Mesh>();
        g.Play();
        for (int i = 0; i < 60; i++)
        {
            Frames(1);
            foreach (var img in g.Images) meshes.Add(img.mesh!);
        }
        // An image lives 0.2 s and they come 0.1 s apart, so two or three exist at once.
        Assert.InRange(meshes.Count, 1, 3); // the first run's pooled copies, not one per capture
    }

    [Fact]
    public void RefreshMatReadsTheRenderersMaterial()
    {
        var (g, sa) = Ghost(1, 0.5f);
        g.RefreshMat();
        Assert.Same(sa.MeshRenderer!.material, g.Mat);
    }
}
