using System.Diagnostics;
using System.Reflection;

namespace Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    LinuxEditor,
    WindowsEditor,
    OSXEditor,
}

/// <summary>Screen sleep settings.</summary>
public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>Facts and switches of the running application.</summary>
public static class Application
{

    /// <summary>Keep running (not paused) while the window is in the background.</summary>
    public static bool RunInBackground { get; set; }

    /// <summary>Frames per second the loop aims for; zero or less means as fast as possible.</summary>
    public static int TargetFrameRate
    {
        get => EngineContext.Current.TargetFrameRate;
        set => EngineContext.Current.TargetFrameRate = value;
    }

    /// <summary>Screen sleep time-out in seconds, or <see cref="SleepTimeout.NeverSleep"/>.</summary>
    public static int SleepTimeoutSeconds { get; set; } = SleepTimeout.SystemSetting;

    public static RuntimePlatform Platform { get; set; } =
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : OperatingSystem.IsAndroid() ? RuntimePlatform.Android
        : RuntimePlatform.LinuxPlayer;

    public static bool IsEditor => Platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>The writable data folder.</summary>
    public static string PersistentDataPath { get; set; } = DefaultDataFolder();

    /// <summary>The built-in assets folder (read only by convention).</summary>
    public static string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The app's own data folder (beside the built-in assets by default).</summary>
    public static string DataPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>The app's built-in resources, loaded by <see cref="Engine.Assets.Resources"/>.</summary>
    public static string ResourcesPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    private static string? s_temporaryCachePath;

    // The default temp folder last made private and the folder that serves for it (one reference,
    // so a reader on another thread sees both or neither).
    private static Tuple<string, string>? s_madePrivate;

    /// <summary>
    /// A folder for throw-away files, of this user and this data folder only: by default
    /// "moonshell-USER/" plus a digest of <see cref="PersistentDataPath"/> under the system temp
    /// folder, so runs of other users and other data folders never share it. Once this is read the
    /// default folder and its "moonshell-USER/" parent exist, open to their owner only (0700). Set to
    /// choose another.
    /// </summary>
    public static string TemporaryCachePath
    {
        get
        {
            if (s_temporaryCachePath is not null) return s_temporaryCachePath;
            var key = DefaultTemporaryFolder(PersistentDataPath);
            if (s_madePrivate is { } made && string.Equals(made.Item1, key, StringComparison.Ordinal)) return made.Item2;
            var path = PrivateTemporaryFolder(key, PersistentDataPath);
            s_madePrivate = Tuple.Create(key, path);
            return path;
        }
        set => s_temporaryCachePath = string.IsNullOrEmpty(value) ? null : value;
    }

    /// <summary>
    /// <paramref name="folder"/> and its parent made private (<see cref="MakePrivateFolder"/>); where
    /// either cannot be (another user's, or a link: the shared temp folder is open to everyone), a
    /// "Temp" folder inside <paramref name="dataFolder"/> instead, with a warning that names the cause.
    /// </summary>
    internal static string PrivateTemporaryFolder(string folder, string dataFolder)
    {
        try
        {
            MakePrivateFolder(Path.GetDirectoryName(folder)!);
            MakePrivateFolder(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var own = Path.Combine(dataFolder, "Temp");
            Log.Warning($"The temp folder '{folder}' cannot be made private ({e.Message}); '{own}' serves instead");
            try { MakePrivateFolder(own); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { Log.Warning($"The temp folder '{own}' cannot be made either: {e2.Message}"); }
            return own;
        }
    }

    /// <summary>Creates a folder open to its owner only, or narrows one of ours to that; a link is refused.</summary>
    private static void MakePrivateFolder(string path)
    {
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        var folder = Directory.CreateDirectory(path, ownerOnly);
        if (folder.LinkTarget is not null) throw new IOException($"'{path}' is a link");
        if (File.GetUnixFileMode(path) != ownerOnly) File.SetUnixFileMode(path, ownerOnly);
    }

    private static string DefaultTemporaryFolder(string dataFolder)
    {
        var user = Environment.UserName;
        if (string.IsNullOrEmpty(user) || user.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) user = "user";
        var digest = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(Path.GetFullPath(dataFolder)));
        return Path.Combine(Path.GetTempPath(), "moonshell-" + user, Convert.ToHexString(digest, 0, 8).ToLowerInvariant());
    }

    /// <summary>The app's version (the entry assembly's informational version unless set).</summary>
    public static string Version { get; set; } =
        (Assembly.GetEntryAssembly() ?? typeof(Application).Assembly).GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? "0.0.0";

    public static string ProductName { get; set; } = "Moonshell";

    public static string Identifier { get; set; } = "com.moonshell.app";

    public static bool IsFocused
    {
        get => EngineContext.Current.IsFocused;
        internal set => EngineContext.Current.IsFocused = value;
    }

    public static bool IsPlaying => EngineLoop.Current is not null;

    /// <summary>Text of the system clipboard (through the backend; kept in memory when headless).</summary>
    public static string Clipboard
    {
        get => EngineLoop.Current?.Backend.ClipboardText ?? s_clipboard;
        set
        {
            s_clipboard = value ?? "";
            var backend = EngineLoop.Current?.Backend;
            if (backend is not null) backend.ClipboardText = s_clipboard;
        }
    }

    private static string s_clipboard = "";

    /// <summary>Device model and identifier as the platform reports them.</summary>
    public static string DeviceModel { get; set; } = Environment.OSVersion.Platform + " " + Environment.MachineName;

    public static string DeviceUniqueIdentifier { get; set; } = Environment.MachineName;

    /// <summary>Addresses opened by <see cref="OpenURL"/> (most recent last); the desktop opens them with the system browser.</summary>
    public static event Action<string>? UrlOpened;

    /// <summary>Opens a web address with the system's handler. Only http, https and mailto addresses are opened.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            Log.Warning($"OpenURL refused an address that is not http, https or mailto: {url}");
            return;
        }
        UrlOpened?.Invoke(uri.AbsoluteUri);
        if (EngineLoop.Current?.Backend.IsHeadless ?? true) return;
        try
        {
            var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"OpenURL could not start the system browser: {e.Message}");
        }
    }

    /// <summary>Asks the loop to end after the current frame.</summary>
    public static void Quit() => EngineLoop.Current?.RequestQuit();

    /// <summary>Asks the loop to end after the current frame; the host ends the process with <paramref name="exitCode"/>.</summary>
    public static void Quit(int exitCode)
    {
        ExitCode = exitCode;
        Quit();
    }

    /// <summary>The exit status the app asked for with <see cref="Quit(int)"/>; 0 unless set. The host resets it when it starts.</summary>
    public static int ExitCode { get; set; }

    /// <summary>Name of the app's folder inside the system's place for application data.</summary>
    public const string DefaultDataFolderName = "moonshell";

    /// <summary>
    /// Where this system keeps an app's data, with <paramref name="folderName"/> inside it: the XDG
    /// data home (or ~/.local/share) on Linux, %LOCALAPPDATA% on Windows, ~/Library/Application
    /// Support on macOS.
    /// </summary>
    public static string DefaultDataFolder(string folderName = DefaultDataFolderName) =>
        DefaultDataFolder(CurrentOperatingSystem, Environment.GetEnvironmentVariable, folderName);

    /// <summary>The system this process runs on, as <see cref="DefaultDataFolder(DesktopOperatingSystem, Func{string, string?}, string)"/> tells them apart.</summary>
    public static DesktopOperatingSystem CurrentOperatingSystem =>
        OperatingSystem.IsWindows() ? DesktopOperatingSystem.Windows
        : OperatingSystem.IsMacOS() ? DesktopOperatingSystem.MacOS
        : DesktopOperatingSystem.Linux;

    /// <summary>
    /// The data folder <paramref name="os"/> gives an app named <paramref name="folderName"/>, read
    /// from <paramref name="environment"/>. A variable that is unset, empty or not an absolute path
    /// counts as absent (the XDG rule), and the fixed place under the home folder is used instead.
    /// </summary>
    public static string DefaultDataFolder(DesktopOperatingSystem os, Func<string, string?> environment, string folderName = DefaultDataFolderName)
    {
        if (string.IsNullOrWhiteSpace(folderName) || folderName.IndexOfAny(['/', '\\']) >= 0 || folderName is "." or "..")
            throw new ArgumentException($"'{folderName}' cannot name a data folder: it must be one plain folder name", nameof(folderName));
        string? Absolute(string name)
        {
            var value = environment(name);
            return !string.IsNullOrEmpty(value) && IsAbsolute(value, os) ? value : null;
        }
        string Home() => Absolute(os == DesktopOperatingSystem.Windows ? "USERPROFILE" : "HOME")
            ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string baseDir = os switch
        {
            DesktopOperatingSystem.Windows => Absolute("LOCALAPPDATA") ?? Join(os, Home(), "AppData", "Local"),
            DesktopOperatingSystem.MacOS => Join(os, Home(), "Library", "Application Support"),
            _ => Absolute("XDG_DATA_HOME") ?? Join(os, Home(), ".local", "share"),
        };
        return Join(os, baseDir, folderName);
    }

    private static bool IsAbsolute(string path, DesktopOperatingSystem os) => os == DesktopOperatingSystem.Windows
        ? path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/' || path.StartsWith(@"\\", StringComparison.Ordinal)
        : path.StartsWith('/');

    /// <summary>Joins with the separator of <paramref name="os"/>, so a path for another system reads as that system writes it.</summary>
    private static string Join(DesktopOperatingSystem os, params string[] parts)
    {
        char sep = os == DesktopOperatingSystem.Windows ? '\\' : '/';
        var sb = new System.Text.StringBuilder(parts[0].TrimEnd('/', '\\'));
        for (int i = 1; i < parts.Length; i++) sb.Append(sep).Append(parts[i]);
        return sb.ToString();
    }
}

/// <summary>The desktop systems whose conventions for application data the host follows.</summary>
public enum DesktopOperatingSystem
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>Screen facts.</summary>
public static class Screen
{
    public static int Width => EngineContext.Current.ScreenWidth;
    public static int Height => EngineContext.Current.ScreenHeight;

    /// <summary>Same as <see cref="Application.SleepTimeoutSeconds"/>.</summary>
    public static int SleepTimeout
    {
        get => Application.SleepTimeoutSeconds;
        set => Application.SleepTimeoutSeconds = value;
    }

    public static float Dpi
    {
        get => EngineContext.Current.ScreenDpi;
        internal set => EngineContext.Current.ScreenDpi = value;
    }

    internal static void SetSize(int w, int h)
    {
        var context = EngineContext.Current;
        context.ScreenWidth = w;
        context.ScreenHeight = h;
    }
}
