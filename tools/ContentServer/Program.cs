/*
 * Serves one folder over HTTP until a signal ends the process. Arguments are checked first, and a
 * bad one returns exit code 2 before the server starts. StaticContentServer then does the serving
 * and logs through Console.WriteLine, while the main flow waits on a task that the signal handlers
 * complete.
 */
using System.Net;
using Moonshell.ContentServer;

// moonshell-content-server FOLDER [--listen HOST:PORT]
if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: Moonshell.ContentServer FOLDER [--listen 127.0.0.1:8080]");
    return args.Length == 0 ? 2 : 0;
}
var folder = args[0];
var address = IPAddress.Loopback;
int port = 8080;
for (int i = 1; i < args.Length; i++)
{
    if (args[i] == "--listen" && i + 1 < args.Length)
    {
        var listen = args[++i];
        int colon = listen.LastIndexOf(':');
        // The last colon separates the port, so "[::1]:8080" yields ::1 once the brackets are
        // trimmed. The host must be a numeric address; "localhost:8080" is refused.
        if (colon <= 0 || !IPAddress.TryParse(listen[..colon].Trim('[', ']'), out var ip) || !int.TryParse(listen[(colon + 1)..], out port) || port is < 0 or > 65535)
        {
            Console.Error.WriteLine($"bad --listen value '{listen}' (expected HOST:PORT, e.g. 127.0.0.1:8080)");
            return 2;
        }
        address = ip;
    }
    else
    {
        Console.Error.WriteLine($"unknown option '{args[i]}'");
        return 2;
    }
}
try
{
    await using var server = await StaticContentServer.StartAsync(folder, address, port, Console.WriteLine);
    Console.WriteLine($"serving {server.Root} at {server.BaseAddress}");
    var done = new TaskCompletionSource();
    // SIGTERM (a service manager, kill) and SIGINT (Ctrl+C) stop the server cleanly with exit code 0.
    using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; done.TrySetResult(); });
    // Cancel suppresses the default termination, so the code after the wait runs and the server is
    // disposed. TrySetResult tolerates repeated signals.
    using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; done.TrySetResult(); });
    await done.Task;
    Console.WriteLine("stopping");
    return 0;
}
catch (DirectoryNotFoundException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
