using System.Globalization;
using System.Text;
using Engine;

namespace Korvex
{
    /// <summary>Folder and file helpers, and a small development file log under the data folder.</summary>
    public static class IOUtil
    {
        private static readonly object s_fileLogLock = new();

        // ---- development file log ----

        public static void WriteLog(string? text)
        {
            Log.Info(text);
            AppendLogLine("[Info]", text, error: false);
        }

        public static void WriteLogWarning(string? text)
        {
            Log.Warning(text);
            AppendLogLine("[Warning]", text, error: false);
        }

        public static void WriteLogError(string? text)
        {
            Log.Error(text);
            AppendLogLine("[Error]", text, error: true);
        }

        private static void AppendLogLine(string tag, string? text, bool error)
        {
            var line = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss,fff", CultureInfo.InvariantCulture) + tag + text;
            var dir = Path.Combine(Application.PersistentDataPath, "log");
            lock (s_fileLogLock)
            {
                Directory.CreateDirectory(dir);
                AppendLine(Path.Combine(dir, "editorLog.txt"), line);
                if (error) AppendLine(Path.Combine(dir, "editorLogError.txt"), line);
            }
        }

        private static void AppendLine(string path, string line)
        {
            using var writer = new StreamWriter(path, append: true, new UTF8Encoding(false));
            writer.WriteLine(line);
            writer.Flush();
        }

        // ---- folders and files ----

        public static void CreateDirectory(string path)
        {
            if (!Directory.Exists(path)) Directory.CreateDirectory(path);
        }

        public static void DeleteDirectory(string path)
        {
            if (Directory.Exists(path)) Directory.Delete(path, true);
        }

        /// <summary>Empties the folder, keeping it. A failure is logged and the rest is skipped.</summary>
        public static void ClearDirectory(string path)
        {
            if (!Directory.Exists(path)) return;
            try
            {
                foreach (var dir in Directory.GetDirectories(path)) DeleteDirectoryOrLink(dir);
                foreach (var file in Directory.GetFiles(path)) File.Delete(file);
            }
            catch (Exception e)
            {
                Log.Error("ClearDirectory failed! path = " + path + " with err = " + e.Message);
            }
        }

        /// <summary>
        /// Copies the folder's files, except those whose extension is in <paramref name="excludeFileType"/>,
        /// then its subfolders the same way. A failure is logged and ends the copy.
        /// </summary>
        public static void CopyDirectory(string sPath, string dPath, List<string>? excludeFileType)
        {
            try
            {
                CopyDirectoryCore(sPath, dPath, excludeFileType);
            }
            catch (Exception e)
            {
                Log.Error("CopyDirectory failed! from = " + sPath + " to = " + dPath + " with err = " + e.Message);
            }
        }

        private static void CopyDirectoryCore(string sPath, string dPath, List<string>? excludeFileType)
        {
            if (!Directory.Exists(dPath)) Directory.CreateDirectory(dPath);
            foreach (var file in Directory.GetFiles(sPath))
            {
                var info = new FileInfo(file);
                if (excludeFileType is not null && excludeFileType.Contains(info.Extension)) continue;
                info.CopyTo(dPath + "/" + info.Name, true);
            }
            foreach (var dir in Directory.GetDirectories(sPath))
            {
                var info = new DirectoryInfo(dir);
                // A link to a folder is not descended into: it could lead back up the tree.
                if (info.LinkTarget is not null) continue;
                CopyDirectoryCore(dir, dPath + "/" + info.Name, excludeFileType);
            }
        }

        /// <summary>
        /// Files of all subfolders (depth first) followed by the folder's own files, keeping those whose
        /// extension is in <paramref name="includeFileType"/>; an absent or empty list keeps nothing.
        /// </summary>
        public static List<string> GetFilesIncludeSubDir(string dir, List<string>? includeFileType)
        {
            var result = new List<string>();
            if (includeFileType is null || includeFileType.Count == 0) return result;
            Collect(dir, includeFileType, result);
            return result;
        }

        private static void Collect(string dir, List<string> include, List<string> result)
        {
            foreach (var sub in Directory.GetDirectories(dir))
            {
                if (new DirectoryInfo(sub).LinkTarget is not null) continue;
                Collect(sub, include, result);
            }
            foreach (var file in Directory.GetFiles(dir))
                if (include.Contains(Path.GetExtension(file))) result.Add(file);
        }

        /// <summary>The path up to and including its last "/", or "" when it has none.</summary>
        public static string GetFileDir(string? path)
        {
            if (string.IsNullOrEmpty(path)) return "";
            int i = path.LastIndexOf('/');
            return i < 0 ? "" : path.Substring(0, i + 1);
        }

        public static void DeleteFile(string path)
        {
            if (File.Exists(path)) File.Delete(path);
        }

        internal static void DeleteDirectoryOrLink(string dir)
        {
            if (new DirectoryInfo(dir).LinkTarget is not null) Directory.Delete(dir);
            else Directory.Delete(dir, true);
        }
    }
}
