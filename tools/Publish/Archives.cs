using System.Formats.Tar;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Moonshell.Publish;

/// <summary>A file of a download: its path inside the archive (with '/'), where its bytes are, and whether it is executable.</summary>
public sealed record ArchiveFile(string Path, string Source, bool Executable);

/// <summary>
/// Writes a download's folder as a .tar.gz or a .zip, keeping the Unix modes (0755 for programs and
/// native libraries, 0644 for the rest), and the SHA-256 lists of files ("sha256sum" format, so
/// <c>sha256sum -c</c> checks them).
/// </summary>
public static class Archives
{
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode ProgramMode = FileMode | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    /// <summary>Every file under <paramref name="folder"/>, named <paramref name="prefix"/> + its relative path, sorted by name.</summary>
    public static List<ArchiveFile> Collect(string folder, string prefix, Func<string, bool> isExecutable) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
            .OrderBy(r => r, StringComparer.Ordinal)
            .Select(r => new ArchiveFile(prefix + r, Path.Combine(folder, r), isExecutable(r)))
            .ToList();

    public static void Write(ArchiveKind kind, IReadOnlyList<ArchiveFile> files, string target, DateTimeOffset stamp)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
        var temp = target + ".tmp";
        using (var stream = File.Create(temp))
        {
            if (kind == ArchiveKind.TarGz) WriteTarGz(files, stream, stamp);
            else WriteZip(files, stream, stamp);
        }
        File.Move(temp, target, true);
    }

    private static void WriteTarGz(IReadOnlyList<ArchiveFile> files, Stream stream, DateTimeOffset stamp)
    {
        using var gzip = new GZipStream(stream, CompressionLevel.Optimal);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax);
        foreach (var dir in Folders(files))
            tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, dir + "/") { Mode = ProgramMode, ModificationTime = stamp });
        foreach (var f in files)
        {
            using var data = File.OpenRead(f.Source);
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, f.Path)
            {
                Mode = f.Executable ? ProgramMode : FileMode,
                ModificationTime = stamp,
                DataStream = data,
            });
        }
    }

    private static void WriteZip(IReadOnlyList<ArchiveFile> files, Stream stream, DateTimeOffset stamp)
    {
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create);
        foreach (var dir in Folders(files))
        {
            var entry = zip.CreateEntry(dir + "/", CompressionLevel.NoCompression);
            entry.ExternalAttributes = UnixAttributes(ProgramMode, directory: true);
            entry.LastWriteTime = stamp;
        }
        foreach (var f in files)
        {
            var entry = zip.CreateEntry(f.Path, CompressionLevel.Optimal);
            // The Unix mode in the high half, as unzip and the macOS archive tool read it.
            entry.ExternalAttributes = UnixAttributes(f.Executable ? ProgramMode : FileMode, directory: false);
            entry.LastWriteTime = stamp;
            using var to = entry.Open();
            using var from = File.OpenRead(f.Source);
            from.CopyTo(to);
        }
    }

    private static int UnixAttributes(UnixFileMode mode, bool directory) =>
        (int)(((directory ? 0x4000u : 0x8000u) | (uint)mode) << 16) | (directory ? 0x10 : 0);

    /// <summary>Every folder that holds a file, parents first.</summary>
    private static IEnumerable<string> Folders(IReadOnlyList<ArchiveFile> files)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var f in files)
            for (int i = f.Path.IndexOf('/'); i > 0; i = f.Path.IndexOf('/', i + 1)) set.Add(f.Path[..i]);
        return set;
    }

    public static string Sha256(string file)
    {
        using var s = File.OpenRead(file);
        return Convert.ToHexStringLower(SHA256.HashData(s));
    }

    /// <summary>"HEX  NAME" lines, one per file, in the given order.</summary>
    public static string Sha256List(IEnumerable<(string Name, string File)> files)
    {
        var sb = new StringBuilder();
        foreach (var (name, file) in files) sb.Append(Sha256(file)).Append("  ").Append(name).Append('\n');
        return sb.ToString();
    }

    /// <summary>Reads a list written by <see cref="Sha256List"/>: name to digest.</summary>
    public static Dictionary<string, string> ReadSha256List(string text)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int gap = line.IndexOf("  ", StringComparison.Ordinal);
            if (gap != 64) throw new FormatException($"not a SHA-256 list line: '{line}'");
            result[line[(gap + 2)..]] = line[..gap];
        }
        return result;
    }
}
