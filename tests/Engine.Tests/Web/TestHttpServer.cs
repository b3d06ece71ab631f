/*
 * Runs a real HTTP server inside the test process, so that request code meets true status codes,
 * streaming and headers. The constructor maps the routes, starts listening and only then publishes
 * the base address. A semaphore holds back half of one response until a test opens it, and
 * disposal opens it too before stopping the server.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Moonshell.Engine.Tests.Web;

/// <summary>
/// A Kestrel server on 127.0.0.1 for request tests: /files/{name} from <see cref="Files"/>, /status/{code},
/// /gated (the first half of a large body, then the rest once <see cref="OpenGate"/> is called),
/// /chunked (no Content-Length) and /echo (method, content type and body back).
/// </summary>
public sealed class TestHttpServer : IAsyncDisposable
{
    public const int GatedLength = 1 << 20;

    private readonly WebApplication _app;
    /// <summary>
    /// Starts empty, so /gated waits; the high maximum leaves room for repeated OpenGate calls,
    /// each adding 1000.
    /// </summary>
    private readonly SemaphoreSlim _gate = new(0, int.MaxValue);

    public Dictionary<string, byte[]> Files { get; } = new();

    public string BaseUrl { get; }

    public TestHttpServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free one; the actual address is read back after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.MapGet("/files/{name}", (string name) =>
        {
            // Handlers run on server threads, so a test that changes Files during requests must
            // take this same lock.
            lock (Files)
                return Files.TryGetValue(name, out var b) ? Results.Bytes(b, "application/octet-stream") : Results.NotFound();
        });
        // A 204 response may not carry a body, so it skips the text.
        _app.MapGet("/status/{code:int}", (int code) => code == 204 ? Results.StatusCode(204) : Results.Text($"status body {code}", "text/plain", null, code));
        _app.MapGet("/gated", async (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = GatedLength;
            var half = new byte[GatedLength / 2];
            Array.Fill(half, (byte)'a');
            await ctx.Response.Body.WriteAsync(half);
            // Pushes the first half out before the wait, so the client can see partial progress.
            await ctx.Response.Body.FlushAsync();
            // Ends the wait if the client disconnects.
            await _gate.WaitAsync(ctx.RequestAborted);
            Array.Fill(half, (byte)'b');
            await ctx.Response.Body.WriteAsync(half);
        });
        _app.MapGet("/chunked", async (HttpContext ctx) =>
        {
            for (int i = 0; i < 3; i++)
            {
                await ctx.Response.WriteAsync("part" + i);
                await ctx.Response.Body.FlushAsync();
            }
        });
        _app.MapPost("/echo", async (HttpContext ctx) =>
        {
            // Reads the whole body first, as headers must be set before the response starts.
            using var ms = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(ms);
            ctx.Response.Headers["X-Echo-Method"] = ctx.Request.Method;
            ctx.Response.Headers["X-Echo-Content-Type"] = ctx.Request.ContentType ?? "";
            await ctx.Response.Body.WriteAsync(ms.ToArray());
        });
        _app.StartAsync().GetAwaiter().GetResult();
        var addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        BaseUrl = addresses.First().TrimEnd('/');
    }

    public void OpenGate() => _gate.Release(1000);

    public async ValueTask DisposeAsync()
    {
        // Lets waiting /gated handlers finish, since stopping waits for running requests.
        OpenGate();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
