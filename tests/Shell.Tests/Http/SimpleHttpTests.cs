/*
 * Runs SimpleHttp's GET and POST against a real HttpListener on the loopback address and checks
 * the callback: one call per request, with the transfer when it completed or failed at the
 * network, with null after a time-out, and no scene object named SimpleHttp left behind.
 * SlowServer answers on a background task while the test steps the frames, so the two sides meet
 * only in the locked Received list and the Answered counter. A test starts a request, steps frames
 * until its callback has run, then compares what both sides recorded.
 */
using Moonshell.Testing;
using System.Net;
using Engine;
using Engine.Web;
using WebRequest = Engine.Web.WebRequest;
using Moonshell.Shell.Tests.Scheduling;
using Xunit;

namespace Moonshell.Shell.Tests.Http;

/// <summary>A listener on 127.0.0.1 that answers after a set delay and records what it got.</summary>
internal sealed class SlowServer : IDisposable
{
    private HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// The serving task adds to this while the test reads it, so both hold a lock on the list
    /// itself.
    /// </summary>
    public readonly List<(string method, string? header, byte[] body)> Received = new();
    public TimeSpan Delay = TimeSpan.Zero;
    /// <summary>Answers sent (or given up on because the client had gone).</summary>
    public int Answered => Volatile.Read(ref _answered);
    private int _answered;
    public string Url { get; }

    public SlowServer()
    {
        // Attempts 0 to 19 swallow a failed start and pick another port; at attempt 20 the filter
        // no longer matches and the exception leaves the constructor.
        for (int attempt = 0; ; attempt++)
        {
            int port = Random.Shared.Next(20000, 60000);
            Url = $"http://127.0.0.1:{port}/";
            _listener = new HttpListener();
            _listener.Prefixes.Add(Url);
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (attempt < 20) { } // port taken: try another
        }
        _ = Task.Run(Serve);
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // Closing the listener makes a pending wait throw, which is how an idle loop ends on
            // Dispose.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms);
            lock (Received) Received.Add((ctx.Request.HttpMethod, ctx.Request.Headers["X-Test"], ms.ToArray()));
            // Cancelling cuts the delay short, and the reply is still attempted afterwards.
            try { await Task.Delay(Delay, _stop.Token); } catch (OperationCanceledException) { }
            var reply = "ok:"u8.ToArray();
            try
            {
                await ctx.Response.OutputStream.WriteAsync(reply);
                ctx.Response.Close();
            }
            catch (Exception) { }
            finally { Interlocked.Increment(ref _answered); }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }
}

[Collection(ProcessStateCollection.Name)]
public class SimpleHttpTests : ShellLoopTest
{
    private void Run(Func<bool> until, int maxFrames = 600, float dt = 0.016f)
    {
        // Real time per frame as these tests were tuned with: time-outs run on the engine clock.
        TestHost.Poll = TimeSpan.FromMilliseconds(2);
        // The outcome is dropped, so the caller's asserts must notice a callback that never came.
        // By default 600 frames of 0.016 s give 9.6 s of engine time, just under the 10 s time-out
        // the callers pass.
        TestHost.TryRunUntil(() => until(), out _, maxFrames: maxFrames, dt: dt);
    }

    [Theory]
    [InlineData(HTTP_TYPE.POST, "POST")]
    [InlineData(HTTP_TYPE.GET, "GET")]
    public void RequestCompletesWithTheTransferAndLeavesNoObject(HTTP_TYPE type, string method)
    {
        using var server = new SlowServer();
        int calls = 0;
        WebRequest? got = null;
        string? text = null;
        var headers = new Dictionary<string, string> { ["X-Test"] = "abc" };
        Action<WebRequest?> cb = w => { calls++; got = w; text = w?.Text; };
        if (type == HTTP_TYPE.POST) SimpleHttp.HttpPost(server.Url + "q", headers, "body"u8.ToArray(), cb, 10);
        else SimpleHttp.HttpGet(server.Url + "q", headers, null, cb, 10);
        Run(() => calls > 0);
        // Two further frames give a second callback the chance to show up in the count.
        Frames(2);
        Assert.Equal(1, calls);
        Assert.NotNull(got);
        Assert.Equal("ok:", text);
        Assert.Null(SceneObject.Find("SimpleHttp"));
        lock (server.Received)
        {
            Assert.Equal(method, server.Received.Single().method);
            Assert.Equal("abc", server.Received.Single().header);
            Assert.Equal(type == HTTP_TYPE.POST ? "body"u8.ToArray() : Array.Empty<byte>(), server.Received.Single().body);
        }
    }

    [Fact]
    public void SlowAnswerTimesOutOnceWithAbsentTransfer()
    {
        // The server's delay runs in real time and the time-out in engine time, so the test can
        // step past 0.5 s well before the answer is sent.
        using var server = new SlowServer { Delay = TimeSpan.FromSeconds(1) };
        var results = new List<WebRequest?>();
        SimpleHttp.HttpPost(server.Url, null, null, w => results.Add(w), 0.5f);
        // Frames that take no engine time until the request is at the server, so its answer will come late.
        Wait.For(() => { Frames(1, 0f); lock (server.Received) return server.Received.Count == 1; }, "the request at the server");
        // Frame time drives the time-out: 0.1 s frames, so about five frames.
        for (int i = 0; i < 8; i++) Frames(1, 0.1f);
        Assert.Single(results);
        Assert.Null(results[0]);
        Assert.Null(SceneObject.Find("SimpleHttp"));
        // The late answer comes and goes without a second callback.
        Wait.For(() => server.Answered == 1, "the slow answer");
        // Frames go on for 50 ms of real time, so a late completion would have been delivered by
        // then.
        Assert.True(Wait.StaysFalse(() => { Frames(1); return results.Count > 1; }, TimeSpan.FromMilliseconds(50)));
        Assert.Single(results);
    }

    [Fact]
    public void ThrowingCallbackIsLoggedAndLeavesNoObject()
    {
        using var server = new SlowServer();
        bool called = false;
        SimpleHttp.HttpPost(server.Url, null, null, _ => { called = true; throw new InvalidOperationException("cb broke"); }, 10);
        Run(() => called);
        Frames(2);
        Assert.Contains(Logged, l => l.type == LogType.Error && l.msg.StartsWith("http complete callback got exception cb broke\n"));
        Assert.Null(SceneObject.Find("SimpleHttp"));
    }

    [Fact]
    public void NetworkFailureStillCompletesWithTheTransfer()
    {
        WebRequest? got = null;
        bool called = false;
        // Nothing is expected to listen on port 1, so the connection fails. Unlike a time-out,
        // that hands over the request itself, with Error filled in.
        SimpleHttp.HttpPost("http://127.0.0.1:1/", null, null, w => { called = true; got = w; }, 10);
        Run(() => called);
        Assert.NotNull(got);
        Assert.NotEqual("", got!.Error);
    }
}
