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
        public const int PART_COUNT = 1;
        public const string SignatureSuffix = ".sig";

        private static ResZipUpdate? _instance;
        private static readonly HttpClient s_client = new(new SocketsHttpHandler
        {
            UseProxy = false,
            MaxConnectionsPerServer = 200,
            SslOptions = { CertificateRevocationCheckMode = System.Security.Cryptography.X509Certificates.X509RevocationMode.Online },
        })
        { Timeout = TimeSpan.FromSeconds(30) };

        private AssetbundleUpdater? _assetbundleUpdater;
        private Action<bool>? _finishCallBack;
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
                if (EngineObject.IsAlive(_instance)) return _instance!;
                var go = SceneObject.Find("ResZipUpdate");
                var c = go?.GetComponent<ResZipUpdate>();
                _instance = c ?? (go ?? new SceneObject("ResZipUpdate")).AddComponent<ResZipUpdate>();
                return _instance;
            }
        }

        public static string AppVersion => Application.Version;
        public static string ArchiveUrl => CommonUtils.ConnectStrs(Setting.SERVER_RESOURCE_ADDR, "ResZip/v", AppVersion, "/Res.zip");
        public static string ArchiveFolder => CommonUtils.ConnectStrs(Application.PersistentDataPath, "/ResZip/v", AppVersion);
        public static string JoinedPath => CommonUtils.ConnectStrs(ArchiveFolder, "/Res.zip");
        public static string PartPath(int n) => CommonUtils.ConnectStrs(ArchiveFolder, "/Res.zip.part", n.ToString(CultureInfo.InvariantCulture));
        public static string UnpackTarget => CommonUtils.ConnectStrs(Application.PersistentDataPath, "/", "AssetBundles_TW");

        /// <summary>Remaining size as the confirmation shows it: MiB with two decimals, at least 0.01.</summary>
        public static string SizeText(long remaining)
        {
            double m = remaining / 1024.0 / 1024.0;
            if (m < 0.01) m = 0.01;
            return m.ToString("0.00", CultureInfo.InvariantCulture) + "M";
        }

        /// <summary>Start byte and size of part <paramref name="n"/> (from 1): equal shares, the last takes the rest.</summary>
        public static (long start, long size) PartRange(int n, long length, int count)
        {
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
            if (File.Exists(CommonUtils.ConnectStrs(UnpackTarget, "/res_map.txt")))
            {
                Logger.Log("不是新安装不需要更新ResZip");
                _finishCallBack(false);
                return;
            }
            _resLength = 0;
            Logger.Log("DownloadResZip");
            ThreadManager.RunThread(DownloadResZipThread);
        }

        protected override void OnDestroy()
        {
            _stopped = true;
            foreach (var t in _threads) t.Stop();
            if (ReferenceEquals(_instance, this)) _instance = null;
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
            while (true)
            {
                Logger.Log("DownloadResZipThread");
                if (_resLength == 0)
                {
                    long len = GetResZipLength();
                    if (len == 0)
                    {
                        _ = Task.Delay(1000).ContinueWith(_ => { if (EngineObject.IsAlive(this)) ThreadManager.RunThread(DownloadResZipThread); }, TaskScheduler.Default);
                        return;
                    }
                    _resLength = len;
                }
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
                    long remaining = _resLength - parts;
                    ThreadManager.RunMainThread(() => { if (EngineObject.IsAlive(this)) StartCoroutine(Confirm(remaining)); });
                    return;
                }
                DeleteArchiveFiles();
            }
        }

        private long GetResZipLength()
        {
            var url = ArchiveUrl;
            Logger.Log("获取ResZip文件大小：" + url);
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                using var response = s_client.Send(request, HttpCompletionOption.ResponseHeadersRead);
                response.EnsureSuccessStatusCode();
                long len = response.Content.Headers.ContentLength ?? 0;
                Logger.Log("resLength:" + len);
                return len;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or TaskCanceledException)
            {
                Logger.LogError("GetResZipLengthThread error:" + e.Message);
                return 0;
            }
        }

        private IEnumerator Confirm(long remaining)
        {
            var updater = _assetbundleUpdater!;
            var text = SizeText(remaining);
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
                var (start, size) = PartRange(n, _resLength, PART_COUNT);
                _threads[n - 1] = new ResZipDownloadThread(n, start, size);
            }
            foreach (var t in _threads)
            {
                t.DownloadResZip();
                while (!t.isStartDownload && !t.isDownloaded) yield return null;
            }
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
                updater.cbSetPrg?.Invoke((float)downloaded / _resLength);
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

        /// <summary>
        /// True when the archive matches the Ed25519 signature "Res.zip.sig" published beside it. A
        /// signature that cannot be fetched is asked for again a second later (the archive is kept);
        /// only a signature that is there and does not match condemns the archive.
        /// </summary>
        private bool VerifyArchive(string archive)
        {
            byte[]? sig = null;
            while (sig is null)
            {
                try
                {
                    using var response = s_client.Send(new HttpRequestMessage(HttpMethod.Get, ArchiveUrl + SignatureSuffix));
                    if (response.IsSuccessStatusCode) sig = response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
                    else if (response.StatusCode == System.Net.HttpStatusCode.NotFound) sig = Array.Empty<byte>();
                    else Logger.LogError("ResZip签名获取失败：" + (int)response.StatusCode);
                }
                catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
                {
                    Logger.LogError("ResZip签名获取失败：" + e.Message);
                }
                if (sig is null)
                {
                    if (_stopped) return false;
                    Thread.Sleep(1000);
                }
            }
            var bytes = File.ReadAllBytes(archive);
            if (ContentVerifier.VerifyMap(bytes, sig, _publicKey, out var problem)) return true;
            Logger.LogError("ResZip签名校验失败：" + problem);
            return false;
        }

        /// <summary>Unpack, on a worker thread.</summary>
        private void UnpackThread(string archive)
        {
            if (!VerifyArchive(archive))
            {
                if (_stopped) return;
                DeleteArchiveFiles();
                DownloadResZipThread();
                return;
            }
            Logger.Log("开始解压ResZip");
            _progressUnzip = 0;
            ThreadManager.RunMainThread(() => _showUnzip = true);
            try
            {
                UnZipFloClass.UnzipFile(archive, UnpackTarget, _resLength, p => _progressUnzip = p);
                Logger.Log("解压ResZip完成");
                _showUnzip = false;
                TryDelete(archive);
                var finish = _finishCallBack;
                ThreadManager.RunMainThread(() => { _showUnzip = false; finish?.Invoke(true); });
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Logger.LogError("解压ResZip错误：" + e.Message);
                _showUnzip = false;
                TryDelete(archive);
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
                return false;
            }
        }
    }
}
