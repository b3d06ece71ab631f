namespace Moonshell.Desktop;

public static class Program
{
    public static int Main(string[] args) => DesktopHost.RunCommandLine(args, host =>
    {
        // A built-in screen or template replaces the boot sequence; otherwise scene 0 boots the shell.
        host.BuildBootScene = scene =>
        {
            if (host.Options.Scene is null && host.Options.TemplatePath is null && !host.Options.NoBoot) BootScene.Build(scene);
        };
    });
}
