namespace Engine.Rendering;

/// <summary>
/// Screenshots of the window asked for by scripts: the next drawn frame is written as a PNG into
/// the data folder's "Screenshots" folder under a plain name (letters, digits, '-' and '_'; no
/// path), so a script cannot write anywhere else. Headless there is no window and nothing is written.
/// </summary>
public static class ScreenCapture
{
    /// <summary>Writes the next drawn frame to the given path; set by a windowed backend.</summary>
    public static Action<string>? Capturer { get; set; }

    /// <summary>Folder the screenshots go to.</summary>
    public static string Folder => Path.Combine(Application.PersistentDataPath, "Screenshots");

    /// <summary>
    /// Asks for a screenshot of the next frame named <paramref name="name"/> (".png" is added);
    /// returns the file's path, or null when there is no window or the name is not a plain name.
    /// </summary>
    public static string? CaptureScreenshot(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64 || !name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            Log.Error($"ScreenCapture: '{name}' is not a plain screenshot name (letters, digits, '-' and '_')");
            return null;
        }
        var capturer = Capturer;
        if (capturer is null)
        {
            Log.Info($"ScreenCapture: no window, '{name}' not taken");
            return null;
        }
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name + ".png");
        capturer(path);
        Log.Info("ScreenCapture: " + path);
        return path;
    }
}
