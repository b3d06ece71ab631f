/*
 * Turns command-line arguments into a running game server and keeps the process alive until it is
 * told to stop. Main collects the options, opens one store, starts the server over it, then blocks
 * on an event that Ctrl+C or process exit sets. Malformed arguments end in Usage before any
 * database is opened. The exit code is 0 after a normal stop or a help request, 1 when the
 * database cannot be opened and 2 for a bad argument.
 */
using System.Globalization;
using System.Net;
using Moonshell.SampleServer.Store;

namespace Moonshell.SampleServer;

public static class Program
{
    public const string DefaultListen = "127.0.0.1:9300";
    public const string DefaultDbFile = "gameserver.db";

    public static int Main(string[] args)
    {
        string listen = DefaultListen;
        string? db = null, postgres = null;
        double heartbeat = 5;
        var limits = new ServerLimits();
        for (int i = 0; i < args.Length; i++)
        {
            // Next moves the loop's own index, so a value is consumed here and not examined again
            // as an option. HasValue must be checked first, or Next would index past the end of
            // args.
            string Next() => args[++i];
            bool HasValue() => i + 1 < args.Length;
            switch (args[i])
            {
                // An option given last without its value fails this guard and drops to the default
                // case, so a lone "--listen" is reported as an unknown argument.
                case "--listen" when HasValue():
                    listen = Next();
                    break;
                case "--db" when HasValue():
                    db = Next();
                    break;
                case "--postgres" when HasValue():
                    postgres = Next();
                    break;
                case "--heartbeat" when HasValue():
                    // Invariant culture makes "2.5" mean two and a half seconds whatever the
                    // machine's locale.
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out heartbeat) || heartbeat <= 0)
                        return Usage("--heartbeat takes a positive number of seconds");
                    break;
                case "--max-connections" when HasValue():
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int max) || max <= 0)
                        return Usage("--max-connections takes a positive number");
                    limits.MaxConnections = max;
                    break;
                case "--login-timeout" when HasValue():
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double lt) || lt <= 0)
                        return Usage("--login-timeout takes a positive number of seconds");
                    limits.LoginTimeout = TimeSpan.FromSeconds(lt);
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                case "-h" or "--help":
                    return Usage(null);
                default:
                    return Usage($"unknown argument '{args[i]}'");
            }
        }
        if (!IPEndPoint.TryParse(listen, out var endPoint)) return Usage($"'{listen}' is not HOST:PORT (an IP address; [::1]:PORT for IPv6)");
        if (db is not null && postgres is not null) return Usage("--db and --postgres exclude each other");

        IGameStore store;
        try
        {
            // Opening also runs the migrations, so a failed migration ends in the catch below too.
            // The default file sits beside the program, while a relative --db path is taken from
            // the working directory.
            store = postgres is not null ? SqlGameStore.OpenPostgres(postgres) : SqlGameStore.OpenSqlite(db ?? Path.Combine(AppContext.BaseDirectory, DefaultDbFile));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine("the database could not be opened: " + e.Message);
            return 1;
        }
        // Disposal runs in reverse order, so the server is gone before the store it works on.
        using (store)
        using (var server = new GameServer(store) { HeartbeatInterval = TimeSpan.FromSeconds(heartbeat), Limits = limits, Log = quiet ? null : Console.WriteLine })
        {
            server.Start(endPoint.Address, endPoint.Port);
            // Tests and scripts that start the server wait for this line.
            Console.WriteLine($"listening on {server.LocalEndPoint}");
            var done = new ManualResetEventSlim();
            Console.CancelKeyPress += (_, e) =>
            {
                // Without this the runtime would end the process on Ctrl+C, and Stop and the
                // disposals below would not run.
                e.Cancel = true;
                done.Set();
            };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Set();
            done.Wait();
            server.Stop();
        }
        return 0;
    }

    /// <summary>
    /// Turns off only the server's log; the "listening on" line is printed regardless.
    /// </summary>
    private static bool quiet;

    /// <summary>
    /// Returns the exit code, so that a caller can write "return Usage(...)": 0 for help (null), 2
    /// for an error.
    /// </summary>
    private static int Usage(string? error)
    {
        if (error is not null) Console.Error.WriteLine(error);
        Console.Error.WriteLine($"usage: Moonshell.GameServer [--listen HOST:PORT] [--db FILE | --postgres CONNSTRING] [--heartbeat SECONDS] [--max-connections N] [--login-timeout SECONDS] [--quiet]");
        Console.Error.WriteLine($"  defaults: {DefaultListen}, SQLite file {DefaultDbFile} beside the server, 5 s, 10000, 15 s");
        return error is null ? 0 : 2;
    }
}
