using System.Globalization;
using System.Numerics;
using Engine;
using Moonshell.Desktop.Fonts;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Moonshell.Desktop;

public sealed record RaylibBackendOptions
{
    public int Width { get; init; } = 1334;
    public int Height { get; init; } = 750;
    public string Title { get; init; } = "Moonshell";
    /// <summary>The text font's files; null draws with the built-in font.</summary>
    public FontFiles? Font { get; init; }
    public int FontPixelSize { get; init; } = 24;
    /// <summary>Draw the frame-time overlay over everything (a developer's aid; off for players).</summary>
    public bool ShowOverlay { get; init; }
}

/// <summary>
/// The engine backend on a raylib window: a resizable window, the clipboard, close and focus events,
/// and drawing each frame (the engine's frame, then, for developers, an overlay with the frame time). No raylib call is made
/// before <see cref="OpenWindow"/>. Frames are paced by the engine loop, not by raylib.
/// </summary>
public sealed class RaylibBackend : IEngineBackend
{
    /// <summary>Colour of the window behind everything drawn.</summary>
    public static readonly Color ClearColor = new(28, 32, 44, 255);

    /// <summary>Colour of the overlay's panel and text.</summary>
    public static readonly Color OverlayPanelColor = new(0, 0, 0, 150);
    public static readonly Color OverlayTextColor = new(250, 250, 250, 255);

    /// <summary>
    /// Where the overlay panel starts, in window pixels, for a panel <paramref name="width"/> wide:
    /// at the top edge a little right of the middle, where the game's screens keep clear (their
    /// name, hearts and coins sit in the top left corner, their buttons in the top right, the log
    /// console's close button label in the middle).
    /// </summary>
    public static Vector2 OverlayOrigin(float width, int screenWidth) => new(MathF.Round(screenWidth * 0.56f), 4);

    private const float OverlayPadding = 10;
    private const float FrameTextSize = 20;

    private readonly RaylibBackendOptions _options;
    private EngineLoop? _loop;
    private GlyphAtlasFont? _font;
    private bool _windowOpen;
    private bool _closeRequested;
    private bool _everFocused;
    private bool _pausedByWindow;
    private string? _capturePath;
    private Engine.Rendering.RenderFrame? _lastFrame;
    private bool _captureDone;
    private double _smoothedFrameMs;
    private double _frameTextUpdatedAt = double.NegativeInfinity;
    private string _frameText = "frame -- ms";
    private readonly Rendering.RaylibRenderDevice _device = new();
    private readonly RaylibInput _input = new();

    public RaylibBackend(RaylibBackendOptions? options = null)
    {
        _options = options ?? new RaylibBackendOptions();
    }

    public bool IsHeadless => false;

    public bool CloseRequested => _closeRequested;

    public bool IsWindowOpen => _windowOpen;

    /// <summary>The overlay's atlas font (made once the overlay is drawn).</summary>
    public GlyphAtlasFont? TextFont => _font;

    /// <summary>True after a requested screenshot was written.</summary>
    public bool ScreenshotWritten { get; private set; }

    public string ClipboardText
    {
        get => _windowOpen ? Raylib.GetClipboardText_() ?? "" : "";
        set
        {
            if (_windowOpen) Raylib.SetClipboardText(value ?? "");
        }
    }

    /// <summary>Opens the window and prepares the text font. Throws <see cref="WindowUnavailableException"/> when the window cannot open.</summary>
    public void OpenWindow()
    {
        if (_windowOpen) return;
        // The check's connection stays open until the window has its own (see Probe).
        var unreachable = X11Display.Probe(out var probe);
        using var held = probe;
        if (unreachable is not null) throw new WindowUnavailableException(unreachable);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException($"The window could not be opened on display '{Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")}' (see the raylib warnings above); run it under 'xvfb-run -a' or pass --headless.");
        _windowOpen = true;
        // Escape belongs to the game, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (_options.Font is not null) UseFont(_options.Font);
    }

    /// <summary>
    /// The text font's files, once read (the host reads them while the window opens). The overlay's
    /// own atlas is made only when the overlay is drawn.
    /// </summary>
    public void UseFont(FontFiles? files)
    {
        _fontFiles = files;
        if (files is not null)
        {
            Log.Info($"Text font: {files.Description}");
            if (!files.HasLatin)
                Log.Warning($"Font {files.PrimaryPath} has no Latin letters and no Latin font backs it (fc-match sans-serif found none); Latin text will not show. Install fonts-dejavu-core.");
        }
        _font?.Dispose();
        _font = null;
        if (_windowOpen && _options.ShowOverlay) OverlayFont();
    }

    private FontFiles? _fontFiles;

    private GlyphAtlasFont OverlayFont()
    {
        if (_font is not null) return _font;
        _font = FontLoader.ToAtlasFont(_fontFiles, _options.FontPixelSize);
        _font.Require("frame 0123456789.- ms");
        // Build the atlas now, so the frame that draws it does not pay for it.
        _ = _font.Font;
        return _font;
    }

    /// <summary>
    /// The sound output the host opened on a worker while the window opened (null when there is none);
    /// absent, <see cref="Initialize"/> opens it itself.
    /// </summary>
    public Func<Audio.RaylibAudioDevice?>? OpeningAudio { get; set; }

    /// <summary>The drawing device (textures, render targets, draw lists).</summary>
    public Rendering.RaylibRenderDevice Device => _device;

    /// <summary>Mouse presses to play into the input instead of the real mouse (automation, tests).</summary>
    public RaylibInput Input => _input;

    public void Initialize(EngineLoop loop)
    {
        _loop = loop;
        if (!_windowOpen) OpenWindow();
        Engine.Rendering.RenderSystem.Device = _device;
        Engine.Text.FontRegistry.Rasterizer ??= new Rendering.RaylibGlyphRasterizer();
        if (OpeningAudio is { } opened) Audio.RaylibAudioDevice.UseForEngine(opened());
        else Audio.RaylibAudioDevice.OpenForEngine();
        Engine.Rendering.ScreenCapture.Capturer = CaptureNextFrame;
    }

    /// <summary>Writes a PNG of the next drawn frame to <paramref name="path"/> (or of a last frame drawn at shutdown).</summary>
    public void CaptureNextFrame(string path)
    {
        _capturePath = path;
        _captureDone = false;
    }

    /// <summary>Draws the scene as it stands once more and writes it to <paramref name="path"/>.</summary>
    public void CaptureNow(string path)
    {
        CaptureNextFrame(path);
        Render();
    }

    public void BeginFrame()
    {
        if (!_windowOpen) return;
        // raylib polls window events at the end of the previous frame's drawing.
        if (Raylib.WindowShouldClose()) _closeRequested = true;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w != Screen.Width || h != Screen.Height) Screen.SetSize(w, h);
        UpdateFocus();
        _input.Poll();
        TakeScreenshotOnKey();
    }

    private void UpdateFocus()
    {
        bool minimised = Raylib.IsWindowMinimized();
        bool background = IsInBackground(Raylib.IsWindowFocused(), minimised, ref _everFocused);
        if (_loop is null) return;
        if (background && !Application.RunInBackground)
        {
            if (!_loop.IsPaused)
            {
                _loop.SetPaused(true);
                _pausedByWindow = true;
                Log.Info(minimised ? "Window minimised: paused" : "Window lost focus: paused");
            }
        }
        else if (_pausedByWindow)
        {
            _loop.SetPaused(false);
            _pausedByWindow = false;
            Log.Info("Window back in the foreground: resumed");
        }
        Application.IsFocused = !background;
    }

    /// <summary>
    /// Whether the window counts as in the background: minimised, or focus lost after it was had.
    /// A window that never had focus (as under a virtual display without a window manager) is not.
    /// </summary>
    internal static bool IsInBackground(bool focused, bool minimised, ref bool everFocused)
    {
        if (focused) everFocused = true;
        return minimised || (everFocused && !focused);
    }

    public void Render()
    {
        if (!_windowOpen) return;
        if (_options.ShowOverlay) UpdateFrameText();
        Raylib.BeginDrawing();
        var frame = Engine.Rendering.RenderSystem.BuildFrame();
        _lastFrame = frame;
        _device.Submit(frame);
        if (_options.ShowOverlay) DrawOverlay();
        if (_capturePath is not null && !_captureDone) Capture(_capturePath);
        EndFrame();
    }

    /// <summary>
    /// Ends the frame as raylib's EndDrawing does (the batch drawn, the buffers swapped, the input
    /// polled) but without its built-in F12 screenshot, which would write "screenshotNNN.png" into
    /// the working directory: F12 belongs to the testers' console, and our screenshot key
    /// (<see cref="ScreenshotKey"/>) writes into the data folder. The host sets no target frame
    /// rate, so EndDrawing's frame wait has nothing to do here.
    /// </summary>
    private static void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        RaylibFrame.SwapScreenBuffer();
        RaylibFrame.PollInputEvents();
    }

    /// <summary>The key that writes a screenshot into the data folder's "Screenshots/" (Print Screen).</summary>
    public const KeyboardKey ScreenshotKey = KeyboardKey.PrintScreen;

    private void TakeScreenshotOnKey()
    {
        if (!Raylib.IsKeyPressed(ScreenshotKey)) return;
        string name = "screenshot-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        // Logged with its path by the capture ("ScreenCapture: ...", then "Screenshot written to ...").
        Engine.Rendering.ScreenCapture.CaptureScreenshot(name);
    }

    /// <summary>Text shown over the held frame while a script is stopped in the debugger.</summary>
    public const string HeldFrameText = "Paused in the script debugger";

    private double _heldPresentedAt;

    /// <summary>
    /// While a script is stopped in the debugger (inside a frame): draws the last frame's draw lists
    /// again with a note over them, at most 30 times a second, and polls the window so it keeps
    /// answering. A close asked for meanwhile ends the loop once the script goes on.
    /// </summary>
    public void PresentHeldFrame()
    {
        if (!_windowOpen || _lastFrame is null) return;
        double now = Raylib.GetTime();
        if (now - _heldPresentedAt < 1.0 / 30) return;
        _heldPresentedAt = now;
        Raylib.BeginDrawing();
        _device.Submit(_lastFrame);
        int w = Raylib.MeasureText(HeldFrameText, 20) + 24;
        Raylib.DrawRectangle(0, 0, w, 34, new Color(20, 20, 28, 220));
        Raylib.DrawText(HeldFrameText, 12, 8, 20, new Color(255, 214, 90, 255));
        Raylib.EndDrawing();
        if (Raylib.WindowShouldClose()) _closeRequested = true;
    }

    private void UpdateFrameText()
    {
        double ms = Time.UnscaledDeltaTime * 1000.0;
        _smoothedFrameMs = _smoothedFrameMs <= 0 ? ms : _smoothedFrameMs * 0.9 + ms * 0.1;
        double now = _loop?.RealTime ?? 0;
        // Four changes a second can be read; every frame would flicker.
        if (now - _frameTextUpdatedAt < 0.25) return;
        _frameTextUpdatedAt = now;
        _frameText = string.Create(CultureInfo.InvariantCulture, $"frame {_smoothedFrameMs:0.0} ms");
    }

    private void DrawOverlay()
    {
        var font = OverlayFont();
        var frame = font.Measure(_frameText, FrameTextSize);
        float width = frame.X + 2 * OverlayPadding;
        float height = frame.Y + 2 * OverlayPadding;
        var origin = OverlayOrigin(width, Raylib.GetScreenWidth());
        Raylib.DrawRectangleRec(new Rectangle(origin.X, origin.Y, width, height), OverlayPanelColor);
        font.Draw(_frameText, origin + new Vector2(OverlayPadding, OverlayPadding), FrameTextSize, OverlayTextColor);
    }

    private void Capture(string path)
    {
        _captureDone = true;
        // What was drawn so far is still in the batch; the capture must see it.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(image, path))
            {
                ScreenshotWritten = true;
                Log.Info($"Screenshot written to {path} ({image.Width}x{image.Height})");
            }
            else Log.Error($"Screenshot could not be written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot could not be written to {path}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Shutdown()
    {
        if (!_windowOpen) return;
        Engine.Rendering.ScreenCapture.Capturer = null;
        // A screenshot asked for but not yet taken (the window was closed first): draw one more frame for it.
        if (_capturePath is not null && !_captureDone) Render();
        _font?.Dispose();
        _font = null;
        _device.Dispose();
        // Back to the null device: this closes the window's audio output before the window.
        Engine.Audio.AudioSystem.UseDevice(new Engine.Audio.NullAudioDevice());
        Raylib.CloseWindow();
        _windowOpen = false;
    }
}

/// <summary>raylib's frame functions that Raylib-cs does not bind (exported by the native library).</summary>
internal static partial class RaylibFrame
{
    [System.Runtime.InteropServices.LibraryImport(Raylib.NativeLibName)]
    internal static partial void SwapScreenBuffer();

    [System.Runtime.InteropServices.LibraryImport(Raylib.NativeLibName)]
    internal static partial void PollInputEvents();
}
