using System.Runtime.InteropServices;

namespace Moonshell.Boot.Core;

/// <summary>
/// Crash-safe file writing, beside the other file helpers: a write to a temporary name that is
/// renamed into place (a kill never leaves a truncated file under the final name), and the batched
/// flush that makes written files durable before anything that names them is saved.
/// </summary>
public static class DurableFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, optionally
    /// flushes it to the disk, and renames it into place. Failures are logged like the safe writes of
    /// <see cref="GameUtility"/> and give false; from a pool thread (<paramref name="toMainThread"/>)
    /// the error line is handed to the main thread.
    /// </summary>
    public static bool WriteAtomically(string path, ReadOnlySpan<byte> bytes, bool toMainThread = false, bool flush = true) =>
        WriteAtomically(path, bytes, out _, toMainThread, flush);

    /// <summary>As above, handing out the exception of a failed write (to tell a full disk from a read-only one).</summary>
    public static bool WriteAtomically(string path, ReadOnlySpan<byte> bytes, out Exception? failure, bool toMainThread = false, bool flush = true)
    {
        failure = null;
        var temp = path + ".part";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flush);
            }
            File.Move(temp, path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = e;
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            if (toMainThread) Logger.LogErrorToMainThread("SafeWriteAllBytes failed! path = {0} with err = {1}", path, e.Message);
            else Logger.LogError("SafeWriteAllBytes failed! path = {0} with err = {1}", path, e.Message);
            return false;
        }
    }

    /// <summary>
    /// Makes written files durable: on Linux one flush of the whole file system they live on (cheaper
    /// than one per file, and it covers their renames too), elsewhere a flush of each file. False, with
    /// an error line, when a file cannot be opened or flushed.
    /// </summary>
    public static bool FlushToDisk(IReadOnlyList<string> paths)
    {
        if (paths.Count == 0) return true;
        try
        {
            if (OperatingSystem.IsLinux())
            {
                using var handle = File.OpenHandle(paths[0], FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (syncfs((int)handle.DangerousGetHandle()) == 0) return true;
            }
            foreach (var path in paths)
            {
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
                fs.Flush(true);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogErrorToMainThread("Flushing {0} downloaded files to disk failed: {1}", paths.Count, e.Message);
            return false;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int syncfs(int fd);
}
