/*
 * Checks the path from a skeleton component to drawn batches, and how meshes in general are
 * sorted, split and blended. The first class builds characters from the fixture's JSON, then
 * either runs frames, which advance the animation and rebuild the mesh, or edits slots and calls
 * BuildMesh directly. The second class needs no skeleton: it draws one small mesh through
 * Graphics.DrawMesh or a MeshRenderer. Textures are named so that the batches in
 * Headless.LastFrame can be told apart.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Skeleton;
using Xunit;
using static Moonshell.Engine.Tests.Skeleton.SkeletonFixture;

namespace Moonshell.Engine.Tests.Skeleton;

public class SkeletonAnimationTests : UI.UiTest
{
    /// <summary>
    /// Sets the asset and the starting animation before Initialize, which reads them, and fails the
    /// test at once if the data does not load.
    /// </summary>
    private SkeletonAnimation NewCharacter(string json, string anim = "turn")
    {
        var so = new SceneObject("hero");
        var sa = so.AddComponent<SkeletonAnimation>();
        sa.skeletonDataAsset = Asset(json);
        sa.startingAnimation = anim;
        Assert.True(sa.Initialize(false));
        return sa;
    }

    [Fact]
    public void ComponentAnimatesAndBuildsOneMeshIntoItsFilterAndRenderer()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.orthographicSize = 3.75f;
        var sa = NewCharacter(Basic);
        var filter = sa.GetComponent<MeshFilter>()!;
        var renderer = sa.GetComponent<MeshRenderer>()!;
        // Component, filter and renderer share one Mesh object, so a rebuild reaches the renderer
        // without being assigned again.
        Assert.Same(sa.Mesh, filter.mesh);
        Assert.Same(filter.mesh, renderer.mesh);
        // A quarter of the one-second "turn", which goes from 0 to 90 degrees, adds 22.5 to the
        // arm's setup rotation of 90.
        Frames(1, 0.25f);
        Assert.Equal("turn", sa.AnimationName);
        Assert.Equal(90 + 22.5f, sa.Skeleton!.FindBone("arm")!.Rotation, 1e-3f);
        // Two regions (a point draws nothing): 8 vertices, 12 indices, one material for the one page.
        var mesh = filter.mesh!;
        Assert.Equal(1, mesh.subMeshCount);
        Assert.Equal(new SubMesh(0, 12), mesh.subMeshes[0]);
        Assert.Same(renderer.materials![0], renderer.material);
        // Vertices are the slots' world corners.
        var slot = sa.Skeleton.FindSlot("a")!;
        // Four corners as x, y pairs make eight floats; the first pair must match the mesh's first
        // vertex.
        var world = new float[8];
        ((RegionAttachment)slot.Attachment!).ComputeWorldVertices(slot.Bone, world, 0);
        Assert.Equal(new Vector3(world[0], world[1], 0), mesh.vertices[0]);
        // Drawn: 12 triangle vertices with the page texture.
        var batch = Headless.LastFrame!.Screen!.Batches.ToArray().Single(b => b.texture is not null);
        // Both regions lie on the same page, so they share a batch. It holds one vertex per index,
        // 12, rather than the mesh's 8 shared ones.
        Assert.Equal(12, batch.vertexCount);
        Assert.Equal("page", batch.texture!.Name);

        // Assigning the name switches the animation on track 0.
        sa.AnimationName = "zero";
        Assert.Equal("zero", sa.AnimationState!.GetCurrentAnimationName(0));
    }

    [Fact]
    public void AttachmentsOnOtherPagesGetTheirOwnSubmesh()
    {
        var sa = NewCharacter(Basic);
        var second = new global::Engine.Assets.Texture2D(8, 8) { Name = "second" };
        var mat = new Material(Shader.Default) { mainTexture = second };
        // Works on a copy, so the attachment the slot held before keeps its own region.
        var r = (RegionAttachment)sa.Skeleton!.FindSlot("a")!.Attachment!.Copy();
        r.Region = new TextureRegion { Texture = second, Material = mat };
        r.Region.SetPixels(0, 0, 8, 8, 8, 8);
        // The UVs are stored in the attachment, so they have to be worked out again once the
        // region has changed.
        r.UpdateUVs();
        sa.Skeleton.FindSlot("a")!.Attachment = r;
        sa.BuildMesh();
        // Slot a is drawn first, so its new material takes submesh 0 and the page's material takes
        // submesh 1. Each quad is two triangles, hence runs of 6 indices.
        Assert.Equal(2, sa.Mesh.subMeshCount);
        Assert.Equal(new SubMesh(0, 6), sa.Mesh.subMeshes[0]);
        Assert.Equal(new SubMesh(6, 6), sa.Mesh.subMeshes[1]);
        Assert.Same(mat, sa.MeshRenderer!.materials![0]);

        // A slot coloured fully transparent is left out.
        sa.Skeleton.FindSlot("a")!.Color = new Color(1, 1, 1, 0);
        sa.Skeleton.FindSlot("b")!.Color = new Color(1, 1, 1, 0);
        sa.BuildMesh();
        Assert.Equal(0, sa.Mesh.subMeshes[0].count);
    }

    [Fact]
    public void UnreadableDataLogsAndLeavesTheComponentEmpty()
    {
        var so = new SceneObject("broken");
        var sa = so.AddComponent<SkeletonAnimation>();
        sa.skeletonDataAsset = Asset("""{ "bones": [ { "name": "a", "parent": "x" } ] }""");
        Assert.False(sa.Initialize(false));
        // The failed Initialize and the two frames after it must together log the error exactly
        // once, not once per frame.
        Frames(2);
        Assert.Null(sa.Skeleton);
        Assert.Single(LoggedOf(LogType.Error), m => m.Contains("the parent 'x' is not a bone"));
    }
}

public class MeshDrawingTests : UI.UiTest
{
    /// <summary>
    /// Four vertices and nine indices: two triangles that form a unit square, then a degenerate one
    /// (0, 0, 0) that serves as a tail outside the submeshes.
    /// </summary>
    private static Mesh Triangle() => new()
    {
        vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)],
        uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
        colors = [new(255, 255, 255, 255), new(255, 255, 255, 255), new(255, 255, 255, 255), new(255, 255, 255, 255)],
        triangles = [0, 1, 2, 1, 3, 2, 0, 0, 0],
    };

    private static Texture2DRef Tex(string name) => new(new global::Engine.Assets.Texture2D(2, 2) { Name = name });

    private sealed record Texture2DRef(global::Engine.Assets.Texture2D T);

    [Fact]
    public void QueuedMeshesWithASortingOrderDrawBetweenRenderers()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.orthographicSize = 3.75f;
        // Orders -5 and 0 leave a gap for the queued mesh at -1 to fall into.
        foreach (var (name, order) in new[] { ("back", -5), ("front", 0) })
        {
            var so = new SceneObject(name);
            var r = so.AddComponent<SpriteRenderer>();
            r.sprite = global::Engine.Assets.Sprite.Create(new global::Engine.Assets.Texture2D(4, 4) { Name = name });
            r.sortingOrder = order;
        }
        var mesh = Triangle();
        // The last argument is the sorting order. The call below gives none, and its mesh comes
        // out after the sprite at order 0.
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, new Material(Shader.Default) { mainTexture = Tex("trail").T }, 0, null, -1);
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, new Material(Shader.Default) { mainTexture = Tex("top").T });
        Frames(1);
        var names = Headless.LastFrame!.Screen!.Batches.ToArray().Select(b => b.texture?.Name).ToArray();
        Assert.Equal(new[] { "back", "trail", "front", "top" }, names);
    }

    [Fact]
    public void SubmeshesDrawWithTheirOwnMaterialsAndPremultipliedOnesBlendSo()
    {
        new SceneObject("Cam").AddComponent<Camera>().orthographicSize = 3.75f;
        var so = new SceneObject("m");
        var r = so.AddComponent<MeshRenderer>();
        var mesh = Triangle();
        // The two runs cover indices 0 to 5 and leave out the last three.
        mesh.subMeshes = [new SubMesh(0, 3), new SubMesh(3, 3)];
        mesh.subMeshCount = 2;
        var pma = new Material(Shader.Default) { mainTexture = Tex("b").T, color = new Color(1, 1, 1, 0.5f) };
        // This property switches the material's blend from Alpha to Premultiplied.
        pma.SetFloat(RenderSystem.PremultipliedAlphaProperty, 1);
        r.mesh = mesh;
        r.material = new Material(Shader.Default) { mainTexture = Tex("a").T };
        // The null entry makes submesh 0 fall back to the renderer's single material, so its batch
        // shows texture "a".
        r.materials = [null, pma];
        Frames(1);
        var screen = Headless.LastFrame!.Screen!;
        var batches = screen.Batches.ToArray();
        Assert.Equal(new[] { ("a", BlendMode.Alpha, 3), ("b", BlendMode.Premultiplied, 3) }, batches.Select(b => (b.texture!.Name, b.blend, b.vertexCount)));
        // The premultiplied fade scales all four channels; the unused triangle after the runs is not drawn.
        Assert.Equal(new Color32(128, 128, 128, 128), screen.Vertices[3].color);
    }
}
