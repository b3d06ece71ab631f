using System.Net.Sockets;
using System.Text;
using Engine;
using Xunit;

namespace Moonshell.Shell.Tests.Update;

/// <summary>
/// An update stopped while a request is under way (its object destroyed, or its routines stopped):
/// the request is disposed, so the server sees its connection closed, and nothing of the update goes
/// on downloading. The server sends the headers and a first piece of the body, then waits.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StopMidTransferTests : UpdaterFixture
{
    public static TheoryData<string, string> Cases => new()
    {
        { "version", "destroy" },
        { "version", "stop" },
        { "map", "destroy" },
        { "map", "stop" },
        { "bundle", "destroy" },
        { "bundle", "stop" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheRequestIsDisposedAndItsConnectionClosed(string request, string how)
    {
        const string victim = "text.assetbundle";
        var path = request switch
        {
            "version" => "Android/" + UpdateContent.VersionFile,
            "map" => "Android/v" + UpdateContent.NewVersion + "/res_map.txt",
            _ => "Android/v" + UpdateContent.NewVersion + "/" + victim,
        };
        // The file's own length and its first half: an answer no limit refuses, only slow.
        var body = File.ReadAllBytes(Path.Combine(ServerDir, path));
        using var server = new FaultyServer(ServerDir);
        var sending = new TaskCompletionSource();
        var closed = new TaskCompletionSource();
        server.Script(path, async (s, ct) =>
        {
            await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nContent-Type: text/plain\r\n\r\n"), ct);
            await s.WriteAsync(body.AsMemory(0, body.Length / 2), ct);
            await s.FlushAsync(ct);
            sending.TrySetResult();
            // The client sends nothing more on this connection: a read ends when it closes it.
            var buffer = new byte[256];
            try
            {
                while (await s.ReadAsync(buffer, ct) > 0) { }
                closed.TrySetResult();
            }
            catch (IOException) { closed.TrySetResult(); }
            catch (SocketException) { closed.TrySetResult(); }
        });
        var u = StartLauncher(server.BaseAddress);
        Until(() => sending.Task.IsCompleted && (request != "bundle" || u.downloadingRequest.Count > 0));
        Run(3);
        Assert.False(closed.Task.IsCompleted);

        if (how == "destroy") EngineObject.Destroy(u.SceneObject);
        else u.StopAllCoroutines();
        Until(() => closed.Task.IsCompleted, maxFrames: 500);

        Assert.Empty(u.downloadingRequest);
        Assert.False(u.isDownloading);
        if (request == "bundle") Assert.Contains(victim, u.needDownloadList);
        // Nothing else is fetched once the update is stopped.
        int served = server.Served.Count;
        Run(20);
        Assert.Equal(served, server.Served.Count);
        Assert.Equal(0, Restarts);
    }
}
