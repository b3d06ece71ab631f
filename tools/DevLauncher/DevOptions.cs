/*
 * Holds the command-line switches that only the developer launcher knows, and checks them in two
 * stages. The host's option parser hands each name to TryTake, which claims it and stores a
 * checked value, or returns false for a name that is not in this set. Validate then looks at
 * combinations, so it has to run after the whole command line has been read. Bad input at either
 * stage surfaces as a HostOptionsException whose message names the option. Properties whose
 * options were not given keep their defaults (false, null or 0), which the rest of the launcher
 * reads as "not asked for".
 */
using Moonshell.Desktop;
using Moonshell.UI.Samples;

namespace Moonshell.DevLauncher;

/// <summary>The developer launcher's options, read in the same pass as the host's.</summary>
public sealed class DevOptions : IHostOptionSet
{
    /// <summary>Names <c>--scene</c> accepts.</summary>
    public static readonly string[] SceneNames = ["demo-ui", .. UiSamples.Names, "skeleton-demo", LevelScene, "demo-widgets"];

    /// <summary>The scene that boots the sample game into its side-scrolling level.</summary>
    public const string LevelScene = "level";

    /// <summary>Boot the small package that fetches its resources as the first-install archive.</summary>
    public bool FirstInstallArchive { get; private set; }

    /// <summary>Built-in screen to show (<c>--scene</c>); null shows none.</summary>
    public string? Scene { get; private set; }

    /// <summary>Screen template file to show (<c>--template</c>).</summary>
    public string? TemplatePath { get; private set; }

    /// <summary>The embedded content server's rate in KiB/s (<c>--download-rate</c>); 0 is unlimited.</summary>
    public int DownloadRateKiB { get; private set; }

    /// <summary>Answer every launcher dialog by pressing its button (<c>--press-dialogs</c>).</summary>
    public bool PressDialogs { get; private set; }

    /// <summary>Watch the content folder and reload changed scripts and assets live (<c>--dev</c>).</summary>
    public bool Dev { get; private set; }

    /// <summary>The sample content folder to build, serve and watch (<c>--content</c>); null takes the repository's <c>content/</c>.</summary>
    public string? ContentFolder { get; private set; }

    /// <summary>Seconds to stay on the game screen after its login answer before quitting (<c>--quit-in-game</c>); null keeps running.</summary>
    public double? QuitInGameSeconds { get; private set; }

    /// <summary>Whether a demo screen replaces the boot sequence.</summary>
    public bool ShowsDemo => (Scene is not null && Scene != LevelScene) || TemplatePath is not null;

    /// <summary>
    /// Written by hand, not generated from SceneNames or the switch in TryTake, so a new option or
    /// scene has to be added here as well. The closing quotes set the margin: their indentation is
    /// cut from each line, and a text line indented less than that does not compile.
    /// </summary>
    public string HelpText =>
        """
        Developer launcher (embedded sample content server and game server unless --server / --game-server name others):
          --first-install-archive
                              boot the small package that ships without its resources: the first start fetches
                              them as one signed archive from the content server, unpacks it and restarts
          --scene NAME        show a built-in screen instead of the boot sequence ('demo-ui': the sample UI screen;
                              'demo-lists': scroll lists and a joystick; 'demo-chat': a chat panel;
                              'skeleton-demo': the sample character animating, dressed from Lua, repacked, dashing;
                              'demo-widgets': the UI package's sample lobby), or 'level': boot the sample game
                              into its side-scrolling level
          --template FILE     show a screen template (.template JSON) instead of the boot sequence
          --download-rate KIB hold the embedded content server to KIB KiB/s (to watch the progress bar)
          --press-dialogs     press the button of every launcher dialog after a moment (unattended runs)
          --dev               watch content/ and reload changed scripts live: the changed bundles are rebuilt and the
                              game restarts the way it does after an update (launcher, login, lobby)
          --content DIR       the sample content folder to build, serve and watch (default: the repository's content/)
          --quit-in-game SEC  quit SEC seconds after the game screen got its login answer (exit status 0)
        """;

    /// <summary>
    /// Each case calls exactly one of the two callbacks, and assigns its property only after the
    /// callback and its own checks have passed, so a throw leaves the earlier value in place. A
    /// second call with the same name overwrites the first.
    /// </summary>
    public bool TryTake(string name, Func<string> value, Action noValue)
    {
        switch (name)
        {
            case "--first-install-archive":
                noValue();
                FirstInstallArchive = true;
                return true;
            case "--scene":
            {
                var scene = value();
                // The match is exact and case-sensitive: "level" passes, "Level" is refused with
                // the list of known names.
                if (Array.IndexOf(SceneNames, scene) < 0) throw new HostOptionsException($"option --scene: unknown screen '{scene}' (known: {string.Join(", ", SceneNames)})");
                Scene = scene;
                return true;
            }
            case "--template":
            {
                var path = value();
                string full;
                // A relative path is resolved against the working directory here, so a later
                // change of directory cannot redirect it. An empty path throws ArgumentException
                // and is reported as an option error like the other unusable ones.
                try { full = Path.GetFullPath(path); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                {
                    throw new HostOptionsException($"option --template: '{path}' is not a usable path ({e.Message})");
                }
                // File.Exists is false for a directory too, so naming a folder fails here.
                if (!File.Exists(full)) throw new HostOptionsException($"option --template: no such file '{full}'");
                TemplatePath = full;
                return true;
            }
            case "--download-rate":
            {
                var text = value();
                // NumberStyles.None takes digits alone: "512" passes, while "+512", "1,000", "
                // 512" and anything above int.MaxValue fail. Zero is refused because a stored 0
                // means unlimited.
                if (!int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var kib) || kib <= 0)
                    throw new HostOptionsException($"option --download-rate needs a whole number of KiB/s above 0, not '{text}'");
                DownloadRateKiB = kib;
                return true;
            }
            case "--press-dialogs":
                noValue();
                PressDialogs = true;
                return true;
            case "--content":
            {
                var path = value();
                string full;
                try { full = Path.GetFullPath(path); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
                {
                    throw new HostOptionsException($"option --content: '{path}' is not a usable path ({e.Message})");
                }
                // The rules file is what marks a content folder; EmbeddedContent looks for the
                // same file when it searches for the default one, and its build reads it.
                if (!File.Exists(Path.Combine(full, "pack.rules.json"))) throw new HostOptionsException($"option --content: '{full}' has no pack.rules.json (not a content folder)");
                ContentFolder = full;
                return true;
            }
            case "--dev":
                noValue();
                Dev = true;
                return true;
            case "--quit-in-game":
            {
                var text = value();
                // The invariant culture makes "2.5" mean two and a half on every machine. A number
                // too large for a double, such as "1e999", parses as infinity and is refused. Zero
                // is valid and differs from null, which never quits.
                if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var sec) || sec < 0 || double.IsInfinity(sec))
                    throw new HostOptionsException($"option --quit-in-game needs seconds (0 or more), not '{text}'");
                QuitInGameSeconds = sec;
                return true;
            }
            default:
                // Neither callback has been called and no property has changed, so the caller is
                // free to treat the name as someone else's.
                return false;
        }
    }

    /// <summary>
    /// These rules cannot sit in TryTake, because options may come in any order: on
    /// "--download-rate 64 --server URL" the conflict is unknown when the rate is read. The first
    /// broken rule throws.
    /// </summary>
    public void Validate(HostOptions options)
    {
        // This covers "--scene level" as well, although that scene alone leaves ShowsDemo false.
        if (Scene is not null && TemplatePath is not null) throw new HostOptionsException("options --scene and --template each choose the screen; give one");
        // Above 0 means the option was given, since TryTake accepts no 0.
        if (DownloadRateKiB > 0 && options.ContentServerUrl is not null) throw new HostOptionsException("option --download-rate limits the embedded content server and cannot be used with --server");
        if (ContentFolder is not null && (options.ContentServerUrl is not null || options.AssetsFolderGiven))
            throw new HostOptionsException("option --content builds and serves its own content and cannot be used with --server or --assets");
        if (FirstInstallArchive && options.AssetsFolderGiven) throw new HostOptionsException("option --first-install-archive boots its own package and cannot be used with --assets");
    }
}
