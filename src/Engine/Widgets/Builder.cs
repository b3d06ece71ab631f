/*
 * Turns parsed package definitions into live widgets, and also lets an engine scene object be
 * drawn inside the UI. Create picks by item kind; components go through CreateComponent, which
 * builds its children with CreateChild, and that calls back into CreateComponent for nested
 * components. A component is assembled in a fixed order: size and clipping, controllers, children,
 * links between siblings, groups, transitions, a controller pass, then the extension hook. Errors
 * in the package data are reported with a path to the offending setting. EngineObjectWrapper
 * stands apart from the builder: it takes over a scene object's sprite renderers and emits their
 * quads while the UI draws.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Rendering;

namespace Engine.Widgets;

/// <summary>Makes widgets of package items: a component's class by its extension (or a registered class), its children, controllers, relations, gears and transitions.</summary>
internal static class PackageBuilder
{
    public static Widget Create(PackageItem item)
    {
        switch (item)
        {
            case PackageSprite s:
            {
                var img = new WidgetImage { name = s.name };
                img.sprite = s;
                img.packageItem = s;
                return img;
            }
            case PackageMovieClip mc:
            {
                var clip = new MovieClip { name = mc.name };
                clip.clip = mc;
                clip.packageItem = mc;
                return clip;
            }
            case PackageComponent c:
                return CreateComponent(c);
            default:
                throw new ArgumentException($"Item '{item.name}' cannot be made into a widget.");
        }
    }

    /// <summary>
    /// A class registered for the item's url wins over the extension name. It must derive from
    /// WidgetContainer and have a public parameterless constructor, or the cast or CreateInstance
    /// throws. An extension name not listed here gives a plain container.
    /// </summary>
    private static WidgetContainer NewOfExtension(PackageComponent def)
    {
        if (UIObjectFactory.ExtensionFor(def.url) is { } t) return (WidgetContainer)Activator.CreateInstance(t)!;
        return def.extension switch
        {
            "button" => new WidgetButton(),
            "label" => new Label(),
            "progress" => new ProgressBar(),
            "slider" => new WidgetSlider(),
            "combo" => new ComboBox(),
            "window" => new Window(),
            _ => new WidgetContainer(),
        };
    }

    public static WidgetContainer CreateComponent(PackageComponent def)
    {
        var c = NewOfExtension(def);
        c.name = def.name;
        c.packageItem = def;
        c.SetSize(def.width, def.height);
        c.opaque = def.opaque;
        // Margin is a plain field, so setting it does not refresh the clip rectangle. It has to be
        // in place, along with the size, before SetupScroll or the overflow setter computes the
        // clip from both.
        c.margin = def.margin;
        if (def.overflow == OverflowType.Scroll)
        {
            // SetupScroll creates the pane with the wanted scroll type; assigning overflow instead
            // would create a vertical one.
            var sp = c.SetupScroll(def.scrollType);
            sp.bouncebackEffect = def.bounce;
            sp.inertiaEnabled = def.inertia;
            sp.pageMode = def.pageMode;
            sp.showScrollBars = def.scrollBars;
        }
        else c.overflow = def.overflow;

        foreach (var cd in def.controllers)
        {
            var ctrl = new Controller { name = cd.name };
            foreach (var p in cd.pages) ctrl.AddPage(p);
            foreach (var (page, tr) in cd.playOn) ctrl.AddTransitionAction(page, tr);
            // Chosen after the pages are added, so the index has pages to refer to, and before
            // AddController sets the parent. There are no children yet; they get the page from the
            // ApplyController pass near the end.
            ctrl.SetSelectedIndex(cd.selected);
            c.AddController(ctrl);
        }

        // Keeps widgets in definition order, because the container's own order can differ: with
        // sorting orders 5 and 0, AddChild moves the second child in front of the first. The next
        // loop pairs made[i] with def.children[i] and would mismatch them if it used
        // GetChildAt(i).
        var made = new Widget[def.children.Count];
        for (int i = 0; i < def.children.Count; i++)
        {
            var cd = def.children[i];
            var w = CreateChild(cd, def);
            made[i] = w;
            c.AddChild(w);
        }
        // Groups, relations and gears refer to siblings and controllers, all in place now.
        for (int i = 0; i < made.Length; i++)
        {
            var cd = def.children[i];
            var w = made[i];
            // Looked up by name among the siblings, where the first match counts. A name that
            // matches nothing, or a widget that is not a Group, leaves the group null.
            if (cd.group.Length > 0) w.group = c.GetChild(cd.group) as Group;
            foreach (var r in cd.relations)
            {
                // An empty target name means the component itself rather than a sibling.
                Widget target = r.target.Length == 0 ? c : c.GetChild(r.target)!;
                foreach (var (type, pc) in r.types) w.AddRelation(target, type, pc);
            }
            // Links a button to a controller of the component being built, not to one inside the
            // button. A missing or empty name means no link, while a name that is not defined
            // stops the build with an error.
            if (w is WidgetButton btn && cd.raw.TryGetProperty("button", out var be) && be.ValueKind == JsonValueKind.Object
                && be.TryGetProperty("controller", out var bc) && bc.GetString() is { Length: > 0 } cname)
                btn.relatedController = c.GetController(cname) ?? throw new PackageFormatException($"components.{def.name}.children ({cd.name}).button.controller", $"controller '{cname}' is not defined in '{def.name}'");
            foreach (var g in cd.gears)
            {
                // Gears follow the controllers of this component, which were added before the
                // children.
                var ctrl = c.GetController(g.controller)!;
                w.SetGear(g.kind, ctrl, g.values, g.tween);
            }
        }
        // Kept out of the loop above so that each child's group is already set when a group binds,
        // including members listed after the group itself.
        foreach (var w in made) if (w is Group grp) grp.Bind();
        foreach (var td in def.transitions)
        {
            var t = new Transition(td.name) { autoPlay = td.autoPlay, autoPlayTimes = td.autoPlayTimes, autoPlayDelay = td.autoPlayDelay };
            // Builds new item objects for each component, so two components made from one
            // definition do not share TransitionItem instances.
            foreach (var item in td.items)
                t.AddItem(new TransitionItem
                {
                    time = item.time, duration = item.duration, targetName = item.targetName, type = item.type, startValue = item.startValue,
                    endValue = item.endValue, stringValue = item.stringValue, boolValue = item.boolValue, ease = item.ease, label = item.label,
                });
            c.AddTransition(t);
            // Playback waits for the stage event, since the component is still being built and has
            // no parent. The event comes again whenever the component is put back on the stage,
            // and the playing check keeps a running transition from being started twice.
            if (t.autoPlay) c.GetListener(WidgetEvents.AddedToStage).Add(() => { if (!t.playing) t.Play(t.autoPlayTimes, t.autoPlayDelay); });
        }
        // AddController already applied each controller, but to an empty child list. This second
        // pass brings the selected pages to the children and the gears they have since been given.
        foreach (var ctrl in c.Controllers) c.ApplyController(ctrl);
        // Comes last because extension classes may look up children and controllers here. For a
        // nested component, the settings of its place in the parent are applied after this, so
        // they override what the hook sets.
        c.ConstructExtension(def);
        return c;
    }

    /// <summary>
    /// Works in two stages: the switch makes the widget and reads settings specific to its type,
    /// then the shared tail applies name, size, position and the other common properties. The
    /// widget is returned without a parent; CreateComponent adds it and resolves references to
    /// siblings.
    /// </summary>
    private static Widget CreateChild(ChildDef cd, PackageComponent owner)
    {
        // Prefix for error paths; a bad fill on child "icon" of "Dialog" is reported at
        // "components.Dialog.children (icon).fill".
        var at = $"components.{owner.name}.children ({cd.name})";
        var e = cd.raw;
        Widget w;
        switch (cd.type)
        {
            case "image":
            {
                var img = new WidgetImage { sprite = (PackageSprite)cd.item! };
                img.color = PackageReader.ColorOr(e, "color", at, Color.White);
                var fill = PackageReader.Str(e, "fill", at);
                // Origin, direction and amount are read only when a fill method is named; without
                // one they are ignored even if present. With a method alone, the amount is 1 and
                // the direction clockwise.
                if (fill.Length > 0)
                {
                    img.fillMethod = fill switch
                    {
                        "horizontal" => FillMethod.Horizontal, "vertical" => FillMethod.Vertical, "radial90" => FillMethod.Radial90,
                        "radial180" => FillMethod.Radial180, "radial360" => FillMethod.Radial360,
                        _ => throw new PackageFormatException(at + ".fill", $"unknown fill method '{fill}'"),
                    };
                    img.fillOrigin = (int)PackageReader.Num(e, "fillOrigin", at, 0);
                    img.fillClockwise = PackageReader.Bool(e, "fillClockwise", true);
                    img.fillAmount = PackageReader.Num(e, "fillAmount", at, 1);
                }
                img.flipX = PackageReader.Bool(e, "flipX", false);
                img.flipY = PackageReader.Bool(e, "flipY", false);
                w = img;
                break;
            }
            case "movieclip":
            {
                var mc = new MovieClip { clip = (PackageMovieClip)cd.item! };
                mc.playing = PackageReader.Bool(e, "playing", true);
                mc.color = PackageReader.ColorOr(e, "color", at, Color.White);
                w = mc;
                break;
            }
            case "text":
            case "richtext":
            case "input":
            {
                TextField t = cd.type switch { "richtext" => new RichTextField(), "input" => new TextInput(), _ => new TextField() };
                // Without a "format" entry a default JsonElement is passed; its kind is Undefined,
                // so ReadFormat returns at once and the field keeps the format it was constructed
                // with.
                ReadFormat(t.textFormat, e.TryGetProperty("format", out var f) ? f : default, at + ".format");
                var auto = PackageReader.Str(e, "autoSize", at);
                // When the setting is absent, the default depends on the child: an input, or a
                // text with a given size, stays at None, while a text without a size gets Both and
                // grows with its content.
                t.autoSize = auto switch
                {
                    "" => cd.type == "input" ? AutoSizeType.None : (cd.hasSize ? AutoSizeType.None : AutoSizeType.Both),
                    "none" => AutoSizeType.None, "both" => AutoSizeType.Both, "height" => AutoSizeType.Height, "shrink" => AutoSizeType.Shrink,
                    _ => throw new PackageFormatException(at + ".autoSize", $"unknown auto size '{auto}'"),
                };
                t.singleLine = PackageReader.Bool(e, "singleLine", cd.type == "input");
                // Read for plain text alone; rich text and input fields keep what their own
                // classes set.
                if (cd.type == "text") t.supportRichText = PackageReader.Bool(e, "rich", false);
                if (t is TextInput ti)
                {
                    ti.promptText = PackageReader.Str(e, "prompt", at);
                    ti.displayAsPassword = PackageReader.Bool(e, "password", false);
                    ti.maxLength = (int)PackageReader.Num(e, "maxLength", at, 0);
                    ti.restrict = PackageReader.Str(e, "restrict", at);
                    ti.keyboardType = (int)PackageReader.Num(e, "keyboardType", at, 0);
                }
                if (cd.hasSize) t.SetSize(cd.size.X, cd.size.Y);
                // Assigned after format, auto size, line mode and size, so anything the setter
                // works out sees the final settings.
                t.text = PackageReader.Str(e, "text", at);
                w = t;
                break;
            }
            case "loader":
            {
                // The factory decides which loader class is used, so no constructor is called
                // here.
                var l = UIObjectFactory.NewLoader();
                if (cd.hasSize) l.SetSize(cd.size.X, cd.size.Y);
                var fill = PackageReader.Str(e, "fill", at);
                l.fill = fill switch
                {
                    "" or "none" => LoaderFillType.None, "scale" => LoaderFillType.Scale, "scaleMatchHeight" => LoaderFillType.ScaleMatchHeight,
                    "scaleMatchWidth" => LoaderFillType.ScaleMatchWidth, "scaleFree" => LoaderFillType.ScaleFree, "scaleNoBorder" => LoaderFillType.ScaleNoBorder,
                    _ => throw new PackageFormatException(at + ".fill", $"unknown loader fill '{fill}'"),
                };
                l.align = ParseAlign(PackageReader.Str(e, "align", at), at);
                l.verticalAlign = ParseVAlign(PackageReader.Str(e, "valign", at), at);
                l.autoSize = PackageReader.Bool(e, "autoSize", false);
                l.color = PackageReader.ColorOr(e, "color", at, Color.White);
                // Set after fill, alignment, auto size and color, so a load started by the url
                // finds them ready.
                l.url = PackageReader.Str(e, "url", at);
                w = l;
                break;
            }
            case "graph":
            {
                var g = new Graph();
                var shape = PackageReader.Str(e, "shape", at);
                var fillColor = PackageReader.ColorOr(e, "fillColor", at, Color.White);
                var lineColor = PackageReader.ColorOr(e, "lineColor", at, Color.Black);
                float line = PackageReader.Num(e, "lineSize", at, 0);
                var size = cd.size;
                switch (shape)
                {
                    case "" or "rect": g.DrawRect(size.X, size.Y, line, lineColor, fillColor, PackageReader.Num(e, "corner", at, 0)); break;
                    case "ellipse": g.DrawEllipse(size.X, size.Y, fillColor, line, lineColor); break;
                    case "polygon":
                    {
                        // Points are a flat list of x, y pairs: [0, 0, 10, 0, 5, 8] has six
                        // numbers and gives three corners. An odd count or fewer than six numbers
                        // is rejected before the pairs are read, so f[i + 1] stays within the
                        // array.
                        if (!e.TryGetProperty("points", out var pts) || pts.ValueKind != JsonValueKind.Array || pts.GetArrayLength() < 6 || pts.GetArrayLength() % 2 != 0)
                            throw new PackageFormatException(at + ".points", "a polygon needs at least three points as x, y numbers");
                        var f = pts.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                        var list = new List<Vector2>();
                        for (int i = 0; i < f.Length; i += 2) list.Add(new Vector2(f[i], f[i + 1]));
                        g.DrawPolygon(size.X, size.Y, list, fillColor, line, lineColor);
                        break;
                    }
                    // Draws nothing but still takes up its size, for instance as a target for
                    // relations.
                    case "empty": g.SetSize(size.X, size.Y); break;
                    default: throw new PackageFormatException(at + ".shape", $"unknown shape '{shape}' (rect, ellipse, polygon, empty)");
                }
                w = g;
                break;
            }
            case "group":
            {
                var grp = new Group();
                grp.ApplySettings(e, at);
                w = grp;
                break;
            }
            case "list":
            {
                var tree = PackageReader.Bool(e, "tree", false);
                WidgetList list = tree ? new Tree() : new WidgetList();
                // The list gets the component that contains it as its package item, not an item of
                // its own.
                list.packageItem = owner;
                if (cd.hasSize) list.SetSize(cd.size.X, cd.size.Y);
                if (e.TryGetProperty("margin", out var mg)) { var m = PackageReader.Floats(mg, 4, at + ".margin"); list.margin = new Vector4(m[0], m[1], m[2], m[3]); }
                list.ApplySettings(e, at);
                // Indent exists on Tree, so it is read only when the list was made as one.
                if (tree) ((Tree)list).indent = PackageReader.Num(e, "indent", at, 18);
                w = list;
                break;
            }
            default: // component
            {
                // The nested component is complete, with its definition's size and name, before
                // the overrides and the common settings below replace parts of it.
                var sub = CreateComponent((PackageComponent)cd.item!);
                ApplyOverrides(sub, e, at);
                w = sub;
                break;
            }
        }
        w.name = cd.name;
        // The id repeats the name, so GetChild and GetChildById find a package-made child by the
        // same string.
        w.id = cd.name;
        // The excluded types have had their size by now: a graph from its draw call, texts and
        // loaders before their content was assigned. Setting it again here would come after that
        // content.
        if (cd.hasSize && cd.type is not ("graph" or "text" or "richtext" or "input" or "loader")) w.SetSize(cd.size.X, cd.size.Y);
        w.SetXY(cd.xy.X, cd.xy.Y);
        if (cd.scale != Vector2.One) w.SetScale(cd.scale.X, cd.scale.Y);
        if (cd.pivot != Vector2.Zero || cd.pivotAsAnchor) w.SetPivot(cd.pivot.X, cd.pivot.Y, cd.pivotAsAnchor);
        // With the pivot as anchor, x and y place the pivot instead of the top-left corner: x 100,
        // width 40 and pivot 0.5 put the left edge at 80. Repeating the position makes it final
        // whatever SetPivot did to it.
        if (cd.pivotAsAnchor) w.SetXY(cd.xy.X, cd.xy.Y);
        w.rotation = cd.rotation;
        w.alpha = cd.alpha;
        w.visible = cd.visible;
        w.touchable = cd.touchable;
        w.grayed = cd.grayed;
        // Must be set before the widget is added, since AddChildAt sorts the children when it sees
        // an order other than 0.
        w.sortingOrder = cd.sortingOrder;
        w.tooltips = cd.tooltips;
        // Takes the JSON literal true alone; a string "true" or a number leaves the widget as it
        // was.
        if (e.TryGetProperty("draggable", out var dr) && dr.ValueKind == JsonValueKind.True) w.draggable = true;
        return w;
    }

    /// <summary>Settings of a child component that override its extension's (a button's title, a bar's value).</summary>
    private static void ApplyOverrides(WidgetContainer sub, JsonElement e, string at)
    {
        // A block applies when both the widget's class and the JSON key match, so a "button" block
        // on a slider is ignored. Keys absent from a block keep the values from the component's
        // own definition.
        if (sub is WidgetButton b && e.TryGetProperty("button", out var be)) b.ApplySettings(be, at + ".button");
        if (sub is Label l && e.TryGetProperty("label", out var le))
        {
            if (le.TryGetProperty("title", out var t)) l.title = t.GetString() ?? "";
            if (le.TryGetProperty("icon", out var i)) l.icon = i.GetString() ?? "";
        }
        if (sub is ProgressBar p && e.TryGetProperty("progress", out var pe))
        {
            // The maximum goes first so that the value is assigned against the new range: for max
            // 200 and value 150, max is already 200 when 150 arrives.
            if (pe.TryGetProperty("max", out var mx)) p.max = mx.GetDouble();
            if (pe.TryGetProperty("value", out var v)) p.value = v.GetDouble();
        }
        if (sub is WidgetSlider s && e.TryGetProperty("slider", out var se))
        {
            if (se.TryGetProperty("max", out var mx)) s.max = mx.GetDouble();
            if (se.TryGetProperty("value", out var v)) s.value = v.GetDouble();
        }
        if (sub is ComboBox cb && e.TryGetProperty("combo", out var ce))
        {
            // A null entry becomes an empty string instead of being dropped, so the positions of
            // items and values stay as in the JSON.
            if (ce.TryGetProperty("items", out var it)) cb.items = it.EnumerateArray().Select(x => x.GetString() ?? "").ToArray();
            if (ce.TryGetProperty("values", out var vs)) cb.values = vs.EnumerateArray().Select(x => x.GetString() ?? "").ToArray();
        }
    }

    /// <summary>
    /// Fills an existing format in place. If the element is not an object, nothing changes; if it
    /// is, absent keys are overwritten with the defaults given here, except the shadow offset,
    /// which keeps its value.
    /// </summary>
    internal static void ReadFormat(TextFormat f, JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Object) return;
        f.font = PackageReader.Str(e, "font", at);
        f.size = (int)PackageReader.Num(e, "size", at, 16);
        // The check sees the size after truncation to an integer: 0.5 becomes 0 and is rejected,
        // while 512.9 becomes 512 and passes.
        if (f.size <= 0 || f.size > 512) throw new PackageFormatException(at + ".size", $"font size {f.size} is out of range (1..512)");
        f.color = PackageReader.ColorOr(e, "color", at, Color.White);
        f.bold = PackageReader.Bool(e, "bold", false);
        f.italic = PackageReader.Bool(e, "italic", false);
        f.underline = PackageReader.Bool(e, "underline", false);
        f.lineSpacing = PackageReader.Num(e, "lineSpacing", at, 0);
        f.letterSpacing = PackageReader.Num(e, "letterSpacing", at, 0);
        f.align = ParseAlign(PackageReader.Str(e, "align", at), at);
        f.verticalAlign = ParseVAlign(PackageReader.Str(e, "valign", at), at);
        f.outline = PackageReader.Num(e, "outline", at, 0);
        f.outlineColor = PackageReader.ColorOr(e, "outlineColor", at, Color.Black);
        if (e.TryGetProperty("shadow", out var sh)) { var v = PackageReader.Floats(sh, 2, at + ".shadow"); f.shadowOffset = new Vector2(v[0], v[1]); }
        f.shadowColor = PackageReader.ColorOr(e, "shadowColor", at, new Color(0, 0, 0, 0.6f));
    }

    /// <summary>
    /// Adds ".align" to the path itself, so callers pass the path of the enclosing element. An
    /// empty string, as for an absent setting, means left.
    /// </summary>
    private static AlignType ParseAlign(string s, string at) => s switch
    {
        "" or "left" => AlignType.Left, "center" => AlignType.Center, "right" => AlignType.Right,
        _ => throw new PackageFormatException(at + ".align", $"unknown align '{s}'"),
    };

    private static VertAlignType ParseVAlign(string s, string at) => s switch
    {
        "" or "top" => VertAlignType.Top, "middle" => VertAlignType.Middle, "bottom" => VertAlignType.Bottom,
        _ => throw new PackageFormatException(at + ".valign", $"unknown vertical align '{s}'"),
    };
}

/// <summary>
/// Places an engine scene object inside the UI: the sprite renderers of its tree are drawn by the
/// wrapper (at 100 pixels per world unit, the object's origin at the wrapper's top-left, y down)
/// instead of by the cameras, in the wrapper's place in the drawing order.
/// </summary>
public class EngineObjectWrapper : Widget
{
    private SceneObject? _target;
    /// <summary>
    /// Renderers taken from the target and disabled, in drawing order. They are enabled again when
    /// the target is changed or the wrapper disposed.
    /// </summary>
    private readonly List<SpriteRenderer> _renderers = new();

    /// <summary>
    /// Hit testing skips widgets that are not touchable, so touches pass through to what lies
    /// beneath.
    /// </summary>
    public EngineObjectWrapper() { touchable = false; }
    public EngineObjectWrapper(SceneObject target) : this() => SetWrapTarget(target);

    public SceneObject? wrapTarget => _target;
    /// <summary>UI pixels per world unit.</summary>
    public float pixelsPerUnit = 100;

    /// <summary>
    /// Gives back the previous target's renderers before taking the new ones, which makes a call
    /// with the same target a plain refresh. Null only releases.
    /// </summary>
    public void SetWrapTarget(SceneObject? target)
    {
        foreach (var r in _renderers) if (!r.IsDestroyed) r.Enabled = true;
        _renderers.Clear();
        _target = target;
        if (target is null) return;
        foreach (var r in target.GetComponentsInChildren<SpriteRenderer>(true))
        {
            _renderers.Add(r);
            // Turned off so that the cameras do not draw the sprite a second time.
            r.Enabled = false;
        }
        // The order is fixed at this point; a later change of a renderer's sortingOrder shows
        // after InvalidateBatchingState.
        _renderers.Sort((a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
    }

    /// <summary>Takes renderers added to the target since it was wrapped.</summary>
    public void InvalidateBatchingState() => SetWrapTarget(_target);

    /// <summary>
    /// Hands the renderers back to the cameras; the scene object itself is not destroyed.
    /// </summary>
    protected override void OnDispose() => SetWrapTarget(null);

    /// <summary>
    /// Emits one textured quad per renderer: corners in world units around the sprite's pivot,
    /// moved into the target's space, scaled to UI pixels and then transformed by m.
    /// </summary>
    protected internal override void DrawContent(DrawContext ctx, in Affine m, float alpha)
    {
        if (_target is null || _target.IsDestroyed) return;
        // Cancels the target's own position, rotation and scale in the scene, so moving the target
        // does not move its picture in the UI; parts below it still move relative to it.
        var rootInv = _target.Transform.WorldToLocalMatrix;
        foreach (var r in _renderers)
        {
            var s = r.sprite;
            // Enabled is not consulted, because SetWrapTarget turned it off; whether the object is
            // active is checked on each draw instead.
            if (r.IsDestroyed || !r.SceneObject.ActiveInHierarchy || s is null || s.Texture.IsDestroyed) continue;
            var rect = s.Rect;
            float ppu = s.PixelsPerUnit;
            // Corner offsets from the pivot, y up. A 200 by 100 sprite with pivot (100, 50) and
            // 100 pixels per unit spans -1 to 1 and -0.5 to 0.5.
            float x0 = -s.Pivot.X / ppu, y0 = -s.Pivot.Y / ppu, x1 = x0 + rect.width / ppu, y1 = y0 + rect.height / ppu;
            var (uvMin, uvMax) = s.UV;
            // Turns v around, as the vertices count it from the other edge: uvMin.Y 0.5 and
            // uvMax.Y 1 give vb 0.5 and vt 0. Flips swap texture coordinates, so the quad stays in
            // place and just its picture is mirrored.
            float u0 = uvMin.X, u1 = uvMax.X, vb = 1 - uvMin.Y, vt = 1 - uvMax.Y;
            if (r.flipX) (u0, u1) = (u1, u0);
            if (r.flipY) (vb, vt) = (vt, vb);
            // Row-vector order: the renderer's local space to world first, then world to the
            // target's space.
            var local = r.Transform.LocalToWorldMatrix * rootInv;
            // A local function cannot capture an in parameter, so P uses this copy.
            var mm = m;
            float ppuUi = pixelsPerUnit;
            Vector2 P(float x, float y)
            {
                var p = Vector3.Transform(new Vector3(x, y, 0), local);
                // World y points up and UI y down, hence the minus: at 100 pixels per unit, (1,
                // 0.5) becomes (100, -50) before the wrapper's matrix.
                return mm.Apply(p.X * ppuUi, -p.Y * ppuUi);
            }
            var c = DisplayObject.Mix(r.color.ToColor32(), new Color32(255, 255, 255, 255), alpha, ctx.grayed);
            // Reserves four vertices under the current clip, so clipping containers cut the sprite
            // as well. They are filled top-left, bottom-left, bottom-right, top-right.
            var v = ctx.list.Reserve(s.Texture, null, ShaderKind.Default, BlendMode.Alpha, Topology.Quads, ctx.clip, 4);
            v[0] = new DrawVertex(P(x0, y1), new Vector2(u0, vt), c);
            v[1] = new DrawVertex(P(x0, y0), new Vector2(u0, vb), c);
            v[2] = new DrawVertex(P(x1, y0), new Vector2(u1, vb), c);
            v[3] = new DrawVertex(P(x1, y1), new Vector2(u1, vt), c);
            ctx.quads++;
        }
    }
}
