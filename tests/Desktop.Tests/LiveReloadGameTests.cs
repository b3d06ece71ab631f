using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Moonshell.DevLauncher;
using Xunit;
using Moonshell.Testing;

namespace Moonshell.Desktop.Tests;

/// <summary>
/// <c>--dev</c> on the real sample game in a child process: a copy of <c>content/</c> is edited while
/// the game is in its lobby; each edit that compiles brings the game back through the app's restart
/// (launcher, a new connection and login, the lobby) with nothing of the old screens left, and a
/// broken edit shows the error screen until a fixed one closes it.
/// </summary>
public sealed class LiveReloadGameTests
{
    // Handed to each Lua environment as it appears (the update and every reload replace it): once the
    // lobby is up it reports the connection of the game's connection module and what is on screen.
    private const string Probe = """
        CS.LuaManager.Instance:RunInEachEnvironment([==[
        local myEnv = CS.LuaManager.Instance:GetLuaEnv()
        CS.CoroutineSystem.Instance:Creat(function()
          local waited = 0
          while rawequal(CS.LuaManager.Instance:GetLuaEnv(), myEnv) do
            if GameMain ~= nil and GameMain.screen ~= nil then
              waited = waited + CS.Engine.Time.UnscaledDeltaTime
              if waited > 0.5 then
                local Net = package.loaded["Game.Net"]
                local connected = Net ~= nil and Net.conn ~= nil and Net.conn:IsConnect()
                -- The background download's holder is there only while it fetches (the first time).
                local roots = CS.Engine.SceneManager.ActiveScene.RootCount
                if CS.Engine.SceneObject.Find("BackgroundUpdater") ~= nil then roots = roots - 1 end
                print("Probe: lobby, connected " .. tostring(connected) .. ", ui " .. CS.Engine.Widgets.UIRoot.Instance.numChildren
                  .. ", scene objects " .. roots .. ", chat canvas " .. (CS.Engine.SceneObject.Find("ChatCanvas") ~= nil and 1 or 0))
                return
              end
            end
            coroutine.yield(nil)
          end
        end)
        ]==])
        """;


    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    [Fact]
    public void AnEditBringsTheGameBackToTheLobbyLoggedInAgainAndAFixedEditClosesTheErrorScreen()
    {
        using var tmp = new TempFolder();
        var content = tmp.File("content");
        CopyTree(Path.Combine(SampleContent.RepoRoot, "content"), content);
        var probe = tmp.File("probe.lua");
        File.WriteAllText(probe, Probe);
        var log = tmp.File("host.log");
        var lobbyScript = Path.Combine(content, "Lua", "Game", "Lobby.lua");
        var original = File.ReadAllText(lobbyScript);

        var psi = new ProcessStartInfo(ChildProcess.DotnetExecutable)
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8, StandardErrorEncoding = Encoding.UTF8, WorkingDirectory = tmp.Path,
        };
        foreach (var a in new[] { ChildProcess.LauncherDll, "--headless", "--dev", "--content", content, "--data", tmp.File("data"), "--log", log, "--press-dialogs", "--lua", probe })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var child = Process.Start(psi)!;
        child.StandardInput.Close();
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        string Log() => File.Exists(log) ? ReadShared(log) : "";
        int Count(string what) => Regex.Matches(Log(), Regex.Escape(what)).Count;
        void WaitFor(Func<bool> condition, string what, int seconds = 60)
        {
            var sw = Stopwatch.StartNew();
            while (!condition())
            {
                if (child.HasExited || sw.Elapsed > TimeSpan.FromSeconds(seconds) || Log().Contains("[Exception]", StringComparison.Ordinal))
                    Assert.Fail($"{what} (exit {(child.HasExited ? child.ExitCode : "none")})\n--- log ---\n{Log()}\n--- stderr ---\n{(child.HasExited ? stderr.Result : "")}");
                Thread.Sleep(50);
            }
        }
        try
        {
            // The update, its restart, the login and the lobby, as without --dev.
            WaitFor(() => Count("[Info] Probe: lobby") == 1, "the lobby did not come up", 150);
            var first = Lines(Log(), "[Info] Probe: lobby")[0];
            Assert.Contains("connected true", first);
            int logins = Count("GameMain: login answer 0");
            int downloads = Count("begin download");

            // An edit that compiles: the game comes back through the restart, connected and logged in again,
            // with as many widgets and scene objects as before (none of the old lobby left).
            File.WriteAllText(lobbyScript, "print(\"Lobby: edit 1\")\n" + original);
            WaitFor(() => Count("[Info] Probe: lobby") == 2, "the lobby did not come back after the edit");
            Assert.Contains("Live reload: rebuilt lua.assetbundle for Lua/Game/Lobby.lua", Log());
            Assert.Contains("Restart: closed 1 game connection(s) of the retired scripts", Log());
            Assert.Contains("Lobby: edit 1", Log());
            Assert.Equal(logins + 1, Count("GameMain: login answer 0"));
            Assert.Equal(first, Lines(Log(), "[Info] Probe: lobby")[1]);
            // The restarted launcher found the device and the server alike: nothing fetched, nothing taken for damage.
            Assert.Equal(downloads, Count("begin download"));
            Assert.DoesNotContain("is damaged", Log());

            // A broken edit: the error screen, no restart; the running game goes on.
            File.WriteAllText(lobbyScript, "local = 1\n" + original);
            WaitFor(() => Count("Live reload: Lua/Game/Lobby.lua does not compile") == 1, "the broken edit was not refused");
            Thread.Sleep(500);
            Assert.Equal(1, Count("Live reload: rebuilt"));

            // Fixed: it reloads, the error screen closes by itself, and the game is back once more.
            File.WriteAllText(lobbyScript, "print(\"Lobby: edit 2\")\n" + original);
            WaitFor(() => Count("[Info] Probe: lobby") == 3, "the lobby did not come back after the fixed edit");
            Assert.Contains("Live reload: the error screen is closed (the scripts compile again)", Log());
            Assert.Contains("Lobby: edit 2", Log());
            Assert.Equal(logins + 2, Count("GameMain: login answer 0"));
            Assert.Equal(first, Lines(Log(), "[Info] Probe: lobby")[2]);
            Assert.Equal(downloads, Count("begin download"));
            Assert.DoesNotContain("is damaged", Log());
            Assert.DoesNotContain("[Exception]", Log());
            Assert.DoesNotContain("Net: not connected", Log());
        }
        finally
        {
            if (!child.HasExited)
            {
                try { child.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            }
            child.WaitForExit(10_000);
            try { Directory.Delete(EmbeddedContent.BuildFolder(content), true); } catch (IOException) { }
        }
    }

    private static string[] Lines(string log, string start) =>
        log.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Contains(start, StringComparison.Ordinal))
            .Select(l => l[l.IndexOf(start, StringComparison.Ordinal)..]).ToArray();

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s, Encoding.UTF8).ReadToEnd();
    }
}
