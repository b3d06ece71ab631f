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
/// confined to the folder: no dot files or dot folders (keys, editor and VCS files), and no file whose
/// real location, symbolic links followed, lies outside the folder (linked folders inside it are
/// served; a file that is itself a link is not). It binds a loopback address;
/// port 0 picks a free one.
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

    private long _bytesSent;

    /// <summary>Body bytes sent so far (what clients fetched; for measuring retries).</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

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
            if (!Servable(root, ctx.Request.Path.Value ?? ""))
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                log?.Invoke($"{ctx.Request.Method} {ctx.Request.Path} -> 404 (not served)");
                return;
            }
            rate?.Apply(ctx);
            var body = ctx.Response.Body;
            ctx.Response.Body = new CountingStream(body, n => { if (server is not null) Interlocked.Add(ref server._bytesSent, n); });
            try { await next(); }
            finally { ctx.Response.Body = body; }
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

    /// <summary>
    /// Whether the request path may be served: no segment starting with '.', and the file's real
    /// location (every symbolic link on the way resolved) inside the real root.
    /// </summary>
    internal static bool Servable(string root, string requestPath)
    {
        var segments = requestPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Any(s => s.StartsWith('.') || s.Contains('\\'))) return false;
        var realRoot = RealPath(root);
        var requested = Path.Combine(root, Path.Combine(segments));
        // A file that is itself a link is not served (the file server would send the link's own length).
        if (File.Exists(requested) && new FileInfo(requested).LinkTarget is not null) return false;
        var real = RealPath(requested);
        if (real is null || realRoot is null) return true; // nothing there: the file server answers 404
        var prefix = realRoot.EndsWith(Path.DirectorySeparatorChar) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        return real == realRoot || real.StartsWith(prefix, StringComparison.Ordinal);
    }

    /// <summary>The path with every symbolic link along it resolved; null when some part does not exist.</summary>
    private static string? RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var rootOf = Path.GetPathRoot(full)!;
        var current = rootOf;
        foreach (var part in full[rootOf.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (!info.Exists) return null;
            for (int hops = 0; info.LinkTarget is not null; hops++)
            {
                if (hops > 40) return null;
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null || !target.Exists) return null;
                info = target;
            }
            current = Path.GetFullPath(info.FullName);
        }
        return current;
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

/// <summary>A write-through stream that reports how many bytes pass.</summary>
internal sealed class CountingStream(Stream inner, Action<long> counted) : Stream
{
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count)
    {
        inner.Write(buffer, offset, count);
        counted(count);
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        await inner.WriteAsync(buffer, cancellationToken);
        counted(buffer.Length);
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
}
