using System.Globalization;
using Engine;
using Moonshell.Boot;
using Moonshell.Boot.Core;

namespace Moonshell.Desktop;

/// <summary>A command line the host cannot run with; the message is one line meant for stderr.</summary>
public sealed class HostOptionsException(string message) : Exception(message);

/// <summary>
/// Options a program built on the host adds to its command line. They are read in the same pass
/// as the host's own, with the same grammar, and listed after them in the help.
/// </summary>
public interface IHostOptionSet
{
    /// <summary>Help lines for the added options (indented like <see cref="HostOptions.HelpText"/>).</summary>
    string HelpText { get; }

    /// <summary>
    /// Takes option <paramref name="name"/> when it is one of this set's: reads its value with
    /// <paramref name="value"/> (or calls <paramref name="noValue"/> for a switch) and returns true.
    /// Throws <see cref="HostOptionsException"/> for a bad value.
    /// </summary>
    bool TryTake(string name, Func<string> value, Action noValue);

    /// <summary>Checks the added options against the host's once the whole line is read.</summary>
    void Validate(HostOptions options);
}

/// <summary>
/// The desktop host's command line. Options take their value as the next argument or after '='
/// (<c>--frames 30</c> or <c>--frames=30</c>). Paths are made absolute against the working folder.
/// Parsing never ends the process: every problem is a <see cref="HostOptionsException"/>.
/// </summary>
public sealed record HostOptions
{
    /// <summary>Environment variable naming a font file; <c>--font</c> wins over it.</summary>
    public const string FontEnvironmentVariable = "MOONSHELL_FONT";

    /// <summary>Environment variable that asks for <c>--bind-eager</c> when set to 1 (for runs whose command line is fixed, e.g. a published client's launcher).</summary>
    public const string BindEagerEnvironmentVariable = "MOONSHELL_BIND_EAGER";

    public const string Usage = "Usage: Moonshell.Desktop [options]";

    public const string HelpText =
        """
          --data DIR          writable data folder (default: $XDG_DATA_HOME/moonshell or ~/.local/share/moonshell;
                              %LOCALAPPDATA%\moonshell on Windows, ~/Library/Application Support/moonshell on macOS)
          --assets DIR        built-in assets folder (default: the 'assets' folder next to the program)
          --headless          run the frame loop without a window or GPU
          --frames N          exit with status 0 after N frames
          --screenshot FILE   write a PNG of the window just before exit (not with --headless)
          --log FILE          append the engine log to FILE
          --log-level LEVEL   how much the log writes: debug (statements in full), info (default), warning, error
          --font FILE         TTF/OTF/TTC font for text (default: $MOONSHELL_FONT, else a Traditional Chinese font found by fc-list)
          --server URL        the content server the launcher updates from (http or https)
          --game-server H:P   the game server the game connects to, at host H, port P
          --report-url URL    where error reports are posted (http or https)
          --lua FILE          run the Lua script FILE in the shell's Lua environment once the app has started;
                              CS.Engine.Application.Quit(code) ends the app with that exit status
          --lua-budget S      how long one call from the shell into Lua may run before the script is stopped
                              with an error (seconds, default 5; 0 turns the limit off)
          --lua-memory MIB    the memory cap of the Lua state: a script past it gets "not enough memory"
                              (MiB, default 384; 0 turns the cap off)
          --debug-port PORT   serve the Debug Adapter Protocol on 127.0.0.1:PORT: an editor sets breakpoints in the
                              scripts, steps, reads variables and evaluates expressions (developers; off by default)
          --debug-sources DIR the content folder the scripts' asset names are mapped back to for the editor
          --profile FILE      sample the running scripts and write a report by self and total time to FILE when the
                              host stops, and the folded stacks (for flame graphs) beside it as .folded
          --profile-every N   sample every N Lua instructions instead of every millisecond (exact for light
                              scripts, but a count hook slows the scripts down; see the bench lua-profiler)
          --click X,Y         click the left mouse button at window pixel X,Y (from the top-left) on the fifth frame
          --overlay           draw the frame-time overlay (developers)
          --no-boot           leave scene 0 empty instead of booting the shell (window and loop only)
          --bind-eager        compile the whole Lua binding (every member scripts can reach) before the first frame
                              instead of each member at its first use; also MOONSHELL_BIND_EAGER=1
          --help              show this help

        A file "moonshell.json" beside the program (a published build has one) sets the defaults of
        --assets, --server, --game-server and --report-url, the window's title, the data folder's name and the font it carries.
        """;

    /// <summary>The command that runs the product host, as the help's examples write it.</summary>
    public const string ProductCommand = "dotnet Moonshell.Desktop.dll";

    /// <summary>The help's last line, for the command the user runs (<paramref name="command"/>).</summary>
    public static string NoDisplayHelp(string command = ProductCommand) =>
        $"Without a display (DISPLAY and WAYLAND_DISPLAY unset) run it as 'xvfb-run -a -s \"-screen 0 1334x750x24\" {command} ...' or pass --headless.";

    public string DataFolder { get; init; } = Application.DefaultDataFolder();

    /// <summary>The app's name: the window title and what the platform bridge reports.</summary>
    public string ProductName { get; init; } = Application.ProductName;

    /// <summary>Where error reports are posted (<c>--report-url</c>); null leaves it to the content server's start-up answer.</summary>
    public string? ReportUrl { get; init; }

    public string AssetsFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>True when <c>--assets</c> named the folder (a launcher may choose another default).</summary>
    public bool AssetsFolderGiven { get; init; }

    public bool Headless { get; init; }

    /// <summary>Frames to run before exiting; 0 runs until the window closes or the app quits.</summary>
    public int Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    public string? LogPath { get; init; }

    /// <summary>The log's level (<c>--log-level</c>).</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Info;

    /// <summary>Font given with <c>--font</c>; null lets the host look for one.</summary>
    public string? FontPath { get; init; }

    /// <summary>The font a published build carries (its moonshell.json's "font"); used after --font and the environment's.</summary>
    public string? BundledFont { get; init; }

    /// <summary>The Latin font carried to back <see cref="BundledFont"/> ("latinFont").</summary>
    public string? BundledLatinFont { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>The content server (<c>--server</c>), ending in '/'; null when none was named.</summary>
    public string? ContentServerUrl { get; init; }

    /// <summary>The game server's host (<c>--game-server</c>); null when none was named.</summary>
    public string? GameServerHost { get; init; }

    public int GameServerPort { get; init; }

    /// <summary>Lua script given with <c>--lua</c>, run once the app has started.</summary>
    public string? LuaFile { get; init; }

    /// <summary>The Lua call budget (<c>--lua-budget</c>); null keeps the default, zero turns it off.</summary>
    public TimeSpan? LuaBudget { get; init; }

    /// <summary>The Lua state's memory cap in bytes (<c>--lua-memory</c>); null keeps the default, zero turns it off.</summary>
    public long? LuaMemory { get; init; }
    /// <summary>The debugger's loopback port (<c>--debug-port</c>); null: no debugger.</summary>
    public int? DebugPort { get; init; }

    /// <summary>Content folders the debugger maps script asset names back to (<c>--debug-sources</c>; a launcher may add its own).</summary>
    public IReadOnlyList<string> DebugSourceRoots { get; init; } = Array.Empty<string>();

    /// <summary>Where the script profile goes (<c>--profile</c>); null: no profiler.</summary>
    public string? ProfilePath { get; init; }

    /// <summary>0: the profiler samples by time; above 0: every that many instructions (<c>--profile-every</c>).</summary>
    public int ProfileEvery { get; init; }

    /// <summary>A scripted left click (window pixels from the top-left), or null.</summary>
    public System.Numerics.Vector2? Click { get; init; }

    /// <summary>The frame-time overlay (<c>--overlay</c>); off for players.</summary>
    public bool ShowOverlay { get; init; }

    /// <summary>Scene 0 stays empty (<c>--no-boot</c>): no boot sequence runs.</summary>
    public bool NoBoot { get; init; }

    /// <summary>The Lua binding's stubs are all compiled before the first frame (<c>--bind-eager</c>, or <see cref="BindEagerEnvironmentVariable"/>).</summary>
    public bool BindEager { get; init; }

    /// <summary>Whether the host can run at all with these options in this environment (not help, and a window has a display or none is needed).</summary>
    public bool CanRun(Func<string, string?> environment) => !ShowHelp && (Headless || DisplayEnvironment.HasDisplay(environment));

    /// <summary>The help text for the host plus <paramref name="more"/>, its examples written for <paramref name="command"/>.</summary>
    public static string Help(IHostOptionSet? more = null, string usage = Usage, string command = ProductCommand) =>
        usage + "\n\n" + HelpText + (more is null ? "" : "\n" + more.HelpText.TrimEnd('\n')) + "\n\n" + NoDisplayHelp(command);

    /// <summary>
    /// Parses <paramref name="args"/> (with the options of <paramref name="more"/>) over the defaults
    /// of the program folder's <see cref="PublishedConfig"/>; throws <see cref="HostOptionsException"/> with a one-line reason.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args, IHostOptionSet? more = null) =>
        Parse(args, more, PublishedConfig.Load(AppContext.BaseDirectory)?.ToDefaults(AppContext.BaseDirectory) ?? new HostOptions());

    /// <summary>Parses <paramref name="args"/> over <paramref name="defaults"/>.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args, IHostOptionSet? more, HostOptions defaults)
    {
        var o = defaults;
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
                case "--data": o = o with { DataFolder = FullPath(name, Value()) }; break;
                case "--assets": o = o with { AssetsFolder = FullPath(name, Value()), AssetsFolderGiven = true }; break;
                case "--headless": NoValue(); o = o with { Headless = true }; break;
                case "--frames":
                {
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames <= 0)
                        throw new HostOptionsException($"option --frames needs a whole number above 0, not '{text}'");
                    o = o with { Frames = frames };
                    break;
                }
                case "--screenshot":
                {
                    var screenshot = FullPath(name, Value());
                    if (!screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new HostOptionsException($"option --screenshot writes PNG files; the name must end in .png, not '{Path.GetFileName(screenshot)}'");
                    o = o with { ScreenshotPath = screenshot };
                    break;
                }
                case "--log": o = o with { LogPath = FullPath(name, Value()) }; break;
                case "--log-level":
                {
                    var text = Value();
                    LogLevel? level = text.ToLowerInvariant() switch
                    {
                        "debug" => LogLevel.Debug, "info" => LogLevel.Info, "warning" or "warn" => LogLevel.Warning, "error" => LogLevel.Error, _ => null,
                    };
                    o = o with { LogLevel = level ?? throw new HostOptionsException($"option --log-level needs debug, info, warning or error, not '{text}'") };
                    break;
                }
                case "--font":
                {
                    var font = FullPath(name, Value());
                    if (!File.Exists(font)) throw new HostOptionsException($"option --font: no such file '{font}'");
                    o = o with { FontPath = font };
                    break;
                }
                case "--server": o = o with { ContentServerUrl = ServerUrl("option --server", Value()) }; break;
                case "--report-url": o = o with { ReportUrl = HttpUrl("option --report-url", Value()) }; break;
                case "--game-server":
                {
                    var (host, port) = HostPort("option --game-server", Value());
                    o = o with { GameServerHost = host, GameServerPort = port };
                    break;
                }
                case "--lua":
                {
                    var lua = FullPath(name, Value());
                    if (!File.Exists(lua)) throw new HostOptionsException($"option --lua: no such file '{lua}'");
                    o = o with { LuaFile = lua };
                    break;
                }
                case "--lua-budget":
                {
                    var text = Value();
                    if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) || seconds > 86400)
                        throw new HostOptionsException($"option --lua-budget needs seconds (0 for no limit), not '{text}'");
                    o = o with { LuaBudget = TimeSpan.FromSeconds(seconds) };
                    break;
                }
                case "--lua-memory":
                {
                    var text = Value();
                    if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var mib) || mib > 1L << 20)
                        throw new HostOptionsException($"option --lua-memory needs MiB (0 for no cap), not '{text}'");
                    o = o with { LuaMemory = mib << 20 };
                    break;
                }
                case "--debug-port":
                {
                    RequireDeveloperTools(name);
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
                        throw new HostOptionsException($"option --debug-port needs a port number (1-65535), not '{text}'");
                    o = o with { DebugPort = port };
                    break;
                }
                case "--debug-sources":
                {
                    RequireDeveloperTools(name);
                    var dir = FullPath(name, Value());
                    if (!Directory.Exists(dir)) throw new HostOptionsException($"option --debug-sources: no such folder '{dir}'");
                    o = o with { DebugSourceRoots = [.. o.DebugSourceRoots, dir] };
                    break;
                }
                case "--profile":
                    RequireDeveloperTools(name);
                    o = o with { ProfilePath = FullPath(name, Value()) };
                    break;
                case "--profile-every":
                {
                    RequireDeveloperTools(name);
                    var text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var every) || every < 1)
                        throw new HostOptionsException($"option --profile-every needs a whole number of instructions above 0, not '{text}'");
                    o = o with { ProfileEvery = every };
                    break;
                }
                case "--click":
                {
                    var text = Value();
                    var parts = text.Split(',');
                    if (parts.Length != 2
                        || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var cx)
                        || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var cy)
                        || cx < 0 || cy < 0)
                        throw new HostOptionsException($"option --click needs X,Y in window pixels, not '{text}'");
                    o = o with { Click = new System.Numerics.Vector2(cx, cy) };
                    break;
                }
                case "--overlay": NoValue(); o = o with { ShowOverlay = true }; break;
                // The overlay used to be on by default; scripts that switch it off keep working.
                case "--no-overlay": NoValue(); o = o with { ShowOverlay = false }; break;
                case "--no-boot": NoValue(); o = o with { NoBoot = true }; break;
                case "--bind-eager": NoValue(); o = o with { BindEager = true }; break;
                case "--help" or "-h":
                    NoValue();
                    o = o with { ShowHelp = true };
                    break;
                default:
                    if (more is not null && name.StartsWith('-') && more.TryTake(name, Value, NoValue)) break;
                    throw new HostOptionsException(arg.StartsWith('-')
                        ? $"unknown option '{name}' (see --help)"
                        : $"unexpected argument '{arg}' (see --help)");
            }
        }

        if (o.ProfileEvery > 0 && o.ProfilePath is null)
            throw new HostOptionsException("option --profile-every needs --profile FILE");
        if (o.Headless && o.ScreenshotPath is not null)
            throw new HostOptionsException("option --screenshot needs a window and cannot be used with --headless");
        more?.Validate(o);
        return o;
    }

    /// <summary>The debugger and the profiler are left out of a build made with MoonshellDeveloperTools=false (a shipped client).</summary>
    private static void RequireDeveloperTools(string option)
    {
        if (!BuildSettings.DeveloperTools)
            throw new HostOptionsException($"option {option} is not available in this build (it was built without the developer tools, MoonshellDeveloperTools=false)");
    }

    /// <summary>An http(s) address, or a <see cref="HostOptionsException"/> naming <paramref name="what"/>.</summary>
    internal static string HttpUrl(string what, string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new HostOptionsException($"{what} needs an http(s) address, not '{value}'");
        return value;
    }

    /// <summary>A server's base address: an http(s) address ending in '/'.</summary>
    internal static string ServerUrl(string what, string value)
    {
        HttpUrl(what, value);
        return value.EndsWith('/') ? value : value + "/";
    }

    /// <summary>HOST:PORT ([v6]:PORT for IPv6 addresses), or a <see cref="HostOptionsException"/> naming <paramref name="what"/>.</summary>
    internal static (string Host, int Port) HostPort(string what, string given)
    {
        int colon = given.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(given[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535
            || given[..colon].Trim('[', ']').Length == 0)
            throw new HostOptionsException($"{what} needs HOST:PORT, not '{given}'");
        return (given[..colon].Trim('[', ']'), port);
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
