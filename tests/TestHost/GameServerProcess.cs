using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Moonshell.Testing;

/// <summary>
/// The sample game server as its own process (the program beside the caller's assembly), on a free
/// loopback port: started with extra arguments (--db FILE, --postgres CONNSTRING, ...), ready once it
/// printed its "listening on" line; its output is kept for the test's report.
/// </summary>
public sealed class GameServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _output = new();

    public GameServerProcess(params string[] args)
    {
        var dll = ServerDll;
        var psi = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, StandardOutputEncoding = Encoding.UTF8 };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--listen");
        psi.ArgumentList.Add("127.0.0.1:0");
        foreach (var a in args) psi.ArgumentList.Add(a);
        _process = Process.Start(psi) ?? throw new InvalidOperationException("the game server did not start");
        var ready = new TaskCompletionSource<int>();
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) { ready.TrySetException(new InvalidOperationException("the game server ended before it listened:\n" + Output)); return; }
            _output.Enqueue(e.Data);
            var m = Regex.Match(e.Data, @"^listening on 127\.0\.0\.1:(\d+)$");
            if (m.Success) ready.TrySetResult(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _output.Enqueue("stderr: " + e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (!ready.Task.Wait(TimeSpan.FromSeconds(60))) { Kill(); throw new TimeoutException("the game server did not listen within 60 s:\n" + Output); }
        Port = ready.Task.Result;
    }

    public int Port { get; }

    /// <summary>The server program in its own build folder (with its own dependencies), built in the caller's configuration.</summary>
    public static string ServerDll
    {
        get
        {
            var m = Regex.Match(AppContext.BaseDirectory.Replace('\\', '/'), @"/bin/([^/]+)/(net[^/]+)/");
            string config = m.Success ? m.Groups[1].Value : "Release", tfm = m.Success ? m.Groups[2].Value : "net10.0";
            return Path.Combine(SampleContent.RepoRoot, "tools", "GameServer", "bin", config, tfm, "Moonshell.GameServer.dll");
        }
    }

    public int ProcessId => _process.Id;

    public string Output => string.Join('\n', _output);

    public bool HasExited => _process.HasExited;

    /// <summary>Ends it at once (SIGKILL), as a crash or a pulled plug would.</summary>
    public void Kill()
    {
        try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit(10_000);
    }

    /// <summary>Asks it to stop (SIGTERM) and waits.</summary>
    public void Stop()
    {
        if (_process.HasExited) return;
        using (var kill = Process.Start("kill", new[] { "-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })) kill?.WaitForExit(5000);
        if (!_process.WaitForExit(10_000)) Kill();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private static string DotnetHost()
    {
        var path = Environment.ProcessPath;
        if (path is not null && Path.GetFileNameWithoutExtension(path) == "dotnet") return path;
        var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (root is not null && File.Exists(Path.Combine(root, "dotnet"))) return Path.Combine(root, "dotnet");
        return "dotnet";
    }
}
