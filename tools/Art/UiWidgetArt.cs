using Engine;
using Engine.Assets;
using Moonshell.UI.Samples;

namespace Moonshell.Art;

/// <summary>
/// The UI components' art in "UI/Widgets": the emoji faces (one image each, packed by the content
/// build into "emoji.spriteatlas") and their atlas with its table for emoji texts, and the widget
/// skins (panel, joystick ring, knob, arrow). The pictures are the ones the UI samples draw.
/// </summary>
public sealed class UiWidgetArt : IArtGenerator
{
    public string Name => "widgets";

    public void Generate(string contentDir)
    {
        var dir = Path.Combine(contentDir, "UI", "Widgets");
        Directory.CreateDirectory(dir);
        var (atlas, table) = UiSampleArt.Emoji();
        File.WriteAllBytes(Path.Combine(dir, "emoji_atlas.png"), atlas.EncodeToPNG());
        File.WriteAllText(Path.Combine(dir, "emoji_table.txt"), table);
        var names = new List<string>();
        for (int i = 0; i < UiSampleArt.EmojiColours.Length; i++)
        {
            int col = i % 4, row = i / 4, cell = UiSampleArt.EmojiCell;
            var face = new Texture2D(cell, cell);
            for (int y = 0; y < cell; y++)
                Buffer.BlockCopy(atlas.Data, ((row * cell + y) * atlas.Width + col * cell) * 4, face.Data, y * cell * 4, cell * 4);
            face.Apply();
            var file = $"emoji/face{i + 1}.png";
            Directory.CreateDirectory(Path.Combine(dir, "emoji"));
            File.WriteAllBytes(Path.Combine(dir, file), face.EncodeToPNG());
            names.Add(file);
        }
        File.WriteAllText(Path.Combine(dir, "emoji.spriteatlas"),
            "{ \"sprites\": [" + string.Join(", ", names.Select(n => "\"" + n + "\"")) + "], \"padding\": 2 }\n");
        var white = new Color32(255, 255, 255, 255);
        File.WriteAllBytes(Path.Combine(dir, "panel.png"), UiSampleArt.Panel(48, 48, 12, white, white).EncodeToPNG());
        File.WriteAllBytes(Path.Combine(dir, "joystick_ring.png"), UiSampleArt.Ring(128, 10, white).EncodeToPNG());
        File.WriteAllBytes(Path.Combine(dir, "joystick_knob.png"), UiSampleArt.Ring(128, 64, white).EncodeToPNG());
        File.WriteAllBytes(Path.Combine(dir, "arrow.png"), UiSampleArt.Arrow(64, white).EncodeToPNG());
    }
}
