using System.Net;
using System.Net.Http.Headers;
using Engine.Assets;
using Engine.Bundles;

namespace Engine.Web;

/// <summary>
/// One transfer of a file path, a "file://" address or an "http(s)://" address. The work runs off the
/// main thread (async I/O on one shared HTTP client, or a file read on a worker); the main thread only
/// polls. Results: <see cref="IsDone"/>, <see cref="Progress"/> (0..1), <see cref="Error"/> (empty on
/// success; an HTTP status of 300 or more is an error: a redirect still standing after the client's
/// own redirect limit is a loop or a dead end, never the resource), <see cref="StatusCode"/>,
/// <see cref="Bytes"/>, <see cref="Text"/> and <see cref="AssetBundle"/>. Nothing is cached.
/// <see cref="WebLimits"/> bound a request: time to the response headers, time without a byte
/// arriving, and the body's size (an announced length above the cap fails before reading).
/// </summary>
public sealed class WebRequest : IOperation, IDisposable
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private const int ChunkSize = 81920;
    private const int ErrorBodyCap = 1 << 20;

    private readonly object _sync = new();
    private readonly CancellationTokenSource _cts = new();
    private volatile bool _done;
    private long _received;
    private long _contentLength = -1;
    private byte[] _data = Array.Empty<byte>();
    private string _error = "";
    private long _status;
    private IReadOnlyDictionary<string, string> _headers = new Dictionary<string, string>();
    private string? _text;
    private AssetBundle? _bundle;
    private bool _disposed;

    private WebRequest(string method, string url, float timeoutSeconds, WebLimits? limits)
    {
        Method = method;
        Url = url;
        TimeoutSeconds = timeoutSeconds;
        Limits = limits ?? WebLimits.None;
    }

    /// <summary>The bounds this request runs under.</summary>
    public WebLimits Limits { get; }

    /// <summary>Seconds after which a transfer that has not finished fails; 0 or less for no limit. Used when a request gives none.</summary>
    public static float DefaultTimeoutSeconds { get; set; }

    /// <summary>The HTTP client every request shares.</summary>
    internal static HttpClient Client => s_client;

    public string Url { get; }

    public string Method { get; }

    public float TimeoutSeconds { get; }

    /// <summary>Starts a GET of a file path, "file://" or "http(s)://" address.</summary>
    public static WebRequest Get(string url, float timeoutSeconds = -1) =>
        Send("GET", url, null, null, null, timeoutSeconds);

    /// <summary>Starts a GET bounded by <paramref name="limits"/>.</summary>
    public static WebRequest Get(string url, WebLimits limits) =>
        Send("GET", url, null, null, null, -1, limits);

    /// <summary>Starts a POST of UTF-8 text.</summary>
    public static WebRequest Post(string url, string body, string contentType = "application/x-www-form-urlencoded", float timeoutSeconds = -1) =>
        Send("POST", url, System.Text.Encoding.UTF8.GetBytes(body ?? ""), contentType, null, timeoutSeconds);

    /// <summary>A POST of a form's fields (URL-encoded, or multipart with binary data).</summary>
    public static WebRequest Post(string url, WebForm form, float timeoutSeconds = -1) =>
        Post(url, (form ?? throw new ArgumentNullException(nameof(form))).data, form.ContentType, timeoutSeconds);

    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream", float timeoutSeconds = -1) =>
        Send("POST", url, body ?? Array.Empty<byte>(), contentType, null, timeoutSeconds);

    /// <summary>
    /// Starts a request with any method, body and headers. A negative time-out means
    /// <see cref="DefaultTimeoutSeconds"/>. Only GET reads file paths and "file://" addresses.
    /// </summary>
    public static WebRequest Send(string method, string url, byte[]? body, string? contentType,
        IReadOnlyDictionary<string, string>? headers, float timeoutSeconds = -1, WebLimits? limits = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        var r = new WebRequest(method.ToUpperInvariant(), url ?? "", timeoutSeconds < 0 ? DefaultTimeoutSeconds : timeoutSeconds, limits);
        if (r.TimeoutSeconds > 0) r._cts.CancelAfter(TimeSpan.FromSeconds(r.TimeoutSeconds));
        var copy = body is null ? null : (byte[])body.Clone();
        _ = Task.Run(() => r.RunAsync(copy, contentType, headers));
        return r;
    }

    /// <summary>True once the transfer finished, failed or was aborted.</summary>
    public bool IsDone => _done;

    /// <summary>1 when done; otherwise bytes received over the announced length (0 while it is unknown).</summary>
    public float Progress
    {
        get
        {
            if (_done) return 1f;
            long len = Interlocked.Read(ref _contentLength);
            if (len <= 0) return 0f;
            return Math.Clamp((float)((double)Interlocked.Read(ref _received) / len), 0f, 0.999f);
        }
    }

    public long BytesReceived => Interlocked.Read(ref _received);

    /// <summary>The announced length, or -1 while unknown.</summary>
    public long ContentLength => Interlocked.Read(ref _contentLength);

    /// <summary>Empty unless the request failed; then what went wrong.</summary>
    public string Error => _done ? _error : "";

    /// <summary>True when the request failed because the body was larger than its <see cref="WebLimits.MaxBytes"/>.</summary>
    public bool TooLarge => _done && _tooLarge;

    private volatile bool _tooLarge;

    /// <summary>The HTTP status (200 for a file that was read), 0 before a response.</summary>
    public long StatusCode => _done ? _status : 0;

    public IReadOnlyDictionary<string, string> ResponseHeaders => _done ? _headers : new Dictionary<string, string>();

    /// <summary>A copy of the received bytes (empty until done). The body of an HTTP error response is kept too.</summary>
    public byte[] Bytes => _done ? (byte[])_data.Clone() : Array.Empty<byte>();

    /// <summary>The received bytes without a copy.</summary>
    public ReadOnlyMemory<byte> Data => _done ? _data : ReadOnlyMemory<byte>.Empty;

    /// <summary>The received bytes as UTF-8 text, without a byte order mark ("" until done).</summary>
    public string Text
    {
        get
        {
            if (!_done) return "";
            lock (_sync) return _text ??= TextAsset.DecodeUtf8(_data);
        }
    }

    /// <summary>
    /// The bundle decoded from the received bytes; null until done, after an error, or when the bytes
    /// are no bundle (logged). Decoded once; read again after the bundle was unloaded, it decodes anew.
    /// </summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            if (!_done || _error.Length > 0 || _disposed) return null;
            lock (_sync)
            {
                if (_bundle is null || _bundle.IsUnloaded) _bundle = AssetBundle.Open(_data, Url);
                return _bundle;
            }
        }
    }

    /// <summary>Stops the transfer; the request is then done with the error "Request aborted".</summary>
    public void Abort()
    {
        if (_done) return;
        Complete(Array.Empty<byte>(), "Request aborted", 0, null);
        try { _cts.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Aborts a running transfer and drops the received data.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Abort();
        lock (_sync)
        {
            _disposed = true;
            _data = Array.Empty<byte>();
            _text = null;
            _bundle = null;
        }
    }

    private void Complete(byte[] data, string error, long status, IReadOnlyDictionary<string, string>? headers)
    {
        lock (_sync)
        {
            if (_done) return;
            _data = _disposed ? Array.Empty<byte>() : data;
            _error = error;
            _status = status;
            if (headers is not null) _headers = headers;
            _done = true;
        }
    }

    private async Task RunAsync(byte[]? body, string? contentType, IReadOnlyDictionary<string, string>? headers)
    {
        var ct = _cts.Token;
        try
        {
            if (IsHttp(Url)) await RunHttpAsync(body, contentType, headers, ct).ConfigureAwait(false);
            else if (Url.Contains("://", StringComparison.Ordinal) && !Url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
                Complete(Array.Empty<byte>(), $"Unsupported protocol in '{Url}'", 0, null);
            else if (Method != "GET")
                Complete(Array.Empty<byte>(), $"{Method} is not possible for the file '{Url}'", 0, null);
            else await RunFileAsync(ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Complete(Array.Empty<byte>(), _done ? "Request aborted" : "Request timeout", 0, null);
        }
        catch (LimitException e)
        {
            if (e.TooLarge) _tooLarge = true;
            Complete(Array.Empty<byte>(), e.Message, e.Status, null);
        }
        catch (Exception e)
        {
            Complete(Array.Empty<byte>(), "Request failed: " + e.Message, 0, null);
        }
        finally
        {
            _cts.Dispose();
        }
    }

    private static bool IsHttp(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The local path of a file address or plain path.</summary>
    internal static string FilePathOf(string url)
    {
        if (!url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return url;
        var rest = url[7..];
        if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest[9..];
        if (OperatingSystem.IsWindows() && rest.Length > 2 && rest[0] == '/' && rest[2] == ':') rest = rest[1..];
        // Addresses are usually "file://" plus a raw path; an escaped one ("%20") is read unescaped when the raw one is no file.
        if (!File.Exists(rest) && rest.Contains('%'))
        {
            var unescaped = Uri.UnescapeDataString(rest);
            if (File.Exists(unescaped)) return unescaped;
        }
        return rest;
    }

    private async Task RunFileAsync(CancellationToken ct)
    {
        var path = FilePathOf(Url);
        FileStream fs;
        try
        {
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, ChunkSize, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Complete(Array.Empty<byte>(), $"Couldn't open file {path}: {e.Message}", 0, null);
            return;
        }
        await using (fs.ConfigureAwait(false))
        {
            long len = fs.Length;
            if (len > Array.MaxLength || (Limits.MaxBytes >= 0 && len > Limits.MaxBytes))
            {
                _tooLarge = true;
                Complete(Array.Empty<byte>(), $"The file {path} is too large", 0, null);
                return;
            }
            Interlocked.Exchange(ref _contentLength, len);
            var buf = new byte[len];
            int got = 0;
            while (got < buf.Length)
            {
                int n = await fs.ReadAsync(buf.AsMemory(got, Math.Min(ChunkSize, buf.Length - got)), ct).ConfigureAwait(false);
                if (n == 0) break;
                got += n;
                Interlocked.Exchange(ref _received, got);
            }
            if (got < buf.Length) Array.Resize(ref buf, got);
            Complete(buf, "", 200, null);
        }
    }

    private async Task RunHttpAsync(byte[]? body, string? contentType, IReadOnlyDictionary<string, string>? headers, CancellationToken ct)
    {
        using var req = new HttpRequestMessage(new HttpMethod(Method), Url);
        if (body is not null)
        {
            req.Content = new ByteArrayContent(body);
            if (!string.IsNullOrEmpty(contentType)) req.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        }
        if (headers is not null)
            foreach (var (k, v) in headers)
                if (!req.Headers.TryAddWithoutValidation(k, v)) req.Content?.Headers.TryAddWithoutValidation(k, v);

        var lim = Limits;
        HttpResponseMessage resp;
        using (var headersCts = CancellationTokenSource.CreateLinkedTokenSource(ct))
        {
            if (lim.HeadersSeconds > 0) headersCts.CancelAfter(TimeSpan.FromSeconds(lim.HeadersSeconds));
            try
            {
                resp = await s_client.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, headersCts.Token).ConfigureAwait(false);
            }
            catch (HttpRequestException e)
            {
                Complete(Array.Empty<byte>(), "Cannot connect to destination host: " + e.Message, 0, null);
                return;
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                Complete(Array.Empty<byte>(), $"Request timeout: no response within {lim.HeadersSeconds:0.#} s", 0, null);
                return;
            }
        }
        using (resp)
        {
            var hdrs = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var h in resp.Headers) hdrs[h.Key] = string.Join(", ", h.Value);
            foreach (var h in resp.Content.Headers) hdrs[h.Key] = string.Join(", ", h.Value);
            int code = (int)resp.StatusCode;
            if (code >= 300)
            {
                // The body of an error answer is kept, up to 1 MiB (it is never the resource).
                var phrase = string.IsNullOrEmpty(resp.ReasonPhrase) ? (code < 400 ? "" : ((HttpStatusCode)code).ToString()) : resp.ReasonPhrase;
                var errorText = (code + " " + phrase).TrimEnd();
                if (code < 400) errorText += ": a redirect not followed to its end (a loop, too many, or no target)";
                byte[] errorBody = Array.Empty<byte>();
                var el = resp.Content.Headers.ContentLength;
                if (el is null or <= ErrorBodyCap)
                {
                    try { errorBody = await ReadBodyAsync(resp, el, ErrorBodyCap, lim.StallSeconds, ct).ConfigureAwait(false); }
                    catch (Exception e) when (e is IOException or HttpRequestException or LimitException or OperationCanceledException) { }
                }
                Complete(errorBody, errorText, code, hdrs);
                return;
            }
            long? announced = resp.Content.Headers.ContentLength;
            if (announced is > 0) Interlocked.Exchange(ref _contentLength, announced.Value);
            if (lim.MaxBytes >= 0 && announced is { } big && big > lim.MaxBytes)
            {
                _tooLarge = true;
                Complete(Array.Empty<byte>(), $"The response announces {big} bytes, more than the {lim.MaxBytes} allowed", code, hdrs);
                return;
            }
            byte[] data;
            try
            {
                data = await ReadBodyAsync(resp, announced, lim.MaxBytes, lim.StallSeconds, ct).ConfigureAwait(false);
            }
            catch (LimitException e)
            {
                if (e.TooLarge) _tooLarge = true;
                Complete(Array.Empty<byte>(), e.Message, code, hdrs);
                return;
            }
            Complete(data, "", code, hdrs);
        }
    }

    private sealed class LimitException(string message, long status = 0, bool tooLarge = false) : Exception(message)
    {
        public long Status { get; } = status;

        public bool TooLarge { get; } = tooLarge;
    }

    /// <summary>
    /// Reads the body: into an array of the announced length, or growing up to <paramref name="max"/>
    /// bytes when no length was announced. A read that waits longer than <paramref name="stallSeconds"/>
    /// for a byte fails the request.
    /// </summary>
    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage resp, long? announced, long max, float stallSeconds, CancellationToken ct)
    {
        using var stallCts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        var stall = stallSeconds > 0 ? TimeSpan.FromSeconds(stallSeconds) : Timeout.InfiniteTimeSpan;
        async ValueTask<int> Read(Stream s, Memory<byte> into)
        {
            stallCts.CancelAfter(stall);
            try
            {
                return await s.ReadAsync(into, stallCts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!ct.IsCancellationRequested)
            {
                throw new LimitException($"Request stalled: no data for {stallSeconds:0.#} s after {Interlocked.Read(ref _received)} bytes");
            }
        }
        stallCts.CancelAfter(stall);
        Stream s;
        try
        {
            s = await resp.Content.ReadAsStreamAsync(stallCts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new LimitException($"Request stalled: no data for {stallSeconds:0.#} s");
        }
        await using (s.ConfigureAwait(false))
        {
            if (announced is { } len && len <= Array.MaxLength)
            {
                var data = new byte[len];
                int got = 0;
                while (got < data.Length)
                {
                    int n = await Read(s, data.AsMemory(got, Math.Min(ChunkSize, data.Length - got))).ConfigureAwait(false);
                    if (n == 0) break;
                    got += n;
                    Interlocked.Exchange(ref _received, got);
                }
                if (got < data.Length) throw new LimitException($"The connection closed after {got} of {len} bytes");
                return data;
            }
            using var ms = new MemoryStream();
            var chunk = new byte[ChunkSize];
            int r;
            while ((r = await Read(s, chunk).ConfigureAwait(false)) > 0)
            {
                if (max >= 0 && ms.Length + r > max)
                    throw new LimitException($"The response is longer than the {max} bytes allowed", 0, true);
                ms.Write(chunk, 0, r);
                Interlocked.Exchange(ref _received, ms.Length);
            }
            return ms.ToArray();
        }
    }
}

/// <summary>
/// Bounds of one request. <see cref="HeadersSeconds"/>: time from sending to the response headers.
/// <see cref="StallSeconds"/>: time a read may wait for the next byte (bytes arriving, not a
/// percentage, so a body of unknown length that keeps coming never stalls). <see cref="MaxBytes"/>:
/// the largest body taken; a larger announced length fails before any byte is read, and a body of
/// unknown length fails as soon as it passes the cap. Zero or less means no bound (-1 for the size).
/// </summary>
public sealed record WebLimits
{
    public static readonly WebLimits None = new();

    public float HeadersSeconds { get; init; }

    public float StallSeconds { get; init; }

    public long MaxBytes { get; init; } = -1;
}
