/*
 * Runs one login against an in-process game server, with the client side written as a Lua script.
 * The C# part hands the protobuf descriptor and the server's port to the script, then advances the
 * shell's frames and the connection until the script's globals show a result. Each wait has to
 * finish before the next step, since the login can be sent only once the connect event has come.
 */
using System.Net;
using Engine.Assets;
using Engine.Bundles;
using Moonshell.Lua.Binding;
using Moonshell.SampleServer;
using Moonshell.Shell.Tests.Bundles;
using Moonshell.Shell.Tests.Scheduling;
using Xunit;

namespace Moonshell.Shell.Tests.Net;

/// <summary>The sample game server's login, driven from a Lua script through the connection and "pb".</summary>
[Collection(ProcessStateCollection.Name)]
public class LuaLoginTests : ShellLoopTest
{
    [Fact]
    public void ScriptConnectsLogsInAndSeesTheEventsAndTheAnswer()
    {
        using var server = new GameServer();
        server.Start(IPAddress.Loopback);
        var lua = LuaManager.Instance;
        var env = lua.GetLuaEnv()!;
        var bundle = AssetBundle.LoadFromFile(Path.Combine(BuiltContent.Package, "AssetBundles_TW", "proto.assetbundle"))!;
        // The bytes go into a Lua global before the bundle is unloaded, because Unload(true) also
        // destroys the assets loaded from it.
        env.SetGlobal("descriptor", bundle.LoadAsset<TextAsset>("Assets/AssetsPackage/Proto/game.pb.bytes")!.Bytes);
        bundle.Unload(true);
        lua.SafeDoString($$"""
            pb = require('pb')
            assert(pb.load(descriptor))
            events = {}
            net = CS.Networks.TcpNetwork(16384, 65536)
            net.OnConnect = function(sender, result, message) events[#events + 1] = 'connect ' .. result end
            net.OnClosed = function(sender, result, message) events[#events + 1] = 'closed ' .. result end
            net.ReceivePkgHandle = function(bytes, id, length)
              if id == 1002 then answer = pb.decode('LoginResponse', bytes) end
            end
            function send(id, body) net:SendMessage(bpack('>hHH', id, #body, 0) .. body) end
            net:SetHostPort('127.0.0.1', {{server.Port}})
            net:Connect()
            """);
        // Gives null while the Lua value is nil, which is what the waits below test for.
        string? Eval(string expr) => env.DoString("return " + expr)[0]?.ToString();
        void Pump(Func<bool> until)
        {
            // Gives up without failing after 500 turns, at least one second of sleeping; the
            // assertion after each wait then reports the missing value.
            for (int i = 0; i < 500 && !until(); i++) { Thread.Sleep(2); Frames(1); lua.SafeDoString("net:UpdateNetwork()"); }
        }

        Pump(() => Eval("events[1]") is not null);
        Assert.Equal("connect 0", Eval("events[1]"));
        lua.SafeDoString("send(1001, pb.encode('LoginRequest', { user_name = '旅人', client_version = '1.0.1' }))");
        Pump(() => Eval("answer") is not null);
        Assert.Equal("0", Eval("answer.result"));
        Assert.Equal("Welcome, 旅人!", Eval("answer.message"));
        Assert.Equal("1", Eval("answer.user_id"));

        lua.SafeDoString("net:Close()");
        Pump(() => Eval("events[2]") is not null);
        // The script closed the connection itself, hence -5 and not the -3 of a server that hangs
        // up.
        Assert.Equal("closed -5", Eval("events[2]"));
        Assert.DoesNotContain(Logged, l => l.type is Engine.LogType.Error or Engine.LogType.Exception);
    }
}
