/*
 * Exercises WebRequestManager and its loaders against a small HTTP server on a real loopback
 * socket. ScriptedServer answers each request as its script says and counts requests and
 * client-side closes, which lets a test tell a retry from a shared transfer. The tests queue
 * loads, step the game loop until a callback or a counter shows the outcome, and then often run
 * further frames to prove that nothing fires twice. The stall limit and the retry dialog hook are
 * static, so the test class sets them before each test and puts them back afterwards.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Korvex;
using Moonshell.Shell.Tests.Scheduling;
using Xunit;
using WebRequest = Engine.Web.WebRequest;

namespace Moonshell.Shell.Tests.WebRequests;

/// <summary>
/// A raw HTTP server on 127.0.0.1 whose answer to the n-th request is chosen by a script:
/// "ok" (whole body), "stall" (headers and the first bytes, then nothing) or "404".
/// </summary>
internal sealed class ScriptedServer : IDisposable
{
    /// <summary>
    /// Port 0 makes the system choose a free port, which Url reads back from the listener; that is
    /// why Start has to run before Url is used.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<int, string> _script;
    /// <summary>
    /// Stalled connections, kept so that Dispose can close them. Serve tasks add to the list
    /// concurrently, hence the lock around each use.
    /// </summary>
    private readonly List<TcpClient> _held = new();
    private int _requests;

    public ScriptedServer(Func<int, string> script)
    {
        _script = script;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/file.bin";
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Stalled connections the client closed.</summary>
    public int Closed => Volatile.Read(ref _closed);

    private int _closed;
    private volatile bool _disposed;

    private async Task AcceptLoop()
    {
        while (true)
        {
            TcpClient client;
            // Stopping the listener makes the pending accept throw, and that is how the loop ends.
            try { client = await _listener.AcceptTcpClientAsync(); }
            catch (Exception) { return; }
            // Each connection gets its own task, so one that stalls does not keep the server from
            // accepting the retry that replaces it.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buf = new byte[4096];
            var head = new StringBuilder();
            // The request head can arrive in several reads, so the text is gathered until the
            // blank line that ends it. A client that leaves earlier is not counted as a request.
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buf);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buf, 0, n));
            }
            // The index starts at 1, so a script such as n == 1 ? "stall" : "ok" singles out the
            // first request. The count rises before the answer is sent, so Requests tells what has
            // arrived, not what was completed.
            int index = Interlocked.Increment(ref _requests);
            var mode = _script(index);
            var body = Encoding.ASCII.GetBytes(new string('x', 1000));
            switch (mode)
            {
                case "404":
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
                    break;
                case "stall":
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\n\r\n"));
                    // Ten of the promised 1000 bytes are sent, so the client has a valid,
                    // unfinished response and goes on waiting for the other 990.
                    await stream.WriteAsync(body.AsMemory(0, 10));
                    lock (_held) _held.Add(client);
                    // Keep the connection open and send nothing more; the client sends nothing either,
                    // so the read ends when it closes the connection.
                    try
                    {
                        while (await stream.ReadAsync(buf) > 0) { }
                    }
                    catch (Exception) when (!_disposed) { }
                    // Both a normal end of the read and a connection reset reach this line and
                    // count as a close by the client. When Dispose has closed the socket, the
                    // exception filter lets the error pass to the outer catch and nothing is
                    // counted.
                    if (!_disposed) Interlocked.Increment(ref _closed);
                    return;
                default:
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                    await stream.WriteAsync(body);
                    break;
            }
            client.Close();
        }
        catch (Exception) { client.Dispose(); }
    }

    public void Dispose()
    {
        // Set before the held sockets are closed, so that the reads this ends are not taken for
        // closes by the client.
        _disposed = true;
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}

[Collection(ProcessStateCollection.Name)]
public class WebRequestManagerTests : ShellLoopTest, IDisposable
{
    /// <summary>
    /// Taken by the field initializer, before the constructor body overwrites the static limit.
    /// </summary>
    private readonly float _oldStall = WebRequestLoader.StallSeconds;

    public WebRequestManagerTests()
    {
        // One second is 20 steps of 0.05 s, which keeps the stall tests short.
        WebRequestLoader.StallSeconds = 1f;
        WebRequestLoader.SetRetryFunc(null);
    }

    /// <summary>
    /// The class names IDisposable again, so a call through the interface arrives here first. The
    /// statics are restored, and the unqualified Dispose() then runs the inherited teardown.
    /// </summary>
    void IDisposable.Dispose()
    {
        WebRequestLoader.StallSeconds = _oldStall;
        WebRequestLoader.SetRetryFunc(null);
        Dispose();
    }

    /// <summary>
    /// Steps frames of 0.05 s until <paramref name="done"/> holds. The stall watch counts the loop's real
    /// time, which here is the sum of the steps, while the transfers go over a real socket; so every step
    /// waits 50 ms of wall time and the loop's clock never runs ahead of the network. Unpaced, a second of
    /// loop time passed in a few milliseconds and a loaded machine's slow loopback answer counted as a stall.
    /// </summary>
    private void StepUntil(Func<bool> done, int maxFrames = 400)
    {
        TestHost.Poll = TimeSpan.FromMilliseconds(50);
        // Running out of frames is not reported here; the assertions after the call have to catch
        // it. The default 400 frames are 20 s of loop time.
        TestHost.TryRunUntil(() => done(), out _, maxFrames: maxFrames, dt: 0.05f);
    }

    [Fact]
    public void RequestsForOneAddressShareOneTransferAndAllCallbacksRunInOrder()
    {
        using var server = new ScriptedServer(_ => "ok");
        var order = new List<string>();
        var m = WebRequestManager.Instance;
        m.Load(server.Url, r => order.Add("first:" + r.Bytes.Length), null, null, null, false, 0);
        m.Load(server.Url, r => order.Add("second"), null, null, null, false, 0);
        // The second Load joined the loader of the first, since both use the same address. The
        // server's count of 1 further down confirms it on the wire.
        Assert.Equal(1, m.LoaderCount);
        StepUntil(() => order.Count == 2);
        Assert.Equal(new[] { "first:1000", "second" }, order);
        Assert.Equal(1, server.Requests);
        Assert.False(m.HasLoader(server.Url));
    }

    [Fact]
    public void StallsAreRetriedThenTimeOutOnce()
    {
        using var server = new ScriptedServer(_ => "stall");
        int timeouts = 0, successes = 0;
        var m = WebRequestManager.Instance;
        m.Load(server.Url, _ => successes++, null, () => timeouts++, null, false, 2);
        StepUntil(() => timeouts > 0);
        // Two more seconds of loop time, twice the stall limit, would bring out a second timeout
        // or a late retry.
        Frames(40, 0.05f);
        Assert.Equal(1, timeouts);
        Assert.Equal(0, successes);
        Assert.Equal(3, server.Requests); // the first try and two retries
        Assert.False(m.HasLoader(server.Url));
    }

    [Fact]
    public void ATransferUnderWayEndsWithTheManagersObject()
    {
        using var server = new ScriptedServer(_ => "stall");
        var m = WebRequestManager.Instance;
        m.Load(server.Url, null, null, null, null, false, 0);
        StepUntil(() => server.Requests == 1);
        Frames(2, 0.05f);
        // With no retries and only two frames run, the connection must still be open; this ties
        // the close seen later to the destruction of the manager's object.
        Assert.Equal(0, server.Closed);
        Engine.EngineObject.Destroy(m.SceneObject);
        StepUntil(() => server.Closed == 1);
        Assert.Equal(1, server.Closed);
    }

    [Fact]
    public void StalledTransferIsReplacedAndOnlyTheReplacementReports()
    {
        using var server = new ScriptedServer(n => n == 1 ? "stall" : "ok");
        var got = new List<int>();
        var m = WebRequestManager.Instance;
        // Success records the length, an error -1 and a timeout -2, so comparing with the single
        // value 1000 also rules out a report from the abandoned first transfer.
        m.Load(server.Url, r => got.Add(r.Bytes.Length), e => got.Add(-1), () => got.Add(-2), null, false, 1);
        StepUntil(() => got.Count > 0);
        Frames(40, 0.05f);
        Assert.Equal(new[] { 1000 }, got);
        Assert.Equal(2, server.Requests);
    }

    [Fact]
    public void ErrorsRetryThenReachTheErrorCallbackOrVanishSilently()
    {
        using var server = new ScriptedServer(_ => "404");
        var errors = new List<string>();
        var m = WebRequestManager.Instance;
        m.Load(server.Url, null, e => errors.Add(e), null, null, false, 1);
        StepUntil(() => errors.Count > 0);
        Assert.Single(errors);
        Assert.Contains("404", errors[0]);
        // The first try plus one retry. The error callback hears only of the last failure, so a
        // single message is expected.
        Assert.Equal(2, server.Requests);

        // No retries, no dialog, no callback: the loader just goes.
        m.Load(server.Url + "?again", null, null, null, null, false, 0);
        // With no callback to watch, the loader's disappearance is the only signal. The added
        // query makes it a separate address for the manager, while the server ignores the path and
        // answers 404 again.
        StepUntil(() => !m.HasLoader(server.Url + "?again"));
        Assert.False(m.HasLoader(server.Url + "?again"));
    }

    [Fact]
    public void FailureWithDialogWaitsForRetryAndOpensTheDialogOnce()
    {
        using var server = new ScriptedServer(n => n == 1 ? "404" : "ok");
        var opened = new List<string>();
        WebRequestLoader.SetRetryFunc(url => opened.Add(url));
        var got = new List<int>();
        var m = WebRequestManager.Instance;
        m.Load(server.Url, r => got.Add(r.Bytes.Length), null, null, null, true, 0);
        StepUntil(() => opened.Count > 0);
        // Well past the stall limit: the finished, failed transfer is not declared stalled again.
        Frames(60, 0.05f);
        Assert.Equal(new[] { server.Url }, opened);
        // The failed loader stays registered with its callbacks while the dialog is open;
        // RetryLoader finds it by address and the original success callback then receives the 1000
        // bytes.
        Assert.True(m.HasLoader(server.Url));
        Assert.Empty(got);

        m.RetryLoader(server.Url);
        StepUntil(() => got.Count > 0);
        Assert.Equal(new[] { 1000 }, got);
        Assert.False(m.HasLoader(server.Url));
    }

    [Fact]
    public void CallbackThatLoadsTheSameAddressAgainStartsAFreshRequest()
    {
        using var server = new ScriptedServer(_ => "ok");
        int done = 0;
        var m = WebRequestManager.Instance;
        // The first callback raises done to 1 and loads again, and the inner one raises it to 2.
        // This works only if the finished loader no longer takes requests when its callbacks run,
        // and two server requests prove that a new transfer was made.
        m.Load(server.Url, _ => { if (++done == 1) m.Load(server.Url, _ => done++, null, null, null, false, 0); }, null, null, null, false, 0);
        StepUntil(() => done >= 2);
        Assert.Equal(2, done);
        Assert.Equal(2, server.Requests);
    }
}
