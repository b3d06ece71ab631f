using Moonshell.Desktop;
using Moonshell.DevLauncher.Demo;
using Moonshell.UI.Samples;

namespace Moonshell.DevLauncher;

/// <summary>
/// The run command's program: the desktop host with the sample content built and served on a free
/// loopback port, the sample game server in-process, and the demo screens. What it starts lives as
/// long as the run.
/// </summary>
public static class Program
{
    public const string Usage = "Usage: ./run.sh [options]   (the developer launcher, Moonshell.DevLauncher: the host's options and its own)";

    /// <summary>How a user starts the launcher (the run command).</summary>
    public const string Command = "./run.sh";

    public static int Main(string[] args)
    {
        var dev = new DevOptions();
        return DesktopHost.RunCommandLine(args, dev, host => Configure(host, dev), Usage, Command);
    }

    /// <summary>Wraps <paramref name="host"/> with what the developer options ask for; returns what must be stopped after the run.</summary>
    public static IDisposable? Configure(DesktopHost host, DevOptions dev)
    {
        var options = host.Options;
        // The debugger maps the scripts back to the content folder the launcher builds (--content, else the repository's).
        if (options.DebugPort is not null && options.DebugSourceRoots.Count == 0 && (dev.ContentFolder ?? EmbeddedContent.FindContent()) is { } sources)
            host.Options = options = options with { DebugSourceRoots = [sources] };
        if (dev.ShowsDemo)
        {
            // A demo screen replaces the boot sequence: nothing to serve.
            host.BuildBootScene = _ =>
            {
                if (dev.Scene == "skeleton-demo") SkeletonDemo.Show();
                else if (dev.Scene == "demo-widgets") WidgetsDemo.Show();
                else if (dev.TemplatePath is not null) DemoScreen.Show(dev.TemplatePath);
                else if (!UiSamples.Show(dev.Scene)) DemoScreen.Show();
            };
            return null;
        }
        if (options.NoBoot) return null;
        if (dev.Scene == DevOptions.LevelScene) LevelScene.Install();

        var started = new Started();
        EmbeddedContent? served = null;
        try
        {
            // Another assets folder brings its own content; it needs --server to update.
            if (options.ContentServerUrl is null && !options.AssetsFolderGiven)
            {
                var content = EmbeddedContent.Start(dev.FirstInstallArchive, dev.DownloadRateKiB, dev.ContentFolder, serveAfter: host.FirstFrameShown);
                if (content is not null)
                {
                    served = content;
                    started.Add(content);
                    host.Options = options with { AssetsFolder = content.AssetsFolder };
                    var configure = host.ConfigureLoop;
                    host.ConfigureLoop = loop =>
                    {
                        // Scene 0 boots from the package: it must be built by then.
                        content.WaitBuilt();
                        configure?.Invoke(loop);
                    };
                }
            }
            if (options.GameServerHost is null)
            {
                // Scripts ask for it only at the login, long after the first frame.
                started.Add(EmbeddedGameServer.Start(after: host.FirstFrameShown));
            }
            if (dev.Dev && (dev.ContentFolder ?? EmbeddedContent.FindContent()) is { } watched) started.Add(StartLiveReload(host, watched, served));
            if (dev.PressDialogs) started.Add(Unattended.PressDialogs());
            if (dev.QuitInGameSeconds is { } seconds) started.Add(Unattended.QuitInGame(host, seconds));
        }
        catch
        {
            started.Dispose();
            throw;
        }
        return started;
    }

    /// <summary>--dev: live reload of the content folder, polled each frame by an object that outlives scene loads.</summary>
    private static LiveReload StartLiveReload(DesktopHost host, string content, EmbeddedContent? served)
    {
        var reload = new LiveReload(content, "Test");
        if (served is not null) reload.ServeFrom(served.ServedVersionFolder, EmbeddedContent.NewestVersion, served.KeyFolder);
        else Engine.Log.Warning("Live reload: the content comes from another server (--server or --assets), so an update check there brings its own bundles back over the rebuilt ones");
        var configure = host.ConfigureLoop;
        host.ConfigureLoop = loop =>
        {
            configure?.Invoke(loop);
            var driver = new Engine.SceneObject("LiveReload");
            Engine.EngineObject.DontDestroyOnLoad(driver);
            driver.AddComponent<LiveReloadDriver>().Reload = reload;
            reload.Watch();
            Engine.Log.Info("Live reload: watching " + content);
        };
        return reload;
    }

    private sealed class Started : IDisposable
    {
        private readonly List<IDisposable> _items = new();

        public void Add(IDisposable item) => _items.Add(item);

        public void Dispose()
        {
            for (int i = _items.Count - 1; i >= 0; i--) _items[i].Dispose();
            _items.Clear();
        }
    }
}
