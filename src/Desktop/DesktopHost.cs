using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Moonshell.Desktop.Fonts;
using Moonshell.Boot;
using Moonshell.Update;
using Engine.Hosting;

namespace Moonshell.Desktop;

/// <summary>
/// The product's composition root: runs the shell on the desktop. <see cref="Run"/> goes through its
/// phases in order: the data folder (app folders, settings store, platform bridge), the backend (a
/// raylib window with its fonts, or headless), the loop (scene 0 registered and loaded), the frames,
/// and the capture of a screenshot. Scene 0 boots the shell unless <c>--no-boot</c>; a launcher
/// that wraps the host replaces what scene 0 holds through <see cref="BuildBootScene"/> and adds
/// scenes or frame hooks through <see cref="ConfigureLoop"/>. Nothing here ends the process: every
/// outcome is an exit status.
/// </summary>
public sealed class DesktopHost
{
    public const string BootSceneName = "Boot";

    /// <summary>Exit status for a command line or environment the host cannot run with.</summary>
    public const int ExitUsage = 2;

    /// <summary>Exit status for an unexpected failure.</summary>
    public const int ExitFailure = 1;

    /// <summary>Start of the log line written once the first frame is on screen (or run, headless).</summary>
    public const string FirstFrameLine = "First frame shown ";

    private readonly TextWriter _stdout;
    private readonly TextWriter _stderr;
    private readonly Func<string, string?> _environment;
    private RaylibBackend? _window;

    public DesktopHost(HostOptions options, TextWriter? stdout = null, TextWriter? stderr = null, Func<string, string?>? environment = null)
    {
        Options = options;
        _stdout = stdout ?? System.Console.Out;
        // Written to by the set-up on its worker as well as by this thread.
        _stderr = TextWriter.Synchronized(stderr ?? System.Console.Error);
        _environment = environment ?? Environment.GetEnvironmentVariable;
        BuildBootScene = options.NoBoot ? null : BootScene.Build;
    }

    /// <summary>The options the host runs with; a launcher that wraps the host may adjust them before <see cref="Run"/>.</summary>
    public HostOptions Options { get; set; }

    /// <summary>What <c>--help</c> prints (a launcher that adds options adds their lines).</summary>
    public string HelpText { get; set; } = HostOptions.Help();

    /// <summary>Fills scene 0 ("Boot") each time it loads: the shell's boot scene, or nothing with <c>--no-boot</c>.</summary>
    public Action<Scene>? BuildBootScene { get; set; }

    /// <summary>Runs once the loop exists and scene 0 is registered, before scene 0 loads: add scenes to <c>loop.Scenes</c> or hooks here.</summary>
    public Action<EngineLoop>? ConfigureLoop { get; set; }

    /// <summary>The running loop (null before and after <see cref="Run"/>).</summary>
    public EngineLoop? Loop { get; private set; }

    private readonly TaskCompletionSource _firstFrameShown = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Done once the first frame is on screen (or run, headless), or when <see cref="Run"/> ends
    /// without one: what a launcher that wraps the host starts only then (its servers) waits for it,
    /// so that it does not take the machine from the window opening.
    /// </summary>
    public Task FirstFrameShown => _firstFrameShown.Task;

    /// <summary>Frames run by the last <see cref="Run"/>.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// Parses the command line once (with the options of <paramref name="more"/>), and runs a host
    /// configured by <paramref name="configure"/>; returns the process exit status. The configuration
    /// runs as the first step of the set-up, which a windowed run does while its window opens.
    /// </summary>
    public static int RunCommandLine(string[] args, IHostOptionSet? more = null, Func<DesktopHost, IDisposable?>? configure = null, string usage = HostOptions.Usage, string command = HostOptions.ProductCommand)
    {
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args, more);
        }
        catch (HostOptionsException e)
        {
            System.Console.Error.WriteLine($"Moonshell.Desktop: {e.Message}");
            return ExitUsage;
        }
        var host = new DesktopHost(options) { HelpText = HostOptions.Help(more, usage, command) };
        IDisposable? extras = null;
        if (configure is not null && options.CanRun(Environment.GetEnvironmentVariable)) host._configure = () => extras = configure(host);
        try
        {
            return host.Run();
        }
        finally
        {
            extras?.Dispose();
        }
    }

    /// <summary>Whether the binding is compiled before the first frame: <c>--bind-eager</c>, or the environment's <see cref="HostOptions.BindEagerEnvironmentVariable"/> set to 1.</summary>
    public bool BindEager => Options.BindEager || _environment(HostOptions.BindEagerEnvironmentVariable) is "1" or "true";

    private long? _stubsAtStart;

    /// <summary>What the launcher that wraps the host sets up (its servers, its scenes); the first step of <see cref="Prepare"/>.</summary>
    private Action? _configure;

    /// <summary>Runs the host; returns the exit status (0 normal end, 2 unusable command line or no display, 1 failure).</summary>
    public int Run()
    {
        if (Options.ShowHelp)
        {
            _stdout.WriteLine(HelpText);
            return 0;
        }
        if (!Options.Headless && !DisplayEnvironment.HasDisplay(_environment))
        {
            _stderr.WriteLine(DisplayEnvironment.NoDisplayMessage);
            return ExitUsage;
        }
        Log.Level = Options.LogLevel;
        if (Options.LogPath is not null)
        {
            try { Log.SetLogFile(Options.LogPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _stderr.WriteLine($"Moonshell.Desktop: cannot open the log file '{Options.LogPath}': {e.Message}");
                return ExitUsage;
            }
        }
        if (Options.LuaBudget is { } budget) Moonshell.Lua.Binding.LuaEnv.DefaultCallBudget = budget;
        if (Options.LuaMemory is { } memory) Moonshell.Lua.Binding.LuaEnv.DefaultMemoryLimit = memory;
        try
        {
            // Opening a window takes most of the time to the first frame, and it must happen on this
            // thread; everything else that comes before the first frame and needs no window (the
            // launcher's set-up, the data folder, the sound output, the text font) runs beside it.
            bool windowed = !Options.Headless;
            var reading = ReadFont();
            var preparing = OnWorker("host set-up", () => Prepare(windowed, reading));
            var (backend, failure) = CreateBackend(reading, preparing);
            int prepared = WaitPrepared(preparing);
            if (_binding is not null) ReportBinding(_binding);
            if (backend is null || prepared != 0)
            {
                backend?.Shutdown();
                // The sound output opened beside the window was never handed to the engine.
                if (preparing.IsCompletedSuccessfully) preparing.Result.audio?.Dispose();
                SettingsStore.Close();
                return backend is null ? failure : prepared;
            }
            return RunLoop(backend);
        }
        finally
        {
            _firstFrameShown.TrySetResult();
            if (Options.LogPath is not null) Log.SetLogFile(null);
        }
    }

    /// <summary>
    /// The set-up before the loop that needs no window, on a worker: the launcher's configuration, the
    /// data folder, (windowed) the sound output, the text font registered for the engine, and the
    /// first frame's own work done ahead (the splash's glyphs and emblem, the types it loads). Returns
    /// the exit status so far (0 to go on) with the opened sound output.
    /// </summary>
    private (int status, Audio.RaylibAudioDevice? audio) Prepare(bool windowed, Task<FontFiles?> reading)
    {
        try
        {
            _configure?.Invoke();
        }
        catch (HostOptionsException e)
        {
            _stderr.WriteLine($"Moonshell.Desktop: {e.Message}");
            return (ExitUsage, null);
        }
        if (!OpenDataFolder()) return (ExitUsage, null);
        // With --bind-eager the whole binding compiles beside the rest of the set-up and the window
        // (after the types the launcher and the data folder add); the first frame waits for it.
        if (BindEager) _binding = Task.Run(() => { var clock = Stopwatch.StartNew(); return (Moonshell.Lua.Binding.LuaExports.CompileAll(reportLate: true), clock.Elapsed); });
        Audio.RaylibAudioDevice? audio = null;
        if (windowed)
        {
            try { audio = Audio.RaylibAudioDevice.Open(); }
            catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
            {
                // The window reports the library that cannot be loaded.
            }
        }
        // The text font for the engine, and (windowed) the glyphs and pictures the first frame shows.
        FontLoader.RegisterDefault(reading.GetAwaiter().GetResult());
        if (windowed)
        {
            Engine.Text.FontRegistry.Rasterizer ??= new Rendering.RaylibGlyphRasterizer();
            if (BuildBootScene == (Action<Scene>)BootScene.Build) SplashScreen.Prepare();
        }
        _ = ProcessStarted;
        foreach (var type in FirstFrameTypes) System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        return (0, audio);
    }

    /// <summary>
    /// Types that the loop's creation, the boot scene and the first frame use, loaded with their static
    /// state by the set-up's worker: a type is loaded by the thread that first touches it, and these
    /// would otherwise all be loaded on the main thread between the window opening and the first frame.
    /// The shared HTTP client among them: the first frame starts the boot's first file request.
    /// </summary>
    private static readonly Type[] FirstFrameTypes =
    [
        typeof(Time), typeof(Physics2D), typeof(SceneMessages), typeof(Engine.Rendering.RenderSystem), typeof(Engine.Input.Input),
        typeof(Engine.Input.PlayerInput), typeof(Engine.UI.Canvas), typeof(Engine.UI.EventSystem), typeof(Engine.Widgets.UIRoot),
        typeof(Engine.Gui.ImGui), typeof(Engine.Audio.AudioSystem), typeof(Engine.Audio.AudioMixer), typeof(Engine.Tweening.Tweens),
        typeof(Engine.Widgets.Timers), typeof(Engine.Widgets.Stage), typeof(SceneObject), typeof(RectTransform),
        typeof(Engine.UI.CanvasScaler), typeof(Engine.UI.Image), typeof(Engine.UI.Text), typeof(GameLaunch),
        typeof(SDK.CrashReporterBoot), typeof(fpsPrint), typeof(Moonshell.Console.ScriptErrorScreen), typeof(LoggerHelper), typeof(DataFolderLock),
        typeof(Engine.Web.WebRequest),
    ];

    /// <summary>
    /// Looks for the text font (fontconfig runs as a child process) and reads it, on a worker. Headless
    /// runs use it too: text is laid out and its meshes built there as in a window (link boxes, sizes,
    /// what a script measures); only the drawing is skipped.
    /// </summary>
    private Task<FontFiles?> ReadFont()
    {
        var fontPath = Options.FontPath;
        var bundledFont = Options.BundledFont is { } carried ? new FontChoice(carried, FontSource.Bundled, Options.BundledLatinFont) : null;
        return OnWorker("text font", () => FontLoader.Read(FontLocator.Find(fontPath, _environment, FontLocator.RunFcList, Log.Warning, bundled: bundledFont)));
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a thread of its own: the thread pool's first use costs the
    /// thread that makes it a millisecond or two, which the window's thread should not pay before the window opens.
    /// </summary>
    private static Task<T> OnWorker<T>(string name, Func<T> work)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { done.SetResult(work()); }
            catch (Exception e) { done.SetException(e); }
        }) { IsBackground = true, Name = name };
        thread.Start();
        return done.Task;
    }

    private Task<(long stubs, TimeSpan took)>? _binding;

    /// <summary>Waits for the start-up compile of the binding (<c>--bind-eager</c>) and says what it did.</summary>
    private void ReportBinding(Task<(long stubs, TimeSpan took)> binding)
    {
        try
        {
            var (stubs, took) = binding.GetAwaiter().GetResult();
            Log.Info($"Lua binding: {stubs} stubs compiled before the first frame in {took.TotalMilliseconds:0} ms");
            _stubsAtStart = Moonshell.Lua.Binding.LuaExports.StubsCompiled;
        }
        catch (Exception e)
        {
            // The members compile at their first use instead.
            Log.Exception(e);
        }
    }

    /// <summary>Waits for <see cref="Prepare"/>; its exit status, or <see cref="ExitFailure"/> when it threw (written out as the loop's failures are).</summary>
    private int WaitPrepared(Task<(int status, Audio.RaylibAudioDevice? audio)> preparing)
    {
        try
        {
            return preparing.GetAwaiter().GetResult().status;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            _stderr.WriteLine($"Moonshell.Desktop: stopped by an unexpected error: {e.GetType().Name}: {e.Message}");
            return ExitFailure;
        }
    }

    /// <summary>Phase 1: the app's folders, the settings store, the launch settings and the platform bridge.</summary>
    private bool OpenDataFolder()
    {
        Application.ExitCode = 0;
        Application.ProductName = Options.ProductName;
        Application.PersistentDataPath = Options.DataFolder;
        Application.StreamingAssetsPath = Options.AssetsFolder;
        try
        {
            SettingsStore.Open(Options.DataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stderr.WriteLine($"Moonshell.Desktop: cannot use the data folder '{Options.DataFolder}': {e.Message}");
            return false;
        }
        Moonshell.Lua.Binding.LuaExports.Add(typeof(LaunchSettings));
        if (Options.ContentServerUrl is not null) LaunchSettings.contentServerUrl = Options.ContentServerUrl;
        if (Options.ReportUrl is not null) Setting.REPORT_ERROR_URL = Options.ReportUrl;
        if (Options.GameServerHost is not null)
        {
            LaunchSettings.gameServerHost = Options.GameServerHost;
            LaunchSettings.gameServerPort = Options.GameServerPort;
        }
        DesktopBridge.Install(Options.DataFolder);
        Log.Info($"Moonshell {Application.Version} starting ({(Options.Headless ? "headless" : "windowed")}); data folder {Options.DataFolder}, assets folder {Options.AssetsFolder}");
        return true;
    }

    /// <summary>
    /// Phase 2: the headless backend, or a raylib window with the text font read once for the engine
    /// and the window. The window opens while <paramref name="preparing"/> runs; the sound output it
    /// opens is handed to the window.
    /// </summary>
    private (IEngineBackend? backend, int failure) CreateBackend(Task<FontFiles?> reading, Task<(int status, Audio.RaylibAudioDevice? audio)> preparing)
    {
        // Read by this thread before the set-up may replace the options (their window fields stay).
        var options = Options;
        if (options.Headless)
        {
            if (reading.GetAwaiter().GetResult() is { } files) Log.Info($"Text font: {files.Description}");
            return (new Engine.Rendering.HeadlessBackend(), 0);
        }
        var window = new RaylibBackend(new RaylibBackendOptions { ShowOverlay = options.ShowOverlay, Title = options.ProductName })
        {
            // The loop starts only after the set-up has ended (WaitPrepared).
            OpeningAudio = () => preparing.IsCompletedSuccessfully ? preparing.Result.audio : null,
        };
        try
        {
            window.OpenWindow();
            window.UseFont(reading.GetAwaiter().GetResult());
        }
        catch (WindowUnavailableException e)
        {
            _stderr.WriteLine(e.Message);
            return (null, ExitUsage);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            _stderr.WriteLine($"Moonshell.Desktop: the window library (raylib) could not be loaded: {e.Message.Split('\n')[0].Trim()}");
            return (null, ExitFailure);
        }
        if (options.Click is { } click) window.Input.QueueClick(click, 5);
        _window = window;
        return (window, 0);
    }

    /// <summary>Phase 3 and 4: the loop with scene 0, then frames until the end; phase 5, the capture, runs around the last frame.</summary>
    private int RunLoop(IEngineBackend backend)
    {
        var clock = Stopwatch.StartNew();
        var loop = StandardModules.NewLoop(backend, () => clock.Elapsed.TotalSeconds);
        Loop = loop;
        using var signals = QuitOnSignals(loop);
        Moonshell.Lua.Debug.LuaDevTools? tools = null;
        try
        {
            // Without a frame limit the loop would spin as fast as it can; the boot scene sets its own rate later.
            // A headless run with a frame count is a test or a tool run, which should finish at once.
            Application.TargetFrameRate = Options.Headless && Options.Frames > 0 ? -1 : 60;
            loop.Scenes.AddToBuildList(BootSceneName, scene => BuildBootScene?.Invoke(scene));
            ConfigureLoop?.Invoke(loop);
            if (!HasContent()) return ExitUsage;
            tools = StartDevTools(loop);
            loop.Scenes.LoadSceneNow(0);
            if (!StartLuaFile()) return ExitUsage;
            RunFrames(loop);
            if (_stubsAtStart is { } atStart) Log.Info($"Lua binding: {Moonshell.Lua.Binding.LuaExports.StubsCompiled - atStart} stubs compiled after start-up");
            else Log.Info($"Lua binding: {Moonshell.Lua.Binding.LuaExports.StubsCompiled} stubs compiled at first use");
            Log.Info($"Moonshell stopped after {FramesRun} frames");
        }
        catch (HostOptionsException e)
        {
            _stderr.WriteLine($"Moonshell.Desktop: {e.Message}");
            return ExitUsage;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            _stderr.WriteLine($"Moonshell.Desktop: stopped by an unexpected error: {e.GetType().Name}: {e.Message}");
            return ExitFailure;
        }
        finally
        {
            tools?.Dispose();
            loop.Dispose();
            Loop = null;
        }
        if (_window is not null && Options.ScreenshotPath is not null && !_window.ScreenshotWritten)
        {
            _stderr.WriteLine($"Moonshell.Desktop: the screenshot '{Options.ScreenshotPath}' could not be written");
            return ExitFailure;
        }
        return Application.ExitCode;
    }

    /// <summary>
    /// The script debugger (<c>--debug-port</c>) and profiler (<c>--profile</c>), when asked for. While a
    /// script is stopped the window shows the last frame again, so it keeps answering. Throws
    /// <see cref="HostOptionsException"/> when the port is taken.
    /// </summary>
    private Moonshell.Lua.Debug.LuaDevTools? StartDevTools(EngineLoop loop)
    {
        Moonshell.Lua.Debug.LuaDevTools? tools;
        try
        {
            tools = Moonshell.Lua.Debug.LuaDevTools.Start(new Moonshell.Lua.Debug.LuaDevToolsOptions
            {
                DebugPort = Options.DebugPort,
                ProfilePath = Options.ProfilePath,
                ProfileEvery = Options.ProfileEvery,
                SourceRoots = Options.DebugSourceRoots,
            }, loop);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            throw new HostOptionsException($"option --debug-port: cannot listen on 127.0.0.1:{Options.DebugPort}: {e.Message}");
        }
        if (tools?.Debugger is { } debugger && _window is { } window) debugger.PresentWhileStopped = window.PresentHeldFrame;
        return tools;
    }

    /// <summary>The file every built-in package has; without it the boot would wait on the splash for ever.</summary>
    public const string PackageMarker = "package_name.bytes";

    /// <summary>
    /// Whether the shell's boot has a package to boot from (other scene 0 contents need none). Without
    /// one it says where it looked and how to build one, instead of waiting on the splash.
    /// </summary>
    private bool HasContent()
    {
        if (BuildBootScene != (Action<Scene>)BootScene.Build) return true;
        if (File.Exists(Path.Combine(Options.AssetsFolder, PackageMarker))) return true;
        _stderr.WriteLine($"Moonshell.Desktop: no content to boot: the assets folder '{Options.AssetsFolder}' has no package ({PackageMarker}). "
            + "Build one with 'dotnet run --project tools/Pack -- --content content --rules content/pack.rules.json --version 1.0.0 --package Test --package-out DIR' "
            + "and pass --assets DIR, or use ./run.sh, which builds and serves the sample content itself.");
        return false;
    }

    /// <summary>The <c>--lua</c> script: at once without the boot sequence, else once the launcher has been required.</summary>
    private bool StartLuaFile()
    {
        if (Options.LuaFile is not { } luaFile) return true;
        if (SceneObject.FindObjectOfType<GameLaunch>() is null) return RunLuaFile(luaFile);
        void RunOnce()
        {
            GameLaunch.LauncherRequired -= RunOnce;
            RunLuaFile(luaFile);
        }
        GameLaunch.LauncherRequired += RunOnce;
        return true;
    }

    private static DateTime? s_processStarted;

    /// <summary>When this process started (read once: reading it takes milliseconds, which the set-up's worker spends).</summary>
    internal static DateTime ProcessStarted => s_processStarted ??= Process.GetCurrentProcess().StartTime;

    private void RunFrames(EngineLoop loop)
    {
        string? shot = _window is not null ? Options.ScreenshotPath : null;
        int frames = 0;
        if (shot is not null && Options.Frames == 1) _window!.CaptureNextFrame(shot);
        loop.Run(Options.Frames, () =>
        {
            frames++;
            if (frames == 1)
            {
                Log.Info(FirstFrameLine + $"{(DateTime.Now - ProcessStarted).TotalMilliseconds:0} ms after the process started ({GC.GetTotalAllocatedBytes()} bytes allocated)");
                _firstFrameShown.TrySetResult();
            }
            // The frame after this one is the last: capture it before it is shown.
            if (shot is not null && Options.Frames > 0 && frames == Options.Frames - 1) _window!.CaptureNextFrame(shot);
        });
        FramesRun = frames;
        s_loopEnded.Set();
        // Ended before the frame count (or without one): the scene as it stands is drawn once more for the screenshot.
        if (shot is not null && !_window!.ScreenshotWritten) _window.CaptureNow(shot);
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
        LuaManager.Instance.RunScript(text, Path.GetFileName(path));
        return true;
    }

    /// <summary>How long the loop has to end after SIGINT or SIGTERM before the host exits without it.</summary>
    internal static TimeSpan SignalGrace { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>Set when the frame loop has returned (the signal watchdog then lets the shutdown run).</summary>
    private static ManualResetEventSlim s_loopEnded = new(false);

    /// <summary>
    /// Ctrl+C and SIGTERM end the loop after the current frame, so quit notifications run and settings
    /// are saved. When the loop does not end within <see cref="SignalGrace"/> (a script stuck inside
    /// one native call, such as table.move over a huge range), the host logs it and exits
    /// with 128 + the signal's number.
    /// </summary>
    private static IDisposable QuitOnSignals(EngineLoop loop)
    {
        var registrations = new List<IDisposable>();
        var stopped = s_loopEnded = new ManualResetEventSlim(false);
        foreach (var (signal, number) in new[] { (PosixSignal.SIGINT, 2), (PosixSignal.SIGTERM, 15) })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
                {
                    // A second signal while the first is pending ends the process the usual way.
                    if (loop.QuitRequested) return;
                    ctx.Cancel = true;
                    loop.RequestQuit();
                    var watchdog = new Thread(() =>
                    {
                        if (stopped.Wait(SignalGrace)) return;
                        Log.Error($"Moonshell: signal {number} received and the frame loop did not end within {SignalGrace.TotalSeconds:0.#} s; exiting");
                        Environment.Exit(128 + number);
                    }) { IsBackground = true, Name = "signal watchdog" };
                    watchdog.Start();
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        registrations.Add(new Stopped(stopped));
        return new Registrations(registrations);
    }

    private sealed class Stopped(ManualResetEventSlim e) : IDisposable
    {
        public void Dispose() => e.Set();
    }

    private sealed class Registrations(List<IDisposable> items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in items) r.Dispose();
        }
    }
}
