/*
 * Turns skeleton JSON text into a SkeletonData in one forward pass. The public Read parses the
 * text and hands the root to the private Read, which fills bones, slots, skins, events, animations
 * and mixes in that order, because later sections look names up in earlier ones. ReadAttachment
 * builds skin entries and queues linked meshes in a list, which is resolved once the skins are
 * complete. ReadAnimation builds timelines through Keys, Time, ReadCurve and Check. Set Scale
 * before calling Read. A where string is passed down and lengthened on the way, so that an error
 * message names the exact element.
 */
using System.Text.Json;

namespace Engine.Skeleton;

/// <summary>
/// Reads the skeleton file (JSON, see FORMAT.md beside this file) into <see cref="SkeletonData"/>.
/// Lengths and positions are multiplied by <see cref="Scale"/> (0.01 turns a file drawn in pixels into
/// world units of 100 pixels). Images are found through <see cref="Regions"/>; an image it does not
/// know is an error, like every other fault of the file, reported as a <see cref="SkeletonFormatException"/>
/// that names the place.
/// </summary>
public sealed class SkeletonJson
{
    public const string FormatName = "moonshell-skeleton/1";

    /// <summary>
    /// A null delegate is refused here with ArgumentNullException, so FindRegion can call it
    /// without a check.
    /// </summary>
    public SkeletonJson(Func<string, TextureRegion?> regions)
    {
        Regions = regions ?? throw new ArgumentNullException(nameof(regions));
    }

    /// <summary>
    /// Images are looked up in the atlas by region name while attachments are being read, not when
    /// the reader is constructed.
    /// </summary>
    public SkeletonJson(Atlas atlas) : this(name => atlas.FindRegion(name)) { }

    public Func<string, TextureRegion?> Regions { get; }
    /// <summary>
    /// Applies to bone, attachment and vertex positions, to lengths and sizes, and to translate
    /// keys. Angles, scale factors, shear, uvs, triangle indexes, bone weights and key times are
    /// stored as written. With 0.01, a bone at x 50 lands at 0.5.
    /// </summary>
    public float Scale { get; set; } = 1;

    /// <summary>
    /// A linked mesh waiting for its parent. It is held back because the parent may stand later in
    /// the same skin or in a later skin. Skin is null when the file names none, which makes the
    /// lookup try the skins in file order. Where is kept so that a late failure still names the
    /// entry that asked for the link.
    /// </summary>
    private sealed record PendingLink(MeshAttachment Mesh, string? Skin, int SlotIndex, string Parent, string Where);

    /// <summary>The longest skeleton file read (in characters); longer ones are refused before they are parsed.</summary>
    public const int MaxFileChars = 64 << 20;

    /// <summary>
    /// Throws ArgumentNullException for null text and SkeletonFormatException for text that is too
    /// long, is not JSON or has bad content. Comments and trailing commas are accepted in the JSON.
    /// The result is returned only after the whole file has been read, so a caller never receives a
    /// half-filled SkeletonData.
    /// </summary>
    public SkeletonData Read(string json, string source = "skeleton")
    {
        ArgumentNullException.ThrowIfNull(json);
        // 64 << 20 is 67,108,864 characters. A text of exactly that length passes, and the shift
        // by 20 in the message turns the limit back into 64.
        if (json.Length > MaxFileChars)
            throw new SkeletonFormatException($"{source}: the file is {json.Length} characters long, over the {MaxFileChars >> 20} Mi characters a skeleton may have");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new SkeletonFormatException($"{source}: not JSON ({e.Message})", e); }
        // JsonElement values are views into the document and stop working once it is disposed.
        // Whatever goes into the result must therefore be copied out as strings, numbers or built
        // objects before this returns.
        using (doc) return Read(doc.RootElement, source);
    }

    /// <summary>
    /// The order of the sections matters: slots need bones, skins need slots and bones, and
    /// animations need bones, slots and events, while mix pairs need animations. Moving a section
    /// ahead of one it refers to would make valid names fail as unknown. Only "bones" is required;
    /// the other sections may be absent.
    /// </summary>
    private SkeletonData Read(JsonElement root, string source)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new SkeletonFormatException($"{source}: the skeleton must be a JSON object");
        float scale = Scale;
        var data = new SkeletonData();
        if (root.TryGetProperty("skeleton", out var head))
        {
            data.Name = Json.Str(head, "name", source + ": skeleton") ?? "";
            data.Width = Json.Num(head, "width", 0, source) * scale;
            data.Height = Json.Num(head, "height", 0, source) * scale;
        }

        // Bones, parents before children.
        if (!root.TryGetProperty("bones", out var bones) || bones.ValueKind != JsonValueKind.Array || bones.GetArrayLength() == 0)
            throw new SkeletonFormatException($"{source}: \"bones\" must be a non-empty array");
        // Counts in step with data.Bones, since a bone is added on each turn or the read throws.
        // The index given to BoneData is thus its position in the list, which weights and
        // timelines later use to refer to it.
        int bi = 0;
        foreach (var b in bones.EnumerateArray())
        {
            var where = $"{source}: bones[{bi}]";
            var name = Json.Str(b, "name", where) ?? throw new SkeletonFormatException($"{where}: \"name\" is missing");
            if (data.FindBone(name) is not null) throw new SkeletonFormatException($"{where}: the bone name '{name}' is used twice");
            BoneData? parent = null;
            var pname = Json.Str(b, "parent", where);
            // The lookup runs before this bone is added, so a bone that names itself or a later
            // bone as its parent is refused. That rules out cycles and guarantees a parent's index
            // is lower than its child's. A bone without "parent" gets null.
            if (pname is not null)
                parent = data.FindBone(pname) ?? throw new SkeletonFormatException($"{where}: the parent '{pname}' is not a bone listed before it");
            var bd = new BoneData(bi, name, parent)
            {
                Length = Json.Num(b, "length", 0, where) * scale,
                X = Json.Num(b, "x", 0, where) * scale,
                Y = Json.Num(b, "y", 0, where) * scale,
                Rotation = Json.Num(b, "rotation", 0, where),
                ScaleX = Json.Num(b, "scaleX", 1, where),
                ScaleY = Json.Num(b, "scaleY", 1, where),
                ShearX = Json.Num(b, "shearX", 0, where),
                ShearY = Json.Num(b, "shearY", 0, where),
            };
            var inherit = Json.Str(b, "inherit", where);
            // The match is case-sensitive, and a missing value counts as "normal".
            bd.Mode = inherit switch
            {
                null or "normal" => TransformMode.Normal,
                "translation" => TransformMode.OnlyTranslation,
                _ => throw new SkeletonFormatException($"{where}: \"inherit\" must be \"normal\" or \"translation\""),
            };
            data.Bones.Add(bd);
            bi++;
        }

        if (root.TryGetProperty("slots", out var slots))
        {
            if (slots.ValueKind != JsonValueKind.Array) throw new SkeletonFormatException($"{source}: \"slots\" must be an array");
            // As with bones, the running number equals the slot's position in data.Slots. Skins,
            // slot timelines and draw orders store this number, not the name.
            int si = 0;
            foreach (var s in slots.EnumerateArray())
            {
                var where = $"{source}: slots[{si}]";
                var name = Json.Str(s, "name", where) ?? throw new SkeletonFormatException($"{where}: \"name\" is missing");
                if (data.FindSlot(name) is not null) throw new SkeletonFormatException($"{where}: the slot name '{name}' is used twice");
                var bname = Json.Str(s, "bone", where) ?? throw new SkeletonFormatException($"{where}: \"bone\" is missing");
                var bone = data.FindBone(bname) ?? throw new SkeletonFormatException($"{where}: the bone '{bname}' does not exist");
                var blend = Json.Str(s, "blend", where);
                // A missing "blend" is accepted and, like "normal", leaves Additive false.
                if (blend is not (null or "normal" or "additive")) throw new SkeletonFormatException($"{where}: \"blend\" must be \"normal\" or \"additive\"");
                // The attachment name is stored without a lookup, because the skins that could
                // contain it have not been read yet.
                data.Slots.Add(new SlotData(si, name, bone)
                {
                    AttachmentName = Json.Str(s, "attachment", where),
                    Color = Json.ColorOf(s, "color", Color.White, where),
                    Additive = blend == "additive",
                });
                si++;
            }
        }

        // One list for all skins, filled by ReadAttachment and emptied of meaning only after the
        // last skin, so that a link can point to a skin further down the file.
        var links = new List<PendingLink>();
        if (root.TryGetProperty("skins", out var skins))
        {
            if (skins.ValueKind != JsonValueKind.Array) throw new SkeletonFormatException($"{source}: \"skins\" must be an array");
            int ki = 0;
            foreach (var k in skins.EnumerateArray())
            {
                var where = $"{source}: skins[{ki++}]";
                var name = Json.Str(k, "name", where) ?? throw new SkeletonFormatException($"{where}: \"name\" is missing");
                if (data.FindSkin(name) is not null) throw new SkeletonFormatException($"{where}: the skin name '{name}' is used twice");
                var skin = new Skin(name);
                if (k.TryGetProperty("attachments", out var bySlot))
                {
                    if (bySlot.ValueKind != JsonValueKind.Object) throw new SkeletonFormatException($"{where}: \"attachments\" must be an object of slots");
                    foreach (var sp in bySlot.EnumerateObject())
                    {
                        var slot = data.FindSlot(sp.Name) ?? throw new SkeletonFormatException($"{where}: the slot '{sp.Name}' does not exist");
                        if (sp.Value.ValueKind != JsonValueKind.Object) throw new SkeletonFormatException($"{where}.{sp.Name}: must be an object of attachments");
                        foreach (var ap in sp.Value.EnumerateObject())
                        {
                            var aw = $"{where}.{sp.Name}.{ap.Name}";
                            // The property name is the attachment's key and also its default name.
                            // A "name" inside the entry changes the attachment's own name, but the
                            // skin still files it under the key, so a linked mesh's "parent" must
                            // give the key.
                            var a = ReadAttachment(ap.Value, ap.Name, slot.Index, data, links, aw);
                            skin.SetAttachment(slot.Index, ap.Name, a);
                        }
                    }
                }
                data.Skins.Add(skin);
                // The default skin is recognised by this exact lower-case name. It stays in
                // data.Skins as well, so searches through the list include it. Without such a skin
                // this assignment is not made.
                if (name == "default") data.DefaultSkin = skin;
            }
        }
        foreach (var l in links)
        {
            // The ?? binds tighter than the conditional, so the exception is thrown only when a
            // skin was named and is not found. A link without a skin name simply gets null.
            var skin = l.Skin is null ? null : data.FindSkin(l.Skin) ?? throw new SkeletonFormatException($"{l.Where}: the skin '{l.Skin}' does not exist");
            Attachment? parent = null;
            // A named skin is the only one searched. Otherwise the first skin in file order with
            // that key in the same slot wins, even if it holds another kind of attachment: a
            // region found first ends the search and then fails the mesh test below.
            if (skin is not null) parent = skin.GetAttachment(l.SlotIndex, l.Parent);
            else foreach (var s in data.Skins) { parent = s.GetAttachment(l.SlotIndex, l.Parent); if (parent is not null) break; }
            if (parent is not MeshAttachment pm) throw new SkeletonFormatException($"{l.Where}: the parent mesh '{l.Parent}' does not exist");
            // If the parent is a linked mesh that already has its own parent, the link goes to
            // that one instead. For example, when B links to A and A was resolved to M earlier in
            // this loop, B gets M directly.
            if (pm.ParentMesh is not null) pm = pm.ParentMesh;
            l.Mesh.ParentMesh = pm;
            // ReadAttachment leaves this call out for linked meshes, so it happens here, once the
            // parent is known. The skin holds the same mesh object, so it sees the completed
            // state.
            l.Mesh.UpdateUVs();
        }

        if (root.TryGetProperty("events", out var events))
        {
            if (events.ValueKind != JsonValueKind.Object) throw new SkeletonFormatException($"{source}: \"events\" must be an object");
            foreach (var ep in events.EnumerateObject())
            {
                var where = $"{source}: events.{ep.Name}";
                // These values are the defaults for event keys: ReadAnimation falls back to them
                // when a key leaves out its own int, float or string. Events must therefore be
                // read before animations.
                data.Events.Add(new EventData(ep.Name)
                {
                    Int = Json.Int(ep.Value, "int", 0, where),
                    Float = Json.Num(ep.Value, "float", 0, where),
                    String = Json.Str(ep.Value, "string", where),
                });
            }
        }

        if (root.TryGetProperty("animations", out var anims))
        {
            if (anims.ValueKind != JsonValueKind.Object) throw new SkeletonFormatException($"{source}: \"animations\" must be an object");
            foreach (var ap in anims.EnumerateObject())
            {
                // JSON permits the same property twice in an object and the enumeration yields
                // both, so a repeat has to be caught by hand.
                if (data.FindAnimation(ap.Name) is not null) throw new SkeletonFormatException($"{source}: the animation '{ap.Name}' is given twice");
                data.Animations.Add(ReadAnimation(ap.Value, ap.Name, data, $"{source}: animations.{ap.Name}"));
            }
        }

        if (root.TryGetProperty("mix", out var mix))
        {
            var where = $"{source}: mix";
            // Negative durations become 0, here and in the pairs below. SkeletonDataAsset replaces
            // a default of 0 with its own defaultMix when no pairs were read, so a file that
            // writes 0 and lists no pairs gets the asset's value.
            data.DefaultMix = Math.Max(0, Json.Num(mix, "default", 0, where));
            if (mix.TryGetProperty("pairs", out var pairs))
            {
                if (pairs.ValueKind != JsonValueKind.Array) throw new SkeletonFormatException($"{where}: \"pairs\" must be an array");
                foreach (var p in pairs.EnumerateArray())
                {
                    var from = Json.Str(p, "from", where) ?? throw new SkeletonFormatException($"{where}: \"from\" is missing");
                    var to = Json.Str(p, "to", where) ?? throw new SkeletonFormatException($"{where}: \"to\" is missing");
                    // Both ends must be known animations, so a misspelt name stops the load
                    // instead of leaving a pair that matches nothing.
                    if (data.FindAnimation(from) is null || data.FindAnimation(to) is null) throw new SkeletonFormatException($"{where}: '{from}' or '{to}' is not an animation");
                    data.Mixes.Add((from, to, Math.Max(0, Json.Num(p, "duration", 0, where))));
                }
            }
        }
        return data;
    }

    /// <summary>
    /// Builds one attachment from its entry; a missing "type" means region. The result is ready for
    /// use except for a linked mesh, which is returned without its parent and also added to links
    /// for the private Read to finish.
    /// </summary>
    private Attachment ReadAttachment(JsonElement e, string name, int slotIndex, SkeletonData data, List<PendingLink> links, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SkeletonFormatException($"{where}: must be an object");
        float scale = Scale;
        var type = Json.Str(e, "type", where) ?? "region";
        var attName = Json.Str(e, "name", where) ?? name;
        switch (type)
        {
            case "region":
            {
                // The image name falls back from "image" to the attachment's name and then to its
                // key. Key "arm" with "name": "arm-left" and no "image" looks up the region
                // "arm-left".
                var path = Json.Str(e, "image", where) ?? attName;
                var a = new RegionAttachment(attName)
                {
                    Path = path,
                    Region = FindRegion(path, where),
                    X = Json.Num(e, "x", 0, where) * scale,
                    Y = Json.Num(e, "y", 0, where) * scale,
                    Rotation = Json.Num(e, "rotation", 0, where),
                    ScaleX = Json.Num(e, "scaleX", 1, where),
                    ScaleY = Json.Num(e, "scaleY", 1, where),
                    Color = Json.ColorOf(e, "color", Color.White, where),
                };
                // Set after the initializer because the default comes from the region just found.
                // The region's size goes through the same scale as a written one: a region 50 wide
                // with scale 0.01 gives 0.5.
                a.Width = Json.Num(e, "width", a.Region.Width, where) * scale;
                a.Height = Json.Num(e, "height", a.Region.Height, where) * scale;
                // Both updates come last, after the position, size and region have been assigned.
                // A change to those values that is made later needs the updates again.
                a.UpdateOffset();
                a.UpdateUVs();
                return a;
            }
            case "mesh":
            {
                var path = Json.Str(e, "image", where) ?? attName;
                var m = new MeshAttachment(attName)
                {
                    Path = path,
                    Region = FindRegion(path, where),
                    Color = Json.ColorOf(e, "color", Color.White, where),
                    HullLength = Json.Int(e, "hull", 0, where),
                };
                m.RegionUVs = Floats(e, "uvs", where, 1);
                // Six numbers are three vertices, the fewest that form a triangle. The number of
                // pairs sets the vertex count that triangles, weights and vertices are checked
                // against: 8 numbers give a count of 4 and valid indexes 0 to 3.
                if (m.RegionUVs.Length < 6 || m.RegionUVs.Length % 2 != 0) throw new SkeletonFormatException($"{where}: \"uvs\" must hold x, y pairs for at least three vertices");
                int count = m.RegionUVs.Length / 2;
                m.Width = Json.Num(e, "width", m.Region.Width, where) * scale;
                m.Height = Json.Num(e, "height", m.Region.Height, where) * scale;
                // Floats serves for indexes too, with a factor of 1 so that they are not scaled.
                var tris = Floats(e, "triangles", where, 1);
                if (tris.Length == 0 || tris.Length % 3 != 0) throw new SkeletonFormatException($"{where}: \"triangles\" must hold vertex index triples");
                m.Triangles = new int[tris.Length];
                for (int i = 0; i < tris.Length; i++)
                {
                    int t = (int)tris[i];
                    // Comparing the cast value with the source rejects fractions: 1.5 becomes 1,
                    // which differs. The range test then keeps indexes within the vertices, so
                    // code that follows a triangle cannot run past the arrays.
                    if (t != tris[i] || t < 0 || t >= count) throw new SkeletonFormatException($"{where}: triangle index {tris[i]} is not a vertex");
                    m.Triangles[i] = t;
                }
                // A mesh is either weighted or plain. When "weights" is present, "vertices" is not
                // read at all, since the positions then come from the weight entries.
                if (e.TryGetProperty("weights", out var weights))
                    ReadWeights(m, weights, count, data, where);
                else
                {
                    // Plain positions are x, y pairs, two floats per vertex. Bones is not assigned
                    // on this path, whereas ReadWeights fills it.
                    m.Vertices = Floats(e, "vertices", where, scale);
                    if (m.Vertices.Length != count * 2) throw new SkeletonFormatException($"{where}: \"vertices\" must hold one x, y pair per uv pair");
                }
                m.UpdateUVs();
                return m;
            }
            case "linkedmesh":
            {
                var path = Json.Str(e, "image", where) ?? attName;
                var m = new MeshAttachment(attName)
                {
                    Path = path,
                    Region = FindRegion(path, where),
                    Color = Json.ColorOf(e, "color", Color.White, where),
                };
                var parent = Json.Str(e, "parent", where) ?? throw new SkeletonFormatException($"{where}: \"parent\" is missing");
                // The uvs, triangles and vertices are not read for this type, and "width" or
                // "height" in the entry is ignored. A missing "skin" is passed on as null.
                links.Add(new PendingLink(m, Json.Str(e, "skin", where), slotIndex, parent, where));
                return m;
            }
            case "point":
                return new PointAttachment(attName)
                {
                    X = Json.Num(e, "x", 0, where) * scale,
                    Y = Json.Num(e, "y", 0, where) * scale,
                    Rotation = Json.Num(e, "rotation", 0, where),
                };
            case "boundingbox":
            {
                var v = Floats(e, "vertices", where, scale);
                // Only an even count is required, so an empty array is accepted and gives a box
                // with no vertices.
                if (v.Length % 2 != 0) throw new SkeletonFormatException($"{where}: \"vertices\" must hold x, y pairs");
                return new BoundingBoxAttachment(attName) { Vertices = v };
            }
            default:
                throw new SkeletonFormatException($"{where}: unknown attachment type '{type}'");
        }
    }

    /// <summary>
    /// Flattens the weights into two parallel arrays. Bones holds, per vertex, the number of
    /// influences followed by that many bone indexes; Vertices holds x, y, weight for each
    /// influence in the same order. A vertex on bones 3 and 5 followed by one on bone 3 gives Bones
    /// 2, 3, 5, 1, 3 and nine floats in Vertices.
    /// </summary>
    private void ReadWeights(MeshAttachment m, JsonElement weights, int count, SkeletonData data, string where)
    {
        if (weights.ValueKind != JsonValueKind.Array || weights.GetArrayLength() != count)
            throw new SkeletonFormatException($"{where}: \"weights\" must hold one list of bone weights per vertex");
        var bones = new List<int>();
        var verts = new List<float>();
        int vi = 0;
        foreach (var v in weights.EnumerateArray())
        {
            var vw = $"{where}: weights[{vi++}]";
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0) throw new SkeletonFormatException($"{vw}: must be a non-empty list of [bone, x, y, weight]");
            // The count goes in before the indexes, because a reader of the array needs it to know
            // where the next vertex starts.
            bones.Add(v.GetArrayLength());
            foreach (var w in v.EnumerateArray())
            {
                if (w.ValueKind != JsonValueKind.Array || w.GetArrayLength() != 4 || w[0].ValueKind != JsonValueKind.String)
                    throw new SkeletonFormatException($"{vw}: each entry must be [bone name, x, y, weight]");
                var bone = data.FindBone(w[0].GetString()) ?? throw new SkeletonFormatException($"{vw}: the bone '{w[0].GetString()}' does not exist");
                bones.Add(bone.Index);
                // The position is a length and is scaled; the weight is a share and is not.
                // Weights are stored as given, without being adjusted to a sum of one.
                verts.Add(Json.Number(w[1], vw) * Scale);
                verts.Add(Json.Number(w[2], vw) * Scale);
                verts.Add(Json.Number(w[3], vw));
            }
        }
        m.Bones = bones.ToArray();
        m.Vertices = verts.ToArray();
    }

    /// <summary>
    /// Throws instead of returning null, which is why the callers can read the region's width and
    /// height straight away.
    /// </summary>
    private TextureRegion FindRegion(string path, string where) =>
        Regions(path) ?? throw new SkeletonFormatException($"{where}: the image '{path}' is not in the atlas");

    /// <summary>
    /// Reads a required number array and multiplies each value by scale. A missing property is an
    /// error, but an empty array is returned as it is, so minimum lengths are up to the caller.
    /// </summary>
    private static float[] Floats(JsonElement e, string name, string where, float scale)
    {
        if (!e.TryGetProperty(name, out var v)) throw new SkeletonFormatException($"{where}: \"{name}\" is missing");
        if (v.ValueKind != JsonValueKind.Array) throw new SkeletonFormatException($"{where}: \"{name}\" must be an array of numbers");
        var result = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var x in v.EnumerateArray()) result[i++] = Json.Number(x, $"{where}.{name}") * scale;
        return result;
    }

    /// <summary>
    /// Collects the timelines of bones, slots, draw order and events into one list. Check raises
    /// duration as each timeline is added, so it ends up as the latest key time of them all. An
    /// animation with no timelines is allowed and lasts 0 unless the file gives a duration.
    /// </summary>
    private Animation ReadAnimation(JsonElement e, string name, SkeletonData data, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new SkeletonFormatException($"{where}: must be an object");
        var timelines = new List<Timeline>();
        float duration = 0;
        if (e.TryGetProperty("bones", out var bones))
        {
            if (bones.ValueKind != JsonValueKind.Object) throw new SkeletonFormatException($"{where}: \"bones\" must be an object");
            foreach (var bp in bones.EnumerateObject())
            {
                var bw = $"{where}.bones.{bp.Name}";
                var bone = data.FindBone(bp.Name) ?? throw new SkeletonFormatException($"{bw}: the bone does not exist");
                if (bp.Value.ValueKind != JsonValueKind.Object) throw new SkeletonFormatException($"{bw}: must be an object of timelines");
                foreach (var tp in bp.Value.EnumerateObject())
                {
                    var tw = $"{bw}.{tp.Name}";
                    var keys = Keys(tp.Value, tw);
                    switch (tp.Name)
                    {
                        case "rotate":
                        {
                            var t = new RotateTimeline(keys.Count, bone.Index);
                            for (int i = 0; i < keys.Count; i++)
                            {
                                t.SetFrame(i, Time(keys[i], tw, i), Json.Num(keys[i], "angle", 0, $"{tw}[{i}]"));
                                ReadCurve(t, i, keys[i], $"{tw}[{i}]");
                            }
                            // Check must run after the loop, since it compares times that SetFrame
                            // has written.
                            timelines.Add(Check(t, tw, ref duration));
                            break;
                        }
                        case "translate":
                        case "scale":
                        case "shear":
                        {
                            // A missing x or y takes the value that changes nothing: 1 for scale,
                            // 0 for translate and shear. A scale key with only "x": 2 becomes 2,
                            // 1.
                            float def = tp.Name == "scale" ? 1 : 0;
                            // Only translation is a length. A translate key of 50 with Scale 0.01
                            // is stored as 0.5, while scale and shear keys keep their numbers.
                            float s = tp.Name == "translate" ? Scale : 1;
                            CurveTimeline t = tp.Name switch
                            {
                                "translate" => new TranslateTimeline(keys.Count, bone.Index),
                                "scale" => new ScaleTimeline(keys.Count, bone.Index),
                                _ => new ShearTimeline(keys.Count, bone.Index),
                            };
                            for (int i = 0; i < keys.Count; i++)
                            {
                                var kw = $"{tw}[{i}]";
                                float time = Time(keys[i], tw, i), x = Json.Num(keys[i], "x", def, kw) * s, y = Json.Num(keys[i], "y", def, kw) * s;
                                // The variable has the base type so that ReadCurve and Check can
                                // be shared, and this switch gets back to the type whose SetFrame
                                // takes x and y. A new kind of timeline must be added here as well
                                // as in the creation above, or its frames stay unset.
                                switch (t)
                                {
                                    case TranslateTimeline tt: tt.SetFrame(i, time, x, y); break;
                                    case ScaleTimeline st: st.SetFrame(i, time, x, y); break;
                                    case ShearTimeline sh: sh.SetFrame(i, time, x, y); break;
                                }
                                ReadCurve(t, i, keys[i], kw);
                            }
                            timelines.Add(Check(t, tw, ref duration));
                            break;
                        }
                        default:
                            throw new SkeletonFormatException($"{tw}: unknown bone timeline (rotate, translate, scale or shear)");
                    }
                }
            }
        }
        if (e.TryGetProperty("slots", out var slots))
        {
            if (slots.ValueKind != JsonValueKind.Object) throw new SkeletonFormatException($"{where}: \"slots\" must be an object");
            foreach (var sp in slots.EnumerateObject())
            {
                var sw = $"{where}.slots.{sp.Name}";
                var slot = data.FindSlot(sp.Name) ?? throw new SkeletonFormatException($"{sw}: the slot does not exist");
                if (sp.Value.ValueKind != JsonValueKind.Object) throw new SkeletonFormatException($"{sw}: must be an object of timelines");
                foreach (var tp in sp.Value.EnumerateObject())
                {
                    var tw = $"{sw}.{tp.Name}";
                    var keys = Keys(tp.Value, tw);
                    if (tp.Name == "attachment")
                    {
                        var t = new AttachmentTimeline(keys.Count, slot.Index);
                        // A key without "name" stores null, and a given name is not looked up in
                        // the skins. These keys take no curve, so "curve" is not read.
                        for (int i = 0; i < keys.Count; i++) t.SetFrame(i, Time(keys[i], tw, i), Json.Str(keys[i], "name", $"{tw}[{i}]"));
                        timelines.Add(Check(t, tw, ref duration));
                    }
                    else if (tp.Name == "color")
                    {
                        var t = new ColorTimeline(keys.Count, slot.Index);
                        for (int i = 0; i < keys.Count; i++)
                        {
                            t.SetFrame(i, Time(keys[i], tw, i), Json.ColorOf(keys[i], "color", Color.White, $"{tw}[{i}]"));
                            ReadCurve(t, i, keys[i], $"{tw}[{i}]");
                        }
                        timelines.Add(Check(t, tw, ref duration));
                    }
                    else throw new SkeletonFormatException($"{tw}: unknown slot timeline (attachment or color)");
                }
            }
        }
        if (e.TryGetProperty("drawOrder", out var order))
        {
            var tw = $"{where}.drawOrder";
            var keys = Keys(order, tw);
            var t = new DrawOrderTimeline(keys.Count);
            for (int i = 0; i < keys.Count; i++)
            {
                // Stays null when "order" is missing or null, and is handed to the timeline that
                // way, not as a list of indexes.
                int[]? o = null;
                if (keys[i].TryGetProperty("order", out var names) && names.ValueKind != JsonValueKind.Null)
                {
                    // The right length, known names and no repeats together prove that the list is
                    // a permutation of the slots.
                    if (names.ValueKind != JsonValueKind.Array || names.GetArrayLength() != data.Slots.Count)
                        throw new SkeletonFormatException($"{tw}[{i}]: \"order\" must name every slot once");
                    o = new int[data.Slots.Count];
                    var seen = new HashSet<int>();
                    int k = 0;
                    foreach (var n in names.EnumerateArray())
                    {
                        var idx = n.ValueKind == JsonValueKind.String ? data.FindSlotIndex(n.GetString()) : -1;
                        // Entries that are not strings were turned into -1 above, so they fail
                        // here together with unknown names. Add returns false for a slot already
                        // listed.
                        if (idx < 0 || !seen.Add(idx)) throw new SkeletonFormatException($"{tw}[{i}]: \"order\" must name every slot once");
                        // Position k holds the index of the slot named at place k. With slots a,
                        // b, c, the order c, a, b is stored as 2, 0, 1.
                        o[k++] = idx;
                    }
                }
                t.SetFrame(i, Time(keys[i], tw, i), o);
            }
            timelines.Add(Check(t, tw, ref duration));
        }
        if (e.TryGetProperty("events", out var evs))
        {
            var tw = $"{where}.events";
            var keys = Keys(evs, tw);
            var t = new EventTimeline(keys.Count);
            for (int i = 0; i < keys.Count; i++)
            {
                var kw = $"{tw}[{i}]";
                var ename = Json.Str(keys[i], "name", kw) ?? throw new SkeletonFormatException($"{kw}: \"name\" is missing");
                var ed = data.FindEvent(ename) ?? throw new SkeletonFormatException($"{kw}: the event '{ename}' is not declared");
                // A key overrides the declared event value by value: with a declared int of 3 and
                // float of 0.5, a key giving only "int": 7 carries 7 and 0.5.
                var ev = new SkeletonEvent(Time(keys[i], tw, i), ed)
                {
                    Int = Json.Int(keys[i], "int", ed.Int, kw),
                    Float = Json.Num(keys[i], "float", ed.Float, kw),
                    String = Json.Str(keys[i], "string", kw) ?? ed.String,
                };
                t.SetFrame(i, ev);
            }
            timelines.Add(Check(t, tw, ref duration));
        }
        // The -1 marks a missing duration, and a negative number in the file is treated the same
        // way. A given value wins even if it is shorter than the keys: with a last key at 1.2,
        // "duration": 1 gives 1, and no duration gives 1.2.
        float given = Json.Num(e, "duration", -1, where);
        return new Animation(name, timelines, given >= 0 ? given : duration);
    }

    /// <summary>
    /// Guarantees at least one key, all of them objects. Check depends on this, because it reads
    /// the last key without testing for an empty timeline. The list gives the callers access by
    /// index.
    /// </summary>
    private static List<JsonElement> Keys(JsonElement v, string where)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0) throw new SkeletonFormatException($"{where}: must be a non-empty array of keys");
        var list = new List<JsonElement>();
        foreach (var k in v.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Object) throw new SkeletonFormatException($"{where}: each key must be an object");
            list.Add(k);
        }
        return list;
    }

    /// <summary>
    /// A missing time counts as 0, which suits a first key. On a later key it fails in Check if the
    /// key before it is above 0.
    /// </summary>
    private static float Time(JsonElement key, string where, int i)
    {
        float t = Json.Num(key, "time", 0, $"{where}[{i}]");
        if (t < 0) throw new SkeletonFormatException($"{where}[{i}]: \"time\" cannot be negative");
        return t;
    }

    /// <summary>
    /// Frames is a flat array with Entries values per key, the time first. With Entries 3, the
    /// times sit at 0, 3, 6, and the loop compares f[3] with f[0], then f[6] with f[3]. Equal times
    /// pass. The timeline is returned so that the call can stand inside Add.
    /// </summary>
    private static Timeline Check(Timeline t, string where, ref float duration)
    {
        var f = t.Frames;
        for (int i = t.Entries; i < f.Length; i += t.Entries)
            if (f[i] < f[i - t.Entries]) throw new SkeletonFormatException($"{where}: keys must be in time order");
        // Once the order is proven, the last key has the largest time, so it alone is compared
        // with the duration so far.
        duration = Math.Max(duration, f[f.Length - t.Entries]);
        return t;
    }

    /// <summary>
    /// Sets the curve for one key. A missing or null "curve" is linear, and the four numbers of an
    /// array go to SetBezier unscaled. An unknown word leaves the inner switch without returning
    /// and reaches the exception at the end, as does an array of another length or any other type.
    /// </summary>
    private static void ReadCurve(CurveTimeline t, int frame, JsonElement key, string where)
    {
        if (!key.TryGetProperty("curve", out var c) || c.ValueKind == JsonValueKind.Null) { t.SetLinear(frame); return; }
        if (c.ValueKind == JsonValueKind.String)
        {
            switch (c.GetString())
            {
                case "linear": t.SetLinear(frame); return;
                case "stepped": t.SetStepped(frame); return;
            }
        }
        else if (c.ValueKind == JsonValueKind.Array && c.GetArrayLength() == 4)
        {
            t.SetBezier(frame, Json.Number(c[0], where), Json.Number(c[1], where), Json.Number(c[2], where), Json.Number(c[3], where));
            return;
        }
        throw new SkeletonFormatException($"{where}: \"curve\" must be \"linear\", \"stepped\" or [cx1, cy1, cx2, cy2]");
    }
}
