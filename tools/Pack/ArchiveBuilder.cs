using System.IO.Compression;
using Moonshell.ContentFormat;

namespace Moonshell.Pack;

/// <summary>
/// Writes the first-install resource archive: a ZIP of a device data folder's files (folders as
/// entries of their own, sorted, fixed times, so the same input gives the same bytes) plus
/// "Res.zip.sig" beside it: the signed record (<see cref="SignedRecord"/>) of the archive's size,
/// SHA-256 and unpacked size, under the map key. The client learns the archive's length from it and
/// refuses to unpack more than the recorded size.
/// </summary>
public static class ArchiveBuilder
{
    public const string ArchiveFileName = "Res.zip";
    public const string SignatureFileName = "Res.zip.sig";

    /// <summary>The archive's folder below the server's platform folder for an app version.</summary>
    public static string ArchiveFolder(string serverOut, string appVersion) => Path.Combine(serverOut, "ResZip", "v" + appVersion);

    /// <summary>Archives <paramref name="sourceDir"/> into <paramref name="archiveFile"/> and signs it (unless <paramref name="sign"/> is false); returns the Base64 public key, or null unsigned.</summary>
    public static string? Write(string sourceDir, string archiveFile, string? keyDir, string appVersion, long release = 1, Action<string>? log = null, bool sign = true)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(archiveFile))!);
        var stamp = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
        var files = Directory.EnumerateFiles(sourceDir, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(sourceDir, p).Replace('\\', '/'))
            .OrderBy(p => p, StringComparer.Ordinal).ToList();
        var folders = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var f in files)
            for (int i = f.IndexOf('/'); i >= 0; i = f.IndexOf('/', i + 1)) folders.Add(f[..(i + 1)]);
        var temp = archiveFile + ".tmp";
        long unpacked = 0;
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
        {
            foreach (var d in folders) zip.CreateEntry(d).LastWriteTime = stamp;
            foreach (var f in files)
            {
                var e = zip.CreateEntry(f, CompressionLevel.Optimal);
                e.LastWriteTime = stamp;
                using var input = File.OpenRead(Path.Combine(sourceDir, f));
                using var output = e.Open();
                input.CopyTo(output);
                unpacked += input.Length;
            }
        }
        File.Move(temp, archiveFile, true);
        if (!sign)
        {
            File.Delete(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(archiveFile))!, SignatureFileName));
            log?.Invoke($"archive {archiveFile}: {files.Count} files, {unpacked} bytes unpacked, unsigned");
            return null;
        }
        var publicKey = MapSigner.SignFile(archiveFile, Path.Combine(Path.GetDirectoryName(Path.GetFullPath(archiveFile))!, SignatureFileName), keyDir, appVersion, release, unpacked, log);
        log?.Invoke($"archive {archiveFile}: {files.Count} files, {unpacked} bytes unpacked");
        return publicKey;
    }
}
