/*
 * Passes the process arguments to DesktopHost.RunCommandLine and returns its result as exit
 * status.
 */
namespace Moonshell.Desktop;

public static class Program
{
    public static int Main(string[] args) => DesktopHost.RunCommandLine(args);
}
