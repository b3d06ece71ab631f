using System.Numerics;
using Engine.Rendering;
using Engine.Text;

namespace Engine.Gui;

/// <summary>Colours, size and alignment of one kind of immediate-mode control.</summary>
public sealed class GuiStyle
{
    public Color textColor = Color.White;
    public Color background = new(0.15f, 0.15f, 0.18f, 0.9f);
    public Color hoverBackground = new(0.25f, 0.25f, 0.3f, 0.95f);
    public Color activeBackground = new(0.35f, 0.35f, 0.45f, 1f);
    public int fontSize = 16;
    public TextAnchor alignment = TextAnchor.MiddleLeft;
    public float padding = 4;
    public bool drawBackground = true;

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}

/// <summary>The styles controls use unless given one.</summary>
public sealed class GuiSkin
{
    public GuiStyle label = new() { drawBackground = false };
    public GuiStyle button = new() { alignment = TextAnchor.MiddleCenter, background = new(0.22f, 0.3f, 0.45f, 1) };
    public GuiStyle toggle = new() { drawBackground = false };
    public GuiStyle box = new() { background = new(0, 0, 0, 0.6f) };
    public GuiStyle window = new() { background = new(0.08f, 0.09f, 0.12f, 0.92f), alignment = TextAnchor.UpperCenter };
    public GuiStyle scrollBar = new() { background = new(1, 1, 1, 0.25f) };
    public GuiStyle tooltip = new() { background = new(0.1f, 0.1f, 0.1f, 0.95f), fontSize = 14, alignment = TextAnchor.UpperLeft };
}

/// <summary>
/// An immediate-mode GUI for tools such as the in-game console. Code registered with <see cref="Add"/>
/// runs once per frame while the frame is drawn (over everything else) and calls the controls, which
/// draw at once and answer from this frame's input: <see cref="Button"/> is true in the frame the
/// left mouse button is released over it after being pressed on it. Positions are window pixels, y down
/// from the top-left; windows can be dragged by their title bar; scroll views clip and scroll with the
/// mouse wheel.
/// </summary>
public static class ImGui
{
    // This state belongs to the loop (its context holds it); the members below name its fields, so the code reads as it did.
    internal static ImGuiState State => EngineContext.Current.Get<ImGuiState>();

    private static List<Action> s_callbacks => State.s_callbacks;
    private static List<Action> s_running => State.s_running;
    private static readonly Drawer s_drawer = new();
    private static TextGenerator s_gen => State.s_gen;
    private static Stack<(Vector2 offset, ClipRect clip)> s_stack => State.s_stack;
    private static ref DrawList? s_list => ref State.s_list;
    private static ref Vector2 s_offset => ref State.s_offset;
    private static ref ClipRect s_clip => ref State.s_clip;
    private static ref int s_controlId => ref State.s_controlId;
    private static ref int s_hot => ref State.s_hot;
    private static ref int s_dragWindow => ref State.s_dragWindow;
    private static ref Vector2 s_dragFrom => ref State.s_dragFrom;
    private static ref int s_currentWindow => ref State.s_currentWindow;
    private static ref bool s_lastHovered => ref State.s_lastHovered;
    private static ref string? s_tip => ref State.s_tip;
    private static ref Vector2 s_tipAt => ref State.s_tipAt;
    private static Stack<(Rect area, float x, float spacing)> s_rows => State.s_rows;

    public static GuiSkin skin { get => State.skin; set => State.skin = value; }
    /// <summary>Multiplies every colour drawn.</summary>
    public static Color color { get => State.color; set => State.color = value; }
    /// <summary>Drawn above canvases up to this sorting order.</summary>
    public static int depth { get => State.depth; set => State.depth = value; }

    /// <summary>Adds code that draws controls every frame.</summary>
    public static void Add(Action onGui)
    {
        s_callbacks.Add(onGui);
        RenderSystem.AddScreenDrawer(s_drawer);
    }

    public static void Remove(Action onGui) => s_callbacks.Remove(onGui);

    private sealed class Drawer : IScreenDrawer
    {
        public int SortKey => depth;

        public void DrawScreen(DrawList screen)
        {
            if (s_callbacks.Count == 0) return;
            s_list = screen;
            s_offset = Vector2.Zero;
            s_clip = ClipRect.None;
            s_stack.Clear();
            s_controlId = 0;
            // A copy, so a callback may add or remove callbacks; reused, so a frame allocates nothing.
            s_running.Clear();
            s_running.AddRange(s_callbacks);
            foreach (var cb in s_running)
            {
                try { cb(); }
                catch (Exception e) { Log.Exception(e); }
            }
            s_running.Clear();
            s_rows.Clear();
            if (s_tip is not null)
            {
                // Drawn after every control of the pass, so it is on top.
                DrawTooltip(s_tip, s_tipAt);
                s_tip = null;
            }
            if (!Input.Input.GetMouseButton(0)) { s_hot = -1; s_dragWindow = -1; }
            s_list = null;
            FontRegistry.FlushAtlases();
        }
    }

    /// <summary>The mouse in GUI coordinates (y down).</summary>
    public static Vector2 mousePosition => new(Input.Input.mousePosition.X, Screen.Height - Input.Input.mousePosition.Y);

    private static Rect Abs(Rect r) => new(r.x + s_offset.X, r.y + s_offset.Y, r.width, r.height);

    private static bool Inside(Rect abs)
    {
        var m = mousePosition;
        if (!s_clip.IsNone && (m.X < s_clip.X || m.Y < s_clip.Y || m.X >= s_clip.X + s_clip.Width || m.Y >= s_clip.Y + s_clip.Height)) return false;
        return m.X >= abs.x && m.X < abs.xMax && m.Y >= abs.y && m.Y < abs.yMax;
    }

    private static void Fill(Rect abs, Color c)
    {
        if (s_list is null || c.a <= 0) return;
        var c32 = (c * color).ToColor32();
        var v = s_list.Reserve(null, null, ShaderKind.Default, BlendMode.Alpha, Topology.Quads, s_clip, 4);
        v[0] = new DrawVertex(new Vector2(abs.x, abs.y), Vector2.Zero, c32);
        v[1] = new DrawVertex(new Vector2(abs.x, abs.yMax), Vector2.Zero, c32);
        v[2] = new DrawVertex(new Vector2(abs.xMax, abs.yMax), Vector2.Zero, c32);
        v[3] = new DrawVertex(new Vector2(abs.xMax, abs.y), Vector2.Zero, c32);
    }

    private static void DrawText(Rect abs, string text, GuiStyle style)
    {
        if (s_list is null || string.IsNullOrEmpty(text) || FontRegistry.Default is null) return;
        var inner = new Rect(abs.x + style.padding, abs.y + style.padding, Math.Max(0, abs.width - 2 * style.padding), Math.Max(0, abs.height - 2 * style.padding));
        s_gen.Populate(text, new TextGenerationSettings
        {
            font = FontRegistry.Default, fontSize = style.fontSize, color = style.textColor * color, lineSpacing = 1, richText = true,
            textAnchor = style.alignment, horizontalOverflow = HorizontalWrapMode.Wrap, generationExtents = new Vector2(inner.width, inner.height), pivot = new Vector2(0, 1),
        });
        var verts = s_gen.verts;
        var texs = s_gen.quadTextures;
        for (int q = 0; q * 4 + 3 < verts.Count; q++)
        {
            var tex = q < texs.Count ? texs[q] : null;
            if (tex is null) continue;
            var v = s_list.Reserve(tex, null, ShaderKind.Default, BlendMode.Alpha, Topology.Quads, s_clip, 4);
            for (int k = 0; k < 4; k++)
            {
                // Generator space: y up from the rectangle's top-left; GUI space: y down.
                var src = verts[q * 4 + (k switch { 0 => 0, 1 => 3, 2 => 2, _ => 1 })];
                v[k] = new DrawVertex(new Vector2(inner.x + src.position.X, inner.y - src.position.Y), new Vector2(src.uv0.X, 1 - src.uv0.Y), src.color);
            }
        }
    }

    public static void Label(Rect position, string text, GuiStyle? style = null)
    {
        style ??= skin.label;
        var abs = Abs(position);
        s_lastHovered = Inside(abs);
        if (style.drawBackground) Fill(abs, style.background);
        DrawText(abs, text, style);
    }

    public static void Box(Rect position, string text = "", GuiStyle? style = null)
    {
        style ??= skin.box;
        var abs = Abs(position);
        Fill(abs, style.background);
        DrawText(abs, text, style);
    }

    /// <summary>True in the frame the button is clicked.</summary>
    public static bool Button(Rect position, string text, GuiStyle? style = null)
    {
        style ??= skin.button;
        int id = ++s_controlId;
        var abs = Abs(position);
        bool inside = Inside(abs);
        s_lastHovered = inside;
        if (inside && Input.Input.GetMouseButtonDown(0)) s_hot = id;
        bool clicked = inside && s_hot == id && Input.Input.GetMouseButtonUp(0);
        var bg = s_hot == id && Input.Input.GetMouseButton(0) ? style.activeBackground : inside ? style.hoverBackground : style.background;
        if (style.drawBackground) Fill(abs, bg);
        DrawText(abs, text, style);
        if (clicked) s_hot = -1;
        return clicked;
    }

    /// <summary>A check box with a label; returns the new value.</summary>
    public static bool Toggle(Rect position, bool value, string text, GuiStyle? style = null)
    {
        style ??= skin.toggle;
        int id = ++s_controlId;
        var abs = Abs(position);
        bool inside = Inside(abs);
        s_lastHovered = inside;
        if (inside && Input.Input.GetMouseButtonDown(0)) s_hot = id;
        if (inside && s_hot == id && Input.Input.GetMouseButtonUp(0)) { value = !value; s_hot = -1; }
        float box = Math.Min(abs.height, style.fontSize + 4);
        var boxRect = new Rect(abs.x, abs.y + (abs.height - box) / 2, box, box);
        Fill(boxRect, inside ? skin.button.hoverBackground : skin.button.background);
        if (value) Fill(new Rect(boxRect.x + 4, boxRect.y + 4, box - 8, box - 8), style.textColor);
        DrawText(new Rect(abs.x + box + 4, abs.y, Math.Max(0, abs.width - box - 4), abs.height), text, style);
        return value;
    }

    /// <summary>A window: a title bar that drags it (the new position is returned) and its content drawn by <paramref name="content"/> in window coordinates.</summary>
    public static Rect Window(int id, Rect position, Action<int> content, string title, GuiStyle? style = null)
    {
        style ??= skin.window;
        var abs = Abs(position);
        const float titleHeight = 24;
        var titleBar = new Rect(abs.x, abs.y, abs.width, titleHeight);
        if (Inside(titleBar) && Input.Input.GetMouseButtonDown(0)) { s_dragWindow = id; s_dragFrom = mousePosition; }
        if (s_dragWindow == id && Input.Input.GetMouseButton(0))
        {
            var d = mousePosition - s_dragFrom;
            s_dragFrom = mousePosition;
            position.x += d.X;
            position.y += d.Y;
            abs = Abs(position);
        }
        Fill(abs, style.background);
        DrawText(new Rect(abs.x, abs.y, abs.width, titleHeight), title, style);
        Push(new Vector2(abs.x, abs.y), new Rect(abs.x, abs.y, abs.width, abs.height));
        int outer = s_currentWindow;
        s_currentWindow = id;
        try { content(id); }
        finally { Pop(); s_currentWindow = outer; }
        return position;
    }

    /// <summary>
    /// Inside a window's content: pressing in <paramref name="strip"/> (window coordinates) drags the
    /// window, like its title bar. A strip wider than the window is cut to it.
    /// </summary>
    public static void DragWindow(Rect strip)
    {
        if (s_currentWindow < 0) return;
        if (Inside(Abs(strip)) && Input.Input.GetMouseButtonDown(0) && s_hot < 0) { s_dragWindow = s_currentWindow; s_dragFrom = mousePosition; }
    }

    /// <summary>Gives the control drawn just before a tooltip, shown near the mouse while the mouse is over that control.</summary>
    public static void Tooltip(string text)
    {
        if (!s_lastHovered || string.IsNullOrEmpty(text)) return;
        s_tip = text;
        s_tipAt = mousePosition;
    }

    /// <summary>The tooltip shown at the end of this pass, if any (null when no hovered control has one).</summary>
    public static string? tooltip => s_tip;

    private static void DrawTooltip(string text, Vector2 at)
    {
        var style = skin.tooltip;
        int lines = 1, longest = 0, run = 0;
        foreach (var c in text)
        {
            if (c == '\n') { lines++; run = 0; }
            else longest = Math.Max(longest, ++run);
        }
        float w = Math.Min(Screen.Width, longest * style.fontSize * 0.6f + 2 * style.padding + 4);
        float h = lines * (style.fontSize + 4) + 2 * style.padding;
        float x = Math.Clamp(at.X + 12, 0, Math.Max(0, Screen.Width - w)), y = Math.Clamp(at.Y + 18, 0, Math.Max(0, Screen.Height - h));
        var abs = new Rect(x, y, w, h);
        var clip = s_clip;
        s_clip = ClipRect.None;
        Fill(abs, style.background);
        DrawText(abs, text, style);
        s_clip = clip;
    }

    /// <summary>Starts a horizontal row in <paramref name="area"/>: each <see cref="NextInRow"/> hands out the next rectangle from the left, <paramref name="spacing"/> apart. End with <see cref="EndHorizontal"/>.</summary>
    public static void BeginHorizontal(Rect area, float spacing = 8) => s_rows.Push((area, area.x, spacing));

    /// <summary>The next rectangle of the current row, <paramref name="width"/> wide and as high as the row (cut at the row's end).</summary>
    public static Rect NextInRow(float width)
    {
        if (s_rows.Count == 0) throw new InvalidOperationException("NextInRow outside BeginHorizontal");
        var (area, x, spacing) = s_rows.Pop();
        float w = Math.Max(0, Math.Min(width, area.xMax - x));
        s_rows.Push((area, x + w + spacing, spacing));
        return new Rect(x, area.y, w, area.height);
    }

    public static void EndHorizontal()
    {
        if (s_rows.Count > 0) s_rows.Pop();
    }

    /// <summary>Starts a clipped area showing <paramref name="viewRect"/> scrolled by <paramref name="scroll"/>; the wheel scrolls it. End with <see cref="EndScrollView"/>.</summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scroll, Rect viewRect)
    {
        var abs = Abs(position);
        if (Inside(abs)) scroll.Y -= Input.Input.mouseScrollDelta.Y * 20;
        float maxY = Math.Max(0, viewRect.height - position.height), maxX = Math.Max(0, viewRect.width - position.width);
        scroll = new Vector2(Math.Clamp(scroll.X, 0, maxX), Math.Clamp(scroll.Y, 0, maxY));
        if (maxY > 0)
        {
            float h = position.height * position.height / viewRect.height;
            Fill(new Rect(abs.xMax - 6, abs.y + (position.height - h) * (scroll.Y / maxY), 6, h), skin.scrollBar.background);
        }
        Push(new Vector2(abs.x - scroll.X, abs.y - scroll.Y), abs);
        return scroll;
    }

    public static void EndScrollView() => Pop();

    private static void Push(Vector2 offset, Rect clipAbs)
    {
        s_stack.Push((s_offset, s_clip));
        s_offset = offset;
        s_clip = s_clip.Intersect(new ClipRect((int)clipAbs.x, (int)clipAbs.y, (int)clipAbs.width, (int)clipAbs.height));
    }

    private static void Pop()
    {
        if (s_stack.Count == 0) return;
        (s_offset, s_clip) = s_stack.Pop();
    }
}

/// <summary>The per-loop state of <see cref="ImGui"/> (in the loop's <see cref="EngineContext"/>).</summary>
internal sealed class ImGuiState
{
    public readonly List<Action> s_callbacks = new();
    public readonly List<Action> s_running = new();
    public readonly TextGenerator s_gen = new();
    public readonly Stack<(Vector2 offset, ClipRect clip)> s_stack = new();
    public DrawList? s_list;
    public Vector2 s_offset;
    public ClipRect s_clip = ClipRect.None;
    public int s_controlId;
    public int s_hot = -1;
    public int s_dragWindow = -1;
    public Vector2 s_dragFrom;
    public int s_currentWindow = -1;
    public bool s_lastHovered;
    public string? s_tip;
    public Vector2 s_tipAt;
    public readonly Stack<(Rect area, float x, float spacing)> s_rows = new();
    public GuiSkin skin = new();
    public Color color = Color.White;
    public int depth = 10000;
}
