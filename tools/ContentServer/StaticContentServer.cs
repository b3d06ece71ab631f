using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Moonshell.ContentServer;

/// <summary>
/// A static file server for a built content folder: every file type, byte ranges (single and
/// suffix ranges, 416 for unsatisfiable ones), ETags with If-Range, no directory listing, and paths
/// confined to the folder. It binds a loopback address; port 0 picks a free one.
/// </summary>
public sealed class StaticContentServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;

    private StaticContentServer(WebApplication app, string root, Uri baseAddress)
    {
        _app = app;
        Root = root;
        BaseAddress = baseAddress;
    }

    /// <summary>The folder being served.</summary>
    public string Root { get; }

    /// <summary>The address of the folder's root, ending in "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>Requests answered so far (for tests and logs).</summary>
    public int RequestCount => _requests;

    private int _requests;

    /// <summary>Starts serving <paramref name="folder"/> on <paramref name="address"/> (loopback by default).</summary>
    public static async Task<StaticContentServer> StartAsync(string folder, IPAddress? address = null, int port = 0, Action<string>? log = null, RateLimit? rate = null)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"Content folder '{root}' does not exist.");
        address ??= IPAddress.Loopback;

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, EnvironmentName = Environments.Production });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(address, port);
            k.AddServerHeader = false;
            k.Limits.MinResponseDataRate = null;
        });
        var app = builder.Build();
        StaticContentServer? server = null;

        var provider = new PhysicalFileProvider(root, Microsoft.Extensions.FileProviders.Physical.ExclusionFilters.None);
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".lua"] = "text/plain; charset=utf-8";
        types.Mappings[".bytes"] = "application/octet-stream";
        types.Mappings[".assetbundle"] = "application/octet-stream";
        types.Mappings[".sig"] = "application/octet-stream";
        types.Mappings[".manifest"] = "application/octet-stream";

        app.Use(async (ctx, next) =>
        {
            if (server is not null) Interlocked.Increment(ref server._requests);
            // Only reads; everything else is refused before touching the file system.
            if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method))
            {
                ctx.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                return;
            }
            rate?.Apply(ctx);
            await next();
            log?.Invoke($"{ctx.Request.Method} {ctx.Request.Path} -> {ctx.Response.StatusCode}");
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = provider,
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            OnPrepareResponse = c => c.Context.Response.Headers.CacheControl = "no-cache",
        });
        app.Run(ctx =>
        {
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });

        await app.StartAsync();
        var bound = app.Urls.First();
        var uri = new Uri(bound.EndsWith('/') ? bound : bound + "/");
        server = new StaticContentServer(app, root, uri);
        return server;
    }

    public static StaticContentServer Start(string folder, IPAddress? address = null, int port = 0, Action<string>? log = null) =>
        StartAsync(folder, address, port, log).GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync(TimeSpan.FromSeconds(5));
        await _app.DisposeAsync();
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
