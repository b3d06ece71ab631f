using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Moonshell.Testing;

/// <summary>
/// A throw-away PostgreSQL cluster for the tests of one process: Debian's server binaries
/// (/usr/lib/postgresql/*/bin), initdb as the "postgres" user (runuser, since the tests run as
/// root) into a fresh temp folder, started with pg_ctl on a free loopback port with trust
/// authentication and its socket in the same folder. <see cref="Shared"/> starts one per process
/// on first use; it is stopped when the process exits, and a watcher stops it should the process
/// die without exiting. <see cref="CreateDatabase"/> gives each test a database of its own.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private static readonly Lazy<PostgresCluster> s_shared = new(() =>
    {
        var c = new PostgresCluster();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => c.Dispose();
        return c;
    });

    private int _nextDb;
    private bool _stopped;

    public static PostgresCluster Shared => s_shared.Value;

    public string Folder { get; }

    public int Port { get; private set; }

    public string BinDir { get; }

    public PostgresCluster()
    {
        BinDir = FindBinDir() ?? throw new InvalidOperationException("PostgreSQL's server binaries are not installed (/usr/lib/postgresql/*/bin); .ci/install-deps.sh installs Debian's postgresql");
        Folder = Path.Combine(Path.GetTempPath(), "moonshell-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        bool root = Environment.UserName == "root";
        if (root) Run("chown", "postgres:postgres", Folder);
        var data = Path.Combine(Folder, "data");
        RunAs(root, Path.Combine(BinDir, "initdb"), "-D", data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync");
        for (int attempt = 0; ; attempt++)
        {
            Port = LoopbackPort.Free();
            try
            {
                RunAs(root, Path.Combine(BinDir, "pg_ctl"), "-D", data, "-w", "-t", "60", "-l", Path.Combine(Folder, "server.log"),
                    "-o", $"-p {Port} -k {Folder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300", "start");
                break;
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
            }
        }
        // Stops the cluster if this process dies without running its exit handlers.
        var watcher = $"while kill -0 {Environment.ProcessId} 2>/dev/null; do sleep 2; done; " +
                      (root ? $"runuser -u postgres -- " : "") + $"{Path.Combine(BinDir, "pg_ctl")} -D {data} -m immediate stop >/dev/null 2>&1; rm -rf {Folder}";
        var psi = new ProcessStartInfo("setsid", new[] { "sh", "-c", watcher }) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        using var w = Process.Start(psi);
    }

    /// <summary>A new empty database; its Npgsql connection string.</summary>
    public string CreateDatabase(string prefix = "t")
    {
        string name = $"{prefix}_{Environment.ProcessId}_{Interlocked.Increment(ref _nextDb)}";
        RunAs(Environment.UserName == "root", Path.Combine(BinDir, "createdb"), "-h", "127.0.0.1", "-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-U", "postgres", name);
        return ConnectionString(name);
    }

    public string ConnectionString(string database) => $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Pooling=true;Maximum Pool Size=50";

    public void Dispose()
    {
        if (_stopped) return;
        _stopped = true;
        try
        {
            RunAs(Environment.UserName == "root", Path.Combine(BinDir, "pg_ctl"), "-D", Path.Combine(Folder, "data"), "-m", "immediate", "-w", "stop");
        }
        catch (InvalidOperationException) { }
        TempFolder.Delete(Folder);
    }

    private static string? FindBinDir()
    {
        if (!Directory.Exists("/usr/lib/postgresql")) return null;
        return Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(b => File.Exists(Path.Combine(b, "initdb")))
            .OrderByDescending(b => b, StringComparer.Ordinal).FirstOrDefault();
    }

    private static void RunAs(bool root, string exe, params string[] args)
    {
        if (root) Run("runuser", new[] { "-u", "postgres", "--", exe }.Concat(args).ToArray());
        else Run(exe, args);
    }

    private static void Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new InvalidOperationException($"{exe} did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(exe)} {string.Join(' ', args)} failed ({p.ExitCode}): {err.Result}{output.Result}");
    }
}
