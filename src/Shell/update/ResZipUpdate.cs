/*
 * Brings a new installation its resources in steps that alternate between worker threads and the
 * main thread. CheckUpdate ends at once if the unpacked map exists; otherwise DownloadResZipThread
 * gets the signed record and decides from file sizes on disk whether to unpack, join, ask the user
 * or start over. After the user's answer the part downloads run, and Update polls them and hands
 * the finished part to UnpackThread. That checks size and hash before unpacking, then reports
 * true, or goes back to the download check. Workers and Update communicate through volatile
 * fields, and UI work is queued to the main thread.
 */
using System.Collections;
using System.Globalization;
using Engine;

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

        /// <summary>Download check, on a worker thread.</summary>
        private void DownloadResZipThread()
        {
            // Each pass judges the files afresh. For an archive of 1000 bytes, a joined file of
            // 1000 is unpacked, parts of 1000 are joined, parts of 400 lead to a question about
            // 600, and parts of 1200 are deleted so that the next pass asks for 1000.
            while (true)
            {
                Logger.Log("DownloadResZipThread");
                if (_resLength == 0)
                {
                    long len = GetResZipLength();
                    if (len == 0)
                    {
                        // Without a valid record there is nothing to compare with, so the check is
                        // repeated after a second for as long as this component lives.
                        _ = Task.Delay(1000).ContinueWith(_ => { if (EngineObject.IsAlive(this)) ThreadManager.RunThread(DownloadResZipThread); }, TaskScheduler.Default);
                        return;
                    }
                    _resLength = len;
                }
                long joined = FileLength(JoinedPath);
                Logger.Log("已下载的ResZip大小：" + joined);
                // Equal size is just a cheap first test; UnpackThread checks the content against
                // the signed hash.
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
                    if (CombineResZip())
                    {
                        UnpackThread(JoinedPath);
                        return;
                    }
                    // A failed join (storage full, unreadable part) is not retried as it stands: the
                    // files are dropped and the user is asked for the whole archive again.
                    DeleteArchiveFiles();
                    continue;
                }
                if (parts < _resLength)
                {
                    // The probe is skipped when nothing is on disk. It runs before the question so
                    // that the size shown to the user matches what will really be transferred.
                    if (parts > 0 && !ServerHonoursRange(parts))
                    {
                        // The part could not be resumed: the whole archive comes again, and the user is told so.
                        Logger.Log("服务器不支持断点续传，重新下载ResZip");
                        DeleteArchiveFiles();
                        parts = 0;
                    }
                    long remaining = _resLength - parts;
                    // Coroutines belong to the main thread. The component may be destroyed before
                    // the queued action runs, hence the second look at whether it is alive.
                    ThreadManager.RunMainThread(() => { if (EngineObject.IsAlive(this)) StartCoroutine(Confirm(remaining)); });
                    return;
                }
                // More bytes than the signed size cannot be a prefix of this archive, so they are
                // dropped and the loop runs again.
                DeleteArchiveFiles();
            }
        }

        /// <summary>
        /// The archive's length, from its signed record "Res.zip.sig" (a few hundred bytes, fetched with a
        /// cap and time limits), which also gives its SHA-256, its unpacked size and its release. 0 when
        /// the record cannot be had or is not valid; the reason is logged.
        /// </summary>
        private long GetResZipLength()
        {
            var url = ArchiveUrl;
            Logger.Log("获取ResZip文件大小：" + url);
            var text = FetchSmall(url + SignatureSuffix, SignedRecord.MaxBytes, out var error);
            if (text is null)
            {
                Logger.LogError("GetResZipLengthThread error:" + error);
                return 0;
            }
            var record = SignedRecord.Verify(text, _publicKey, out var problem);
            // The checks form one chain, so the first mismatch supplies the logged reason. They
            // bind a validly signed record to this file name and app version. A release equal to
            // the installed one passes; a lower one is refused.
            if (record is not null && record.File != "Res.zip") problem = "the signed record is for '" + record.File + "', not 'Res.zip'";
            else if (record is not null && record.Version != AppVersion) problem = "the signed record is for app version " + record.Version + ", not " + AppVersion;
            else if (record is not null && record.Unpacked < 0) problem = "the signed record gives no unpacked size";
            else if (record is not null && record.Release < AssetbundleUpdater.InstalledRelease)
                problem = "release " + record.Release + " is older than the installed release " + AssetbundleUpdater.InstalledRelease;
            else if (record is not null && record.Size <= 0) problem = "the signed record gives no size";
            if (record is null || problem.Length > 0)
            {
                Logger.LogError("GetResZipLengthThread error:" + "Res.zip.sig refused: " + problem);
                return 0;
            }
            // Stored before the size is returned, so that VerifyArchive and UnpackThread later
            // work from the same record that supplied the length.
            _record = record;
            Logger.Log("resLength:" + record.Size);
            return record.Size;
        }

        /// <summary>
        /// Null until a record has been accepted, and again after an archive failed its check.
        /// </summary>
        private volatile SignedRecord? _record;

        /// <summary>A GET of at most <paramref name="max"/> bytes with the update's time limits; null with the reason on failure.</summary>
        private static byte[]? FetchSmall(string url, int max, out string error)
        {
            error = "";
            var limit = TimeSpan.FromSeconds(UpdateLimits.ResponseSeconds);
            try
            {
                // One token covers the request and the whole body, so a server that sends slowly
                // but steadily also runs into the limit. A transfer of the archive is timed per
                // read instead.
                using var cts = new CancellationTokenSource(limit);
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                using var response = s_client.Send(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
                int code = (int)response.StatusCode;
                if (code >= 300) { error = url + ": HTTP " + code; return null; }
                // An announced length over the cap is refused before any body is read. A missing
                // or zero header passes here and is left to the running count below.
                if (response.Content.Headers.ContentLength is > 0 and var len && len > max) { error = url + ": announces " + len + " bytes, more than " + max; return null; }
                using var body = response.Content.ReadAsStream(cts.Token);
                var ms = new MemoryStream();
                var buf = new byte[8192];
                int n;
                while ((n = body.ReadAsync(buf, cts.Token).AsTask().GetAwaiter().GetResult()) > 0)
                {
                    // Tested before writing, so the buffer does not exceed the cap: with a maximum
                    // of 1000, exactly 1000 bytes pass and one more fails.
                    if (ms.Length + n > max) { error = url + ": longer than " + max + " bytes"; return null; }
                    ms.Write(buf, 0, n);
                }
                return ms.ToArray();
            }
            catch (OperationCanceledException)
            {
                error = url + ": no complete answer within " + UpdateLimits.ResponseSeconds + " s";
                return null;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
            {
                error = url + ": " + e.Message;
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
            var text = SizeText(remaining);
            // The coroutine is held here until the dialog's wait is over, so no part is requested
            // before then.
            yield return updater.AskAndWait("更新提示", "本次更新需要下載" + text + "資源！", "確定", "IEnumerator");
            updater.cbSetText?.Invoke(CSLangManager.instance.GetLangMsg("LangMsg_9") + "...");
            updater.cbSetPrg?.Invoke(0f);
            updater.cbSetVis?.Invoke(true);
            yield return AsyncOpenDownloadThread();
        }

        private IEnumerator AsyncOpenDownloadThread()
        {
            Logger.Log("AsyncOpenDownloadThread");
            _threads = new ResZipDownloadThread[PART_COUNT];
            for (int n = 1; n <= PART_COUNT; n++)
            {
                // Parts count from 1, as in their file names, while the array counts from 0.
                var (start, size) = PartRange(n, _resLength, PART_COUNT);
                _threads[n - 1] = new ResZipDownloadThread(n, start, size);
            }
            foreach (var t in _threads)
            {
                // The parts are started one after another: the next begins once this one has had
                // its first read or is complete. Testing isDownloaded as well matters for a part
                // already full on disk, which finishes without setting isStartDownload.
                t.DownloadResZip();
                while (!t.isStartDownload && !t.isDownloaded) yield return null;
            }
            // Set after the loop, so Update shows progress and looks for completion only when
            // every part has been started.
            _showDownload = true;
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
                // The divisor is above zero here, because a record without a positive size is
                // refused.
                updater.cbSetPrg?.Invoke((float)downloaded / _resLength);
                if (downloaded >= _resLength)
                {
                    Logger.Log("下载完成");
                    // Cleared before the worker starts; otherwise the next frame would find the
                    // download complete again and start a second unpack.
                    _showDownload = false;
                    updater.cbSetText?.Invoke(CSLangManager.instance.GetLangMsg("LangMsg_13") ?? "正在解壓縮");
                    // With one part the part file is the whole archive and is unpacked as it is.
                    ThreadManager.RunThread(() => UnpackThread(PartPath(1)));
                }
            }
            // The worker just stores its progress; the callback to the UI is made here, on the
            // main thread.
            if (_showUnzip && updater is not null) updater.cbSetPrg?.Invoke(_progressUnzip);
        }

        /// <summary>True when the archive has the size and SHA-256 of its signed record.</summary>
        private bool VerifyArchive(string archive)
        {
            var record = _record;
            if (record is null)
            {
                // Without a stored record it is fetched again, and an archive that cannot be
                // compared with one counts as not verified.
                if (GetResZipLength() == 0) return false;
                record = _record!;
            }
            try
            {
                if (record.MatchesFile(archive)) return true;
            }
            catch (IOException e)
            {
                Logger.LogError("ResZip签名校验失败：" + e.Message);
                return false;
            }
            Logger.LogError("ResZip签名校验失败：" + "the archive does not match its signed size and SHA-256");
            return false;
        }

        /// <summary>Unpack, on a worker thread.</summary>
        private void UnpackThread(string archive)
        {
            if (!VerifyArchive(archive))
            {
                // When the component is being destroyed the files are left on disk, and the next
                // run can judge them again.
                if (_stopped) return;
                DeleteArchiveFiles();
                // Length and record are forgotten together, so the next check fetches a new record
                // in case the archive on the server has been replaced.
                _resLength = 0;
                _record = null;
                ThreadManager.RunThread(DownloadResZipThread);
                return;
            }
            Logger.Log("开始解压ResZip");
            // Reset before the display is switched on, so the bar does not show the progress of an
            // earlier attempt.
            _progressUnzip = 0;
            ThreadManager.RunMainThread(() => _showUnzip = true);
            try
            {
                var record = _record!;
                UnZipFloClass.UnzipFile(archive, UnpackTarget, _resLength, p => _progressUnzip = p, record.Unpacked);
                Logger.Log("解压ResZip完成");
                _showUnzip = false;
                TryDelete(archive);
                TryDeleteFolder(ArchiveFolder);
                var finish = _finishCallBack;
                // The action that switched the display on was itself queued and may run after the
                // worker's own clear, so the flag is cleared here too. The release is recorded
                // before the callback, so code reached through it already sees the new state.
                ThreadManager.RunMainThread(() => { _showUnzip = false; AssetbundleUpdater.RecordInstalledRelease(record.Release); finish?.Invoke(true); });
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Logger.LogError("解压ResZip错误：" + e.Message);
                _showUnzip = false;
                // Removing the archive keeps the next check from finding a file of the right size
                // and unpacking the same one again.
                TryDelete(archive);
                TryDeleteFolder(UnZipFloClass.StagingPath(UnpackTarget));
                // Runs on this same worker. The length is still known, so the record is not
                // fetched again and the check goes straight to the files on disk.
                DownloadResZipThread();
            }
        }

        /// <summary>Joins the parts into "Res.zip"; the parts are deleted only when the join succeeded.</summary>
        private static bool CombineResZip()
        {
            Logger.Log("CombineResZip");
            try
            {
                TryDelete(JoinedPath);
                using (var output = new FileStream(JoinedPath, FileMode.Create, FileAccess.Write))
                {
                    var buffer = new byte[1048576];
                    // Ascending order matters, since PartRange assigns consecutive slices and the
                    // joined file is their plain concatenation.
                    for (int n = 1; n <= PART_COUNT; n++)
                    {
                        using var input = new FileStream(PartPath(n), FileMode.Open, FileAccess.Read);
                        int r;
                        while ((r = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, r);
                    }
                    // The joined data is forced to disk before the parts are deleted, so a crash
                    // in between does not lose both copies.
                    output.Flush(true);
                }
                for (int n = 1; n <= PART_COUNT; n++) TryDelete(PartPath(n));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Logger.LogError("合并错误：" + e.Message);
                return false;
            }
        }
    }
}
