/*
 * Builds the whole character description as one JSON text. Json() is the entry point: the small
 * private builders turn names and key tuples into JSON nodes, and Json() joins them under one root
 * and serialises it. It takes no input and keeps no state, so a call always builds a fresh tree.
 * The sections refer to each other by plain strings (slot to bone, skin entry to slot, animation
 * track to bone, mix pair to animation) and nothing here checks them, so a rename has to be
 * carried through by hand.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Moonshell.Art;

/// <summary>The sample character's skeleton file, in pixels (the game reads it at 0.01 units per pixel).</summary>
internal static class HeroSkeleton
{
    /// <summary>
    /// Zero values are left out, so a reader must take a missing x, y, rotation or length as 0: the
    /// hip comes out with only name, parent and y. A null parent drops the key, which marks the
    /// root.
    /// </summary>
    private static JsonObject Bone(string name, string? parent, float x, float y, float rotation = 0, float length = 0)
    {
        var o = new JsonObject { ["name"] = name };
        if (parent is not null) o["parent"] = parent;
        if (x != 0) o["x"] = x;
        if (y != 0) o["y"] = y;
        if (rotation != 0) o["rotation"] = rotation;
        if (length != 0) o["length"] = length;
        return o;
    }

    private static JsonObject Slot(string name, string bone, string? attachment) =>
        attachment is null ? new JsonObject { ["name"] = name, ["bone"] = bone } : new JsonObject { ["name"] = name, ["bone"] = bone, ["attachment"] = attachment };

    /// <summary>
    /// Unlike in Bone, x and y are written even when they are 0.
    /// </summary>
    private static JsonObject Region(string image, float x, float y, float rotation = 0)
    {
        var o = new JsonObject { ["image"] = image, ["x"] = x, ["y"] = y };
        if (rotation != 0) o["rotation"] = rotation;
        return o;
    }

    // Keys: (time, value) for rotations, with an optional curve.
    private static JsonArray Rotate(params (float t, float a)[] keys)
    {
        // Keys are written in the order given, not sorted, so callers must list them by rising
        // time.
        var arr = new JsonArray();
        foreach (var (t, a) in keys) arr.Add(new JsonObject { ["time"] = t, ["angle"] = a, ["curve"] = Ease() });
        return arr;
    }

    private static JsonArray Move(params (float t, float x, float y)[] keys)
    {
        var arr = new JsonArray();
        foreach (var (t, x, y) in keys) arr.Add(new JsonObject { ["time"] = t, ["x"] = x, ["y"] = y, ["curve"] = Ease() });
        return arr;
    }

    /// <summary>
    /// Must return a new array per call: a JsonNode can have only one parent, so a shared curve
    /// would throw when it is added to a second key.
    /// </summary>
    private static JsonArray Ease() => new() { 0.4, 0, 0.6, 1 };

    public static string Json()
    {
        // Parents stand before their children, and x and y are offsets from the parent with y up.
        // The lower leg ends at 114 + 2 - 54 - 56 = 6 above the root. Along the front arm the
        // turns 60, 30 and -90 add up to 0, so the gun lies level while the torso is upright;
        // changing one of them tilts the gun.
        var bones = new JsonArray
        {
            Bone("root", null, 0, 0),
            Bone("hip", "root", 0, 114),
            Bone("torso", "hip", 0, 0, 0, 78),
            Bone("head", "torso", 0, 78, 0, 60),
            Bone("arm_back", "torso", -6, 70, 20, 44),
            Bone("elbow_back", "arm_back", 0, -44, 20, 35),
            Bone("arm_front", "torso", 6, 70, 60, 44),
            Bone("elbow_front", "arm_front", 0, -44, 30, 35),
            Bone("gun", "elbow_front", 0, -35, -90, 60),
            Bone("leg_back", "hip", -9, 2, 0, 54),
            Bone("knee_back", "leg_back", 0, -54, 0, 56),
            Bone("leg_front", "hip", 9, 2, 0, 54),
            Bone("knee_front", "leg_front", 0, -54, 0, 56),
        };
        // Runs from the back limbs to the front arm; the dash animation restates this order by
        // name, so a slot added here is needed there too. The tint loop below matches "_back_"
        // with both underscores, which picks the four back limb slots.
        var slots = new JsonArray
        {
            Slot("arm_back_upper", "arm_back", "arm-upper"),
            Slot("arm_back_lower", "elbow_back", "arm-lower"),
            Slot("leg_back_upper", "leg_back", "leg-upper"),
            Slot("leg_back_lower", "knee_back", "leg-lower"),
            Slot("torso", "torso", "torso"),
            Slot("scarf", "torso", "scarf"),
            Slot("leg_front_upper", "leg_front", "leg-upper"),
            Slot("leg_front_lower", "knee_front", "leg-lower"),
            Slot("head", "head", "head"),
            Slot("gun", "gun", "gun"),
            Slot("arm_front_upper", "arm_front", "arm-upper"),
            Slot("arm_front_lower", "elbow_front", "arm-lower"),
            Slot("muzzle", "gun", "muzzle"),
            Slot("hitbox", "root", "hitbox"),
        };
        // The back limbs are a little darker, as if in shadow.
        foreach (var s in slots)
            if (s!["name"]!.GetValue<string>().Contains("_back_")) s["color"] = "c8c8d8ff";

        // The scarf: a strip of 2 x 4 vertices round the neck, trailing back; its neck end follows the head.
        float[] tx = { 14, -8, -28, -48 }, ty = { 86, 84, 80, 72 }, bx = { 14, -8, -28, -48 }, by = { 70, 70, 64, 54 };
        var uvs = new JsonArray();
        var weights = new JsonArray();
        // Vertices 0 to 3 are the upper edge and 4 to 7 the lower one; uvs, weights and triangles
        // all rely on that numbering. Here u falls from the neck (x = 14) to the tail (x = -48) as
        // 1, 0.67, 0.33, 0.
        for (int i = 0; i < 4; i++) { uvs.Add(1 - i / 3f); uvs.Add(1); }
        for (int i = 0; i < 4; i++) { uvs.Add(1 - i / 3f); uvs.Add(0); }
        // Each influence is bone, x, y, weight, with the position in that bone's own space and the
        // weights of a vertex adding up to 1. The head bone sits 78 up the torso, hence ty - 78:
        // vertex 0 has y = 86 for the torso and 8 for the head, the same point at rest. Moving the
        // head bone means changing this 78.
        for (int i = 0; i < 4; i++)
            weights.Add(i == 0
                ? new JsonArray { new JsonArray { "head", tx[i], ty[i] - 78, 0.6 }, new JsonArray { "torso", tx[i], ty[i], 0.4 } }
                : new JsonArray { new JsonArray { "torso", tx[i], ty[i], 1 } });
        for (int i = 0; i < 4; i++) weights.Add(new JsonArray { new JsonArray { "torso", bx[i], by[i], 1 } });
        var tris = new JsonArray();
        // Splits each quad between two columns into two triangles with the same winding: i = 0
        // gives 0, 4, 5 and 5, 1, 0.
        for (int i = 0; i < 3; i++) foreach (var k in new[] { i, 4 + i, 5 + i, 5 + i, i + 1, i }) tris.Add(k);

        // Outer keys are slot names; inner keys must equal the attachment named by the slot. Limb
        // images are shifted down so that they turn about the joint: the upper arm by 22, half its
        // length of 44. The scarf's width 62 and height 32 are the spans of its vertices, -48 to
        // 14 and 54 to 86. Head and gun come from the other two skins.
        var defaultSkin = new JsonObject
        {
            ["torso"] = new JsonObject { ["torso"] = Region("torso", 0, 40) },
            ["arm_back_upper"] = new JsonObject { ["arm-upper"] = Region("arm-upper", 0, -22) },
            ["arm_front_upper"] = new JsonObject { ["arm-upper"] = Region("arm-upper", 0, -22) },
            ["arm_back_lower"] = new JsonObject { ["arm-lower"] = Region("arm-lower", 0, -20) },
            ["arm_front_lower"] = new JsonObject { ["arm-lower"] = Region("arm-lower", 0, -20) },
            ["leg_back_upper"] = new JsonObject { ["leg-upper"] = Region("leg-upper", 0, -27) },
            ["leg_front_upper"] = new JsonObject { ["leg-upper"] = Region("leg-upper", 0, -27) },
            ["leg_back_lower"] = new JsonObject { ["leg-lower"] = Region("leg-lower", 6, -29) },
            ["leg_front_lower"] = new JsonObject { ["leg-lower"] = Region("leg-lower", 6, -29) },
            ["scarf"] = new JsonObject
            {
                ["scarf"] = new JsonObject { ["type"] = "mesh", ["image"] = "scarf-blue", ["uvs"] = uvs, ["triangles"] = tris, ["weights"] = weights, ["hull"] = 8, ["width"] = 62, ["height"] = 32 },
            },
            ["muzzle"] = new JsonObject { ["muzzle"] = new JsonObject { ["type"] = "point", ["x"] = 66, ["y"] = 8 } },
            ["hitbox"] = new JsonObject { ["hitbox"] = new JsonObject { ["type"] = "boundingbox", ["vertices"] = new JsonArray { -40, 0, 40, 0, 40, 262, -40, 262 } } },
        };
        // The linked mesh names the default skin's scarf as its parent, so it swaps the image
        // without repeating vertices or weights; renaming either breaks the link.
        var boy = new JsonObject
        {
            ["head"] = new JsonObject { ["head"] = Region("head-boy", 3, 30) },
            ["gun"] = new JsonObject { ["gun"] = Region("gun-boy", 24, 7) },
            ["scarf"] = new JsonObject { ["scarf"] = new JsonObject { ["type"] = "linkedmesh", ["image"] = "scarf-red", ["parent"] = "scarf", ["skin"] = "default" } },
        };
        // Head and gun use the same offsets as in the boy skin, so changing skins does not shift
        // them.
        var baseSkin = new JsonObject
        {
            ["head"] = new JsonObject { ["head"] = Region("head-base", 3, 30) },
            ["gun"] = new JsonObject { ["gun"] = Region("gun-base", 24, 7) },
        };

        // Values are offsets from the rest pose: 0 on the hip means its place at 114. Each track
        // ends on its first value, so the clip can repeat without a jump.
        var idle = new JsonObject
        {
            ["bones"] = new JsonObject
            {
                ["hip"] = new JsonObject { ["translate"] = Move((0, 0, 0), (0.6f, 0, -3), (1.2f, 0, 0)) },
                ["torso"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.6f, -2), (1.2f, 0)) },
                ["head"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.6f, 3), (1.2f, 0)) },
                ["arm_back"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.6f, 6), (1.2f, 0)) },
                ["arm_front"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.6f, -4), (1.2f, 0)) },
                ["knee_front"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.6f, -3), (1.2f, 0)) },
            },
        };
        // The legs swing half a cycle apart: at 0 s the front leg is at 28 and the back leg at
        // -26, and at 0.4 s they have traded sides. The step events sit on those two moments, so
        // move them together with the leg keys. The hip is highest midway, at 0.2 and 0.6 s.
        var walk = new JsonObject
        {
            ["bones"] = new JsonObject
            {
                ["hip"] = new JsonObject { ["translate"] = Move((0, 0, 0), (0.2f, 0, 6), (0.4f, 0, 0), (0.6f, 0, 6), (0.8f, 0, 0)) },
                ["torso"] = new JsonObject { ["rotate"] = Rotate((0, -5), (0.4f, -3), (0.8f, -5)) },
                ["leg_front"] = new JsonObject { ["rotate"] = Rotate((0, 28), (0.4f, -26), (0.8f, 28)) },
                ["knee_front"] = new JsonObject { ["rotate"] = Rotate((0, -6), (0.2f, -10), (0.5f, -50), (0.8f, -6)) },
                ["leg_back"] = new JsonObject { ["rotate"] = Rotate((0, -26), (0.4f, 28), (0.8f, -26)) },
                ["knee_back"] = new JsonObject { ["rotate"] = Rotate((0, -10), (0.1f, -50), (0.4f, -6), (0.6f, -10), (0.8f, -10)) },
                ["arm_back"] = new JsonObject { ["rotate"] = Rotate((0, -25), (0.4f, 30), (0.8f, -25)) },
                ["arm_front"] = new JsonObject { ["rotate"] = Rotate((0, 4), (0.4f, -4), (0.8f, 4)) },
                ["head"] = new JsonObject { ["rotate"] = Rotate((0, 2), (0.4f, -1), (0.8f, 2)) },
            },
            ["events"] = new JsonArray
            {
                new JsonObject { ["time"] = 0, ["name"] = "step", ["int"] = 0 },
                new JsonObject { ["time"] = 0.4, ["name"] = "step", ["int"] = 1 },
            },
        };
        // Crouch until 0.15 s, peak at 0.45 s, ground at 0.75 s, a landing dip at 0.82 s. The
        // takeoff and land events match the times the root leaves and regains 0. The height is on
        // the root, which also carries the hitbox, so the box rises too; the crouch is on the hip
        // and leaves the box alone. The stepped scale key holds the stretch from 0.35 to 0.6 s.
        var jump = new JsonObject
        {
            ["bones"] = new JsonObject
            {
                ["root"] = new JsonObject { ["translate"] = Move((0, 0, 0), (0.15f, 0, 0), (0.45f, 0, 90), (0.75f, 0, 0), (0.9f, 0, 0)) },
                ["hip"] = new JsonObject { ["translate"] = Move((0, 0, 0), (0.15f, 0, -18), (0.3f, 0, 0), (0.75f, 0, 0), (0.82f, 0, -14), (0.9f, 0, 0)) },
                ["torso"] = new JsonObject
                {
                    ["rotate"] = Rotate((0, 0), (0.15f, -12), (0.4f, 4), (0.9f, 0)),
                    ["scale"] = new JsonArray
                    {
                        new JsonObject { ["time"] = 0, ["x"] = 1, ["y"] = 1 },
                        new JsonObject { ["time"] = 0.15, ["x"] = 1.06, ["y"] = 0.92, ["curve"] = Ease() },
                        new JsonObject { ["time"] = 0.35, ["x"] = 0.96, ["y"] = 1.05, ["curve"] = "stepped" },
                        new JsonObject { ["time"] = 0.6, ["x"] = 1, ["y"] = 1 },
                    },
                },
                ["leg_front"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.15f, 25), (0.45f, 55), (0.75f, 10), (0.9f, 0)) },
                ["knee_front"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.15f, -50), (0.45f, -90), (0.75f, -20), (0.9f, 0)) },
                ["leg_back"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.15f, 15), (0.45f, 35), (0.75f, -5), (0.9f, 0)) },
                ["knee_back"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.15f, -45), (0.45f, -80), (0.75f, -15), (0.9f, 0)) },
                ["arm_back"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.15f, -30), (0.45f, 140), (0.9f, 0)) },
                ["arm_front"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.45f, 20), (0.9f, 0)) },
            },
            ["events"] = new JsonArray { new JsonObject { ["time"] = 0.15, ["name"] = "takeoff" }, new JsonObject { ["time"] = 0.75, ["name"] = "land" } },
        };
        // Same names as the slots array, with the scarf moved from sixth place to first, behind
        // the back limbs.
        var dashOrder = new JsonArray();
        foreach (var n in new[] { "scarf", "arm_back_upper", "arm_back_lower", "leg_back_upper", "leg_back_lower", "torso", "leg_front_upper", "leg_front_lower", "head", "gun", "arm_front_upper", "arm_front_lower", "muzzle", "hitbox" }) dashOrder.Add(n);
        // Does not return to rest: the pose is reached at 0.1 s and then only drifts (torso -24 to
        // -22), so leaving it smoothly depends on the blend into the next clip. The stepped colour
        // keys switch the scarf's tint at 0.25 s without a fade.
        var dash = new JsonObject
        {
            ["bones"] = new JsonObject
            {
                ["hip"] = new JsonObject { ["translate"] = Move((0, 0, 0), (0.1f, 0, -10), (0.5f, 0, -8)) },
                ["torso"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.1f, -24), (0.5f, -22)) },
                ["head"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.1f, 14), (0.5f, 12)) },
                ["leg_front"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.1f, 55), (0.5f, 50)) },
                ["knee_front"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.1f, -35), (0.5f, -30)) },
                ["leg_back"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.1f, -50), (0.5f, -48)) },
                ["knee_back"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.1f, -40), (0.5f, -45)) },
                ["arm_back"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.1f, -70), (0.5f, -65)) },
                ["arm_front"] = new JsonObject { ["rotate"] = Rotate((0, 0), (0.1f, 20), (0.5f, 18)) },
            },
            ["slots"] = new JsonObject
            {
                ["scarf"] = new JsonObject
                {
                    ["color"] = new JsonArray
                    {
                        new JsonObject { ["time"] = 0, ["color"] = "ffffffff", ["curve"] = "stepped" },
                        new JsonObject { ["time"] = 0.25, ["color"] = "ffe0a0ff", ["curve"] = "stepped" },
                        new JsonObject { ["time"] = 0.5, ["color"] = "ffffffff" },
                    },
                },
            },
            ["drawOrder"] = new JsonArray { new JsonObject { ["time"] = 0, ["order"] = dashOrder } },
        };

        // Blend times depend on direction: idle to walk takes 0.2, walk to idle 0.25. Pairs not
        // listed, such as dash to walk, fall to the default of 0.15.
        var root = new JsonObject
        {
            ["skeleton"] = new JsonObject { ["name"] = "hero", ["format"] = "moonshell-skeleton/1", ["width"] = 120, ["height"] = 262 },
            ["bones"] = bones,
            ["slots"] = slots,
            ["skins"] = new JsonArray
            {
                new JsonObject { ["name"] = "default", ["attachments"] = defaultSkin },
                new JsonObject { ["name"] = "boy", ["attachments"] = boy },
                new JsonObject { ["name"] = "base", ["attachments"] = baseSkin },
            },
            ["events"] = new JsonObject
            {
                ["step"] = new JsonObject { ["int"] = 0 },
                ["takeoff"] = new JsonObject(),
                ["land"] = new JsonObject(),
            },
            ["mix"] = new JsonObject
            {
                ["default"] = 0.15,
                ["pairs"] = new JsonArray
                {
                    new JsonObject { ["from"] = "idle", ["to"] = "walk", ["duration"] = 0.2 },
                    new JsonObject { ["from"] = "walk", ["to"] = "idle", ["duration"] = 0.25 },
                    new JsonObject { ["from"] = "walk", ["to"] = "dash", ["duration"] = 0.08 },
                },
            },
            ["animations"] = new JsonObject { ["idle"] = idle, ["walk"] = walk, ["jump"] = jump, ["dash"] = dash },
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }
}
