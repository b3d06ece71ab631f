using System.Collections;
using System.Globalization;
using Engine;
using Moonshell.Update;
using Moonshell.ContentFormat;

namespace Korvex
{
    /// <summary>
    /// First-install resource archive: fetches "Res.zip" resumably on worker threads, checks its
    /// signature, unpacks it into the device data folder and answers the foreground updater.
    /// </summary>
    public sealed class ResZipUpdate : Behaviour
    {
        /// <summary>
        /// Raising this also requires a change in Update, which passes part 1 to UnpackThread
        /// without calling CombineResZip.
        /// </summary>
        public const int PART_COUNT = 1;
        public const string SignatureSuffix = ".sig";

        private static ResZipUpdate? _instance;
        /// <summary>
        /// Used by FetchSmall for the signed record; the archive itself travels through the client
        /// in ResZipDownloadThread.
        /// </summary>
        private static readonly HttpClient s_client = new(new SocketsHttpHandler
        {
            UseProxy = false,
            MaxConnectionsPerServer = 200,
            SslOptions = { CertificateRevocationCheckMode = System.Security.Cryptography.X509Certificates.X509RevocationMode.Online },
        })
        { Timeout = TimeSpan.FromSeconds(30) };

        private AssetbundleUpdater? _assetbundleUpdater;
        private Action<bool>? _finishCallBack;
        /// <summary>
        /// Archive size in bytes from the signed record. Zero means unknown and makes
        /// DownloadResZipThread fetch the record again.
        /// </summary>
        private long _resLength;
        private ResZipDownloadThread[] _threads = Array.Empty<ResZipDownloadThread>();
        private volatile float _progressUnzip;
        private volatile bool _showDownload;
        private volatile bool _showUnzip;
        private string? _publicKey;
        private volatile bool _stopped;

        public static ResZipUpdate Instance
        {
            get
            {
                // The cached reference may point to a destroyed component, so liveness is tested
                // and not just null. Next an existing scene object of that name is reused, and a
                // new one is created only if none is found.
                if (EngineObject.IsAlive(_instance)) return _instance!;
                var go = SceneObject.Find("ResZipUpdate");
                var c = go?.GetComponent<ResZipUpdate>();
                _instance = c ?? (go ?? new SceneObject("ResZipUpdate")).AddComponent<ResZipUpdate>();
                return _instance;
            }
        }

        public static string AppVersion => Application.Version;
        public static string ArchiveUrl => CommonUtils.ConnectStrs(Setting.SERVER_RESOURCE_ADDR, "ResZip/v", AppVersion, "/Res.zip");
        /// <summary>
        /// The version is part of the folder, so partial downloads of different app versions do not
        /// mix.
        /// </summary>
        public static string ArchiveFolder => CommonUtils.ConnectStrs(Application.PersistentDataPath, "/ResZip/v", AppVersion);
        public static string JoinedPath => CommonUtils.ConnectStrs(ArchiveFolder, "/Res.zip");
        public static string PartPath(int n) => CommonUtils.ConnectStrs(ArchiveFolder, "/Res.zip.part", n.ToString(CultureInfo.InvariantCulture));
        public static string UnpackTarget => CommonUtils.ConnectStrs(Application.PersistentDataPath, "/", "AssetBundles_TW");

        /// <summary>Remaining size as the confirmation shows it: MiB with two decimals, at least 0.01.</summary>
        public static string SizeText(long remaining)
        {
            // 5242880 bytes give "5.00M", while 1000 bytes would round to 0.00 and are shown as
            // "0.01M". The invariant culture keeps the decimal point the same on every device.
            double m = remaining / 1024.0 / 1024.0;
            if (m < 0.01) m = 0.01;
            return m.ToString("0.00", CultureInfo.InvariantCulture) + "M";
        }

        /// <summary>Start byte and size of part <paramref name="n"/> (from 1): equal shares, the last takes the rest.</summary>
        public static (long start, long size) PartRange(int n, long length, int count)
        {
            // Integer division drops the remainder, which the last part picks up. Length 10 in 3
            // parts gives (0, 3), (3, 3) and (6, 4), so the parts adjoin without gap or overlap.
            long share = length / count;
            long start = share * (n - 1);
            return (start, n == count ? length - start : share);
        }

        public void CheckUpdate(AssetbundleUpdater assetbundleUpdater, Action<bool> finishCallBack)
        {
            _assetbundleUpdater = assetbundleUpdater;
            _finishCallBack = finishCallBack;
            _publicKey = assetbundleUpdater.mapPublicKey;
            Logger.Log("ResZip更新检测");
            // The presence of res_map.txt in the target stands for a completed installation; the
            // callback then gets false, meaning nothing was unpacked.
            if (File.Exists(CommonUtils.ConnectStrs(UnpackTarget, "/res_map.txt")))
            {
                Logger.Log("不是新安装不需要更新ResZip");
                // What a run killed after its unpack completed left behind.
                TryDeleteFolder(ArchiveFolder);
                TryDeleteFolder(UnZipFloClass.StagingPath(UnpackTarget));
                _finishCallBack(false);
                return;
            }
            // Clearing the length forces the worker to read the signed record anew for this check.
            _resLength = 0;
            Logger.Log("DownloadResZip");
            ThreadManager.RunThread(DownloadResZipThread);
        }

        protected override void OnDestroy()
        {
            _stopped = true;
            // Stop prevents restarts but does not interrupt a transfer that is already reading.
            foreach (var t in _threads) t.Stop();
            // The reference is cleared only if it still points here, so destroying an older
            // component does not drop a newer one.
            if (ReferenceEquals(_instance, this)) _instance = null;
        }

        private static void TryDeleteFolder(string path)
        {
            // An I/O or permission failure is logged and not thrown, so a leftover folder does not
            // stop the update.
            try { if (Directory.Exists(path)) Directory.Delete(path, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Logger.LogError("删除失败：{0} {1}", path, e.Message); }
        }

        private static long FileLength(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;

        private static void DeleteArchiveFiles()
        {
            TryDelete(JoinedPath);
            for (int n = 1; n <= PART_COUNT; n++) TryDelete(PartPath(n));
        }

        private static void TryDelete(string path)
        {
            try { if (File.Exists(path)) File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Logger.LogError("删除失败：{0} {1}", path, e.Message); }
        }

        // ---- faults ----

        /// <summary>
        /// What was refused after a whole download (or its unpack): the archive's identity then (its
        /// record's SHA-256 and size, or without a record its length) and the server's validator of the
        /// file. It is not fetched again while both stay the same: not by the automatic tries, and not
        /// when the player asks either if the server says (by its validator) that the file is unchanged.
        /// </summary>
        private sealed record RefusedArchive(string Identity, string? Validator);

        /// <summary>The settings key keeping the refused archive across starts ("identity\nvalidator").</summary>
        public const string RefusedKey = "refused_archive";

        private static RefusedArchive? s_refused
        {
            get
            {
                var text = SettingsStore.GetString(RefusedKey, "");
                if (text.Length == 0) return null;
                int nl = text.IndexOf('\n');
                return nl < 0 ? new RefusedArchive(text, null) : new RefusedArchive(text[..nl], text[(nl + 1)..] is { Length: > 0 } v ? v : null);
            }
            set
            {
                ThreadManager.RunMainThread(() =>
                {
                    if (value is null)
                    {
                        if (!SettingsStore.HasKey(RefusedKey)) return;
                        SettingsStore.DeleteKey(RefusedKey);
                    }
                    else SettingsStore.SetString(RefusedKey, value.Identity + "\n" + value.Validator);
                    SettingsStore.Save();
                });
            }
        }
        private volatile bool _confirmed;
        private volatile bool _playerAsked;
        private long _bytesAtFault = -1;

        private string Identity(long length) => _record is { } r ? r.Sha256 + ":" + r.Size : "length:" + length;

        /// <summary>A fault of any step (worker or main thread): the retry policy decides on the main thread.</summary>
        private void Fail(UpdateFault fault)
        {
            if (_stopped) return;
            ThreadManager.RunMainThread(() => { if (EngineObject.IsAlive(this)) StartCoroutine(AfterFault(fault)); });
        }

        private IEnumerator AfterFault(UpdateFault fault)
        {
            var updater = _assetbundleUpdater!;
            _showDownload = false;
            _showUnzip = false;
            long have = 0;
            foreach (var t in _threads) have += t.downloadSize;
            // Bytes that arrived since the last fault are progress: the back-off starts over.
            if (_bytesAtFault >= 0 && have > _bytesAtFault) updater.ArchiveRetry.Succeeded();
            _bytesAtFault = have;
            // A fresh install has no installed content to play with.
            yield return updater.AfterFault(updater.ArchiveRetry, fault, CSLangManager.instance.GetLangMsg("LangMsg_2") ?? "", CSLangManager.instance.GetLangMsg("LangMsg_10") ?? "", "IEnumerator", installedPossible: false);
            if (updater.LastAnswerEnds)
            {
                updater.EndWithAnswer();
                yield break;
            }
            _playerAsked = updater.LastAsked;
            // Refused content: the next try reads the server's record again, so a new one is noticed.
            if (fault.Kind == UpdateFaultKind.Refused) _resLength = 0;
            ThreadManager.RunThread(DownloadResZipThread);
        }

        /// <summary>Download check, on a worker thread.</summary>
        private void DownloadResZipThread()
        {
            if (_stopped) return;
            Logger.Log("DownloadResZipThread");
            if (_resLength == 0)
            {
                long len = GetResZipLength(out var lengthFault);
                if (len == 0)
                {
                    Fail(lengthFault ?? UpdateFault.Network(ArchiveUrl + ": no length"));
                    return;
                }
                _resLength = len;
            }
            bool asked = _playerAsked;
            _playerAsked = false;
            while (true)
            {
                long joined = FileLength(JoinedPath);
                Logger.Log("已下载的ResZip大小：" + joined);
                if (joined == _resLength)
                {
                    Logger.Log("ResZip下载完成");
                    UnpackThread(JoinedPath);
                    return;
                }
                long parts = 0;
                for (int n = 1; n <= PART_COUNT; n++) parts += FileLength(PartPath(n));
                Logger.Log("已下载的ResZipPart总大小：" + parts);
                if (parts == _resLength)
                {
                    Logger.Log("ResZipPart下载完成");
                    if (CombineResZip(out var joinFault))
                    {
                        UnpackThread(JoinedPath);
                        return;
                    }
                    // The parts stay; the policy decides when the join is tried again.
                    Fail(joinFault!);
                    return;
                }
                if (parts < _resLength)
                {
                    if (RefusedStill(asked) is { } refused)
                    {
                        Fail(refused);
                        return;
                    }
                    if (parts > 0 && !ServerHonoursRange(parts))
                    {
                        // The part could not be resumed: the whole archive comes again, and the user is told so.
                        Logger.Log("服务器不支持断点续传，重新下载ResZip");
                        DeleteArchiveFiles();
                        parts = 0;
                    }
                    long remaining = _resLength - parts;
                    // Room for the rest of the archive and for what it unpacks to, before a byte is fetched.
                    var fault = UpdateFault.CheckWritable(ArchiveFolder)
                        ?? UpdateFault.CheckSpace(Application.PersistentDataPath, remaining + Math.Max(_record?.Unpacked ?? -1, _resLength));
                    if (fault is not null)
                    {
                        Fail(fault);
                        return;
                    }
                    ThreadManager.RunMainThread(() => { if (EngineObject.IsAlive(this)) StartCoroutine(Confirm(remaining)); });
                    return;
                }
                DeleteArchiveFiles();
            }
        }

        /// <summary>
        /// The refused fault again when the archive refused before is still the one the server offers:
        /// the same record (or length); when the player asked, the server's validator must show it unchanged too.
        /// </summary>
        private UpdateFault? RefusedStill(bool asked)
        {
            var refused = s_refused;
            if (refused is null) return null;
            if (refused.Identity != Identity(_resLength)) { s_refused = null; return null; }
            if (asked)
            {
                var now = ProbeValidator();
                if (now is null || refused.Validator is null || now != refused.Validator)
                {
                    Logger.Log("ResZip: fetching the refused archive again (the player asked; the server's copy may have changed)");
                    s_refused = null;
                    return null;
                }
            }
            Logger.Log("ResZip: the server offers the archive that was refused; it is not fetched again");
            return UpdateFault.Refused("the server's Res.zip is the one refused before (same record" + (asked ? " and validator" : "") + ")");
        }

        /// <summary>
        /// The archive's length. With a key in the package: from its signed record "Res.zip.sig" (a few
        /// hundred bytes, fetched with a cap and time limits), which also gives its SHA-256, its unpacked
        /// size and its release. Without a key: from the server's answer to a HEAD (or a one-byte range)
        /// of the archive. 0 with the fault when it cannot be had.
        /// </summary>
        private long GetResZipLength(out UpdateFault? fault)
        {
            fault = null;
            var url = ArchiveUrl;
            Logger.Log("获取ResZip文件大小：" + url);
            if (string.IsNullOrEmpty(_publicKey))
            {
                ContentVerifier.WarnUnverified(ref _assetbundleUpdater!._warnedUnverified);
                _record = null;
                long length = ProbeLength(url, out fault);
                if (length <= 0)
                {
                    Logger.LogError("GetResZipLengthThread error:" + fault?.Detail);
                    return 0;
                }
                Logger.Log("resLength:" + length);
                return length;
            }
            var text = FetchSmall(url + SignatureSuffix, SignedRecord.MaxBytes, out var error, out var status);
            if (text is null)
            {
                Logger.LogError("GetResZipLengthThread error:" + error);
                // With a key the record is required: one the server does not have leaves the archive unverifiable.
                fault = status == 404 || status == 410 ? UpdateFault.Refused("Res.zip.sig: " + error) : UpdateFault.FromStatus(status, error);
                return 0;
            }
            var record = SignedRecord.Verify(text, _publicKey, out var problem);
            if (record is not null && record.File != "Res.zip") problem = "the signed record is for '" + record.File + "', not 'Res.zip'";
            else if (record is not null && record.Version != AppVersion) problem = "the signed record is for app version " + record.Version + ", not " + AppVersion;
            else if (record is not null && record.Unpacked < 0) problem = "the signed record gives no unpacked size";
            else if (record is not null && record.Release < ServerMap.InstalledRelease)
                problem = "release " + record.Release + " is older than the installed release " + ServerMap.InstalledRelease;
            else if (record is not null && record.Size <= 0) problem = "the signed record gives no size";
            if (record is null || problem.Length > 0)
            {
                Logger.LogError("GetResZipLengthThread error:" + "Res.zip.sig refused: " + problem);
                fault = UpdateFault.Refused("Res.zip.sig refused: " + problem);
                return 0;
            }
            _record = record;
            Logger.Log("resLength:" + record.Size);
            return record.Size;
        }

        /// <summary>
        /// Null until a record has been accepted, and again after an archive failed its check.
        /// </summary>
        private volatile SignedRecord? _record;

        /// <summary>The archive's length from a HEAD, else from the total of a one-byte range; 0 with the fault.</summary>
        private static long ProbeLength(string url, out UpdateFault? fault)
        {
            fault = null;
            foreach (var ranged in new[] { false, true })
            {
                try
                {
                    using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(UpdateLimits.ResponseSeconds));
                    using var request = new HttpRequestMessage(ranged ? HttpMethod.Get : HttpMethod.Head, url);
                    request.Headers.ConnectionClose = true;
                    if (ranged) request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, 0);
                    using var response = s_probe.Send(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
                    int code = (int)response.StatusCode;
                    if (code >= 300)
                    {
                        fault = UpdateFault.ServerStatus(code, url + ": HTTP " + code);
                        if (code is 404 or 410) return 0;
                        continue;
                    }
                    long? length = ranged ? response.Content.Headers.ContentRange?.Length : response.Content.Headers.ContentLength;
                    if (length is > 0) return length.Value;
                    fault = UpdateFault.Refused(url + ": the server gives no length");
                }
                catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or OperationCanceledException)
                {
                    fault = UpdateFault.Network(url + ": " + e.Message);
                    return 0;
                }
            }
            return 0;
        }

        /// <summary>The server's validator of the archive (ETag, else Last-Modified) from a HEAD; null when it gives none or cannot be asked.</summary>
        private static string? ProbeValidator()
        {
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(UpdateLimits.ResponseSeconds));
                using var request = new HttpRequestMessage(HttpMethod.Head, ArchiveUrl);
                request.Headers.ConnectionClose = true;
                using var response = s_probe.Send(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
                if ((int)response.StatusCode >= 300) return null;
                return response.Headers.ETag?.Tag ?? response.Content.Headers.LastModified?.ToString("R");
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or OperationCanceledException)
            {
                return null;
            }
        }

        /// <summary>A GET of at most <paramref name="max"/> bytes with the update's time limits; null with the reason (and the HTTP status, 0 for none) on failure.</summary>
        private static byte[]? FetchSmall(string url, int max, out string error, out int status)
        {
            error = "";
            status = 0;
            var limit = TimeSpan.FromSeconds(UpdateLimits.ResponseSeconds);
            try
            {
                using var cts = new CancellationTokenSource(limit);
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                using var response = s_client.Send(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
                int code = (int)response.StatusCode;
                status = code;
                if (code >= 300) { error = url + ": HTTP " + code; return null; }
                if (response.Content.Headers.ContentLength is > 0 and var len && len > max) { error = url + ": announces " + len + " bytes, more than " + max; return null; }
                using var body = response.Content.ReadAsStream(cts.Token);
                var ms = new MemoryStream();
                var buf = new byte[8192];
                int n;
                while ((n = body.ReadAsync(buf, cts.Token).AsTask().GetAwaiter().GetResult()) > 0)
                {
                    if (ms.Length + n > max) { error = url + ": longer than " + max + " bytes"; return null; }
                    ms.Write(buf, 0, n);
                }
                return ms.ToArray();
            }
            catch (OperationCanceledException)
            {
                error = url + ": no complete answer within " + UpdateLimits.ResponseSeconds + " s";
                status = 0;
                return null;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
            {
                error = url + ": " + e.Message;
                status = 0;
                return null;
            }
        }

        /// <summary>
        /// Whether the server honours a range starting at <paramref name="from"/>: a one-byte ranged request
        /// whose answer must be 206 from that byte. Unknown (a failure) counts as honoured; the transfer
        /// itself then finds out.
        /// </summary>
        private static bool ServerHonoursRange(long from)
        {
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(UpdateLimits.ResponseSeconds));
                using var request = new HttpRequestMessage(HttpMethod.Get, ArchiveUrl);
                request.Headers.ConnectionClose = true;
                // First and last byte are the same because range ends are inclusive, which makes
                // this a request for one byte.
                request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(from, from);
                using var response = s_probe.Send(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
                return response.StatusCode == System.Net.HttpStatusCode.PartialContent && response.Content.Headers.ContentRange?.From == from;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or OperationCanceledException)
            {
                return true;
            }
        }

        /// <summary>
        /// A server that ignores the range answers with the whole archive. A drain size of 0 closes
        /// that connection on dispose instead of reading on through the unwanted body. The time
        /// limit comes from the caller's token.
        /// </summary>
        private static readonly HttpClient s_probe = new(new SocketsHttpHandler { UseProxy = false, PooledConnectionLifetime = TimeSpan.Zero, MaxResponseDrainSize = 0 })
        { Timeout = Timeout.InfiniteTimeSpan };

        private IEnumerator Confirm(long remaining)
        {
            var updater = _assetbundleUpdater!;
            // Asked once per run: a retry after a fault goes on without asking again.
            if (!_confirmed)
            {
                var text = SizeText(remaining);
                yield return updater.AskAndWait("更新提示", "本次更新需要下載" + text + "資源！", "確定", "IEnumerator");
                _confirmed = true;
            }
            updater.cbSetText?.Invoke(CSLangManager.instance.GetLangMsg("LangMsg_9") + "...");
            updater.cbSetPrg?.Invoke(0f);
            updater.cbSetVis?.Invoke(true);
            yield return AsyncOpenDownloadThread();
        }

        private IEnumerator AsyncOpenDownloadThread()
        {
            Logger.Log("AsyncOpenDownloadThread");
            foreach (var old in _threads) old.Stop();
            _threads = new ResZipDownloadThread[PART_COUNT];
            for (int n = 1; n <= PART_COUNT; n++)
            {
                var (start, size) = PartRange(n, _resLength, PART_COUNT);
                var part = new ResZipDownloadThread(n, start, size);
                part.OnFault = PartFailed;
                _threads[n - 1] = part;
            }
            if (_bytesAtFault < 0) _bytesAtFault = 0;
            foreach (var t in _threads)
            {
                t.DownloadResZip();
                while (!t.isStartDownload && !t.isDownloaded && !_partFailed) yield return null;
            }
            if (_partFailed) yield break;
            _showDownload = true;
        }

        private volatile bool _partFailed;

        /// <summary>A part's transfer failed (worker thread): the other parts stop, the policy decides.</summary>
        private void PartFailed(UpdateFault fault)
        {
            _partFailed = true;
            foreach (var t in _threads) t.Stop();
            ThreadManager.RunMainThread(() =>
            {
                if (!EngineObject.IsAlive(this)) return;
                _partFailed = false;
                StartCoroutine(AfterFault(fault));
            });
        }

        protected override void Update()
        {
            var updater = _assetbundleUpdater;
            if (_showDownload && updater is not null)
            {
                long downloaded = 0;
                foreach (var t in _threads) downloaded += t.downloadSize;
                var lang = CSLangManager.instance.GetLangMsg("LangMsg_9");
                updater.cbSetText?.Invoke(lang + "  " + (downloaded / 1024.0 / 1024.0).ToString("0.00", CultureInfo.InvariantCulture) + "M / "
                    + (_resLength / 1024.0 / 1024.0).ToString("0.00", CultureInfo.InvariantCulture) + "M");
                updater.cbSetPrg?.Invoke((float)downloaded / _resLength);
                updater.LauncherPort?.DownloadProgress(lang ?? "", downloaded / 1024.0, _resLength / 1024.0);
                if (downloaded >= _resLength)
                {
                    Logger.Log("下载完成");
                    _showDownload = false;
                    updater.cbSetText?.Invoke(CSLangManager.instance.GetLangMsg("LangMsg_13") ?? "正在解壓縮");
                    // With one part the part file is the whole archive and is unpacked as it is.
                    ThreadManager.RunThread(() => UnpackThread(PartPath(1)));
                }
            }
            if (_showUnzip && updater is not null) updater.cbSetPrg?.Invoke(_progressUnzip);
        }

        /// <summary>True when the archive has the size and SHA-256 of its signed record (without a key: its length).</summary>
        private bool VerifyArchive(string archive, out UpdateFault? fault)
        {
            fault = null;
            if (string.IsNullOrEmpty(_publicKey))
            {
                if (FileLength(archive) == _resLength) return true;
                fault = UpdateFault.Refused("the archive is not as long as the server said");
                return false;
            }
            var record = _record;
            if (record is null)
            {
                if (GetResZipLength(out fault) == 0) return false;
                record = _record!;
            }
            try
            {
                if (record.MatchesFile(archive)) return true;
            }
            catch (IOException e)
            {
                Logger.LogError("ResZip签名校验失败：" + e.Message);
                fault = UpdateFault.FromStorage(e, archive) ?? UpdateFault.Refused(e.Message);
                return false;
            }
            Logger.LogError("ResZip签名校验失败：" + "the archive does not match its signed size and SHA-256");
            fault = UpdateFault.Refused("Res.zip does not match its signed size and SHA-256");
            return false;
        }

        /// <summary>Remembers that the archive now offered was refused, so it is not fetched again in full until it changes.</summary>
        private void RememberRefused()
        {
            string? validator = null;
            foreach (var t in _threads) validator ??= t.Validator;
            s_refused = new RefusedArchive(Identity(_resLength), validator ?? ProbeValidator());
        }

        /// <summary>
        /// Unpack, on a worker thread. A verified archive that cannot be unpacked for want of room (or a
        /// writable folder) is kept: the next try unpacks it without fetching anything. One that is
        /// refused (its bytes, its entries, its unpacked size) is deleted and remembered as refused.
        /// </summary>
        private void UnpackThread(string archive)
        {
            if (!VerifyArchive(archive, out var refused))
            {
                if (_stopped) return;
                if (refused!.Kind == UpdateFaultKind.Refused)
                {
                    RememberRefused();
                    DeleteArchiveFiles();
                }
                Fail(refused);
                return;
            }
            long unpacked = _record?.Unpacked ?? -1;
            if (unpacked < 0) unpacked = UnZipFloClass.UnpackedSize(archive);
            var space = UpdateFault.CheckWritable(UnpackTarget) ?? UpdateFault.CheckSpace(UnpackTarget, unpacked);
            if (space is not null)
            {
                Logger.LogError("解压ResZip错误：" + space.Detail);
                Fail(space);
                return;
            }
            Logger.Log("开始解压ResZip");
            _progressUnzip = 0;
            ThreadManager.RunMainThread(() => _showUnzip = true);
            try
            {
                var record = _record;
                UnZipFloClass.UnzipFile(archive, UnpackTarget, _resLength, p => _progressUnzip = p, record?.Unpacked ?? -1);
                Logger.Log("解压ResZip完成");
                _showUnzip = false;
                TryDelete(archive);
                TryDeleteFolder(ArchiveFolder);
                s_refused = null;
                var finish = _finishCallBack;
                var updater = _assetbundleUpdater;
                ThreadManager.RunMainThread(() =>
                {
                    _showUnzip = false;
                    updater?.ArchiveRetry.Succeeded();
                    if (record is not null) ServerMap.RecordInstalledRelease(record.Release);
                    finish?.Invoke(true);
                });
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Logger.LogError("解压ResZip错误：" + e.Message);
                _showUnzip = false;
                TryDeleteFolder(UnZipFloClass.StagingPath(UnpackTarget));
                // An archive that is no valid ZIP, lacks its map or unpacks past its cap is refused; any
                // other failure is the device's (full, read-only, or a flush that failed).
                var storage = e is InvalidDataException ? null : UpdateFault.FromWrite(e, UnpackTarget);
                if (storage is null)
                {
                    // The archive itself is unusable: it goes, and is not fetched again until it changes.
                    RememberRefused();
                    TryDelete(archive);
                    DeleteArchiveFiles();
                }
                Fail(storage ?? UpdateFault.Refused("Res.zip cannot be unpacked: " + e.Message));
            }
        }

        /// <summary>Joins the parts into "Res.zip"; the parts are deleted only when the join succeeded.</summary>
        private static bool CombineResZip(out UpdateFault? fault)
        {
            fault = null;
            Logger.Log("CombineResZip");
            try
            {
                TryDelete(JoinedPath);
                using (var output = new FileStream(JoinedPath, FileMode.Create, FileAccess.Write))
                {
                    var buffer = new byte[1048576];
                    for (int n = 1; n <= PART_COUNT; n++)
                    {
                        using var input = new FileStream(PartPath(n), FileMode.Open, FileAccess.Read);
                        int r;
                        while ((r = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, r);
                    }
                    output.Flush(true);
                }
                for (int n = 1; n <= PART_COUNT; n++) TryDelete(PartPath(n));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogError("合并错误：" + e.Message);
                TryDelete(JoinedPath);
                fault = UpdateFault.FromWrite(e, JoinedPath);
                return false;
            }
        }
    }
}
