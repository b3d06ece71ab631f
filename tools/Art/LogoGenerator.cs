using Moonshell.Boot;

namespace Moonshell.Art;

/// <summary>The launcher's emblem ("UI/Launcher/logo.png"), the same picture the splash draws before content is loaded.</summary>
public sealed class LogoGenerator : IArtGenerator
{
    public const int Size = 256;

    public string Name => "logo";

    public void Generate(string contentDir)
    {
        var path = Path.Combine(contentDir, "UI", "Launcher", "logo.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, LogoArt.Render(Size).EncodeToPNG());
    }
}
