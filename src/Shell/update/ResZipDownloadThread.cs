using System.Net;
using System.Net.Http.Headers;
using Moonshell.Update;

namespace Korvex
{
    /// <summary>
    /// Downloads one part of the resource archive into its part file with a ranged GET on a worker
    /// thread, resuming from the file's length and restarting itself one second after any failure.
    /// </summary>
    public sealed class ResZipDownloadThread
    {
        private const int BufferSize = 1048576;

        /// <summary>
        /// The client has no overall timeout because a large part may take arbitrarily long;
        /// Transfer and ReadWithStallWatch limit each wait instead. A zero connection lifetime
        /// keeps a restarted run from picking up an old connection.
        /// </summary>
        private static readonly HttpClient s_client = new(new SocketsHttpHandler
        {
            UseProxy = false,
            MaxConnectionsPerServer = 200,
            PooledConnectionLifetime = TimeSpan.Zero,
            // Certificates of https servers are checked against their revocation lists.
            SslOptions = { CertificateRevocationCheckMode = System.Security.Cryptography.X509Certificates.X509RevocationMode.Online },
        })
        { Timeout = Timeout.InfiniteTimeSpan };

        /// <summary>
        /// Opened by Download, written by Transfer and set back to null by whichever of them ends
        /// the run.
        /// </summary>
        private FileStream? _fileStream;
        private readonly int _part;
        private readonly long _startPos;
        private readonly long _size;
        private volatile bool _isStartDownload;
        /// <summary>
        /// Bytes of this part held in the file, including those from earlier runs. Interlocked
        /// access keeps a reader from seeing half of a 64-bit write on a 32-bit platform.
        /// </summary>
        private long _downloadSize;
        private readonly string _url;
        private readonly string _folder;
        private volatile bool _stopped;

        public ResZipDownloadThread(int part, long startPos, long size)
            : this(part, startPos, size, ResZipUpdate.ArchiveUrl, ResZipUpdate.ArchiveFolder) { }

        public ResZipDownloadThread(int part, long startPos, long size, string url, string folder)
        {
            _part = part;
            _startPos = startPos;
            _size = size;
            _url = url;
            _folder = folder;
            _isStartDownload = false;
            _downloadSize = 0;
            Log("创建下载线程" + " startPos:" + startPos + " size:" + size);
        }

        public bool isStartDownload => _isStartDownload;
        public long downloadSize => Interlocked.Read(ref _downloadSize);
        public bool isDownloaded => downloadSize >= _size;

        /// <summary>The part file's path.</summary>
        public string PartPath => CommonUtils.ConnectStrs(_folder, "/Res.zip.part", _part.ToString(System.Globalization.CultureInfo.InvariantCulture));

        /// <summary>Stops further restarts (the component that owns the part is going away).</summary>
        public void Stop() => _stopped = true;

        /// <summary>
        /// When set, a failed transfer hands its classified fault here (on the worker thread) instead of
        /// restarting itself a second later: the owner's retry policy decides when it starts again.
        /// </summary>
        public Action<UpdateFault>? OnFault { get; set; }

        /// <summary>The server's validator of the archive (its ETag, else its Last-Modified) as last seen; null when it gave none.</summary>
        public string? Validator { get; private set; }

        private UpdateFault? _fault;

        private void Failed(UpdateFault fault)
        {
            _fault ??= fault;
        }

        public void DownloadResZip() => ThreadManager.RunThread(Download);

        private void Log(string s) => Logger.Log("[part" + _part + "]" + s);

        private void RestartLater()
        {
            if (_stopped) return;
            var fault = _fault ?? UpdateFault.Network(_url + ": the transfer failed");
            _fault = null;
            if (OnFault is { } report)
            {
                report(fault);
                return;
            }
            _ = Task.Delay(1000).ContinueWith(_ => { if (!_stopped) ThreadManager.RunThread(Download); }, TaskScheduler.Default);
        }

        private void Download()
        {
            if (_stopped) return;
            long from;
            try
            {
                Log("开始下载ResZip：" + _url);
                Directory.CreateDirectory(_folder);
                var path = PartPath;
                Log("保存文件路径：" + path);
                if (File.Exists(path))
                {
                    Log("读取已下载的ResZip");
                    _fileStream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.Read);
                    long length = _fileStream.Length;
                    if (_size - length < 1)
                    {
                        _fileStream.Dispose();
                        _fileStream = null;
                        Interlocked.Exchange(ref _downloadSize, _size);
                        Log("下载完成");
                        return;
                    }
                    Log("继续下载，已下载:" + length);
                    _fileStream.Seek(length, SeekOrigin.Begin);
                    Interlocked.Exchange(ref _downloadSize, length);
                    from = length;
                }
                else
                {
                    Log("创建保存文件：" + path);
                    _fileStream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
                    Interlocked.Exchange(ref _downloadSize, 0);
                    from = 0;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log("error1:" + e.Message);
                Failed(UpdateFault.FromWrite(e, PartPath));
                CloseFile();
                RestartLater();
                return;
            }
            Transfer(_startPos + from, _startPos + _size - 1, from);
        }

        /// <summary>How long a transfer may wait for its response or for the next byte before it counts as failed.</summary>
        private static TimeSpan StallLimit => TimeSpan.FromSeconds(UpdateLimits.ResponseSeconds);

        /// <summary>One read that fails (IOException) when no byte arrives within <see cref="StallLimit"/>.</summary>
        private static int ReadWithStallWatch(Stream body, byte[] buffer, int count)
        {
            // A fresh token source per read makes the limit apply to one silent gap, not to the
            // transfer as a whole.
            using var cts = new CancellationTokenSource(StallLimit);
            try
            {
                // GetAwaiter().GetResult() rethrows the cancellation itself rather than an
                // AggregateException, so the catch below can recognise it.
                return body.ReadAsync(buffer.AsMemory(0, count), cts.Token).AsTask().GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
                throw new IOException("stalled: no data for " + StallLimit.TotalSeconds + " s");
            }
        }

        private void CloseFile()
        {
            // Dispose writes out buffered bytes and can therefore fail, for example on a full
            // disk. The error is dropped because the next run measures the file again.
            try { _fileStream?.Dispose(); } catch (IOException) { }
            _fileStream = null;
        }

        private void Transfer(long from, long to, long have)
        {
            _isStartDownload = false;
            Log("打开网络连接：" + _url);
            HttpResponseMessage? response = null;
            Stream? body = null;
            var request = new HttpRequestMessage(HttpMethod.Get, _url);
            request.Headers.ConnectionClose = true;
            request.Headers.ExpectContinue = false;
            try
            {
                Log("AddRange" + from + "-" + to);
                request.Headers.Range = new RangeHeaderValue(from, to);
                Log("获取服务器回应");
                using (var headers = new CancellationTokenSource(StallLimit))
                {
                    try { response = s_client.Send(request, HttpCompletionOption.ResponseHeadersRead, headers.Token); }
                    catch (OperationCanceledException) { throw new IOException("no response within " + StallLimit.TotalSeconds + " s"); }
                }
                Validator = response.Headers.ETag?.Tag ?? response.Content.Headers.LastModified?.ToString("R");
                if ((int)response.StatusCode >= 300)
                {
                    Failed(UpdateFault.ServerStatus((int)response.StatusCode, _url + ": HTTP " + (int)response.StatusCode));
                    throw new HttpRequestException("HTTP " + (int)response.StatusCode);
                }
                // A server that ignores the range sends the archive from its first byte: the part then
                // starts over from byte 0 of its range instead of appending the wrong bytes.
                var cr = response.Content.Headers.ContentRange;
                bool ranged = response.StatusCode == HttpStatusCode.PartialContent && cr is not null && cr.From == from;
                if (!ranged)
                {
                    if (_startPos != 0) throw new HttpRequestException("server ignored the range (status " + (int)response.StatusCode + ")");
                    if (have != 0) Log("服务器未按范围回应，从头下载");
                    try
                    {
                        _fileStream!.SetLength(0);
                        _fileStream.Seek(0, SeekOrigin.Begin);
                    }
                    catch (IOException e)
                    {
                        Failed(UpdateFault.FromWrite(e, PartPath));
                        throw;
                    }
                    Interlocked.Exchange(ref _downloadSize, 0);
                }
                Log("获取数据流");
                body = response.Content.ReadAsStream();
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or TaskCanceledException)
            {
                Log("error2:" + e.Message);
                body?.Dispose();
                response?.Dispose();
                request.Dispose();
                CloseFile();
                RestartLater();
                return;
            }
            try
            {
                var buffer = new byte[BufferSize];
                int n = ReadWithStallWatch(body, buffer, (int)Math.Min(BufferSize, _size - downloadSize));
                _isStartDownload = true;
                while (n > 0)
                {
                    try { _fileStream!.Write(buffer, 0, n); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        // The device, not the network: a full or read-only file system.
                        Failed(UpdateFault.FromWrite(e, PartPath));
                        throw new IOException(e.Message, e);
                    }
                    Interlocked.Exchange(ref _downloadSize, _fileStream.Length);
                    if (downloadSize >= _size) break;
                    n = ReadWithStallWatch(body, buffer, (int)Math.Min(BufferSize, _size - downloadSize));
                }
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or TaskCanceledException)
            {
                Log("error3:" + e.Message);
                body.Dispose();
                response.Dispose();
                request.Dispose();
                CloseFile();
                RestartLater();
                return;
            }
            long length = _fileStream!.Length;
            body.Dispose();
            response.Dispose();
            request.Dispose();
            try { _fileStream.Flush(true); }
            catch (IOException e)
            {
                Log("error3:" + e.Message);
                Failed(UpdateFault.FromWrite(e, PartPath));
                CloseFile();
                RestartLater();
                return;
            }
            CloseFile();
            Log("下载完成 Length:" + length);
            if (length < _size)
            {
                Failed(UpdateFault.Network(_url + ": the server ended the body after " + length + " of " + _size + " bytes"));
                RestartLater();
            }
        }
    }
}
