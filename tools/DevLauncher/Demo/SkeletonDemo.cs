/*
 * Stages three copies of one skeleton character before a generated backdrop and drives two of them
 * on a repeating six-second timetable. Show loads the character through LoadHero, stores
 * FreezeGun, then builds the camera, backdrop, heroes and atlas view, and puts the objects that
 * change later into the component's fields. Start exports the class to Lua and runs the script,
 * whose SkeletonDemoScript functions Update then calls as phases change. Update also writes
 * _status and the atlas sprite, which DrawLabels reads whenever the GUI is drawn.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Rendering;
using Engine.Skeleton;
using Moonshell.Lua.Binding;
using Moonshell.Pack;

namespace Moonshell.DevLauncher.Demo;

/// <summary>
/// The screen of <c>--scene skeleton-demo</c>: the sample character three times, built from the
/// content folder into an in-memory bundle the way the build tool packs it. One idles in the skin
/// "boy", one walks in the skin "base", and the third has its gun swapped for the test weapon by
/// a Lua script (through <see cref="SkeletonSkinChanger"/>), is repacked into one atlas (shown top
/// right) and dashes back and forth leaving afterimages.
/// </summary>
public sealed class SkeletonDemo : Behaviour
{
    public const string ScriptFile = "skeleton-demo.lua";
    /// <summary>
    /// World height used both for the heroes' positions and for placing the ground strip, so
    /// changing it moves them together.
    /// </summary>
    public const float Ground = -2.4f;

    /// <summary>The test weapon the script equips (read by the script).</summary>
    public static Texture2D? FreezeGun { get; private set; }

    private SkeletonAnimation? _dasher;
    private SkeletonGhost? _ghost;
    private SpriteRenderer? _atlasView;
    private SkeletonAnimation? _walker;
    /// <summary>
    /// Running time in seconds, never wrapped: Update takes it modulo 6 for the place in the cycle,
    /// and compares the full value with 6 to recognise the first cycle.
    /// </summary>
    private float _t;
    /// <summary>
    /// -1 matches no phase, so the first Update counts as a change and enters its phase properly.
    /// </summary>
    private int _phase = -1;
    private Action? _gui;
    private string _status = "";

    protected override void Start()
    {
        _gui = DrawLabels;
        Engine.Gui.ImGui.Add(_gui);
        var script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Demo", ScriptFile));
        // The type has to be exported before the script runs, because the script reads FreezeGun
        // from it.
        LuaExports.Add(typeof(SkeletonDemo));
        LuaManager.Instance.SafeDoString(script);
        Log.Info("Skeleton demo shown");
    }

    protected override void OnDestroy()
    {
        // _gui is null if Start never ran. Otherwise the callback must be taken out, or the GUI
        // would go on calling into a destroyed object.
        if (_gui is not null) Engine.Gui.ImGui.Remove(_gui);
    }

    /// <summary>Builds the demo into the active scene; null (after an error line) when the character cannot be loaded.</summary>
    public static SceneObject? Show()
    {
        var asset = LoadHero(out var bundle);
        if (asset is null) return null;
        // A non-null asset implies a non-null bundle, since LoadHero creates the asset from it.
        // The texture is set before the component exists, so it is ready by the time Start runs
        // the script.
        FreezeGun = bundle!.LoadAsset<Texture2D>(AssetBundles.AssetBundleUtility.PackagePathToAssetsPath("DressItem/weapon/gun-freeze.png"));

        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.orthographicSize = 3.75f;
        camera.backgroundColor = Color.FromBytes(34, 40, 58);
        Backdrop();

        var root = new SceneObject("SkeletonDemo");
        var demo = root.AddComponent<SkeletonDemo>();

        var idle = Hero("hero-idle", asset, new Vector3(-4.6f, Ground, 0), "idle");
        idle.SceneObject.AddComponent<SkeletonSkinChanger>();

        demo._walker = Hero("hero-walk", asset, new Vector3(-1.6f, Ground, 0), "walk");
        demo._walker.initialSkinName = "base";
        // Hero has already initialised this character as "boy", so the new skin name needs a
        // second Initialize, this time with true.
        demo._walker.Initialize(true);

        demo._dasher = Hero("hero-dash", asset, new Vector3(1.4f, Ground, 0), "idle");
        demo._dasher.SceneObject.AddComponent<SkeletonSkinChanger>();
        var ghost = demo._dasher.SceneObject.AddComponent<SkeletonGhost>();
        ghost.Duration = 0;
        ghost.Interval = 0.05f;
        ghost.FadeoutTime = 0.45f;
        ghost.effShader = Shader.Find("tinted");
        demo._ghost = ghost;

        var view = new SceneObject("atlas-view");
        view.Transform.Position = new Vector3(4.9f, 1.9f, 0);
        view.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1);
        demo._atlasView = view.AddComponent<SpriteRenderer>();
        demo._atlasView.sortingOrder = 5;
        return root;
    }

    /// <summary>
    /// Skin and animation are set before Initialize so that they are in place when it runs. The
    /// heroes share one asset, so a change to the asset itself would concern all of them.
    /// </summary>
    private static SkeletonAnimation Hero(string name, SkeletonDataAsset asset, Vector3 position, string animation)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        var sa = so.AddComponent<SkeletonAnimation>();
        sa.skeletonDataAsset = asset;
        sa.initialSkinName = "boy";
        sa.startingAnimation = animation;
        sa.Initialize(false);
        return sa;
    }

    /// <summary>The character folder packed as the build tool packs it, in a bundle in memory.</summary>
    private static SkeletonDataAsset? LoadHero(out AssetBundle? bundle)
    {
        // The search climbs from the program's folder and stops at the nearest ancestor whose
        // content folder holds pack.rules.json. Without one, both the result and the bundle are
        // null; a missing character file throws instead.
        bundle = null;
        string? content = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null && content is null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "pack.rules.json"))) content = Path.Combine(d.FullName, "content");
        if (content is null)
        {
            Log.Error("Skeleton demo: no content folder found above " + AppContext.BaseDirectory);
            return null;
        }
        var hero = Path.Combine(content, "Skeleton", "hero");
        // Directory.GetFiles promises no order, so the parts are sorted ordinally to give the
        // packer the same input order on every machine.
        var parts = Directory.GetFiles(Path.Combine(hero, CharacterAtlasPacker.PartsFolder), "*.png").OrderBy(p => p, StringComparer.Ordinal)
            .Select(p => (Path.GetFileNameWithoutExtension(p), File.ReadAllBytes(p))).ToList();
        var writer = new AssetBundleWriter("skeleton.assetbundle");
        string Assets(string p) => AssetBundles.AssetBundleUtility.PackagePathToAssetsPath(p);
        // Entries are stored under mapped asset paths; the loads here and in Show must use the
        // same mapping and spelling to find them.
        writer.Add(Assets("Skeleton/hero/hero.skel.json"), File.ReadAllBytes(Path.Combine(hero, "hero.skel.json")));
        foreach (var (file, bytes) in CharacterAtlasPacker.PackParts(parts, "hero")) writer.Add(Assets("Skeleton/hero/" + file), bytes);
        writer.Add(Assets("DressItem/weapon/gun-freeze.png"), File.ReadAllBytes(Path.Combine(content, "DressItem", "weapon", "gun-freeze.png")));
        bundle = AssetBundle.LoadFromMemory(writer.ToArray());
        return bundle is null ? null : SkeletonDataAsset.FromBundle(bundle, Assets("Skeleton/hero/hero.skel.json"));
    }

    private static void Backdrop()
    {
        var sky = new Texture2D(4, 64) { Name = "sky", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 4; x++)
            {
                // Runs from 0 in the bottom row to 1 in the top one: row 0 is (30, 38, 60) and row
                // 63 is (70, 88, 130), so the sky brightens upwards.
                float k = y / 63f;
                sky.SetPixel32(x, y, new Color32((byte)(30 + 40 * k), (byte)(38 + 50 * k), (byte)(60 + 70 * k), 255));
            }
        sky.Apply();
        var skySo = new SceneObject("sky");
        // Stretches the texture to 13.34 by 7.5 units at 100 pixels per unit: 4 pixels are 0.04
        // units, times 333.5 gives 13.34. The height is twice the camera's orthographicSize of
        // 3.75, so change them together.
        skySo.Transform.LocalScale = new Vector3(13.34f * 100 / 4, 7.5f * 100 / 64, 1);
        var s = skySo.AddComponent<SpriteRenderer>();
        s.sprite = Sprite.Create(sky);
        s.sortingOrder = -10;

        var ground = new Texture2D(64, 16) { Name = "ground", WrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 64; x++)
            {
                // The upper three rows form the green edge; the rest is a checker of blocks 8
                // pixels wide and 4 high, with v alternating between 60 and 70.
                bool top = y >= 13;
                byte v = (byte)(top ? 120 : 60 + ((x / 8 + y / 4) % 2) * 10);
                ground.SetPixel32(x, y, top ? new Color32(90, 150, 80, 255) : new Color32(v, (byte)(v * 0.8f), (byte)(v * 0.6f), 255));
            }
        ground.Apply();
        var groundSo = new SceneObject("ground");
        // 0.65 is half the strip's height of 1.3 units, which puts its top edge at Ground, under
        // the characters' feet.
        groundSo.Transform.Position = new Vector3(0, Ground - 0.65f, 0);
        groundSo.Transform.LocalScale = new Vector3(13.34f * 100 / 64, 1.3f * 100 / 16, 1);
        var g = groundSo.AddComponent<SpriteRenderer>();
        g.sprite = Sprite.Create(ground);
        g.sortingOrder = -9;
    }

    // The dasher's cycle, in seconds: idle, the script swaps the gun, repacks, dash right, jump, dash back.
    protected override void Update()
    {
        _t += Time.DeltaTime;
        if (_walker is not null)
        {
            // Walks left and right between two posts.
            float w = _t % 6f;
            // For three seconds x climbs from -2.4 to -0.75 (3 * 0.55 = 1.65), then falls back
            // over the next three. Both formulas give -0.75 at w = 3, so the turn has no jump.
            bool right = w < 3;
            _walker.Skeleton!.ScaleX = right ? 1 : -1;
            float x = right ? -2.4f + w * 0.55f : -2.4f + (6 - w) * 0.55f;
            _walker.Transform.Position = new Vector3(x, Ground, 0);
        }
        var d = _dasher;
        if (d?.Skeleton is null) return;
        float t = _t % 6f;
        // The phase follows from time alone: at _t = 8, t is 2 and the phase is 3. A frame longer
        // than a phase can therefore step over it.
        int phase = t < 0.6f ? 0 : t < 1.2f ? 1 : t < 1.8f ? 2 : t < 2.6f ? 3 : t < 3.5f ? 4 : t < 4.3f ? 5 : 6;
        // Animations and script calls start once, on entering a phase; the movement below the
        // switch runs every frame.
        if (phase != _phase)
        {
            _phase = phase;
            switch (phase)
            {
                case 0:
                    d.Skeleton.ScaleX = 1;
                    d.Play("idle", true);
                    _status = "idle";
                    break;
                case 1:
                    // Only the first cycle swaps the gun, as the change lasts; in later cycles
                    // this phase leaves the "idle" status standing. The name passed to Lua is the
                    // one Show gave the scene object.
                    if (_t < 6) { LuaManager.Instance.SafeDoString("SkeletonDemoScript.SwapGun('hero-dash')"); _status = "Lua: ChangeShinTexture2D(gun)"; }
                    break;
                case 2:
                    if (_t < 6)
                    {
                        LuaManager.Instance.SafeDoString("SkeletonDemoScript.Repack('hero-dash')");
                        // Read only after the Repack call, which is what should have produced the
                        // atlas. If there is none, the view and status stay as they were.
                        var changer = d.GetComponent<SkeletonSkinChanger>();
                        if (changer?.RuntimeAtlas is { } atlas)
                        {
                            _atlasView!.sprite = Sprite.Create(atlas);
                            _status = $"Lua: OptimizeSkin -> one {atlas.Width}x{atlas.Height} atlas";
                        }
                    }
                    break;
                case 3:
                    LuaManager.Instance.SafeDoString("SkeletonDemoScript.Dash('hero-dash')");
                    _status = "dash with afterimages";
                    break;
                case 4:
                    d.Play("jump", false);
                    _status = "jump";
                    break;
                case 5:
                    d.Skeleton.ScaleX = -1;
                    LuaManager.Instance.SafeDoString("SkeletonDemoScript.Dash('hero-dash')");
                    _status = "dash back";
                    break;
                case 6:
                    d.Skeleton.ScaleX = 1;
                    d.Play("idle", true);
                    _status = "idle";
                    break;
            }
        }
        var pos = d.Transform.Position;
        // The dash lasts 0.8 seconds at 3.5 units per second, which is 2.8 units: 1.4 to 4.2, and
        // back in phase 5. The clamps stop uneven frame times from carrying the character past
        // either end, so cycles do not drift.
        if (phase == 3) pos.X = Math.Min(4.2f, pos.X + Time.DeltaTime * 3.5f);
        if (phase == 5) pos.X = Math.Max(1.4f, pos.X - Time.DeltaTime * 3.5f);
        d.Transform.Position = pos;
    }

    private void DrawLabels()
    {
        Engine.Gui.ImGui.Label(new Rect(40, 20, 900, 28), "skeleton-demo: one skeleton file, skins \"boy\" / \"base\", animations idle / walk / jump / dash");
        Engine.Gui.ImGui.Label(new Rect(70, 660, 200, 24), "idle (boy)");
        Engine.Gui.ImGui.Label(new Rect(400, 660, 200, 24), "walk (base)");
        Engine.Gui.ImGui.Label(new Rect(780, 660, 520, 24), "swapped gun, repacked: " + _status);
        // The caption waits for the sprite, which is first set in phase 2.
        if (_atlasView?.sprite is not null) Engine.Gui.ImGui.Label(new Rect(1080, 70, 260, 24), "repacked atlas");
    }
}
