using System.Diagnostics;
using System.IO.Compression;
using Moonshell.Boot;
using Moonshell.Boot.Core;

namespace Korvex
{
    /// <summary>
    /// Unpacks the resource archive into a folder, reporting progress against the archive length.
    /// The unpack is all or nothing as far as the device can tell: every entry is written into a
    /// staging folder beside the target and flushed to disk, then moved into place, and the resource
    /// map "res_map.txt" (whose presence means "not a fresh install") is moved last, after everything
    /// else is on disk. A kill at any moment leaves either no map (the next start unpacks again, over
    /// whatever was moved already) or the complete install.
    /// </summary>
    public static class UnZipFloClass
    {
        public const string MarkerFile = "res_map.txt";
        public const string StagingSuffix = ".unpack";

        public static long _fileSize;
        public static Action<float>? _progressCallback;

        /// <summary>Called at each step of an unpack ("write:", "flush", "move:", "done"); for fault tests.</summary>
        internal static Action<string>? StepHook { get; set; }

        /// <summary>The staging folder of an unpack into <paramref name="outputPath"/>.</summary>
        public static string StagingPath(string outputPath) => outputPath.TrimEnd('/', '\\') + StagingSuffix;

        public static void UnzipFile(string zipPath, string outputPath, long fileSize, Action<float>? progressCallback) =>
            UnzipFile(zipPath, outputPath, fileSize, progressCallback, -1);

        /// <summary>
        /// Unpacks <paramref name="zipPath"/> into <paramref name="outputPath"/>. Entries whose path would
        /// leave the folder are skipped and logged; a file's folder is created when the archive has no
        /// entry for it. More than <paramref name="maxUnpacked"/> bytes in all (when not negative), an
        /// entry that cannot be written, or an archive without "res_map.txt" end the unpack with an
        /// exception before anything is moved into place. A missing archive returns at once.
        /// </summary>
        public static void UnzipFile(string zipPath, string outputPath, long fileSize, Action<float>? progressCallback, long maxUnpacked)
        {
            if (!File.Exists(zipPath)) return;
            _fileSize = fileSize;
            _progressCallback = progressCallback;
            var watch = Stopwatch.StartNew();
            Directory.CreateDirectory(outputPath);
            var root = Path.GetFullPath(outputPath);
            var rootPrefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
            var staging = StagingPath(root);
            if (Directory.Exists(staging)) Directory.Delete(staging, true);
            Directory.CreateDirectory(staging);
            var written = new List<string>();
            var folders = new List<string>();
            long total = 0;
            var buffer = new byte[1024];
            using (var archive = ZipFile.OpenRead(zipPath))
            {
                foreach (var entry in archive.Entries)
                {
                    var name = entry.FullName;
                    if (string.IsNullOrEmpty(name)) continue;
                    var path = Path.GetFullPath(Path.Combine(root, name));
                    if (!path.StartsWith(rootPrefix, StringComparison.Ordinal) && path != root)
                    {
                        Logger.LogError("解压跳过（路径越出目标目录）：{0}", name);
                        continue;
                    }
                    var rel = Path.GetRelativePath(root, path);
                    var staged = Path.Combine(staging, rel);
                    if (name.EndsWith('/') || name.EndsWith('\\'))
                    {
                        Directory.CreateDirectory(staged);
                        folders.Add(rel);
                        continue;
                    }
                    if (maxUnpacked >= 0 && total + entry.Length > maxUnpacked)
                        throw TooLarge(name, maxUnpacked);
                    StepHook?.Invoke("write:" + rel);
                    try
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
                        using var input = entry.Open();
                        using var output = new FileStream(staged, FileMode.Create, FileAccess.Write, FileShare.None);
                        int n;
                        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                        {
                            total += n;
                            // The entry's own length may lie; the bytes written are what count.
                            if (maxUnpacked >= 0 && total > maxUnpacked) throw TooLarge(name, maxUnpacked);
                            output.Write(buffer, 0, n);
                            _progressCallback?.Invoke((float)total / _fileSize);
                        }
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                    {
                        Logger.LogError("解压错误：{0}", e.Message);
                        throw new IOException("解压错误：" + name + " " + e.Message, e);
                    }
                    written.Add(rel);
                }
            }
            if (!written.Contains(MarkerFile))
                throw new InvalidDataException("解压错误：the archive has no " + MarkerFile + ", so the install could never be marked complete");
            Commit(staging, root, written, folders);
            Logger.Log("解压耗时(秒)：{0}", watch.Elapsed.TotalSeconds);
        }

        /// <summary>What the archive's entries say they unpack to (for the space check when no record says it); -1 when unreadable.</summary>
        public static long UnpackedSize(string zipPath)
        {
            try
            {
                using var archive = ZipFile.OpenRead(zipPath);
                long total = 0;
                foreach (var e in archive.Entries) total += e.Length;
                return total;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                return -1;
            }
        }

        private static InvalidDataException TooLarge(string entry, long max)
        {
            Logger.LogError("解压错误：{0} unpacks past the {1} bytes the signed record allows", entry, max);
            return new InvalidDataException("解压错误：the archive unpacks to more than the " + max + " bytes its signed record allows (at " + entry + ")");
        }

        /// <summary>Flushes the staged files, moves them into place with the map last, and drops the staging folder.</summary>
        private static void Commit(string staging, string root, List<string> written, List<string> folders)
        {
            foreach (var rel in folders) Directory.CreateDirectory(Path.Combine(root, rel));
            StepHook?.Invoke("flush");
            if (!DurableFile.FlushToDisk(written.Select(r => Path.Combine(staging, r)).ToList()))
                throw new IOException("解压错误：the unpacked files could not be flushed to disk");
            foreach (var rel in written)
            {
                if (rel == MarkerFile) continue;
                StepHook?.Invoke("move:" + rel);
                var to = Path.Combine(root, rel);
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                    File.Move(Path.Combine(staging, rel), to, true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Logger.LogError("解压错误：{0}", e.Message);
                    throw new IOException("解压错误：" + rel + " " + e.Message, e);
                }
            }
            // Every bundle is on disk under its final name before the map that declares the install complete.
            StepHook?.Invoke("flush");
            var marker = Path.Combine(root, MarkerFile);
            DurableFile.FlushToDisk(new[] { Path.Combine(staging, MarkerFile) });
            StepHook?.Invoke("move:" + MarkerFile);
            File.Move(Path.Combine(staging, MarkerFile), marker, true);
            DurableFile.FlushToDisk(new[] { marker });
            StepHook?.Invoke("done");
            try { Directory.Delete(staging, true); }
            catch (IOException e) { Logger.LogError("解压临时目录删除失败：{0}", e.Message); }
        }
    }
}
