using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit;
using Moonshell.Testing;

namespace Moonshell.Desktop.Tests;

/// <summary>
/// The README's tools flow run as a reader would run it (the build tool, the content server, the game
/// server, then the client), on free ports and into a temporary folder: the client must update from the
/// content server and log in to the game server that was started, not to one of its own.
/// </summary>
public sealed class ReadmeToolsFlowTests
{
    private static string Repo => Moonshell.Testing.SampleContent.RepoRoot;

    /// <summary>The four commands of the README's "## Tools" block, continuation lines joined.</summary>
    private static List<string> ToolsCommands()
    {
        var readme = File.ReadAllLines(Path.Combine(Repo, "README.md"));
        int start = Array.IndexOf(readme, "## Tools");
        Assert.True(start >= 0, "README has no '## Tools' section");
        var commands = new List<string>();
        var current = new StringBuilder();
        for (int i = start + 1; i < readme.Length && !readme[i].StartsWith("## ", StringComparison.Ordinal); i++)
        {
            var line = readme[i];
            if (!line.StartsWith("    ", StringComparison.Ordinal))
            {
                if (commands.Count > 0 && current.Length == 0) break;
                continue;
            }
            var text = line.Trim();
            if (text.EndsWith('\\')) { current.Append(text[..^1]).Append(' '); continue; }
            current.Append(text);
            commands.Add(current.ToString());
            current.Clear();
        }
        return commands;
    }

    /// <summary>A README command as a child process: "dotnet run --project tools/X --" is the built tool, "./run.sh" the launcher.</summary>
    private static ProcessStartInfo Command(string command, TempFolder tmp)
    {
        var words = command.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        var psi = new ProcessStartInfo(ChildProcess.DotnetExecutable)
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8, StandardErrorEncoding = Encoding.UTF8, WorkingDirectory = Repo,
        };
        int rest;
        if (words[0] == "./run.sh")
        {
            psi.ArgumentList.Add(ChildProcess.LauncherDll);
            rest = 1;
        }
        else
        {
            Assert.Equal(["dotnet", "run", "--project"], words.Take(3));
            var project = words[3];
            var name = Path.GetFileName(project);
            psi.ArgumentList.Add(Path.Combine(Repo, project, "bin", "Release", "net10.0", "Moonshell." + name + ".dll"));
            Assert.Equal("--", words[4]);
            rest = 5;
        }
        // What the flow writes goes to the temporary folder instead of the repository's out/.
        foreach (var w in words.Skip(rest)) psi.ArgumentList.Add(w.StartsWith("out/", StringComparison.Ordinal) ? tmp.File(w) : w);
        psi.Environment.Remove("DISPLAY");
        psi.Environment["HOME"] = tmp.File("home");
        psi.Environment["XDG_CONFIG_HOME"] = tmp.File("home/.config");
        return psi;
    }

    [Fact]
    public void FollowingTheToolsFlowReachesTheLobbyThroughTheGameServerItStarted()
    {
        var commands = ToolsCommands();
        Assert.Equal(4, commands.Count);
        using var tmp = new TempFolder();
        int contentPort = LoopbackPort.Free(), gamePort = LoopbackPort.Free();
        commands = commands.Select(c => c.Replace("127.0.0.1:8080", "127.0.0.1:" + contentPort).Replace("127.0.0.1:9300", "127.0.0.1:" + gamePort)).ToList();

        var pack = ChildProcess.Run(Command(commands[0], tmp), TimeSpan.FromSeconds(120));
        Assert.True(pack.ExitCode == 0, pack.ToString());
        // Where the signing key was made is said.
        Assert.Contains("created a new signing key: " + tmp.File("home/.config/moonshell/signing/resmap-ed25519.key"), pack.Stdout);

        var servers = new List<Process>();
        try
        {
            var gameOut = new StringBuilder();
            foreach (var (command, ready, output) in new[] { (commands[1], "serving ", (StringBuilder?)null), (commands[2], "listening on", gameOut) })
            {
                var p = Process.Start(Command(command, tmp))!;
                servers.Add(p);
                p.StandardInput.Close();
                var seen = new ManualResetEventSlim();
                var sink = output ?? new StringBuilder();
                p.OutputDataReceived += (_, e) =>
                {
                    if (e.Data is null) return;
                    lock (sink) sink.AppendLine(e.Data);
                    if (e.Data.Contains(ready, StringComparison.Ordinal)) seen.Set();
                };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                Assert.True(seen.Wait(TimeSpan.FromSeconds(60)), command + " did not start:\n" + sink);
            }

            var client = Command(commands[3], tmp);
            foreach (var a in new[] { "--headless", "--press-dialogs", "--quit-in-game", "0" }) client.ArgumentList.Add(a);
            var run = ChildProcess.Run(client, TimeSpan.FromSeconds(120));
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains("serverResVersion:1.0.0", run.Stdout);
            Assert.Contains("GameMain: login answer 0", run.Stdout);
            Assert.DoesNotContain("Embedded game server", run.Stdout);
            Assert.DoesNotContain("Embedded content server", run.Stdout);
            // The game server that was started is the one the client logged in to.
            Wait(() => { lock (gameOut) return gameOut.ToString().Contains("login '", StringComparison.Ordinal); }, "the game server saw no login:\n" + gameOut);
        }
        finally
        {
            foreach (var p in servers)
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                p.WaitForExit(5000);
                p.Dispose();
            }
        }
    }

    private static void Wait(Func<bool> condition, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition() && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        Assert.True(condition(), what);
    }
}
