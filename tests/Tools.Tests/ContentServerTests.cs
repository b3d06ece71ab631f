/*
 * Runs a static file server over a temp folder and checks over HTTP what it serves and what it
 * refuses. xUnit makes a new instance for each test case, so InitializeAsync builds the tree and
 * starts a server before each one, and DisposeAsync stops it and removes the tree. Most tests send
 * requests through the HttpClient with addresses from At. The path test writes to a raw socket
 * instead, and the last test starts the server as a child process over the same folder.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Moonshell.ContentServer;
using Xunit;

namespace Moonshell.Tools.Tests;

public sealed class ContentServerTests : IAsyncLifetime
{
    /// <summary>
    /// Parent of the served folder: a file placed directly here is outside what the server may give
    /// out, yet goes away in the same delete.
    /// </summary>
    private readonly string _top = Path.Combine(Path.GetTempPath(), "moonshell-cs-" + Guid.NewGuid().ToString("N"));
    private string _root => Path.Combine(_top, "served");
    /// <summary>
    /// Byte i is the low 8 bits of i * 7, so i = 37 gives 259 - 256 = 3. The pattern repeats only
    /// every 256 bytes, so a range read from a slightly wrong offset shows up.
    /// </summary>
    private readonly byte[] _bundle = Enumerable.Range(0, 10_000).Select(i => (byte)(i * 7)).ToArray();
    private StaticContentServer _server = null!;
    private readonly HttpClient _http = new();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Android", "v1.0.1"));
        File.WriteAllBytes(Path.Combine(_root, "Android", "v1.0.1", "ui.comm.assetbundle"), _bundle);
        File.WriteAllText(Path.Combine(_root, "Android", "v1.0.1", "res_map.txt"), "ui.comm.assetbundle,abc,10000,0\n");
        File.WriteAllText(Path.Combine(_root, "Android", "main.lua"), "print('hi')");
        File.WriteAllBytes(Path.Combine(_root, "Android", "v1.0.1", "res_map.txt.sig"), new byte[64]);
        // The files that must stay unreachable hold the word "secret", which the path test
        // searches for in the response.
        File.WriteAllText(Path.Combine(_top, "moonshell-outside-secret.txt"), "secret");
        File.WriteAllText(Path.Combine(_root, "Android", ".signing-key"), "secret");
        Directory.CreateDirectory(Path.Combine(_root, ".git"));
        File.WriteAllText(Path.Combine(_root, ".git", "config"), "secret");
        // The first two links lead out of the served folder and must be refused. The third stays
        // inside and must work, so a server that refused all links would fail too.
        File.CreateSymbolicLink(Path.Combine(_root, "Android", "link-out.txt"), Path.Combine(_top, "moonshell-outside-secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "Android", "dir-out"), _top);
        Directory.CreateSymbolicLink(Path.Combine(_root, "Android", "vlink"), Path.Combine(_root, "Android", "v1.0.1"));
        _server = await StaticContentServer.StartAsync(_root);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        // The server is stopped first, so it no longer uses the files. The recursive delete
        // removes a linked folder as a link without entering it, so dir-out, which points back at
        // this folder, causes no loop.
        Directory.Delete(_top, true);
    }

    private Uri At(string path) => new(_server.BaseAddress, path);

    [Theory]
    [InlineData("Android/main.lua")]
    [InlineData("Android/v1.0.1/res_map.txt")]
    [InlineData("Android/v1.0.1/res_map.txt.sig")]
    [InlineData("Android/v1.0.1/ui.comm.assetbundle")]
    public async Task ServesEveryFileType(string path)
    {
        using var r = await _http.GetAsync(At(path));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_root, path)), await r.Content.ReadAsByteArrayAsync());
        // A client needs the tag and the accepted range unit to resume a download later.
        Assert.NotNull(r.Headers.ETag);
        Assert.Equal("bytes", r.Headers.AcceptRanges.Single());
    }

    /// <summary>
    /// Each case gives the first byte and the count expected out of 10,000. Ends are inclusive, so
    /// 0-99 is 100 bytes; -500 means the last 500, from 9500; an end past the file is cut, so
    /// 9990-20000 gives 10.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-99", 0, 100)]
    [InlineData("bytes=9000-", 9000, 1000)]
    [InlineData("bytes=-500", 9500, 500)]
    [InlineData("bytes=9990-20000", 9990, 10)]
    public async Task ServesByteRanges(string range, int from, int length)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, At("Android/v1.0.1/ui.comm.assetbundle"));
        req.Headers.TryAddWithoutValidation("Range", range);
        using var r = await _http.SendAsync(req);
        Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);
        Assert.Equal(_bundle.Skip(from).Take(length).ToArray(), await r.Content.ReadAsByteArrayAsync());
        Assert.Equal(from, r.Content.Headers.ContentRange!.From);
        // This length is that of the whole file, not of the part sent.
        Assert.Equal(10_000, r.Content.Headers.ContentRange.Length);
    }

    [Fact]
    public async Task UnsatisfiableRangeIs416()
    {
        var req = new HttpRequestMessage(HttpMethod.Get, At("Android/v1.0.1/ui.comm.assetbundle"));
        // The range starts past the last byte, 9999, so there is nothing to cut it down to.
        req.Headers.Range = new RangeHeaderValue(20_000, null);
        using var r = await _http.SendAsync(req);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, r.StatusCode);
    }

    [Fact]
    public async Task IfRangeWithAStaleTagGivesTheWholeFile()
    {
        using var first = await _http.GetAsync(At("Android/v1.0.1/ui.comm.assetbundle"));
        var tag = first.Headers.ETag!;

        // If-Range makes the range depend on the tag: a match gives the part, anything else the
        // whole file with 200, so a client never joins pieces of two versions.
        var same = new HttpRequestMessage(HttpMethod.Get, At("Android/v1.0.1/ui.comm.assetbundle"));
        same.Headers.Range = new RangeHeaderValue(100, 199);
        same.Headers.IfRange = new RangeConditionHeaderValue(tag);
        using (var r = await _http.SendAsync(same)) Assert.Equal(HttpStatusCode.PartialContent, r.StatusCode);

        var stale = new HttpRequestMessage(HttpMethod.Get, At("Android/v1.0.1/ui.comm.assetbundle"));
        stale.Headers.Range = new RangeHeaderValue(100, 199);
        // The inner quotes belong to the tag; the header type rejects an unquoted one.
        stale.Headers.IfRange = new RangeConditionHeaderValue("\"not-the-tag\"");
        using (var r = await _http.SendAsync(stale))
        {
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            Assert.Equal(10_000, (await r.Content.ReadAsByteArrayAsync()).Length);
        }
    }

    /// <summary>
    /// A folder answers like a missing file, with or without the trailing slash.
    /// </summary>
    [Theory]
    [InlineData("Android/")]
    [InlineData("Android/v1.0.1")]
    [InlineData("missing.txt")]
    public async Task NoListingsAndMissingFilesAre404(string path)
    {
        using var r = await _http.GetAsync(At(path));
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
    }

    /// <summary>
    /// The cases cover plain dots, dots and slashes in percent form, links that lead out, and names
    /// starting with a dot, one of them encoded.
    /// </summary>
    [Theory]
    [InlineData("/../moonshell-outside-secret.txt")]
    [InlineData("/Android/../../moonshell-outside-secret.txt")]
    [InlineData("/Android/%2e%2e/%2e%2e/moonshell-outside-secret.txt")]
    [InlineData("/Android/..%2f..%2fmoonshell-outside-secret.txt")]
    [InlineData("/Android/link-out.txt")]
    [InlineData("/Android/dir-out/moonshell-outside-secret.txt")]
    [InlineData("/Android/.signing-key")]
    [InlineData("/.git/config")]
    [InlineData("/Android/%2esigning-key")]
    public async Task PathsCannotLeaveTheFolder(string rawPath)
    {
        // Raw request line, so no client normalises the dots away first.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.BaseAddress.Port);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the stream after its response; without it
        // ReadToEndAsync would keep waiting on an open connection.
        var request = $"GET {rawPath} HTTP/1.1\r\nHost: localhost\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var response = await reader.ReadToEndAsync();
        // Some requested paths contain this word as well, so an error page that repeats the path
        // also fails here.
        Assert.DoesNotContain("secret", response);
        Assert.False(response.StartsWith("HTTP/1.1 200", StringComparison.Ordinal), response);
    }

    [Fact]
    public async Task WritesAreRefused()
    {
        // The file exists, so the refusal concerns the method and not the path.
        using var r = await _http.PostAsync(At("Android/main.lua"), new StringContent("x"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, r.StatusCode);
    }

    [Fact]
    public async Task LinksThatStayInsideTheFolderAreServed()
    {
        using var r = await _http.GetAsync(At("Android/vlink/res_map.txt"));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("ui.comm.assetbundle,abc,10000,0\n", await r.Content.ReadAsStringAsync());
    }

    /// <summary>The standalone server stops on SIGTERM with exit code 0, as a service manager expects.</summary>
    [Fact]
    public async Task StandaloneServerStopsOnSigterm()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Moonshell.ContentServer.dll");
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, so the real address has to be read from the
        // child's output.
        foreach (var a in new[] { dll, _root, "--listen", "127.0.0.1:0" }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var serving = new TaskCompletionSource<string>();
        p.OutputDataReceived += (_, e) => { if (e.Data?.StartsWith("serving ", StringComparison.Ordinal) == true) serving.TrySetResult(e.Data); };
        p.BeginOutputReadLine();
        // Nobody reads the error text, but the pipe must be drained or a full one could block the
        // child.
        p.BeginErrorReadLine();
        var line = await serving.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // The address follows the last " at ", whose four characters are skipped.
        var address = line[(line.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..];
        using (var r = await _http.GetAsync(new Uri(new Uri(address), "Android/main.lua"))) Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // Process.Kill would send SIGKILL, which a process cannot handle, so the kill command
        // sends SIGTERM.
        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        // ExitCode can be read only once the process has ended, so this check comes first.
        Assert.True(p.WaitForExit(10_000), "the server ignored SIGTERM");
        Assert.Equal(0, p.ExitCode);
    }
}
