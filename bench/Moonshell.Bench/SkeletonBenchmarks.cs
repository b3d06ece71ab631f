/*
 * Measures the skeleton runtime in three ways: its CPU work against a hand-written loop, its
 * drawing against raw raylib, and the repacking of a skin against a pixel copy. BenchSkeleton
 * generates the skeleton, atlas and page in memory for the first two; the third makes its own
 * random pages. Each benchmark prepares its data outside the timed code, then hands an engine
 * delegate and a baseline delegate to Measure.InProcess and records the result. The hand-written
 * loop relies on the layout of the generated data, so changes to BenchSkeleton must be checked
 * against PlainSkeletons.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Skeleton;
using Moonshell.Desktop;
using Raylib_cs;
using Engine.Hosting;
using EColor = Engine.Color;
using Material = Engine.Rendering.Material;

namespace Moonshell.Bench;

/// <summary>A skeleton of 30 bones and 20 attachments (12 regions, 8 meshes of 9 vertices weighted to two bones), two animations keyed on every bone.</summary>
internal static class BenchSkeleton
{
    /// <summary>
    /// Regions + Meshes is the number of slots, and of atlas regions. Slots below Regions hold
    /// region attachments and the rest hold meshes.
    /// </summary>
    public const int Bones = 30, Regions = 12, Meshes = 8;

    public static string Json()
    {
        var sb = new StringBuilder();
        sb.Append("{ \"bones\": [ { \"name\": \"b0\" }");
        // The parent (i - 1) / 2 makes a binary tree: b1 and b2 hang from b0, b3 and b4 from b1. A
        // parent's index is always below its child's, which PlainSkeletons.Frame needs in order to
        // compute the bones in one pass.
        for (int i = 1; i < Bones; i++)
            sb.Append($", {{ \"name\": \"b{i}\", \"parent\": \"b{(i - 1) / 2}\", \"x\": {10 + i % 3 * 5}, \"y\": {8 + i % 4 * 3}, \"rotation\": {i * 7 % 40 - 20} }}");
        sb.Append("], \"slots\": [");
        // Multiplying by 3 modulo 29 spreads the slots over distinct bones, and the + 1 keeps them
        // off the root: slot 0 sits on b1, slot 12 on b8, slot 19 on b29.
        for (int k = 0; k < Regions + Meshes; k++)
            sb.Append(k == 0 ? "" : ", ").Append($"{{ \"name\": \"s{k}\", \"bone\": \"b{k * 3 % (Bones - 1) + 1}\", \"attachment\": \"a{k}\" }}");
        sb.Append("], \"skins\": [ { \"name\": \"default\", \"attachments\": {");
        for (int k = 0; k < Regions + Meshes; k++)
        {
            sb.Append(k == 0 ? "" : ", ").Append($"\"s{k}\": {{ \"a{k}\": ");
            if (k < Regions) sb.Append($"{{ \"image\": \"r{k}\", \"x\": 4, \"y\": 2, \"rotation\": {k * 11} }}");
            else
            {
                // The same formula as for the slots, so a mesh is weighted to its own slot's bone
                // and that bone's parent. Slot 12 gives bone 8 and parent 3. The bone is never b0,
                // so a parent exists.
                int bone = k * 3 % (Bones - 1) + 1, parent = (bone - 1) / 2;
                var uvs = new List<string>();
                var weights = new List<string>();
                for (int y = 0; y < 3; y++)
                    for (int x = 0; x < 3; x++)
                    {
                        uvs.Add($"{x / 2.0}, {y / 2.0}");
                        // One vertex with two influences, each a bone, a position in that bone's
                        // space and a weight. The weights must add up to 1 (0.6 + 0.4), because
                        // the plain loop sums them without dividing.
                        weights.Add($"[[\"b{bone}\", {x * 12 - 12}, {y * 12 - 12}, 0.6], [\"b{parent}\", {x * 12}, {y * 12}, 0.4]]");
                    }
                var tris = new List<string>();
                for (int y = 0; y < 2; y++)
                    for (int x = 0; x < 2; x++)
                    {
                        int i = y * 3 + x;
                        // Splits a cell of the 3 x 3 grid in two. For i = 0 the triangles are 0,
                        // 1, 4 and 4, 3, 0: the second starts at the first one's last corner and
                        // ends at its first corner. Four cells give 8 triangles per mesh.
                        tris.Add($"{i}, {i + 1}, {i + 4}, {i + 4}, {i + 3}, {i}");
                    }
                sb.Append($"{{ \"type\": \"mesh\", \"image\": \"r{k}\", \"uvs\": [{string.Join(", ", uvs)}], \"triangles\": [{string.Join(", ", tris)}], \"weights\": [{string.Join(", ", weights)}], \"hull\": 8 }}");
            }
            sb.Append(" }");
        }
        sb.Append("} } ], \"animations\": {");
        // The durations differ so that the two animations drift apart when looped, and the sign
        // mirrors the angles, so a blend of them has different poses to mix.
        foreach (var (name, dur, sign) in new[] { ("a", 1.0, 1), ("b", 1.3, -1) })
        {
            sb.Append(name == "a" ? "" : ", ").Append($"\"{name}\": {{ \"bones\": {{");
            for (int i = 0; i < Bones; i++)
            {
                sb.Append(i == 0 ? "" : ", ").Append($"\"b{i}\": {{ \"rotate\": [");
                // Five keys from time 0 to the full duration, at steps of 0.25 s for "a". Angles
                // stay within -25 to 25: bone 2 at key 1 has (26 + 17) % 50 - 25 = 18, and -18 in
                // "b".
                for (int f = 0; f < 5; f++)
                    sb.Append(f == 0 ? "" : ", ").Append($"{{ \"time\": {dur * f / 4:0.###}, \"angle\": {sign * ((i * 13 + f * 17) % 50 - 25)}, \"curve\": [0.3, 0.1, 0.6, 0.9] }}");
                sb.Append("]");
                // Only every third bone gets translate keys, ten of the 30, so readers of the
                // timelines must cope with a bone that has none.
                if (i % 3 == 0)
                {
                    sb.Append(", \"translate\": [");
                    for (int f = 0; f < 3; f++) sb.Append(f == 0 ? "" : ", ").Append($"{{ \"time\": {dur * f / 2:0.###}, \"x\": {f * 3 * sign}, \"y\": {f * 2} }}");
                    sb.Append("]");
                }
                sb.Append(" }");
            }
            sb.Append("} }");
        }
        sb.Append("} }");
        return sb.ToString();
    }

    /// <summary>20 regions of 24 x 24 on a 256 x 256 page.</summary>
    public static (string atlas, Engine.Assets.Texture2D page) Atlas()
    {
        var page = new Engine.Assets.Texture2D(256, 256) { Name = "bench" };
        var regions = new List<string>();
        for (int k = 0; k < Regions + Meshes; k++)
        {
            // Ten regions to a row at a pitch of 25, which leaves one pixel between them. Region
            // 12 starts at (50, 25), and the last column ends at 225 + 24 = 249, inside the page.
            int x = k % 10 * 25, y = k / 10 * 25;
            regions.Add($"{{ \"name\": \"r{k}\", \"x\": {x}, \"y\": {y}, \"width\": 24, \"height\": 24 }}");
            for (int py = 0; py < 24; py++)
                for (int px = 0; px < 24; px++)
                {
                    // Byte offset of a pixel: rows of 256 pixels, four bytes each. The colour
                    // values written below peak at 230, so the casts to byte don't wrap.
                    int o = ((y + py) * 256 + x + px) * 4;
                    page.Data[o] = (byte)(k * 12); page.Data[o + 1] = (byte)(px * 10); page.Data[o + 2] = (byte)(py * 10); page.Data[o + 3] = 255;
                }
        }
        page.Apply();
        return ($"{{ \"pages\": [ {{ \"image\": \"bench.png\", \"width\": 256, \"height\": 256 }} ], \"regions\": [ {string.Join(", ", regions)} ] }}", page);
    }

    /// <summary>
    /// The image names r0 to r19 in the skeleton text must match the region names in the atlas
    /// text; both come from loops over the same slot count.
    /// </summary>
    public static SkeletonDataAsset Asset()
    {
        var (atlas, page) = Atlas();
        return SkeletonDataAsset.Create(new TextAsset(Json(), "bench.skel"), new[] { AtlasAsset.Create(new TextAsset(atlas, "bench.atlas"), new[] { page }) }, 1);
    }

    /// <summary>Track 0 fading from "a" to "b" (a fade that never ends) and track 1 playing "a" at half strength.</summary>
    public static AnimationState TwoTrackMix(SkeletonDataAsset asset, float start)
    {
        var state = new AnimationState(asset.GetAnimationStateData()!);
        state.SetAnimation(0, "a", true).TrackTime = start;
        // Setting a second animation on the same track starts a fade from the first, so both have
        // to be evaluated on each frame.
        var e = state.SetAnimation(0, "b", true);
        // So long that the fade hardly moves: after 1,000 seconds it is at one millionth. The work
        // per frame stays the same through the whole run.
        e.MixDuration = 1e9f;
        e.TrackTime = start;
        state.SetAnimation(1, "a", true).Alpha = 0.5f;
        return state;
    }
}

/// <summary>
/// 100 characters of 30 bones and 20 attachments, each with a two-track mix: apply, world transforms
/// and mesh build per frame, against a plain loop computing the same bone matrices (same keys and
/// curves) and transforming the same vertices into preallocated arrays.
/// </summary>
public sealed class SkeletonCpuBenchmark : IBenchmark
{
    public string Name => "skeleton-cpu";
    public string Description => "100 skeletons (30 bones, 20 attachments, two-track mix): runtime frame vs plain loop";

    private const int Characters = 100, FramesPerRound = 60;

    public int Run(string[] args)
    {
        Log.WriteToConsole = false;
        var asset = BenchSkeleton.Asset();
        var data = asset.GetSkeletonData()!;
        var skeletons = new Skeleton[Characters];
        var states = new AnimationState[Characters];
        var builders = new SkeletonMeshBuilder[Characters];
        for (int c = 0; c < Characters; c++)
        {
            skeletons[c] = new Skeleton(data) { X = c % 10 * 120, Y = c / 10 * 70 };
            // Start times are 13 ms apart, so the characters hold different poses. PlainSkeletons
            // uses the same spacing for its own clocks.
            states[c] = BenchSkeleton.TwoTrackMix(asset, c * 0.013f);
            builders[c] = new SkeletonMeshBuilder();
        }
        var plain = new PlainSkeletons(data, Characters);

        // Timestamps, not a Stopwatch object: the measured side must allocate nothing of its own.
        double Ours()
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < FramesPerRound; f++)
                for (int c = 0; c < Characters; c++)
                {
                    // The order matters: Update moves the time on, Apply writes the pose into the
                    // bones, UpdateWorldTransform turns it into matrices, and Build reads those
                    // matrices for the vertices.
                    states[c].Update(1 / 60f);
                    states[c].Apply(skeletons[c]);
                    skeletons[c].UpdateWorldTransform();
                    builders[c].Build(skeletons[c], false);
                }
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / FramesPerRound;
        }
        double Baseline()
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < FramesPerRound; f++) plain.Frame(1 / 60f);
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / FramesPerRound;
        }

        // Same pose check: after the same time both give the same vertices.
        var check = new Skeleton(data) { X = 0, Y = 0 };
        // Start time 0 puts all track entries at the same time, as the plain loop has one clock
        // per character. The skeleton stands at the origin because the plain loop adds no
        // character position.
        var st = BenchSkeleton.TwoTrackMix(asset, 0);
        st.Update(0.37f);
        st.Apply(check);
        check.UpdateWorldTransform();
        var b = new SkeletonMeshBuilder();
        b.Build(check, false);
        var one = new PlainSkeletons(data, 1);
        one.Frame(0.37f);
        float maxDiff = 0;
        // Compares vertex by vertex, so both sides must emit the slots in the same order. World
        // holds x and y in turn: vertex i is at i * 2 and i * 2 + 1. The result is printed for the
        // reader and doesn't change the exit code.
        for (int i = 0; i < b.VertexCount; i++)
            maxDiff = Math.Max(maxDiff, Math.Max(Math.Abs(b.Mesh.vertices[i].X - one.World[0][i * 2]), Math.Abs(b.Mesh.vertices[i].Y - one.World[0][i * 2 + 1])));
        System.Console.WriteLine($"skeleton-cpu: {Characters} characters, {data.Bones.Count} bones, {data.Slots.Count} attachments, {b.VertexCount} vertices each; largest vertex difference runtime/plain {maxDiff:G3}");

        var p = Measure.InProcess(Ours, Baseline, rounds: 9, warmRounds: 5, opsPerRound: FramesPerRound);
        Results.Add(new Figure("skeleton cpu frame (100 chars)", "ms", p, Goal.AtMost(2, bytesPerOp: 0)));
        return 0;
    }

    /// <summary>The same work written out by hand: keys read straight from the timelines, matrices and vertices into arrays.</summary>
    private sealed class PlainSkeletons
    {
        private readonly SkeletonData _data;
        private readonly int _n;
        private readonly float[][] _rotA, _rotB, _trA, _trB; // frames per bone (or null)
        /// <summary>
        /// Indexed by bone, with null where the animation has no such timeline for it.
        /// </summary>
        private readonly RotateTimeline?[] _rtA, _rtB;
        private readonly TranslateTimeline?[] _ttA, _ttB;
        private readonly float _durA, _durB;
        private readonly float[] _times;
        /// <summary>
        /// World matrices of all characters in flat arrays: bone i of character c is at c * bones +
        /// i. A point (px, py) in the bone's space maps to (a * px + b * py + x, c * px + d * py +
        /// y).
        /// </summary>
        private readonly float[] _a, _b, _c, _d, _x, _y; // per character * bone
        /// <summary>
        /// One array per character, allocated once in the constructor and overwritten by each
        /// Frame.
        /// </summary>
        public readonly float[][] World;
        public readonly float[][] Uvs;
        public readonly Color32[][] Colors;
        private readonly int[] _parent;
        private readonly Attachment?[] _att;
        private readonly int[] _slotBone;

        public PlainSkeletons(SkeletonData data, int n)
        {
            _data = data;
            _n = n;
            int bones = data.Bones.Count;
            // -1 marks a root, which Frame tests for before it reads a parent's matrix.
            _parent = data.Bones.Select(bd => bd.Parent?.Index ?? -1).ToArray();
            // Looked up once here, so that Frame does no skin lookups. It needs a default skin in
            // the data.
            _att = data.Slots.Select(s => data.DefaultSkin!.GetAttachment(s.Index, s.AttachmentName)).ToArray();
            _slotBone = data.Slots.Select(s => s.Bone.Index).ToArray();
            var a = data.FindAnimation("a")!;
            var b = data.FindAnimation("b")!;
            _durA = a.Duration; _durB = b.Duration;
            _rtA = new RotateTimeline?[bones]; _rtB = new RotateTimeline?[bones]; _ttA = new TranslateTimeline?[bones]; _ttB = new TranslateTimeline?[bones];
            // Sorts the timelines by bone so that Frame finds them by index. Other timeline kinds
            // are passed over, and a second one of the same kind for a bone would replace the
            // first.
            foreach (var t in a.Timelines) { if (t is RotateTimeline r) _rtA[r.BoneIndex] = r; if (t is TranslateTimeline tt) _ttA[tt.BoneIndex] = tt; }
            foreach (var t in b.Timelines) { if (t is RotateTimeline r) _rtB[r.BoneIndex] = r; if (t is TranslateTimeline tt) _ttB[tt.BoneIndex] = tt; }
            _rotA = _rotB = _trA = _trB = Array.Empty<float[]>();
            _times = new float[n];
            for (int c = 0; c < n; c++) _times[c] = n == 1 ? 0 : c * 0.013f;
            _a = new float[n * bones]; _b = new float[n * bones]; _c = new float[n * bones]; _d = new float[n * bones]; _x = new float[n * bones]; _y = new float[n * bones];
            int verts = 0;
            // Sizes the output exactly: 12 regions of 4 vertices and 8 meshes of 9 make 120
            // vertices, so 240 floats for positions. Frame must write the same number per slot.
            foreach (var s in data.Slots)
                verts += data.DefaultSkin!.GetAttachment(s.Index, s.AttachmentName) switch { RegionAttachment => 4, MeshAttachment m => m.VertexCount, _ => 0 };
            World = new float[n][]; Uvs = new float[n][]; Colors = new Color32[n][];
            for (int c = 0; c < n; c++) { World[c] = new float[verts * 2]; Uvs[c] = new float[verts * 2]; Colors[c] = new Color32[verts]; }
        }

        /// <summary>
        /// Value of one timeline channel at a time. Frames is flat with Entries floats per key: the
        /// key's time first, then its values, so value 1 is the angle or x, and 2 is y. Before the
        /// first key there is no value and NaN comes back; the generated keys start at 0.
        /// </summary>
        private static float Curve(CurveTimeline t, float time, int value)
        {
            var f = t.Frames;
            int e = t.Entries, n = f.Length / e;
            if (time < f[0]) return float.NaN;
            int lo = 0, hi = n - 1;
            // Finds the last key at or before the time. With keys at 0, 0.25, 0.5, 0.75, 1 and
            // time 0.6, mid is 2 (kept), then 3 (too late), so key 2 remains. Rounding mid up
            // matters: rounding down would loop for ever once hi is lo + 1.
            while (lo < hi) { int mid = (lo + hi + 1) >> 1; if (f[mid * e] <= time) lo = mid; else hi = mid - 1; }
            int i = lo;
            // Past the last key its value is held; there is no next key to blend with, and reading
            // one would run off the array.
            if (i == n - 1) return f[i * e + value];
            // The fraction of the way to the next key, bent by this key's curve. For time 0.6
            // between 0.5 and 0.75 the fraction is 0.4 before the curve.
            float p = t.GetCurvePercent(i, (time - f[i * e]) / (f[(i + 1) * e] - f[i * e]));
            return f[i * e + value] + (f[(i + 1) * e + value] - f[i * e + value]) * p;
        }

        /// <summary>
        /// Advances each character by dt and rewrites its matrices, then its vertices. The vertices
        /// read matrices of several bones, so the bone loop has to finish first.
        /// </summary>
        public void Frame(float dt)
        {
            var bones = _data.Bones;
            int nb = bones.Count;
            for (int c = 0; c < _n; c++)
            {
                float t = _times[c] += dt;
                // Each animation loops over its own duration: t = 1.5 gives 0.5 in "a" and 0.2 in
                // "b". The unwrapped t is kept for the fade weight.
                float ta = t % _durA, tb = t % _durB;
                int o = c * nb;
                for (int i = 0; i < nb; i++)
                {
                    var bd = bones[i];
                    // Track 0: "a" at full weight fading to "b" (mix ~0), then track 1: "a" at half weight.
                    float rot = bd.Rotation, x = bd.X, y = bd.Y;
                    if (_rtA[i] is { } ra) rot = bd.Rotation + Curve(ra, ta, 1);
                    // Turns the short way round: subtracting whole turns brings the difference
                    // into -180 to 180. From 10 to 350 degrees the difference is 340, which
                    // becomes -20. The weight is the time over the fade length of 1e9 s, as in
                    // TwoTrackMix.
                    if (_rtB[i] is { } rb) { float target = bd.Rotation + Curve(rb, tb, 1); float d = target - rot; d -= MathF.Round(d / 360) * 360; rot += d * (t / 1e9f); }
                    if (_rtA[i] is { } ra2) { float target = bd.Rotation + Curve(ra2, ta, 1); float d = target - rot; d -= MathF.Round(d / 360) * 360; rot += d * 0.5f; }
                    if (_ttA[i] is { } tA) { x = bd.X + Curve(tA, ta, 1); y = bd.Y + Curve(tA, ta, 2); }
                    if (_ttB[i] is { } tB) { x += (bd.X + Curve(tB, tb, 1) - x) * (t / 1e9f); y += (bd.Y + Curve(tB, tb, 2) - y) * (t / 1e9f); }
                    // Track 1 moves the result of track 0 half way to "a", so it has to come after
                    // both track 0 steps.
                    if (_ttA[i] is { } tA2) { x += (bd.X + Curve(tA2, ta, 1) - x) * 0.5f; y += (bd.Y + Curve(tA2, ta, 2) - y) * 0.5f; }
                    const float Deg = MathF.PI / 180;
                    // Local axes as matrix columns: the x axis at the bone's rotation, the y axis
                    // 90 degrees on, each times its scale. Rotation 0 with scale 1 gives the
                    // identity.
                    float la = MathF.Cos(rot * Deg) * bd.ScaleX, lb = MathF.Cos((rot + 90) * Deg) * bd.ScaleY;
                    float lc = MathF.Sin(rot * Deg) * bd.ScaleX, ld = MathF.Sin((rot + 90) * Deg) * bd.ScaleY;
                    int p = _parent[i];
                    if (p < 0) { _a[o + i] = la; _b[o + i] = lb; _c[o + i] = lc; _d[o + i] = ld; _x[o + i] = x; _y[o + i] = y; continue; }
                    int q = o + p;
                    // The bone's origin goes through the parent's matrix, and the lines below
                    // multiply parent by local. The parent's entries must already belong to this
                    // frame, which the order of the bones ensures.
                    _x[o + i] = _a[q] * x + _b[q] * y + _x[q];
                    _y[o + i] = _c[q] * x + _d[q] * y + _y[q];
                    _a[o + i] = _a[q] * la + _b[q] * lc; _b[o + i] = _a[q] * lb + _b[q] * ld;
                    _c[o + i] = _c[q] * la + _d[q] * lc; _d[o + i] = _c[q] * lb + _d[q] * ld;
                }
                var w = World[c];
                var uv = Uvs[c];
                var col = Colors[c];
                // Index of the next free vertex, carried across the slots. An attachment that is
                // neither a region nor a mesh writes nothing and leaves it alone.
                int v = 0;
                for (int si = 0; si < _att.Length; si++)
                {
                    var att = _att[si];
                    int bi = o + _slotBone[si];
                    if (att is RegionAttachment r)
                    {
                        // Walks the four corners as x, y pairs, so k counts floats while v counts
                        // vertices; hence v * 2 + k.
                        for (int k = 0; k < 8; k += 2)
                        {
                            float ox = r.Offset[k], oy = r.Offset[k + 1];
                            w[v * 2 + k] = ox * _a[bi] + oy * _b[bi] + _x[bi];
                            w[v * 2 + k + 1] = ox * _c[bi] + oy * _d[bi] + _y[bi];
                            uv[v * 2 + k] = r.UVs[k]; uv[v * 2 + k + 1] = r.UVs[k + 1];
                        }
                        for (int k = 0; k < 4; k++) col[v + k] = new Color32(255, 255, 255, 255);
                        v += 4;
                    }
                    else if (att is MeshAttachment m)
                    {
                        var bones2 = m.Bones!;
                        var verts = m.Vertices;
                        // Bones is a stream of a count followed by that many bone indices per
                        // vertex, and Vertices holds x, y, weight per influence. With two
                        // influences bx moves on by 3 and vi by 6 for each vertex. Both run on
                        // across vertices, so skipping an influence would shift all that follow.
                        for (int k = 0, bx = 0, vi = 0; k < m.VertexCount; k++)
                        {
                            int cnt = bones2[bx++];
                            float wx = 0, wy = 0;
                            for (int e = 0; e < cnt; e++, bx++, vi += 3)
                            {
                                int bb = o + bones2[bx];
                                wx += (verts[vi] * _a[bb] + verts[vi + 1] * _b[bb] + _x[bb]) * verts[vi + 2];
                                wy += (verts[vi] * _c[bb] + verts[vi + 1] * _d[bb] + _y[bb]) * verts[vi + 2];
                            }
                            w[(v + k) * 2] = wx; w[(v + k) * 2 + 1] = wy;
                            uv[(v + k) * 2] = m.UVs[k * 2]; uv[(v + k) * 2 + 1] = m.UVs[k * 2 + 1];
                            col[v + k] = new Color32(255, 255, 255, 255);
                        }
                        v += m.VertexCount;
                    }
                }
            }
        }
    }
}

/// <summary>
/// The same 100 characters drawn in a window by the engine (components, meshes, the draw list and
/// the raylib device) against raw raylib drawing the same triangles with the same texture.
/// </summary>
public sealed class SkeletonDrawBenchmark : IBenchmark
{
    public string Name => "skeleton-draw";
    public string Description => "100 skeletons drawn in the window: engine frame vs raw raylib triangles (needs a display)";

    public int Run(string[] args)
    {
        // Exit code 2 tells a missing display apart from a finished run, which returns 0.
        if (!BenchWindow.CheckDisplay()) return 2;
        Log.WriteToConsole = false;
        var backend = new RaylibBackend(new RaylibBackendOptions { ShowOverlay = false });
        using var loop = StandardModules.NewLoop(backend);
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.orthographicSize = 3.75f;
        var asset = BenchSkeleton.Asset();
        asset.scale = 0.01f;
        asset.Clear();
        var page = asset.atlasAssets[0].textures[0];
        var chars = new List<SkeletonAnimation>();
        for (int c = 0; c < 100; c++)
        {
            var so = new SceneObject("c" + c);
            // A grid of ten by ten: columns from -6 to 5.25 and rows from -3.2 to 3.1. Character
            // 23 stands at (-2.25, -1.8).
            so.Transform.Position = new Vector3(-6 + c % 10 * 1.25f, -3.2f + c / 10 * 0.7f, 0);
            var sa = so.AddComponent<SkeletonAnimation>();
            sa.skeletonDataAsset = asset;
            sa.Initialize(false);
            var mix = BenchSkeleton.TwoTrackMix(asset, c * 0.013f);
            // The component's own state plays the same two-track mix.
            sa.AnimationState!.SetAnimation(0, "a", true).TrackTime = c * 0.013f;
            var e = sa.AnimationState.SetAnimation(0, "b", true);
            e.MixDuration = 1e9f;
            sa.AnimationState.SetAnimation(1, "a", true).Alpha = 0.5f;
            _ = mix;
            chars.Add(sa);
        }
        Application.TargetFrameRate = -1;
        for (int i = 0; i < 60; i++) loop.Step(1 / 60f);

        // The raw side: the engine's last triangles (target pixels, uvs, colours), drawn by raylib with its own copy of the page.
        var screen = RenderSystem.LastFrame.Screen!;
        // A copy, because the engine goes on drawing new frames. The raw side repeats this one
        // frame, so its triangles stay the same while the engine's characters move on.
        var verts = screen.Vertices.ToArray();
        int texId;
        unsafe
        {
            // The pixel array is pinned only during the upload, which is enough since the texture
            // lives on the graphics side afterwards.
            fixed (byte* px = page.Data) texId = (int)Rlgl.LoadTexture(px, page.Width, page.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        Raylib.SetTextureFilter(new Raylib_cs.Texture2D { Id = (uint)texId, Width = page.Width, Height = page.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, TextureFilter.Bilinear);
        void RawFrame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(28, 32, 44, 255));
            // The engine draws both windings (a mesh or a mirrored part may come either way): so does
            // the raw side, or raylib's back-face culling would drop part of the same triangles.
            Rlgl.DrawRenderBatchActive();
            // Culling applies when a batch is drawn and not when vertices are queued. That is why
            // the batch is flushed before this change, and again before culling is turned back on.
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetTexture((uint)texId);
            // Triangles as quads (raylib's batch draws textured triangles reliably only in quad mode):
            // the two triangles of a region, (a, b, c) and (c, d, a), go out as one quad; a lone
            // triangle as a quad with its last corner twice.
            int sent = 0;
            Rlgl.Begin(DrawMode.Quads);
            // No step in the loop header: the body moves on by 6 for a quad and by 3 for a lone
            // triangle. One or two vertices left at the end are ignored.
            for (int i = 0; i + 2 < verts.Length;)
            {
                // Closes the run of quads every 2,048 vertices so that rlgl can flush a full
                // batch. Vertices go out four at a time, so the break always falls between quads.
                if (sent >= 2048) { Rlgl.End(); Rlgl.CheckRenderBatchLimit(2048); Rlgl.Begin(DrawMode.Quads); sent = 0; }
                // Checks that the next triangle starts at this one's last corner and ends at its
                // first, in position and uv. The corners a, b, c, d are then vertices 0, 1, 2 and
                // 4. Colours are not compared.
                if (i + 5 < verts.Length && verts[i + 3].position == verts[i + 2].position && verts[i + 5].position == verts[i].position
                    && verts[i + 3].uv == verts[i + 2].uv && verts[i + 5].uv == verts[i].uv)
                {
                    Put(verts[i]); Put(verts[i + 1]); Put(verts[i + 2]); Put(verts[i + 4]);
                    i += 6;
                }
                else
                {
                    Put(verts[i]); Put(verts[i + 1]); Put(verts[i + 2]); Put(verts[i + 2]);
                    i += 3;
                }
                sent += 4;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndDrawing();
        }
        static void Put(in Engine.Rendering.DrawVertex v)
        {
            // Colour and uv come before the position, because rlgl stores the current ones with a
            // vertex when Vertex2f is called.
            Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
            Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
            Rlgl.Vertex2f(v.position.X, v.position.Y);
        }
        for (int i = 0; i < 30; i++) RawFrame();
        System.Console.WriteLine($"skeleton-draw: 100 characters, {verts.Length / 3} triangles per frame, window {Screen.Width}x{Screen.Height}");

        const int framesPerRound = 30;
        var p = Measure.InProcess(() =>
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < framesPerRound; f++) loop.Step(1 / 60f);
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / framesPerRound;
        }, () =>
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < framesPerRound; f++) RawFrame();
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / framesPerRound;
        }, rounds: 9, warmRounds: 2, opsPerRound: framesPerRound);
        Results.Add(new Figure("skeleton frame incl. animation (100 chars)", "ms", p, Goal.AtMost(1.2)));
        // Drawing alone: the draw list of the posed characters and the device, against the raw triangles.
        var drawOnly = Measure.InProcess(() =>
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < framesPerRound; f++)
            {
                // Built without a loop step, so the characters keep their last pose and no
                // animation time is included. BeginDrawing and EndDrawing are inside the timing on
                // both sides.
                var frame = RenderSystem.BuildFrame();
                Raylib.BeginDrawing();
                backend.Device.Submit(frame);
                Raylib.EndDrawing();
            }
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / framesPerRound;
        }, () =>
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < framesPerRound; f++) RawFrame();
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds / framesPerRound;
        }, rounds: 9, warmRounds: 2, opsPerRound: framesPerRound);
        Results.Add(new Figure("skeleton drawing only (100 chars)", "ms", drawOnly, Goal.AtMost(1.2)));
        // Where the engine's frame goes: the skeletons' update and mesh build, the draw list, the device.
        var parts = new List<double>[3] { new(), new(), new() };
        for (int f = 0; f < 60; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // Called directly rather than through the loop, so that the first part holds nothing
            // but the skeletons' work. The next part starts at the very timestamp that ends this
            // one.
            foreach (var sa in chars) { sa.Step(1 / 60f); sa.BuildMesh(); }
            long t1 = Stopwatch.GetTimestamp();
            var frame = RenderSystem.BuildFrame();
            long t2 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            backend.Device.Submit(frame);
            Raylib.EndDrawing();
            long t3 = Stopwatch.GetTimestamp();
            parts[0].Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            parts[1].Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
            parts[2].Add(Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds);
        }
        Results.Note("skeleton draw: animate + build meshes", $"{BenchWindow.Median(parts[0]):0.00} ms");
        Results.Note("skeleton draw: build draw list", $"{BenchWindow.Median(parts[1]):0.00} ms");
        Results.Note("skeleton draw: device submit + present", $"{BenchWindow.Median(parts[2]):0.00} ms");
        // Loaded by this method and so released by it, while the loop is still open; the loop is
        // disposed on return.
        Rlgl.UnloadTexture((uint)texId);
        return 0;
    }
}

/// <summary>Repacking a skin of 40 regions into one 1024 atlas, against a plain copy of the same pixels to the same places.</summary>
public sealed class SkinRepackBenchmark : IBenchmark
{
    public string Name => "skin-repack";
    public string Description => "repack a 40-region skin into one 1024 atlas vs a plain pixel copy of the regions";

    public int Run(string[] args)
    {
        Log.WriteToConsole = false;
        // Four source pages of 512, ten regions each of 60..150 pixels.
        var skin = new Skin("source");
        var material = new Material(Engine.Rendering.Shader.Default);
        // A fixed seed, so that runs on the same runtime get the same region sizes and pixels.
        var rng = new Random(3);
        var regions = new List<TextureRegion>();
        for (int pg = 0; pg < 4; pg++)
        {
            var tex = new Engine.Assets.Texture2D(512, 512) { Name = "p" + pg };
            rng.NextBytes(tex.Data);
            tex.Apply();
            var mat = new Material(material) { mainTexture = tex };
            for (int k = 0; k < 10; k++)
            {
                // The upper bound of Next is exclusive, so sides run from 60 to 149.
                int w = 60 + rng.Next(90), h = 60 + rng.Next(90);
                var r = new TextureRegion { Texture = tex, Material = mat };
                // Keeps each region inside its page: x is at most 320 + 149 and y at most 250 +
                // 149, both below 512. The tenth wraps to y = 375 % 360 = 15 and overlaps the
                // first, as these pixels are only read.
                r.SetPixels(k % 3 * 160, k / 3 * 125 % 360, w, h, 512, 512);
                regions.Add(r);
                var a = new RegionAttachment("a" + regions.Count) { Region = r, Width = w, Height = h };
                // Both updates derive from the region and the size, so they follow the
                // initialiser.
                a.UpdateOffset();
                a.UpdateUVs();
                // The slot index runs from 0 to 39 across all pages. The attachment name is the
                // same each time, so the slot is what keeps the entries apart.
                skin.SetAttachment(regions.Count - 1, "a", a);
            }
        }
        // Where the repacker puts them, for the plain copy.
        var placed = new RectPacker(1024, 2).Pack(regions.Select(r => (r.Width, r.Height)).ToList(), singlePage: true);
        // Serves only for its size; Baseline makes a fresh texture of that size on each call.
        var target = new Engine.Assets.Texture2D(placed.pages[0].Width, placed.pages[0].Height);
        var made = new List<EngineObject>();

        double Ours()
        {
            var sw = Stopwatch.StartNew();
            // The cache is cleared on each call so that a later round repeats the repacking
            // instead of getting an earlier result.
            SkinRepacker.GetRepackedSkin(skin, "repacked", material, out var m, out var t, clearCache: true);
            sw.Stop();
            made.Add(m); made.Add(t);
            return sw.Elapsed.TotalMilliseconds;
        }
        double Baseline()
        {
            var sw = Stopwatch.StartNew();
            var fresh = new Engine.Assets.Texture2D(target.Width, target.Height);
            // Packing was done once beforehand, so the baseline holds only the new texture, the
            // copies and the upload. Placement i belongs to region i, so the two lists must keep
            // the same order.
            for (int i = 0; i < regions.Count; i++)
                SkinRepacker.CopyPixels(regions[i].Texture!, regions[i].X, regions[i].Y, regions[i].Width, regions[i].Height, fresh, placed.placements[i].X, placed.placements[i].Y);
            fresh.Apply();
            return sw.Elapsed.TotalMilliseconds;
        }
        System.Console.WriteLine($"skin-repack: {regions.Count} regions into {target.Width}x{target.Height}");
        var p = Measure.InProcess(Ours, Baseline, rounds: 9, warmRounds: 3);
        Results.Add(new Figure("skin repack 40 regions -> 1024", "ms", p, Goal.AtMost(2)));
        return 0;
    }
}
