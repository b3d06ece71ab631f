using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Moonshell.Desktop.Fonts;

namespace Moonshell.Desktop;

/// <summary>
/// Runs the engine on the desktop: sets the app's folders, opens the settings store, creates the
/// frame loop on a raylib window (or headless), registers the boot scene as scene 0 of the build
/// list, loads it and runs frames until the window closes, the app quits or the frame count is reached.
/// Code that boots the shell fills the boot scene through <see cref="BuildBootScene"/> and adds
/// further scenes or frame hooks through <see cref="ConfigureLoop"/>.
/// </summary>
public sealed class DesktopHost
{
    public const string BootSceneName = "Boot";

    /// <summary>Exit status for a command line or environment the host cannot run with.</summary>
    public const int ExitUsage = 2;

    /// <summary>Exit status for an unexpected failure.</summary>
    public const int ExitFailure = 1;

    private readonly TextWriter _stdout;
    private readonly TextWriter _stderr;
    private readonly Func<string, string?> _environment;

    public DesktopHost(HostOptions options, TextWriter? stdout = null, TextWriter? stderr = null, Func<string, string?>? environment = null)
    {
        Options = options;
        _stdout = stdout ?? Console.Out;
        _stderr = stderr ?? Console.Error;
        _environment = environment ?? Environment.GetEnvironmentVariable;
    }

    public HostOptions Options { get; }

    /// <summary>Fills scene 0 ("Boot") each time it loads; by default it stays empty.</summary>
    public Action<Scene>? BuildBootScene { get; set; }

    /// <summary>Runs once the loop exists and scene 0 is registered, before scene 0 loads: add scenes to <c>loop.Scenes</c> or hooks here.</summary>
    public Action<EngineLoop>? ConfigureLoop { get; set; }

    /// <summary>The running loop (null before and after <see cref="Run"/>).</summary>
    public EngineLoop? Loop { get; private set; }

    /// <summary>Frames run by the last <see cref="Run"/>.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Parses the command line and runs a host; returns the process exit status.</summary>
    public static int RunCommandLine(string[] args, Action<DesktopHost>? configure = null)
    {
        using var content = EmbeddedContent.Prepare(ref args);
        using var gameServer = EmbeddedGameServer.Prepare(ref args);
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (HostOptionsException e)
        {
            Console.Error.WriteLine($"Moonshell.Desktop: {e.Message}");
            return ExitUsage;
        }
        var host = new DesktopHost(options);
        configure?.Invoke(host);
        return host.Run();
    }

    /// <summary>Runs the host; returns the exit status (0 normal end, 2 unusable command line or no display, 1 failure).</summary>
    public int Run()
    {
        if (Options.ShowHelp)
        {
            _stdout.WriteLine(HostOptions.HelpText);
            return 0;
        }
        if (!Options.Headless && !DisplayEnvironment.HasDisplay(_environment))
        {
            _stderr.WriteLine(DisplayEnvironment.NoDisplayMessage);
            return ExitUsage;
        }

        if (Options.LogPath is not null)
        {
            try { Log.SetLogFile(Options.LogPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _stderr.WriteLine($"Moonshell.Desktop: cannot open the log file '{Options.LogPath}': {e.Message}");
                return ExitUsage;
            }
        }
        try
        {
            return RunWithLog();
        }
        finally
        {
            if (Options.LogPath is not null) Log.SetLogFile(null);
        }
    }

    private int RunWithLog()
    {
        Application.ExitCode = 0;
        Application.PersistentDataPath = Options.DataFolder;
        Application.StreamingAssetsPath = Options.AssetsFolder;
        try
        {
            SettingsStore.Open(Options.DataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stderr.WriteLine($"Moonshell.Desktop: cannot use the data folder '{Options.DataFolder}': {e.Message}");
            return ExitUsage;
        }

        DesktopBridge.Install(Options.DataFolder);
        Log.Info($"Moonshell {Application.Version} starting ({(Options.Headless ? "headless" : "windowed")}); data folder {Options.DataFolder}, assets folder {Options.AssetsFolder}");
        IEngineBackend backend;
        RaylibBackend? window = null;
        if (Options.Headless)
        {
            backend = new HeadlessBackend();
        }
        else
        {
            var font = FontLocator.Find(Options.FontPath, _environment, FontLocator.RunFcList, Log.Warning);
            RegisterDefaultFont(font);
            window = new RaylibBackend(new RaylibBackendOptions { Font = font, ShowOverlay = Options.ShowOverlay });
            try
            {
                window.OpenWindow();
            }
            catch (WindowUnavailableException e)
            {
                _stderr.WriteLine(e.Message);
                SettingsStore.Close();
                return ExitUsage;
            }
            catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
            {
                _stderr.WriteLine($"Moonshell.Desktop: the window library (raylib) could not be loaded: {e.Message.Split('\n')[0].Trim()}");
                SettingsStore.Close();
                return ExitFailure;
            }
            backend = window;
        }

        var clock = Stopwatch.StartNew();
        var loop = new EngineLoop(backend, () => clock.Elapsed.TotalSeconds);
        Loop = loop;
        using var signals = QuitOnSignals(loop);
        try
        {
            // Without a frame limit the loop would spin as fast as it can; the boot scene sets its own rate later.
            // A headless run with a frame count is a test or a tool run, which should finish at once.
            Application.TargetFrameRate = Options.Headless && Options.Frames > 0 ? -1 : 60;

            loop.Scenes.AddToBuildList(BootSceneName, scene =>
            {
                BuildBootScene?.Invoke(scene);
                if (Options.Scene == "demo-ui") Demo.DemoScreen.Show();
                else UiSamples.Show(Options.Scene);
                if (Options.TemplatePath is not null) Demo.DemoScreen.Show(Options.TemplatePath);
            });
            if (window is not null && Options.Click is { } click) window.Input.QueueClick(click, 5);
            ConfigureLoop?.Invoke(loop);
            loop.Scenes.LoadSceneNow(0);
            if (Options.LuaFile is { } luaFile)
            {
                if (SceneObject.FindObjectOfType<GameLaunch>() is null)
                {
                    if (!RunLuaFile(luaFile)) return ExitUsage;
                }
                else
                {
                    // With the boot sequence, the script runs once the launcher has been required.
                    void RunOnce()
                    {
                        GameLaunch.LauncherRequired -= RunOnce;
                        RunLuaFile(luaFile);
                    }
                    GameLaunch.LauncherRequired += RunOnce;
                }
            }

            int frames = 0;
            if (window is not null && Options.ScreenshotPath is not null && Options.Frames == 1) window.CaptureNextFrame(Options.ScreenshotPath);
            loop.Run(Options.Frames, () =>
            {
                frames++;
                // The frame after this one is the last: capture it before it is shown.
                if (window is not null && Options.ScreenshotPath is not null && Options.Frames > 0 && frames == Options.Frames - 1)
                    window.CaptureNextFrame(Options.ScreenshotPath);
            });
            FramesRun = frames;
            // Ended before the frame count (or without one): the screenshot is drawn at shutdown.
            if (window is not null && Options.ScreenshotPath is not null && !window.ScreenshotWritten)
                window.CaptureNextFrame(Options.ScreenshotPath);
            Log.Info($"Moonshell stopped after {frames} frames");
        }
        catch (Exception e)
        {
            Log.Exception(e);
            _stderr.WriteLine($"Moonshell.Desktop: stopped by an unexpected error: {e.GetType().Name}: {e.Message}");
            return ExitFailure;
        }
        finally
        {
            loop.Dispose();
            Loop = null;
        }
        if (window is not null && Options.ScreenshotPath is not null && !window.ScreenshotWritten)
        {
            _stderr.WriteLine($"Moonshell.Desktop: the screenshot '{Options.ScreenshotPath}' could not be written");
            return ExitFailure;
        }
        return Application.ExitCode;
    }

    /// <summary>
    /// Runs the <c>--lua</c> script's text through the Lua runtime manager; its errors are logged,
    /// and the frames go on either way.
    /// </summary>
    private bool RunLuaFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stderr.WriteLine($"Moonshell.Desktop: cannot read the Lua script '{path}': {e.Message}");
            return false;
        }
        LuaManager.Instance.SafeDoString(text);
        return true;
    }

    /// <summary>
    /// Hands the found font (backed by a Latin font when it lacks Latin letters) to the engine as the
    /// default text font; without one, engine texts lay out with no font and draw nothing.
    /// </summary>
    internal static Engine.Text.TextFont? RegisterDefaultFont(FontChoice? choice, Func<IReadOnlyList<string>?>? runFcMatch = null)
    {
        if (choice is null) return Engine.Text.FontRegistry.Default;
        try
        {
            var faces = new List<Engine.Text.FontFace> { Engine.Text.FontFace.Load(choice.Path) };
            var latin = FontLocator.FindLatinFallback(choice.Path, runFcMatch ?? FontLocator.RunFcMatchLatin);
            if (latin is not null)
            {
                try { faces.Add(Engine.Text.FontFace.Load(latin)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { }
            }
            var font = new Engine.Text.TextFont(Path.GetFileNameWithoutExtension(choice.Path), faces.ToArray());
            Engine.Text.FontRegistry.SetDefault(font);
            return font;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Font '{choice.Path}' cannot be used for engine texts ({e.Message}).");
            return null;
        }
    }

    /// <summary>Ctrl+C and SIGTERM end the loop after the current frame, so quit notifications run and settings are saved.</summary>
    private static IDisposable QuitOnSignals(EngineLoop loop)
    {
        var registrations = new List<IDisposable>();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    // A second signal while the first is pending ends the process the usual way.
                    if (loop.QuitRequested) return;
                    ctx.Cancel = true;
                    loop.RequestQuit();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<IDisposable> items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in items) r.Dispose();
        }
    }
}
