/*
 * Runs GameServer from the command line until Ctrl+C or process exit, then stops it. Exit code 0
 * means a normal end or a help request, and 2 a bad argument.
 */
using System.Globalization;
using System.Net;

namespace Moonshell.SampleServer;

public static class Program
{
    public const string DefaultListen = "127.0.0.1:9300";

    public static int Main(string[] args)
    {
        string listen = DefaultListen;
        double heartbeat = 5;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard needs a following value, so a trailing --listen falls to the default
                // case and is reported as unknown.
                case "--listen" when i + 1 < args.Length:
                    listen = args[++i];
                    break;
                case "--heartbeat" when i + 1 < args.Length:
                    // Invariant culture makes 0.5 mean half a second whatever the system's locale.
                    if (!double.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out heartbeat) || heartbeat <= 0)
                        return Usage("--heartbeat takes a positive number of seconds");
                    break;
                case "-h" or "--help":
                    return Usage(null);
                default:
                    return Usage($"unknown argument '{args[i]}'");
            }
        }
        // Host names are refused. An address without a port parses as port 0, for which Start
        // picks a free one.
        if (!IPEndPoint.TryParse(listen, out var endPoint)) return Usage($"'{listen}' is not HOST:PORT (an IP address; [::1]:PORT for IPv6)");

        using var server = new GameServer { HeartbeatInterval = TimeSpan.FromSeconds(heartbeat), Log = Console.WriteLine };
        server.Start(endPoint.Address, endPoint.Port);
        var done = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process before Main reached Stop.
            e.Cancel = true;
            done.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Set();
        done.Wait();
        server.Stop();
        return 0;
    }

    private static int Usage(string? error)
    {
        if (error is not null) Console.Error.WriteLine(error);
        Console.Error.WriteLine($"usage: Moonshell.GameServer [--listen HOST:PORT] [--heartbeat SECONDS]   (default {DefaultListen}, 5 s)");
        return error is null ? 0 : 2;
    }
}
