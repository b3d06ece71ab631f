using Engine;

namespace Moonshell.Desktop;

/// <summary>A command line the host cannot run with; the message is one line meant for stderr.</summary>
public sealed class HostOptionsException(string message) : Exception(message);

/// <summary>
/// The desktop host's command line. Options take their value as the next argument or after '='
/// (<c>--frames 30</c> or <c>--frames=30</c>). Paths are made absolute against the working folder.
/// </summary>
public sealed class HostOptions
{
    /// <summary>Environment variable naming a font file; <c>--font</c> wins over it.</summary>
    public const string FontEnvironmentVariable = "MOONSHELL_FONT";

    public const string HelpText =
        """
        Usage: Moonshell.Desktop [options]

          --data DIR          writable data folder (default: $XDG_DATA_HOME/moonshell or ~/.local/share/moonshell)
          --assets DIR        built-in assets folder (default: the 'assets' folder next to the program)
          --headless          run the frame loop without a window or GPU
          --frames N          exit with status 0 after N frames
          --screenshot FILE   write a PNG of the window just before exit (not with --headless)
          --log FILE          append the engine log to FILE
          --font FILE         TTF/OTF/TTC font for text (default: $MOONSHELL_FONT, else a Traditional Chinese font found by fc-list)
          --lua FILE          run the Lua script FILE in the shell's Lua environment once the app has started;
                              CS.Engine.Application.Quit(code) ends the app with that exit status
          --scene NAME        show a built-in screen instead of the boot scene's content ('demo-ui': the sample UI screen; 'demo-lists': scroll lists and a joystick; 'demo-chat': a chat panel)
          --template FILE     show a screen template (.template JSON) on the boot scene
          --click X,Y         click the left mouse button at window pixel X,Y (from the top-left) on the fifth frame
          --no-overlay        do not draw the frame-time overlay
          --no-boot           leave scene 0 empty instead of booting the shell (window and loop only)
          --server URL        update from the content server at URL instead of the embedded one
          --game-server H:P   connect the sample game to the game server at host H, port P instead of the embedded one
          --first-install-archive
                              boot the small package that ships without its resources: the first start fetches
                              them as one signed archive from the content server, unpacks it and restarts
          --help              show this help

        Without a display (DISPLAY and WAYLAND_DISPLAY unset) run it as 'xvfb-run -a Moonshell.Desktop ...' or pass --headless.
        """;

    public string DataFolder { get; init; } = Application.DefaultDataFolder();

    public string AssetsFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public bool Headless { get; init; }

    /// <summary>Frames to run before exiting; 0 runs until the window closes or the app quits.</summary>
    public int Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? LogPath { get; init; }

    /// <summary>Font given with <c>--font</c>; null lets the host look for one.</summary>
    public string? FontPath { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Lua script given with <c>--lua</c>, run once the app has started.</summary>
    public string? LuaFile { get; init; }
    /// <summary>Built-in screen to show (<c>--scene</c>); null shows none.</summary>
    public string? Scene { get; init; }

    /// <summary>Screen template file to show (<c>--template</c>).</summary>
    public string? TemplatePath { get; init; }

    /// <summary>A scripted left click (window pixels from the top-left), or null.</summary>
    public System.Numerics.Vector2? Click { get; init; }

    public bool ShowOverlay { get; init; } = true;

    /// <summary>Scene 0 stays empty (<c>--no-boot</c>): no boot sequence runs.</summary>
    public bool NoBoot { get; init; }

    /// <summary>Names <c>--scene</c> accepts.</summary>
    public static readonly string[] SceneNames = ["demo-ui", .. UiSamples.Names];

    /// <summary>Parses <paramref name="args"/>; throws <see cref="HostOptionsException"/> with a one-line reason.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        string? data = null, assets = null, screenshot = null, log = null, font = null, lua = null;
        bool headless = false, help = false, overlay = true, noBoot = false;
        string? scene = null, template = null;
        System.Numerics.Vector2? click = null;
        int frames = 0;

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            string Value()
            {
                if (inlineValue is not null)
                {
                    if (inlineValue.Length == 0) throw new HostOptionsException($"option {name} needs a value");
                    return inlineValue;
                }
                if (i + 1 >= args.Count || args[i + 1].Length == 0)
                    throw new HostOptionsException($"option {name} needs a value");
                return args[++i];
            }

            void NoValue()
            {
                if (inlineValue is not null) throw new HostOptionsException($"option {name} takes no value");
            }

            switch (name)
            {
                case "--data": data = FullPath(name, Value()); break;
                case "--assets": assets = FullPath(name, Value()); break;
                case "--headless": NoValue(); headless = true; break;
                case "--frames":
                {
                    var text = Value();
                    if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out frames) || frames <= 0)
                        throw new HostOptionsException($"option --frames needs a whole number above 0, not '{text}'");
                    break;
                }
                case "--screenshot":
                    screenshot = FullPath(name, Value());
                    if (!screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new HostOptionsException($"option --screenshot writes PNG files; the name must end in .png, not '{Path.GetFileName(screenshot)}'");
                    break;
                case "--log": log = FullPath(name, Value()); break;
                case "--font":
                    font = FullPath(name, Value());
                    if (!File.Exists(font)) throw new HostOptionsException($"option --font: no such file '{font}'");
                    break;
                case "--lua":
                    lua = FullPath(name, Value());
                    if (!File.Exists(lua)) throw new HostOptionsException($"option --lua: no such file '{lua}'");
                    break;
                case "--scene":
                    scene = Value();
                    if (Array.IndexOf(SceneNames, scene) < 0) throw new HostOptionsException($"option --scene: unknown screen '{scene}' (known: {string.Join(", ", SceneNames)})");
                    break;
                case "--template":
                    template = FullPath(name, Value());
                    if (!File.Exists(template)) throw new HostOptionsException($"option --template: no such file '{template}'");
                    break;
                case "--click":
                {
                    var text = Value();
                    var parts = text.Split(',');
                    if (parts.Length != 2
                        || !float.TryParse(parts[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var cx)
                        || !float.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var cy)
                        || cx < 0 || cy < 0)
                        throw new HostOptionsException($"option --click needs X,Y in window pixels, not '{text}'");
                    click = new System.Numerics.Vector2(cx, cy);
                    break;
                }
                case "--no-overlay": NoValue(); overlay = false; break;
                case "--no-boot": NoValue(); noBoot = true; break;
                case "--help" or "-h":
                    NoValue();
                    help = true;
                    break;
                default:
                    throw new HostOptionsException(arg.StartsWith('-')
                        ? $"unknown option '{name}' (see --help)"
                        : $"unexpected argument '{arg}' (see --help)");
            }
        }

        if (headless && screenshot is not null)
            throw new HostOptionsException("option --screenshot needs a window and cannot be used with --headless");

        var defaults = new HostOptions();
        return new HostOptions
        {
            DataFolder = data ?? defaults.DataFolder,
            AssetsFolder = assets ?? defaults.AssetsFolder,
            Headless = headless,
            Frames = frames,
            ScreenshotPath = screenshot,
            LogPath = log,
            FontPath = font,
            ShowHelp = help,
            LuaFile = lua,
            Scene = scene,
            TemplatePath = template,
            Click = click,
            ShowOverlay = overlay,
            NoBoot = noBoot,
        };
    }

    private static string FullPath(string option, string value)
    {
        try
        {
            return Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new HostOptionsException($"option {option}: '{value}' is not a usable path ({e.Message})");
        }
    }
}
