/*
 * Builds a demo chat screen in code and shows what its controls report. BuildChat makes the
 * canvas, a chat panel with one row for each ChatLines entry, and a side column with a grayed
 * button, a hold button and an input field, then returns the ChatSample component that ties them
 * together. Link clicks and long presses come back through its OnLink and OnLongPress, which write
 * to the labels BuildChat stored in it.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;

namespace Moonshell.UI.Samples;

public static partial class UiSamples
{
    /// <summary>Messages of the chat sample: sender, its two name colours, and the line.</summary>
    internal static readonly (string name, string left, string right, string line)[] ChatLines =
    [
        ("月影", "#ffe040", "#ff3030", "大家好[#1] 今晚八點打王，集合點在 <a href=map:12><color=#66ccff>北方雪原</color></a>！"),
        ("Kira", "#40e0ff", "#c050ff", "剛抽到 <a href=item:1001><color=#66ccff>[星辰之劍]</color></a>[#2 40][#5 40]"),
        ("小雨", "#80ff80", "#20a0ff", "收到[#3]\n我帶補給品，要的回覆 <a href=cmd:reply><color=#66ccff>這裡</color></a>"),
        ("系統", "#ffffff", "#a0a0a0", "<color=#ff8080>公會戰</color> 將於 [#6] 10 分鐘後開始，查看 <a href=help:war><color=#66ccff>規則說明</color></a>"),
    ];

    /// <summary>The chat panel: emoji and links in each line, gradient sender names, a grayed button, a long-press button and an input with a length limit.</summary>
    public static ChatSample BuildChat()
    {
        var canvas = NewCanvas("ChatCanvas");
        var t = canvas.Transform;
        var panel = UiSampleArt.Panel(48, 48, 12, new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255));
        var (atlas, table) = UiSampleArt.Emoji();
        // Made once, outside the loop: the rows all get this material and the table below, which
        // come from the same Emoji() call and belong together.
        var emojiMaterial = new Material(Shader.Default) { Name = "emoji" };
        emojiMaterial.SetTexture(Graphic.QuadTextureProperty, atlas);
        var emojiTable = new TextAsset(table, "emoji_table");

        Label(t, "Title", "公會頻道", new Vector2(-180, 335), new Vector2(400, 50), 30, Color.White);
        var chat = Rect("ChatPanel", t, new Vector2(-180, 0), new Vector2(900, 590));
        Img(chat, panel, new Color(0.08f, 0.1f, 0.14f, 0.95f), new Vector4(12, 12, 12, 12));
        // Added before the rows, because each row's link handler is bound to this component.
        var sample = chat.AddComponent<ChatSample>();
        // Rows are 130 apart: the four names land at y 250, 120, -10 and -140, and each text 40
        // lower. Check the 590-high panel before adding entries.
        float y = 250;
        foreach (var (name, left, right, line) in ChatLines)
        {
            var n = Label(chat.Transform, "Name", name, new Vector2(-360, y), new Vector2(140, 40), 26, Color.White, TextAnchor.UpperRight);
            var g = n.SceneObject.AddComponent<GradientTextH>();
            g.SetColor(left, right);
            var row = Rect("Line", chat.Transform, new Vector2(80, y - 40), new Vector2(720, 120));
            // The row stays inactive during setup, so EmojiText first becomes active with its
            // emoji data, material, text and link handler in place.
            row.SetActive(false);
            var text = row.AddComponent<EmojiText>();
            text.fontSize = 26;
            text.emojiData = emojiTable;
            text.defaultSize = 32;
            text.material = emojiMaterial;
            text.text = line;
            text.SetOnHrefClick(sample.OnLink);
            row.SetActive(true);
            sample.lines.Add(text);
            y -= 130;
        }
        sample.status = Label(t, "Status", "點擊連結查看", new Vector2(-180, -330), new Vector2(900, 36), 22, new Color(0.85f, 0.9f, 1f));

        // The side column: a locked (grayed) button, a long-press button and the message input.
        var locked = Button(t, "Locked", "已鎖定", new Vector2(470, 220), panel, new Color(0.25f, 0.6f, 0.35f));
        var gray = locked.AddComponent<UIGray>();
        // Setting the field is enough, as UIGray applies it in Start. The panel image turns black,
        // the white caption stays white and its outline goes from alpha 0.6 to 1.
        gray.isGray = true;
        // Graying only changes colours; this is what stops the button from reacting.
        locked.GetComponent<Button>()!.interactable = false;

        var hold = Button(t, "Hold", "長按連發", new Vector2(470, 90), panel, new Color(0.85f, 0.45f, 0.2f));
        var press = hold.AddComponent<OnButtonPressed>();
        press.delay = 0.2f;
        // The count label is assigned just after this, which is fine because OnLongPress checks it
        // for null.
        press.SetOnLongPress(sample.OnLongPress);
        sample.holdCount = Label(t, "HoldCount", "長按次數：0", new Vector2(470, 20), new Vector2(300, 36), 22, Color.White);

        var inputGo = Rect("Input", t, new Vector2(470, -120), new Vector2(300, 60));
        // Inactive until the text, the placeholder and the length limit are attached, so the field
        // never runs half wired.
        inputGo.SetActive(false);
        Img(inputGo, panel, new Color(0.95f, 0.95f, 0.97f), new Vector4(12, 12, 12, 12));
        var input = inputGo.AddComponent<InputField>();
        input.characterLimit = 10;
        var inputText = Label(inputGo.Transform, "Text", "", Vector2.Zero, new Vector2(270, 50), 24, new Color(0.1f, 0.1f, 0.15f), TextAnchor.MiddleLeft);
        var placeholder = Label(inputGo.Transform, "Placeholder", "輸入訊息（10 字寬）", Vector2.Zero, new Vector2(270, 50), 22, new Color(0.5f, 0.5f, 0.55f), TextAnchor.MiddleLeft);
        input.textComponent = inputText;
        input.placeholder = placeholder;
        var limit = inputGo.AddComponent<InputLengthLimit>();
        limit.m_SplitType = InputLengthLimit.SplitType.UTF8;
        inputGo.SetActive(true);
        sample.input = input;
        Label(t, "InputHint", "中文字算兩個字寬", new Vector2(470, -175), new Vector2(300, 30), 18, new Color(0.7f, 0.75f, 0.8f));
        Log.Info("Chat sample shown");
        return sample;
    }

    /// <summary>
    /// Makes the part both side buttons share: image, Button and an outlined caption. It is
    /// returned active, so a component the caller adds joins a live object and needs its fields set
    /// right after it is added, as BuildChat does.
    /// </summary>
    private static SceneObject Button(Transform parent, string name, string caption, Vector2 pos, Texture2D panel, Color color)
    {
        var so = Rect(name, parent, pos, new Vector2(260, 80));
        so.SetActive(false);
        Img(so, panel, color, new Vector4(12, 12, 12, 12));
        so.AddComponent<Button>();
        var label = Label(so.Transform, "Label", caption, Vector2.Zero, new Vector2(240, 60), 28, Color.White);
        label.SceneObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.6f);
        so.SetActive(true);
        return so;
    }
}

/// <summary>The chat sample's behaviour: link clicks and long presses show in its status lines.</summary>
public class ChatSample : Behaviour
{
    /// <summary>
    /// Filled by BuildChat in the order of ChatLines, so lines[i] shows ChatLines[i].
    /// </summary>
    public readonly List<EmojiText> lines = new();
    public Text? status;
    public Text? holdCount;
    public InputField? input;
    /// <summary>
    /// Null before the first click, and again after a click that reports no target.
    /// </summary>
    public string? lastLink;
    public int longPresses;

    /// <summary>
    /// Receives the href value of the clicked link, such as map:12; null gets its own status
    /// message and is stored like any other target.
    /// </summary>
    public void OnLink(string? target)
    {
        lastLink = target;
        if (status is not null) status.text = target is null ? "沒有點到連結" : "連結：" + target;
        Log.Info($"Chat link clicked: {target ?? "(none)"}");
    }

    public void OnLongPress()
    {
        // The count goes up even when there is no label to show it.
        longPresses++;
        if (holdCount is not null) holdCount.text = "長按次數：" + longPresses;
    }
}
