using System.Diagnostics;
using System.IO.Compression;

namespace Korvex
{
    /// <summary>Unpacks the resource archive into a folder, reporting progress against the archive length.</summary>
    public static class UnZipFloClass
    {
        public static long _fileSize;
        public static Action<float>? _progressCallback;

        /// <summary>
        /// Unpacks <paramref name="zipPath"/> into <paramref name="outputPath"/>. Entries whose path would
        /// leave the folder are skipped and logged; a file's folder is created when the archive has no
        /// entry for it. An entry that cannot be written ends the unpack with an exception, so a partial
        /// unpack is never reported as done. A missing archive returns at once.
        /// </summary>
        public static void UnzipFile(string zipPath, string outputPath, long fileSize, Action<float>? progressCallback)
        {
            if (!File.Exists(zipPath)) return;
            _fileSize = fileSize;
            _progressCallback = progressCallback;
            var watch = Stopwatch.StartNew();
            Directory.CreateDirectory(outputPath);
            var root = Path.GetFullPath(outputPath);
            var rootPrefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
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
                    if (name.EndsWith('/') || name.EndsWith('\\'))
                    {
                        Directory.CreateDirectory(path);
                        continue;
                    }
                    try
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                        using var input = entry.Open();
                        using var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
                        int n;
                        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
                        {
                            output.Write(buffer, 0, n);
                            total += n;
                            _progressCallback?.Invoke((float)total / _fileSize);
                        }
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                    {
                        Logger.LogError("解压错误：{0}", e.Message);
                        throw new IOException("解压错误：" + name + " " + e.Message, e);
                    }
                }
            }
            Logger.Log("解压耗时(秒)：{0}", watch.Elapsed.TotalSeconds);
        }
    }
}
