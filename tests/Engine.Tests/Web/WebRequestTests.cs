/*
 * Runs WebRequest against a local test server, plain files and addresses that fail, and checks
 * status, error text, body and progress. A request advances while the engine loop is stepped, so
 * tests start one and then call Wait or StepUntil before they read the result. Failures are
 * expected in Error, not as exceptions. The last tests cover decoding a received asset bundle and
 * yielding a request from a coroutine.
 */
using System.Collections;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Engine.Web;
using Xunit;

namespace Moonshell.Engine.Tests.Web;

public sealed class WebRequestTests : LoopTest
{
    private readonly TestHttpServer _server = new();

    public override void Dispose()
    {
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
    }

    private WebRequest Wait(WebRequest r)
    {
        StepUntil(() => r.IsDone);
        return r;
    }

    /// <summary>
    /// An error text is expected from 399 upwards but not for 204, whose body is merely empty. A
    /// failed request can still carry a body: status 500 gives both "500 Internal Server Error" and
    /// its text.
    /// </summary>
    [Theory]
    [InlineData("/files/hello.txt", 200, "", "héllo wörld")]
    [InlineData("/files/missing.txt", 404, "404 Not Found", "")]
    [InlineData("/status/500", 500, "500 Internal Server Error", "status body 500")]
    [InlineData("/status/204", 204, "", "")]
    [InlineData("/status/399", 399, "399: a redirect not followed to its end (a loop, too many, or no target)", "status body 399")]
    [InlineData("/status/400", 400, "400 Bad Request", "status body 400")]
    public void Get_over_http_reports_status_error_and_body(string path, int status, string error, string text)
    {
        // The file starts with a UTF-8 byte order mark, and the expected text has none, so Text
        // must drop it.
        _server.Files["hello.txt"] = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("héllo wörld")).ToArray();
        var r = Wait(WebRequest.Get(_server.BaseUrl + path));
        Assert.Equal(status, r.StatusCode);
        Assert.Equal(error, r.Error);
        Assert.Equal(text, r.Text);
        // Progress ends at 1 for failed requests too, so it tells that a request is over, not that
        // it succeeded.
        Assert.Equal(1f, r.Progress);
    }

    [Fact]
    public void Bytes_are_a_copy_that_callers_may_change()
    {
        _server.Files["b.bin"] = [1, 2, 3];
        var r = Wait(WebRequest.Get(_server.BaseUrl + "/files/b.bin"));
        var first = r.Bytes;
        // Changing the returned array must not reach the request's own data, which the second read
        // shows.
        first[0] = 99;
        Assert.Equal(new byte[] { 1, 2, 3 }, r.Bytes);
    }

    [Fact]
    public void Progress_rises_while_the_body_arrives_and_the_main_thread_never_waits()
    {
        var r = WebRequest.Get(_server.BaseUrl + "/gated");
        // Half of the body is sent, then the server holds the rest back: the request is visibly in between.
        StepUntil(() => r.BytesReceived >= TestHttpServer.GatedLength / 2);
        // The gate is still closed, so these steps must return without the request ending; a loop
        // that blocked on the network would hang here.
        for (int i = 0; i < 5; i++) Loop.Step(0.016f);
        Assert.False(r.IsDone);
        // Progress is the received share of the announced length: half of GatedLength gives 0.5,
        // with a little room for rounding.
        Assert.InRange(r.Progress, 0.49f, 0.51f);
        Assert.Equal(TestHttpServer.GatedLength, r.ContentLength);
        // A partial body is not handed out; Bytes stays empty until the request is done.
        Assert.Empty(r.Bytes);

        _server.OpenGate();
        StepUntil(() => r.IsDone);
        Assert.Equal("", r.Error);
        Assert.Equal(1f, r.Progress);
        var bytes = r.Bytes;
        Assert.Equal(TestHttpServer.GatedLength, bytes.Length);
        Assert.Equal((byte)'a', bytes[0]);
        Assert.Equal((byte)'b', bytes[^1]);
    }

    [Fact]
    public void A_body_without_length_is_read_whole()
    {
        var r = Wait(WebRequest.Get(_server.BaseUrl + "/chunked"));
        Assert.Equal("part0part1part2", r.Text);
        // Without an announced length ContentLength is -1, so callers must not use it as a size
        // unchecked.
        Assert.Equal(-1, r.ContentLength);
    }

    [Fact]
    public void Timeout_and_abort_end_the_request_with_an_error()
    {
        // This test never opens the gate, so neither request can complete by itself: one has to
        // run into its 0.3 s limit and the other has to be aborted.
        var timed = WebRequest.Get(_server.BaseUrl + "/gated", timeoutSeconds: 0.3f);
        var aborted = WebRequest.Get(_server.BaseUrl + "/gated");
        StepUntil(() => aborted.BytesReceived > 0);
        aborted.Abort();
        // No loop step lies between Abort and this check, so the request must be done when Abort
        // returns.
        Assert.True(aborted.IsDone);
        Assert.Equal("Request aborted", aborted.Error);
        StepUntil(() => timed.IsDone);
        Assert.Equal("Request timeout", timed.Error);
        Assert.Empty(timed.Bytes);
    }

    [Theory]
    [InlineData("text", "name=a&b=ü", "application/x-www-form-urlencoded")]
    [InlineData("bytes", "\u0001\u0002binary", "application/octet-stream")]
    [InlineData("text", "{\"k\":1}", "application/json")]
    public void Post_sends_body_and_content_type(string form, string body, string contentType)
    {
        // The first argument picks the overload, string or byte array; both must deliver the same
        // UTF-8 bytes, which the server echoes.
        var r = form == "text"
            ? WebRequest.Post(_server.BaseUrl + "/echo", body, contentType)
            : WebRequest.Post(_server.BaseUrl + "/echo", Encoding.UTF8.GetBytes(body), contentType);
        Wait(r);
        Assert.Equal("", r.Error);
        Assert.Equal(body, r.Text);
        Assert.Equal("POST", r.ResponseHeaders["X-Echo-Method"]);
        // Only the beginning is compared, which leaves room for a parameter such as a charset
        // after the media type.
        Assert.StartsWith(contentType, r.ResponseHeaders["X-Echo-Content-Type"]);
    }

    [Fact]
    public void Files_are_read_from_plain_paths_and_file_addresses()
    {
        var dir = TempDir();
        var path = Path.Combine(dir, "with space #1.txt");
        File.WriteAllText(path, "file content");
        foreach (var url in new[] { path, "file://" + path, new Uri(path).AbsoluteUri })
        {
            var r = Wait(WebRequest.Get(url));
            Assert.Equal("", r.Error);
            Assert.Equal("file content", r.Text);
            // A file that was read reports 200 like a web answer, so callers can treat both kinds
            // alike.
            Assert.Equal(200, r.StatusCode);
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("post-to-file")]
    [InlineData("ftp")]
    [InlineData("refused")]
    public void Failures_are_error_texts_not_exceptions(string kind)
    {
        var dir = TempDir();
        var file = Path.Combine(dir, "f.txt");
        File.WriteAllText(file, "x");
        // The default arm serves "refused": it relies on nothing listening on port 1 of the local
        // machine.
        var r = kind switch
        {
            "missing" => WebRequest.Get("file://" + Path.Combine(dir, "nope.bytes")),
            "post-to-file" => WebRequest.Post(file, "x"),
            "ftp" => WebRequest.Get("ftp://127.0.0.1/x"),
            _ => WebRequest.Get("http://127.0.0.1:1/x"),
        };
        Wait(r);
        Assert.NotEqual("", r.Error);
        Assert.Empty(r.Bytes);
        // Asking a failed request for its bundle gives null instead of throwing.
        Assert.Null(r.AssetBundle);
        if (kind == "missing") Assert.StartsWith("Couldn't open file", r.Error);
    }

    [Fact]
    public void The_bundle_accessor_decodes_the_received_bytes()
    {
        var w = new AssetBundleWriter("t.assetbundle");
        w.AddText("Assets/AssetsPackage/Lua/Main.lua.bytes", "return 1");
        _server.Files["t.assetbundle"] = w.ToArray();
        _server.Files["junk.assetbundle"] = Encoding.UTF8.GetBytes("this is not a bundle");

        var good = Wait(WebRequest.Get(_server.BaseUrl + "/files/t.assetbundle"));
        var bundle = good.AssetBundle;
        Assert.NotNull(bundle);
        // The bundle is decoded once and then kept, so repeated reads give the same object.
        Assert.Same(bundle, good.AssetBundle);
        // The asset was added with capitals in its path and is found by the lower-case path, so
        // the lookup ignores case.
        Assert.Equal("return 1", bundle!.LoadAsset<TextAsset>("assets/assetspackage/lua/main.lua.bytes")!.Text);
        bundle.Unload(false);
        // Once the kept bundle is unloaded, the next read must give a new one rather than the dead
        // object.
        Assert.NotSame(bundle, good.AssetBundle);

        var bad = Wait(WebRequest.Get(_server.BaseUrl + "/files/junk.assetbundle"));
        Assert.Null(bad.AssetBundle);
        // Undecodable bytes give null plus a logged error; the request itself does not fail.
        Assert.Contains(Errors(), e => e.Contains("damaged"));
    }

    private sealed class Waiter : Behaviour
    {
        public WebRequest? Request;
        /// <summary>
        /// Holds -1 until the coroutine has resumed; frame counts are not negative, so the test can
        /// wait for a value of 0 or more.
        /// </summary>
        public int ResumedAtFrame = -1;

        public IEnumerator Run(string url)
        {
            Request = WebRequest.Get(url);
            // Yielding the request suspends the coroutine until the request is done, so the next
            // line must not run earlier.
            yield return Request;
            ResumedAtFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void A_stepwise_task_can_wait_on_a_request()
    {
        _server.Files["x"] = [42];
        var w = new SceneObject("waiter").AddComponent<Waiter>();
        w.StartCoroutine(w.Run(_server.BaseUrl + "/files/x"));
        StepUntil(() => w.ResumedAtFrame >= 0);
        Assert.True(w.Request!.IsDone);
        Assert.Equal(new byte[] { 42 }, w.Request.Bytes);
    }
}
