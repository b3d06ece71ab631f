/*
 * Tests scene templates, JSON descriptions of object trees, from loading out of an asset bundle to
 * instantiating and unloading them. Most tests load PanelJson through PanelBundle, an in-memory
 * bundle, and check the resulting tree, the fields of TemplateWidget and the logged complaints.
 * The constructor registers the widget type, resets its Awake counter and installs a resolver for
 * one asset outside the bundle. These are static state, so the tests depend on the constructor
 * running before each one and on Dispose clearing the resolver.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Xunit;

namespace Moonshell.Engine.Tests.Assets;

/// <summary>
/// The template picks Busy, not the default Idle, so the check on mode cannot pass on a field that
/// was never set.
/// </summary>
public enum WidgetMode { Idle, Busy, Done }

public sealed class WidgetSettings
{
    public int depth;
    public string title = "";
}

/// <summary>
/// Target component with a field for each kind of value the tests convert: plain values, vectors,
/// colours, lists, a nested object, bundle assets and references into the tree.
/// </summary>
public sealed class TemplateWidget : Behaviour
{
    /// <summary>
    /// Counts Awake calls across instances; the test constructor resets it, so tests can compare
    /// absolute numbers.
    /// </summary>
    public static int Awakened;
    public int count;
    public float speed;
    public string label = "";
    public bool flag;
    public WidgetMode mode;
    public Vector3 offset;
    public Color tint;
    public Color32 tint32;
    public Rect area;
    public List<int> values = new();
    public string[] names = [];
    public WidgetSettings? settings;
    public Texture2D? icon;
    public Sprite? sprite;
    public TextAsset? external;
    public Transform? target;
    public TemplateWidget? peer;
    public SceneObject? rootRef;
    /// <summary>
    /// Used only by Self.template, which points it at its own asset path.
    /// </summary>
    public SceneObject? self;
#pragma warning disable CS0649 // set by templates through reflection
    /// <summary>
    /// The pair shows the access rule: the template supplies 42 for secret and 9 for hidden, but
    /// only the field marked SerializeField takes its value.
    /// </summary>
    [SerializeField] private int secret;
    private int hidden;
#pragma warning restore CS0649
    public float Ratio { get; set; }

    public int Secret => secret;
    public int Hidden => hidden;

    protected override void Awake() => Awakened++;
}

/// <summary>Never registered: templates must not create it.</summary>
public sealed class UnlistedWidget : Behaviour { }

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because
/// SceneTemplate.AssetResolver is shared by the whole process.
/// </summary>
[Collection(ProcessTemplateResolverCollection.Name)]
public sealed class TemplateTests : LoopTest
{
    /// <summary>
    /// Mixes valid input with entries that must be refused: an unknown field, a number given as
    /// text, and three component types that are not registered. The first test relies on both the
    /// values and the complaints, so a change here has to be matched there.
    /// </summary>
    private const string PanelJson = """
    {
      "name": "Panel", "layer": 5, "tag": "UI",
      "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [200, 100], "pivot": [0.5, 0.5] },
      "components": [
        { "type": "Moonshell.Engine.Tests.Assets.TemplateWidget", "fields": {
            "count": 3, "speed": 1.5, "label": "名字", "flag": true, "mode": "Busy",
            "offset": { "x": 1, "y": 2, "z": 3 }, "tint": "#FF800040", "tint32": [10, 20, 30],
            "area": [1, 2, 3, 4], "values": [1, 2, 3], "names": ["a", "b"],
            "settings": { "depth": 7, "title": "t" },
            "icon": { "asset": "Assets/AssetsPackage/UI/icon.png" },
            "sprite": { "asset": "assets/assetspackage/ui/icon.png" },
            "external": { "asset": "assets/elsewhere/ext.txt" },
            "target": { "ref": "Icon" },
            "peer": { "ref": "Label/Inner" },
            "rootRef": { "ref": "" },
            "secret": 42, "hidden": 9, "Ratio": 0.25,
            "nonexistent": 1
        } },
        { "type": "Moonshell.Engine.Tests.Assets.UnlistedWidget" },
        { "type": "System.Diagnostics.Process" },
        { "type": "Engine.RectTransform" }
      ],
      "children": [
        { "name": "Icon", "active": false,
          "rectTransform": { "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [32, 32], "anchoredPosition": [4, -4] } },
        { "name": "Label",
          "transform": { "position": [1, 2, 0], "euler": [0, 0, 90], "scale": [2, 2, 1] },
          "children": [
            { "name": "Inner", "components": [
              { "type": "Moonshell.Engine.Tests.Assets.TemplateWidget", "enabled": false, "fields": { "count": "not a number", "label": "inner" } } ] }
          ] }
      ]
    }
    """;

    public TemplateTests()
    {
        TemplateTypes.Register(typeof(TemplateWidget));
        TemplateWidget.Awakened = 0;
        // Answers for a single path, and only when a TextAsset fits the requested type; otherwise
        // null. The icon is therefore left to the bundle.
        SceneTemplate.AssetResolver = (path, type) =>
            path == "assets/elsewhere/ext.txt" && type.IsAssignableFrom(typeof(TextAsset)) ? s_external : null;
    }

    /// <summary>
    /// One shared instance, so the test can check by identity that the field received the
    /// resolver's object.
    /// </summary>
    private static readonly TextAsset s_external = new("from elsewhere", "ext");

    public override void Dispose()
    {
        SceneTemplate.AssetResolver = null;
        base.Dispose();
    }

    /// <summary>
    /// Writes the bundle to bytes and loads it back, so the tests pass through the real format. It
    /// holds the panel, a 2 x 2 icon and a template whose self field names its own path.
    /// </summary>
    private static AssetBundle PanelBundle()
    {
        var w = new AssetBundleWriter("ui.assetbundle");
        w.Add("Assets/AssetsPackage/UI/Panel.template", Encoding.UTF8.GetBytes(PanelJson));
        w.Add("Assets/AssetsPackage/UI/icon.png", BundleTests.Png(2, 2, (x, y) => new Color32(1, 2, 3, 255)));
        w.Add("Assets/AssetsPackage/UI/Self.template", Encoding.UTF8.GetBytes(
            """{ "name": "Self", "components": [ { "type": "Moonshell.Engine.Tests.Assets.TemplateWidget", "fields": { "self": { "asset": "assets/assetspackage/ui/self.template" } } } ] }"""));
        return AssetBundle.LoadFromMemory(w.ToArray())!;
    }

    [Fact]
    public void A_template_builds_a_detached_tree_with_its_field_values()
    {
        var bundle = PanelBundle();
        var panel = bundle.LoadAsset<SceneObject>("panel.template")!;
        Assert.NotNull(panel);
        // The short name and the full path must give the same object: the bundle keeps one
        // template per asset and does not build it again.
        Assert.Same(panel, bundle.LoadAsset("Assets/AssetsPackage/UI/Panel.template"));
        Assert.Equal("Panel", panel.Name);
        // A loaded template belongs to no scene, so it is inactive in the hierarchy and its
        // components have not been awoken.
        Assert.Null(panel.Scene);
        Assert.False(panel.ActiveInHierarchy);
        Assert.Equal(0, TemplateWidget.Awakened);
        Assert.Equal((5, "UI"), (panel.Layer, panel.Tag));

        var rt = panel.RectTransform!;
        Assert.Equal(new Vector2(200, 100), rt.SizeDelta);
        var icon = panel.Transform.Find("Icon")!;
        Assert.False(icon.SceneObject.ActiveSelf);
        var irt = (RectTransform)icon;
        Assert.Equal(new Vector2(0, 1), irt.Pivot);
        Assert.Equal(new Vector2(4, -4), irt.AnchoredPosition);
        var label = panel.Transform.Find("Label")!;
        Assert.Equal(new Vector3(1, 2, 0), label.LocalPosition);
        Assert.Equal(90f, label.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 1), label.LocalScale);

        var w = panel.GetComponent<TemplateWidget>()!;
        Assert.Equal(3, w.count);
        Assert.Equal(1.5f, w.speed);
        Assert.Equal("名字", w.label);
        Assert.True(w.flag);
        Assert.Equal(WidgetMode.Busy, w.mode);
        Assert.Equal(new Vector3(1, 2, 3), w.offset);
        // The hex digits are read as red, green, blue, alpha: FF, 80, 00, 40 are 255, 128, 0, 64.
        // In the next check a three-item array leaves alpha at 255.
        Assert.Equal(Color.FromBytes(255, 128, 0, 64), w.tint);
        Assert.Equal(new Color32(10, 20, 30, 255), w.tint32);
        Assert.Equal(new Rect(1, 2, 3, 4), w.area);
        Assert.Equal([1, 2, 3], w.values);
        Assert.Equal(["a", "b"], w.names);
        Assert.Equal((7, "t"), (w.settings!.depth, w.settings.title));
        // The two JSON paths to the icon differ only in case, yet both lead to the texture the
        // bundle returns.
        Assert.Same(bundle.LoadAsset("icon.png"), w.icon);
        Assert.Same(w.icon, w.sprite!.Texture);
        Assert.Same(s_external, w.external);
        // A ref is a path from the template's root, and the field's type decides what it yields: a
        // Transform here, the component at "Label/Inner" for peer, and the root object for the
        // empty path.
        Assert.Same(icon, w.target);
        var inner = panel.Transform.Find("Label/Inner")!.SceneObject.GetComponent<TemplateWidget>()!;
        Assert.Same(inner, w.peer);
        Assert.Same(panel, w.rootRef);
        Assert.Equal(42, w.Secret);
        Assert.Equal(0, w.Hidden);      // private fields without the mark stay closed
        Assert.Equal(0.25f, w.Ratio);

        // A bad value skips that field only; the component is still built.
        Assert.False(inner.Enabled);
        Assert.Equal("inner", inner.label);
        Assert.Equal(0, inner.count);

        // Only registered component types are created.
        Assert.Null(panel.GetComponent<UnlistedWidget>());
        // Three of the four listed components are refused, which leaves the widget and the
        // object's own transform.
        Assert.Equal(2, panel.Components.Count);
        var errors = Errors();
        Assert.Contains(errors, e => e.Contains("'Moonshell.Engine.Tests.Assets.UnlistedWidget'") && e.Contains("not registered"));
        Assert.Contains(errors, e => e.Contains("'System.Diagnostics.Process'") && e.Contains("not registered"));
        Assert.Contains(errors, e => e.Contains("'Engine.RectTransform'") && e.Contains("not registered"));
        // Problems with a single field are warnings, while a refused component type is an error.
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("nonexistent"));
        Assert.Contains(Logged, l => l.Type == LogType.Warning && l.Message.Contains("'count'"));
    }

    [Fact]
    public void Instances_are_independent_copies_placed_in_the_scene()
    {
        var bundle = PanelBundle();
        var panel = bundle.LoadAsset<SceneObject>("panel.template")!;
        var copy = SceneObject.Instantiate(panel);
        Loop.Step(0.016f);
        Assert.Same(Loop.Scenes.ActiveScene, copy.Scene);
        // The copy has two widgets, on the root and on Inner, so 2 also shows that the template's
        // own pair stayed asleep.
        Assert.Equal(2, TemplateWidget.Awakened); // a disabled component is awoken too once its object is active
        var w = copy.GetComponent<TemplateWidget>()!;
        Assert.Same(copy.Transform.Find("Icon"), w.target);
        Assert.Same(copy, w.rootRef);
        // References into the tree are redirected to the copy's objects, while assets such as the
        // icon stay shared with the template.
        Assert.NotSame(panel.GetComponent<TemplateWidget>()!.target, w.target);
        Assert.Same(panel.GetComponent<TemplateWidget>()!.icon, w.icon);

        // Unloading with the loaded objects destroys the template and the shared texture, not the copy.
        bundle.Unload(true);
        Assert.False(EngineObject.IsAlive(panel));
        Assert.True(EngineObject.IsAlive(copy));
        // The copy still holds the shared texture, which is now destroyed; its own plain values
        // remain readable.
        Assert.False(EngineObject.IsAlive(w.icon));
        Assert.Equal("名字", w.label);
    }

    [Fact]
    public void Templates_load_asynchronously_and_self_references_are_refused()
    {
        var bundle = PanelBundle();
        var req = bundle.LoadAssetAsync("panel.template");
        // The request completes while the loop is being stepped; StepUntil throws if that takes
        // more than ten seconds.
        StepUntil(() => req.IsDone);
        var panel = Assert.IsType<SceneObject>(req.Asset);
        Assert.Same(panel, bundle.LoadAsset("panel.template"));

        // Loading the template asks for the template itself. The loader leaves the field null and
        // logs an error, and still returns the object.
        var self = bundle.LoadAsset<SceneObject>("self.template")!;
        Assert.Null(self.GetComponent<TemplateWidget>()!.self);
        Assert.Contains(Errors(), e => e.Contains("refers to itself"));
    }

    /// <summary>
    /// The rows fail at different depths: the root value, a child, a component without a type, and
    /// text that is not complete JSON. In each case the reason comes back through the out
    /// parameter.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "not an object")]
    [InlineData("{ \"name\": \"x\", \"children\": [ 3 ] }", "not a JSON object")]
    [InlineData("{ \"name\": \"x\", \"components\": [ { \"fields\": {} } ] }", "no type name")]
    [InlineData("{ \"name\": ", "bad template JSON")]
    public void Malformed_templates_give_null_and_a_reason(string json, string reason)
    {
        var obj = SceneTemplate.FromJson(Encoding.UTF8.GetBytes(json), "t", null, out var error);
        Assert.Null(obj);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Registration_accepts_only_concrete_components()
    {
        // Refused in turn are a type that is no component, the transform, and the Behaviour base
        // class itself.
        Assert.Throws<ArgumentException>(() => TemplateTypes.Register(typeof(string)));
        Assert.Throws<ArgumentException>(() => TemplateTypes.Register(typeof(Transform)));
        Assert.Throws<ArgumentException>(() => TemplateTypes.Register(typeof(Behaviour)));
        Assert.False(TemplateTypes.IsRegistered(typeof(UnlistedWidget)));
        // At least two, because this assembly declares TemplateWidget and UnlistedWidget; the open
        // bound leaves room for other components.
        Assert.True(TemplateTypes.RegisterAssembly(typeof(UnlistedWidget).Assembly) >= 2);
        Assert.True(TemplateTypes.IsRegistered(typeof(UnlistedWidget)));
        // The registry is static and outlives this test, and the panel test expects UnlistedWidget
        // to be unregistered.
        TemplateTypes.Unregister(typeof(UnlistedWidget));
    }
}
