/*
 * Runs the sample game's GameMain.lua with its sibling modules stubbed, floods its chat handler
 * and compares the log lines it writes. Lua calls drive the handler, and loop.Step moves the
 * game's time on so that the limiter's pause can pass without real waiting.
 */
using Engine;
using Moonshell.Lua.Binding;
using Moonshell.Shell.Tests.Bundles;
using Xunit;
using Engine.Hosting;

namespace Moonshell.Shell.Tests.Net;

/// <summary>The sample game logs chat lines only while they come slowly: a flood from the server does not fill the log.</summary>
public sealed class ChatLogTests
{
    [Fact]
    public void AChatFloodLogsAFewLinesAndHowManyWereLeftOut()
    {
        using var loop = StandardModules.NewLoop();
        using var env = new LuaEnv();
        var source = File.ReadAllBytes(Path.Combine(BuiltContent.RepoRoot, "content", "Lua", "GameMain.lua"));
        env.AddLoader((ref string name) => name == "GameMain" ? source : null);
        // require looks in package.preload before it asks the loaders, so these stubs stand in for
        // the other modules. The Lobby stub counts its calls in the global chats.
        env.DoString(@"
            package.preload['Game.Net'] = function() return {} end
            package.preload['Game.Ui'] = function() return { W = {} } end
            package.preload['Game.Lobby'] = function() return { AddChat = function() chats = (chats or 0) + 1 end } end
            package.preload['Game.Adventure'] = function() return {} end
            package.preload['Game.Background'] = function() return { LEVEL = {}, LEVEL3 = {} } end
            G = require('GameMain')");
        var lines = new List<string>();
        LogCallback cb = (m, _, _) => { if (m.StartsWith("GameMain: ", StringComparison.Ordinal)) lines.Add(m); };
        Log.MessageReceived += cb;
        try
        {
            env.DoString("for i = 1, 2000 do G.OnChat({ user_name = 'bot', text = 'spam ' .. i }) end");
            // Eleven seconds without chat end the flood.
            for (int i = 0; i < 11; i++) loop.Step(1f);
            env.DoString("G.OnChat({ user_name = '旅人', text = 'hello' })");
        }
        finally { Log.MessageReceived -= cb; }
        // Limiting touches the log only: the lobby still gets the 2000 flood lines and the last
        // one.
        Assert.Equal(2001L, env.GetGlobal<long>("chats"));
        // Five lines are logged, so 2000 - 5 = 1995 are summed up, and that summary precedes the
        // next chat line.
        Assert.Equal(new[] { "spam 1", "spam 2", "spam 3", "spam 4", "spam 5" }.Select(t => "GameMain: chat from bot: " + t)
            .Append("GameMain: 1995 more chat lines came (not logged)").Append("GameMain: chat from 旅人: hello"), lines);
    }
}
