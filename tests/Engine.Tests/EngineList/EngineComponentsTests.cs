/*
 * Checks animation, particle, renderer, UI raycast and image-encoding behaviour by building small
 * scenes in code and reading the result back. The animation and particle classes inherit a
 * headless loop: a test creates scene objects, sets component fields, advances time with
 * Frames(count, dt), then asserts on component state or on the vertices in Headless.LastFrame.
 * Expected numbers come from count times dt, so changing a frame count or step means working out
 * the assertions after it again. The image tests need no loop and call the encoder and loader
 * directly.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.UI;
using Moonshell.Engine.Tests.UI;
using Xunit;

namespace Moonshell.Engine.Tests.EngineList;

public class AnimationComponentTests : Moonshell.Engine.Tests.Core.LoopTest
{
    /// <summary>
    /// The empty path aims the curve at the object that holds the Animation. X runs from 0 to 10
    /// over the clip's length, so in the tests X divided by 10 is the fraction of the clip that has
    /// been reached.
    /// </summary>
    private static AnimationClip Clip(string name, float length, WrapMode wrap = WrapMode.Default)
    {
        var clip = new AnimationClip { Name = name, wrapMode = wrap };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, length, 10));
        return clip;
    }

    [Fact]
    public void PlaysClipsByNameOnceLoopingAndAtTheirSpeed()
    {
        var go = new SceneObject("hero");
        var child = new SceneObject("arm");
        child.Transform.SetParent(go.Transform, false);
        var sprite = child.AddComponent<SpriteRenderer>();
        var anim = go.AddComponent<global::Engine.Animation>();
        anim.AddClip(Clip("walk", 1, WrapMode.Loop), "walk");
        // Clip already gives wave an X curve from 0 to 10 over 0.5 s; the two curves added next
        // reach the child by its name "arm", so one clip drives two objects and two component
        // types.
        var wave = Clip("wave", 0.5f);
        wave.SetCurve("arm", typeof(SpriteRenderer), "m_Color.a", AnimationCurve.Linear(0, 1, 0.5f, 0));
        wave.SetCurve("arm", typeof(Transform), "localEulerAngles.z", AnimationCurve.Linear(0, 0, 0.5f, 90));
        anim.AddClip(wave, "wave");
        // An unknown property is refused as the curve is set. The refused curve would have lasted
        // 1 s, so the length of 0.5 below also shows that nothing of it was kept.
        Assert.Throws<ArgumentException>(() => wave.SetCurve("", typeof(Transform), "position.w", AnimationCurve.Linear(0, 0, 1, 1)));
        Assert.Equal(0.5f, wave.length);

        Assert.True(anim.Play("walk"));
        Assert.False(anim.Play("missing"));
        Frames(15, 0.1f); // 1.5 s of a 1 s loop
        Assert.True(anim.IsPlaying("walk"));
        // 1.5 s wraps to 0.5 s in a 1 s loop, and halfway along the curve from 0 to 10 is 5.
        Assert.Equal(5, go.Transform.LocalPosition.X, 2);

        // Playing a second clip ends the first; the speed is set on the clip's state after Play
        // and before any frame has advanced it.
        anim.Play("wave");
        Assert.False(anim.IsPlaying("walk"));
        anim.GetState("wave")!.speed = 0.5f;
        Frames(5, 0.1f); // 0.25 s of clip time
        // Five steps of 0.1 s at half speed make 0.25 s, half of the 0.5 s clip: alpha has gone
        // from 1 to 0.5 and the angle from 0 to 45.
        Assert.Equal(0.5f, sprite.color.a, 2);
        Assert.Equal(45, child.Transform.LocalEulerAngles.Z, 1);
        // Six more steps add 0.3 s of clip time, 0.55 s in all, which passes the end at 0.5 s. The
        // end values must still be written although no step lands exactly on the end.
        Frames(6, 0.1f);
        Assert.False(anim.isPlaying); // played once: stopped at its end with the end values
        Assert.Equal(0, sprite.color.a, 3);
        Assert.Equal(10, go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void PingPongAndClampForeverKeepPlaying()
    {
        var go = new SceneObject("a");
        var anim = go.AddComponent<global::Engine.Animation>();
        anim.AddClip(Clip("pp", 1, WrapMode.PingPong), "pp");
        anim.AddClip(Clip("hold", 1, WrapMode.ClampForever), "hold");
        // At 1.5 s a ping-pong clip of 1 s is on its way back at 0.5 s, hence X 5. The hold clip
        // then runs for 2 s, twice its length, and still counts as playing at its end value until
        // Stop is called.
        anim.Play("pp");
        Frames(15, 0.1f);
        Assert.Equal(5, go.Transform.LocalPosition.X, 2);
        anim.Play("hold");
        Frames(20, 0.1f);
        Assert.True(anim.IsPlaying("hold"));
        Assert.Equal(10, go.Transform.LocalPosition.X, 3);
        anim.Stop();
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void DefaultClipPlaysAutomatically()
    {
        var go = new SceneObject("auto");
        var anim = go.AddComponent<global::Engine.Animation>();
        // Play is not called here: having a default clip when the first frame runs is enough to
        // start it, even though the clip is assigned after AddComponent.
        anim.clip = Clip("idle", 1, WrapMode.Loop);
        Frames(6, 0.1f);
        Assert.True(anim.IsPlaying("idle"));
        // Started in the first frame, which also advanced it: six steps of 0.1 s.
        Assert.Equal(6, go.Transform.LocalPosition.X, 2);
    }
}

public class ParticleAndRendererTests : UiTest
{
    /// <summary>
    /// An orthographic size is half the view height, so the view is 7.5 units high. With the screen
    /// centre at (667, 375) that gives 750 / 7.5 = 100 pixels per unit, the scale which the pixel
    /// assertions below depend on.
    /// </summary>
    private static Camera NewCamera()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.orthographicSize = 3.75f;
        return cam;
    }

    [Fact]
    public void ParticlesEmitAtTheirRateFallLiveTheirLifetimeAndStop()
    {
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        ps.emissionRate = 50;
        ps.startLifetime = 1;
        ps.startSpeed = 0;
        ps.gravityModifier = 1;
        ps.maxParticles = 1000;
        Frames(25, 0.02f); // 0.5 s: 25 particles
        Assert.True(ps.isPlaying);
        Assert.InRange(ps.particleCount, 24, 26);
        Frames(50, 0.02f); // 1.5 s: those older than 1 s are gone
        // At 50 particles a second and a lifetime of 1 s the count levels off at 50, although 75
        // have been emitted by now. The limit of 1000 is far enough away not to matter.
        Assert.InRange(ps.particleCount, 49, 51);
        // Stop ends emission but leaves living particles to age. After 0.6 s those with up to 0.4
        // s left remain, about 0.4 * 50 = 20; after 1.2 s the last has died, and the system then
        // reports itself stopped.
        ps.Stop();
        Assert.False(ps.isEmitting);
        Frames(30, 0.02f);
        Assert.InRange(ps.particleCount, 15, 25);
        Frames(30, 0.02f);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
        // Emit works on a stopped system too, and the limit cuts the 30 requested particles down
        // to 10.
        ps.maxParticles = 10;
        ps.Emit(30);
        Assert.Equal(10, ps.particleCount);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void ParticlesDrawAsQuadsColouredOverTheirLife()
    {
        NewCamera();
        var ps = new SceneObject("fx").AddComponent<ParticleSystem>();
        // Without automatic play the three particles from Emit are the only ones, so the frame
        // holds 3 * 4 = 12 vertices. Zero speed keeps them at the centre, where the position
        // assertions expect them.
        ps.playOnAwake = false;
        ps.startSpeed = 0;
        ps.startSize = 0.5f;
        ps.startLifetime = 1;
        ps.shapeAngle = 0;
        ps.startColor = new Color(1, 0, 0, 1);
        ps.useColorOverLifetime = true;
        ps.endColor = new Color(0, 0, 1, 1);
        ps.Emit(3);
        Frames(25, 0.02f); // half their life
        var v = Headless.LastFrame!.Screen!.Vertices.ToArray();
        Assert.Equal(12, v.Length);
        // After 0.5 s of a 1 s life the colour is halfway from red to blue, so both channels are
        // near 127.5; the range leaves room for rounding.
        Assert.InRange(v[0].color.r, 126, 129);
        Assert.InRange(v[0].color.b, 126, 129);
        Assert.Equal(0, v[0].color.g);
        // 0.5 units at 100 px per unit, centred on the screen.
        Assert.Equal(50, v[2].position.X - v[0].position.X, 2);
        Assert.Equal(667 - 25, v[0].position.X, 2);
    }

    [Fact]
    public void SpriteAndMeshRenderersShareTheRendererBase()
    {
        NewCamera();
        var so = new SceneObject("s");
        so.Transform.LocalPosition = new Vector3(1, 2, 0);
        var sr = so.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(new Texture2D(64, 32));
        Renderer r = sr;
        // The sprite renderer counts as visible before any frame has run because it has a sprite,
        // while the mesh renderer below has been given no mesh and does not.
        Assert.True(r.isVisible);
        var b = r.bounds;
        Assert.True(Vector3.Distance(new Vector3(1, 2, 0), b.center) < 1e-5f, b.ToString());
        // 64 by 32 pixels at 100 pixels per unit is 0.64 by 0.32 units, and extents are half of
        // that.
        Assert.True(Vector3.Distance(new Vector3(0.32f, 0.16f, 0), b.extents) < 1e-5f, b.ToString());
        var mr = new SceneObject("m").AddComponent<MeshRenderer>();
        Assert.IsAssignableFrom<Renderer>(mr);
        Assert.False(((Renderer)mr).isVisible);
        Frames(1);
        // The four vertices are the sprite's quad, so the empty mesh renderer adds none. Disabling
        // the sprite through its base type then leaves the frame empty.
        Assert.Equal(4, Headless.LastFrame!.Screen!.VertexCount);
        r.Enabled = false;
        Frames(1);
        Assert.Equal(0, Headless.LastFrame!.Screen!.VertexCount);
    }

    [Fact]
    public void SkinnedMeshFollowsItsBonesByWeight()
    {
        NewCamera();
        var root = new SceneObject("body");
        var boneA = new SceneObject("a").Transform;
        var boneB = new SceneObject("b").Transform;
        boneA.SetParent(root.Transform, false);
        boneB.SetParent(root.Transform, false);
        var smr = root.AddComponent<SkinnedMeshRenderer>();
        smr.sharedMesh = new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0) },
            uv = new Vector2[3],
            triangles = new[] { 0, 1, 2 },
        };
        smr.bones = new[] { boneA, boneB };
        // The entries match the vertices by index, and boneIndex0 and boneIndex1 point into the
        // bones array: vertex 0 follows a, vertex 1 follows b, and vertex 2 follows both by half.
        // The weights of each vertex add up to 1.
        smr.boneWeights = new[]
        {
            new BoneWeight { boneIndex0 = 0, weight0 = 1 },
            new BoneWeight { boneIndex0 = 1, weight0 = 1 },
            new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f },
        };
        // The bind pose has to be taken before a bone moves, since the mesh is deformed by the
        // movement relative to it. Bound after the move, the mesh would keep its rest shape.
        smr.BindCurrentPose();
        boneB.LocalPosition = new Vector3(0, 2, 0);
        var baked = new Mesh();
        smr.BakeMesh(baked);
        Assert.Equal(new Vector3(0, 0, 0), baked.vertices[0]);
        // Bone b rose by 2, which takes vertex 1 from (1, 0) to (1, 2). Vertex 2 averages its
        // unmoved place (1, 1) with (1, 3) and ends at (1, 2) as well.
        Assert.Equal(new Vector3(1, 2, 0), baked.vertices[1]);
        Assert.Equal(new Vector3(1, 2, 0), baked.vertices[2]);
        Assert.Equal(new Vector3(1, 2, 0), smr.bounds.max);
        Frames(1);
        var v = Headless.LastFrame!.Screen!.Vertices.ToArray();
        Assert.Equal(3, v.Length);
        // Screen Y grows downwards, so 2 units up is 200 pixels less than the centre row, 375.
        Assert.Equal(375 - 200, v[1].position.Y, 2);
    }

    [Fact]
    public void GraphicRaycasterAnswersForItsOwnCanvas()
    {
        var a = NewCanvas(0, "A");
        var ray = a.SceneObject.AddComponent<GraphicRaycaster>();
        var img = Add<Image>(Child(a, "img", Vector2.Zero, new Vector2(100, 100)));
        // Canvas B has an image at the same spot, and the raycaster on A must not report it.
        var b = NewCanvas(5, "B");
        Add<Image>(Child(b, "over", Vector2.Zero, new Vector2(100, 100)));
        var mirrored = Add<Image>(Child(a, "mirrored", new Vector2(300, 0), new Vector2(100, 100)));
        // A negative X scale turns the graphic's face away from the viewer. It is skipped by
        // default and found once ignoreReversedGraphics is false.
        mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
        Frames(1);
        var hits = new List<RaycastResult>();
        ray.Raycast(ScreenOf(0, 0), hits);
        Assert.Same(img, Assert.Single(hits).graphic);
        // The list belongs to the caller and is emptied here, so the next assertion judges the
        // second cast alone.
        hits.Clear();
        ray.Raycast(ScreenOf(300, 0), hits);
        Assert.Empty(hits);
        ray.ignoreReversedGraphics = false;
        Assert.Same(mirrored, ray.RaycastTop(ScreenOf(300, 0)).graphic);
    }
}

public class ImageConversionTests
{
    [Fact]
    public void PngAndJpegRoundTripAndBadBytesLeaveTheTexture()
    {
        var tex = new Texture2D(4, 2);
        tex.SetPixel(1, 1, new Color(1, 0, 0, 1));
        tex.Apply();
        var png = ImageConversion.EncodeToPNG(tex);
        var back = new Texture2D(1, 1);
        Assert.True(ImageConversion.LoadImage(back, png));
        Assert.Equal((4, 2), (back.Width, back.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), back.GetPixel32(1, 1));
        var jpg = ImageConversion.EncodeToJPG(tex, 90);
        // JPEG is lossy, so pixels are not compared as they are for PNG; the test looks for the
        // two-byte marker that opens a JPEG stream.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpg[..2]);
        // A failed load returns false instead of throwing, and the texture keeps the 4 by 2 size
        // it got from the PNG.
        Assert.False(ImageConversion.LoadImage(back, new byte[] { 1, 2, 3 }));
        Assert.Equal((4, 2), (back.Width, back.Height));
        // The raw array holds four bytes per pixel, so 2 by 1 pixels need 8 bytes and an array of
        // 7 is refused.
        var raw = ImageConversion.EncodeArrayToPNG(new byte[2 * 1 * 4], 2, 1);
        Assert.True(new Texture2D(1, 1).LoadImage(raw));
        Assert.Throws<ArgumentException>(() => ImageConversion.EncodeArrayToPNG(new byte[7], 2, 1));
    }
}
