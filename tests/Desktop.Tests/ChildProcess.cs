using System.Diagnostics;
using System.Text;

namespace Moonshell.Desktop.Tests;

public sealed record ChildResult(int ExitCode, string Stdout, string Stderr)
{
    public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    public override string ToString() => $"exit {ExitCode}\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
}

/// <summary>Runs the built desktop host as a child process with a controlled environment and a time limit.</summary>
public static class ChildProcess
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(90);

    /// <summary>The product host's program, copied next to this test assembly by the project reference.</summary>
    public static string DesktopDll => Program("Moonshell.Desktop.dll");

    /// <summary>The developer launcher (the run command's program: the host with the embedded servers and demo screens).</summary>
    public static string LauncherDll => Program("Moonshell.DevLauncher.dll");

    private static string Program(string name)
    {
        var path = Path.Combine(AppContext.BaseDirectory, name);
        if (!File.Exists(path) || !File.Exists(Path.ChangeExtension(path, ".runtimeconfig.json")))
            throw new FileNotFoundException($"{name} is not built next to the tests ({path}); build tests/Desktop.Tests.");
        return path;
    }

    /// <summary>The dotnet executable that runs these tests (absolute, so children can run with any PATH).</summary>
    public static string DotnetExecutable
    {
        get
        {
            var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
            var self = Environment.ProcessPath;
            if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
            foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            {
                var candidate = Path.Combine(dir, "dotnet");
                if (File.Exists(candidate)) return candidate;
            }
            throw new FileNotFoundException("dotnet executable not found");
        }
    }

    /// <summary>
    /// Runs the developer launcher (or with <paramref name="product"/> the product host) with
    /// <paramref name="args"/>. The environment is this process's, less DISPLAY, WAYLAND_DISPLAY and
    /// the font override, plus <paramref name="environment"/> (a null value removes a variable).
    /// </summary>
    public static ChildResult RunHost(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, TimeSpan? timeout = null, bool product = false)
    {
        var psi = new ProcessStartInfo(DotnetExecutable)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(product ? DesktopDll : LauncherDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment.Remove(HostOptions.FontEnvironmentVariable);
        if (environment is not null)
            foreach (var (k, v) in environment)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        var result = Run(psi, timeout ?? DefaultTimeout);
        // A virtual display that refuses connections for a moment under heavy machine load makes
        // raylib's window start fail (and raylib then crashes); that is the display, not the host.
        // A few retries, each after a longer pause, tell the two apart.
        for (int attempt = 1; attempt <= 3 && result.ExitCode == 139 && result.Stdout.Contains("Failed to open display", StringComparison.Ordinal); attempt++)
        {
            // Wait (bounded, longer each time) for the display to take connections again.
            if (psi.Environment.TryGetValue("DISPLAY", out var display) && !string.IsNullOrEmpty(display))
                Moonshell.Testing.Wait.Until(() => X11Display.Accepts(display), TimeSpan.FromMilliseconds(500 * attempt));
            result = Run(psi, timeout ?? DefaultTimeout);
        }
        return result;
    }

    public static ChildResult Run(ProcessStartInfo psi, TimeSpan timeout)
    {
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {psi.FileName}");
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
            throw new TimeoutException($"{psi.FileName} {string.Join(' ', psi.ArgumentList)} did not end within {timeout.TotalSeconds} s\n{Collect(stdout)}\n{Collect(stderr)}");
        }
        p.WaitForExit();
        return new ChildResult(p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    private static string Collect(Task<string> t) => t.Wait(2000) ? t.Result : "(no output)";
}

/// <summary>A folder under the system temporary folder, removed on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "moonshell-desktop-tests-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
