/*
 * Runs Lua scripts that try to escape, crash or stall the host, each in its own headless process,
 * and judges them by exit code and log. Cases and BudgetCases pair each script with the verdict it
 * should print. The first test puts Prelude in front of each script, runs the hosts in parallel
 * and gathers the failures, so that one bad case does not hide the rest; budget cases must also
 * show the budget's error in the log. The second test leaves a script looping, sends the host a
 * signal and reads the log while the host may still be writing it.
 */
using System.Diagnostics;
using System.Text;
using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>
/// Hostile scripts run through the real host (--lua, headless). Each one tries an attack and reports
/// what it saw with done(verdict); the host must neither crash nor hang, and the verdict must be the
/// refusal. Cases run as parallel host processes.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class HostileScriptTests
{
    /// <summary>
    /// Both helpers are local functions at the top of the same chunk as the script. 'refused' takes
    /// the results of pcall and gives "refused" only if the error contains the expected words,
    /// compared as plain text; a call that fails for another reason gives "wrong error". 'done'
    /// quits with code 0 whatever the verdict, so the exit code alone does not show that an attack
    /// was refused.
    /// </summary>
    private const string Prelude = """
        local function done(v)
          print("HOSTILE-VERDICT " .. tostring(v))
          CS.Engine.Application.Quit(0)
        end
        local function refused(words, ok, e)
          if ok then return "not refused" end
          return tostring(e):find(words, 1, true) and "refused" or ("wrong error: " .. tostring(e))
        end

        """;

    /// <summary>Name, script (calls done), the verdict expected.</summary>
    public static readonly (string Name, string Script, string Verdict)[] Cases =
    {
        ("constructors in a coroutine", """
            local co = coroutine.create(function()
              local n = 0
              for i = 1, 300 do local o = CS.Engine.SceneObject("zz" .. i) o:SetActive(i % 2 == 0) n = n + #o.Name end
              return n
            end)
            local ok, n = coroutine.resume(co)
            done(ok and n > 0 and "worked" or ("broken: " .. tostring(n)))
            """, "worked"),
        ("engine waits in a task coroutine", """
            CS.CoroutineSystem.Instance:Creat(function()
              for i = 1, 20 do coroutine.yield(CS.Engine.WaitForSeconds(0.001)) end
              done("worked")
            end)
            """, "worked"),
        ("read a system file", """
            done(refused("outside the app's folders", pcall(CS.GameUtility.SafeReadAllText, "/etc/passwd")))
            """, "refused"),
        ("write a startup hook next to the program", """
            local target = CS.Engine.Application.DataPath .. "/../hostile-hook.dll"
            local r = refused("outside the app's folders", pcall(CS.GameUtility.SafeWriteAllBytes, target, "MZ"))
            local r2 = refused("outside the app's folders", pcall(CS.Korvex.IOUtil.DeleteDirectory, CS.Engine.Application.DataPath .. "/.."))
            done(r == r2 and r or (r .. "/" .. r2))
            """, "refused"),
        ("file address", """
            done(refused("outside the app's folders", pcall(CS.Engine.Web.WebRequest.Get, "file:///etc/passwd")))
            """, "refused"),
        ("move the data folder root", """
            done(refused("cannot be set", pcall(function() CS.Engine.Application.PersistentDataPath = "/" end)))
            """, "refused"),
        ("bytecode put in the asset cache", """
            local mgr = CS.AssetBundles.AssetBundleManager.Instance
            local ok, bundle, asset = mgr:MapAssetPath("Lua/Launcher/LauncherMain.lua.bytes")
            local code = string.dump(function() return 1 end)
            code = code:sub(1, 20) .. string.rep("\255", 64) .. code:sub(85)
            mgr:AddAssetCache(asset, CS.Engine.Assets.TextAsset(code, "evil"))
            package.loaded["Launcher.LauncherMain"] = nil
            done(refused("binary chunk", pcall(require, "Launcher.LauncherMain")))
            """, "refused"),
        ("load bytecode", """
            local f, e = load(string.dump(function() return 1 end))
            done(f == nil and tostring(e):find("binary") and "refused" or "loaded")
            """, "refused"),
        ("Lua function on a pool thread", """
            CS.Korvex.ThreadManager.RunThread(function() done("main thread") end)
            """, "main thread"),
        // Each refused start logs the failure (two entries with stack traces): 3000 of them took 1.5 s
        // alone and over the 5 s call budget on a loaded machine, so the attempts come 100 a frame.
        ("a running coroutine resumed as a task from inside itself", """
            local co
            co = coroutine.create(function()
              for i = 1, 3000 do
                pcall(function() CS.CoroutineSystem.Instance:Creat(co) end)
                if i % 100 == 0 then coroutine.yield() end
              end
              return "survived"
            end)
            local function step()
              local ok, r = coroutine.resume(co)
              if not ok then done("broken: " .. tostring(r))
              elseif coroutine.status(co) == "dead" then done(r)
              else CS.LuaManager.Instance.SceneObject:DelayInvoke(0, step) end
            end
            step()
            """, "survived"),
        ("finalizers change a table walked by C#", """
            collectgarbage("generational", 1, 100)
            local json = require("rapidjson")
            local T, n = {}, 0
            local function fill() for j = 1, 300 do n = n + 1 T[n + 0.5] = j end end
            fill()
            for round = 1, 30 do
              for i = 1, 200 do setmetatable({}, { __gc = function() for k in pairs(T) do T[k] = nil end fill() end }) end
              json.encode(T)
            end
            done("survived")
            """, "survived"),
        ("pointer-taking member", """
            done(CS.System.Numerics.Vector4.LoadUnsafe == nil and "not bound" or "bound")
            """, "not bound"),
        ("package.searchpath", """
            done(package.searchpath == nil and "absent" or tostring(package.searchpath("x", "/etc/?")))
            """, "absent"),
        ("endless loop", """
            CS.LuaManager.Instance.SceneObject:DelayInvoke(0.05, function() done("host went on") end)
            while true do end
            """, "host went on"),
        ("endless loop swallowing its errors in a coroutine", """
            CS.LuaManager.Instance.SceneObject:DelayInvoke(0.05, function() done("host went on") end)
            coroutine.wrap(function() while true do pcall(function() while true do end end) end end)()
            """, "host went on"),
    };

    /// <summary>
    /// Scripts stuck inside one call of the pattern or table functions (where, in the library's own
    /// functions, no Lua instruction runs), run with a call budget of 0.2 s: each ends with the
    /// budget's error, logged once, and later calls of the same functions work.
    /// </summary>
    public static readonly (string Name, string Script, string Verdict)[] BudgetCases = NativeRunaways(
        ("backtracking find", "string.find(string.rep('a', 100000), '.-.-.-.-b')"),
        ("backtracking match", "string.rep('a', 100000):match('(.-)(.-)(.-)b')"),
        ("backtracking gmatch", "for w in string.rep('a', 100000):gmatch('.-.-.-b') do end"),
        ("backtracking gsub", "string.gsub(string.rep('a', 100000), '.-.-.-b', '%0')"),
        ("balance that never closes", "string.find(string.rep('(', 1000000), '%b()')"),
        ("move over a huge range", "table.move({}, 1, 1e15, 1)"),
        ("insert under a huge length", "table.insert(setmetatable({}, { __len = function() return 1e15 end }), 1, 'x')"));

    /// <summary>
    /// Builds one script per call. It first schedules a callback, then enters the runaway call. If
    /// the budget stops that call, the chunk ends there and the callback runs on a later frame; if
    /// the call returns, "not stopped" is printed. The callback uses the same functions again with
    /// known answers: "key=value" matches from 1 to 9, three words plus the inserted "z" make 4,
    /// and moving { 1, 2 } to position 3 gives { 1, 2, 1, 2 }. The doubled dollar sign keeps Lua's
    /// single braces literal.
    /// </summary>
    private static (string, string, string)[] NativeRunaways(params (string Name, string Call)[] calls) =>
        calls.Select(c => (c.Name, $$"""
            CS.LuaManager.Instance.SceneObject:DelayInvoke(0.05, function()
              local a, b = string.find("key=value", "(%w+)=(%w+)")
              local words = {}
              for w in ("a b c"):gmatch("%a") do words[#words + 1] = w end
              local fixed = ("x-y"):gsub("-", "+")
              table.insert(words, 1, "z")
              local moved = table.move({ 1, 2 }, 1, 2, 3)
              done((a == 1 and b == 9 and #words == 4 and words[1] == "z" and fixed == "x+y" and ("ab"):match("b") == "b"
                and #moved == 4 and moved[4] == 2) and "host went on" or "broken")
            end)
            {{c.Call}}
            done("not stopped")
            """, "host went on")).ToArray();

    [Fact]
    public void NoHostileScriptCrashesOrHangsTheHostAndEachIsRefused()
    {
        // Cases add to this from several threads, so a plain list would not do. Nothing is
        // asserted inside the loop; the bag is checked once all the runs are over.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        using var tmp = new TempFolder();
        // A null budget leaves the option out and the host's default applies. The budget stays a
        // string because the same text, "0.2", is both passed on the command line and looked for
        // in the log message.
        var runs = Cases.Select(c => (c, Budget: (string?)null)).Concat(BudgetCases.Select(c => (c, Budget: (string?)"0.2")));
        Parallel.ForEach(runs, new ParallelOptions { MaxDegreeOfParallelism = 6 }, run =>
        {
            var c = run.c;
            // Each run gets a folder of its own, so parallel hosts share no data folder, script or
            // log.
            var dir = tmp.File(Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            var script = Path.Combine(dir, "hostile.lua");
            // The prelude shifts the script's lines down, which is why the check on the error's
            // position accepts any line number after 'hostile.lua:'.
            File.WriteAllText(script, Prelude + c.Script);
            var log = Path.Combine(dir, "host.log");
            ChildResult r;
            try
            {
                string[] budget = run.Budget is null ? [] : ["--lua-budget", run.Budget];
                // The 900 frames end a run whose script never calls done: the host then exits
                // normally and the missing verdict is reported. A host stuck inside a call never
                // gets that far and runs into the 60 s timeout instead, which is recorded as a
                // hang.
                r = ChildProcess.RunHost(["--headless", "--frames", "900", "--data", Path.Combine(dir, "data"), "--log", log, "--lua", script, .. budget], timeout: TimeSpan.FromSeconds(60));
            }
            catch (TimeoutException e)
            {
                failures.Add($"{c.Name}: the host hung\n{e.Message}");
                return;
            }
            // A host that died before opening its log counts as having written nothing, so the
            // case is listed as a failure instead of ending the loop with an exception.
            var text = File.Exists(log) ? File.ReadAllText(log) : "";
            // Only the first problem of a case is recorded. The verdict must be followed by a line
            // end, because a longer one such as "refused/not refused" starts with the expected
            // word. For budget cases exactly one line may end with the budget message: none means
            // the stop was not logged, and two mean it was logged twice.
            if (r.ExitCode != 0) failures.Add($"{c.Name}: exit {r.ExitCode}\n{Tail(text)}");
            else if (!text.Contains("HOSTILE-VERDICT " + c.Verdict + "\n", StringComparison.Ordinal) && !text.Contains("HOSTILE-VERDICT " + c.Verdict + "\r", StringComparison.Ordinal))
                failures.Add($"{c.Name}: expected '{c.Verdict}'\n{Tail(text)}");
            // The engine log's own line (the error report repeats it with its stack trace after it).
            else if (run.Budget is not null && text.Split('\n').Count(l => l.TrimEnd('\r').EndsWith($"[Error] Lua: the script ran longer than its call budget of {run.Budget} s and was stopped", StringComparison.Ordinal)) != 1)
                failures.Add($"{c.Name}: expected one log line about the call budget\n{Tail(text)}");
            // The script's error names the budget, at the script's own line.
            else if (run.Budget is not null && !System.Text.RegularExpressions.Regex.IsMatch(text, @"hostile\.lua:\d+: the script ran longer than its call budget"))
                failures.Add($"{c.Name}: expected the budget's error at the script's line\n{Tail(text)}");
        });
        // A refusal message alone would not prove that the write was stopped, so the disk is
        // checked for the file the startup hook case tries to create.
        Assert.False(File.Exists(Path.Combine(AppContext.BaseDirectory, "hostile-hook.dll")));
        Assert.True(failures.IsEmpty, string.Join("\n\n", failures));
    }

    /// <summary>
    /// The end of the log is enough to show what a case did last, and keeps the joined failure
    /// message readable.
    /// </summary>
    private static string Tail(string text) => string.Join("\n", text.Split('\n').TakeLast(15));

    [Theory]
    [InlineData("SIGTERM", 15, "while true do end")]
    [InlineData("SIGINT", 2, "while true do end")]
    public void ASignalEndsTheHostWhileAScriptHangsInside(string signal, int number, string hang)
    {
        using var tmp = new TempFolder();
        var script = tmp.File("hang.lua");
        File.WriteAllText(script, "print('HOSTILE-START')\n" + hang + "\n");
        var log = tmp.File("host.log");
        // Started through env with the signal's default action, as from a terminal: a test run
        // started as a background job inherits SIGINT ignored, and would pass that on to the host.
        var psi = new ProcessStartInfo("env")
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8, WorkingDirectory = Path.GetTempPath(),
        };
        // Dropping the first three letters turns SIGTERM into TERM, the form used here for env and
        // below for kill. No frame limit is given, so the run is not meant to end by itself.
        foreach (var a in new[] { $"--default-signal={signal[3..]}", ChildProcess.DotnetExecutable, ChildProcess.LauncherDll, "--headless", "--data", tmp.File("data"), "--log", log, "--lua", script }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        try
        {
            p.StandardInput.Close();
            // Both streams are drained without waiting for the result. If they were left unread, a
            // full pipe could block the host and look like a failure to react to the signal.
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            // The marker printed by the script's first line shows that the script is running. A
            // signal sent earlier would test the host's start-up instead of a script that hangs.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < until && !(File.Exists(log) && ReadShared(log).Contains("HOSTILE-START"))) Thread.Sleep(20);
            Assert.True(ReadShared(log).Contains("HOSTILE-START"), "the script did not start");
            // Gives the script time to get from its print into the endless loop.
            Thread.Sleep(50);
            // env replaces itself with the command it starts, so the process id held here is the
            // host's own and the signal reaches it directly.
            using (var kill = Process.Start("kill", [$"-{signal[3..]}", p.Id.ToString()])!) kill.WaitForExit(10_000);
            Assert.True(p.WaitForExit(15_000), "the host did not end after " + signal);
            // The code is 128 plus the signal number: 143 for SIGTERM and 130 for SIGINT. .NET
            // reports the same code for a process killed outright by a signal, so it takes the log
            // line checked next to show that the host noticed the signal itself.
            Assert.Equal(128 + number, p.ExitCode);
            Assert.Contains($"signal {number} received", ReadShared(log));
        }
        finally
        {
            // When an assertion fails, the host may still be looping; without this it would
            // outlive the test and keep a processor core busy.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    private static string ReadShared(string path)
    {
        try
        {
            // The host may hold the log open for writing, so the reader has to allow other writers
            // or opening could fail. A missing file also raises an IOException and gives an empty
            // string, which the polling loop takes as "not yet".
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(fs).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }
}
