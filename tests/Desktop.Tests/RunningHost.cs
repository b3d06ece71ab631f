/*
 * Starts the host without a display and gathers its two output streams in the background, so a
 * test can look at Stdout while the process runs. A test then either waits for the exit status or
 * lets Dispose end the process. ToString gives the collected output for failure messages.
 */
using System.Diagnostics;
using System.Text;
using Moonshell.Testing;

namespace Moonshell.Desktop.Tests;

/// <summary>A host child process that runs while the test talks to it; its output is collected as it comes.</summary>
public sealed class RunningHost : IDisposable
{
    private readonly Process _p;
    /// <summary>
    /// Filled by the process's output events on other threads, so reads and appends both lock the
    /// builder concerned.
    /// </summary>
    private readonly StringBuilder _out = new(), _err = new();

    public RunningHost(IEnumerable<string> args, bool product = false, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(ChildProcess.DotnetExecutable)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(product ? ChildProcess.DesktopDll : ChildProcess.LauncherDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove(HostOptions.FontEnvironmentVariable);
        // Applied after the removals, so a caller can put DISPLAY or the font variable back.
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        _p = Process.Start(psi)!;
        // A host that reads its input meets the end at once instead of waiting.
        _p.StandardInput.Close();
        _p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_out) _out.AppendLine(e.Data); };
        _p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_err) _err.AppendLine(e.Data); };
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
    }

    public bool Running => !_p.HasExited;

    public string Stdout
    {
        get { lock (_out) return _out.ToString(); }
    }

    /// <summary>Waits for the host to end by itself; its exit status, or throws on time-out.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_p.WaitForExit(timeout)) throw new TimeoutException($"the host did not end within {timeout.TotalSeconds} s\n{this}");
        // The timed wait can return before the redirected output is fully delivered; this one also
        // waits for both streams to end, so Stdout is complete afterwards.
        _p.WaitForExit();
        return _p.ExitCode;
    }

    public override string ToString()
    {
        string err;
        lock (_err) err = _err.ToString();
        var text = Stdout;
        return $"--- stdout (last part) ---\n{(text.Length > 6000 ? text[^6000..] : text)}\n--- stderr ---\n{err}";
    }

    /// <summary>
    /// Ends a host that is still running, with its children, and allows it 5 seconds to go before
    /// the handle is released.
    /// </summary>
    public void Dispose()
    {
        try { if (!_p.HasExited) _p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _p.WaitForExit(5000);
        _p.Dispose();
    }
}
