using System.IO.Compression;
using System.Text;
using Engine;
using Moonshell.Boot;
using Moonshell.Boot.Core;
using Moonshell.ContentFormat;

/// <summary>
/// Resource preparation: the bundle scramble (its own inverse, also used at run time to unscramble),
/// GZip packing of bytes and text, and folder copies for shipping.
/// </summary>
public static class PackTool
{
    /// <summary>
    /// The scramble key; only the low 8 bits of each character are used. The field keeps the name the
    /// packaging step and the app have always shared for it.
    /// </summary>
    private static readonly char[] xxxx = BuildSettings.ScrambleKey.ToCharArray();

    /// <summary>A GZip member of no data: header, an empty final deflate block, CRC-32 and size 0.</summary>
    private static readonly byte[] s_emptyGZip = { 0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 0, 0xff, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0 };

    private static readonly string[] s_shippableEndings = { ".assetbundle", ".mp4", "package_name.bytes", "assetbundls_size.bytes" };

    /// <summary>
    /// Scrambles or unscrambles in place: byte p for p = 1, 2, 4, 8, ... is xor-ed with key
    /// character 0, 1, 2, ... (wrapping after the last). Returns the same array.
    /// </summary>
    public static byte[] SimpleEncrypt(byte[] bytes) => ContentScramble.Apply(bytes, xxxx);

    public static void EncryptOneFile(string filePath)
    {
        var bytes = File.ReadAllBytes(filePath);
        File.WriteAllBytes(filePath, SimpleEncrypt(bytes));
    }

    /// <summary>Scrambles every "*.assetbundle" file below the folder; links are not followed.</summary>
    public static void EncryptAllFiles(string path)
    {
        foreach (var file in FilesBelow(path, "*.assetbundle")) EncryptOneFile(file);
    }

    public static byte[] Compress(byte[] data)
    {
        try
        {
            using var output = new MemoryStream();
            using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
                gzip.Write(data, 0, data.Length);
            // The stream writes nothing at all for an empty input; a GZip reader needs a whole member.
            return output.Length == 0 ? (byte[])s_emptyGZip.Clone() : output.ToArray();
        }
        catch (Exception e)
        {
            throw new IOException(e.Message, e);
        }
    }

    public static byte[] Decompress(byte[] data)
    {
        try
        {
            using var input = new MemoryStream(data, writable: false);
            using var gzip = new GZipStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream();
            var buffer = new byte[4096];
            int n;
            while ((n = gzip.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, n);
            return output.ToArray();
        }
        catch (Exception e)
        {
            throw new IOException(e.Message, e);
        }
    }

    public static string CompressString(string str) => Convert.ToBase64String(Compress(Encoding.UTF8.GetBytes(str)));

    public static string DecompressString(string str) => Encoding.UTF8.GetString(Decompress(Convert.FromBase64String(str)));

    /// <summary>Replaces every file below the folder by <see cref="CompressString"/> of its text; links are not followed.</summary>
    public static void CompressAllFiles(string path)
    {
        var utf8 = new UTF8Encoding(false);
        foreach (var file in FilesBelow(path, "*.*"))
            File.WriteAllText(file, CompressString(File.ReadAllText(file, Encoding.UTF8)), utf8);
    }

    /// <summary>Recursive folder copy. A missing source copies nothing and succeeds; any failure gives false.</summary>
    public static bool CopyDirectory(string SourcePath, string DestinationPath, bool overwriteexisting) =>
        CopyTree(SourcePath, DestinationPath, overwriteexisting, static _ => true);

    /// <summary>
    /// Like <see cref="CopyDirectory"/>, copying only the shippable files: names ending in
    /// ".assetbundle", ".mp4", <paramref name="channel"/>, "package_name.bytes" or "assetbundls_size.bytes".
    /// </summary>
    public static bool CopyAssetBundleDirectory(string SourcePath, string DestinationPath, bool overwriteexisting, string? channel) =>
        CopyTree(SourcePath, DestinationPath, overwriteexisting, name => IsShippable(name, channel));

    internal static bool IsShippable(string fileName, string? channel)
    {
        foreach (var ending in s_shippableEndings)
            if (fileName.EndsWith(ending, StringComparison.Ordinal)) return true;
        // An empty channel would match every name.
        return !string.IsNullOrEmpty(channel) && fileName.EndsWith(channel, StringComparison.Ordinal);
    }

    private static bool CopyTree(string sourcePath, string destinationPath, bool overwrite, Func<string, bool> keep)
    {
        var source = WithSeparator(sourcePath);
        var destination = WithSeparator(destinationPath);
        try
        {
            if (!Directory.Exists(source)) return true;
            var fullSource = WithSeparator(Path.GetFullPath(source));
            var fullDestination = WithSeparator(Path.GetFullPath(destination));
            if (fullDestination.StartsWith(fullSource, StringComparison.Ordinal))
            {
                Log.Error("PackTool copy refused: the destination " + destinationPath + " lies inside the source " + sourcePath);
                return false;
            }
            CopyLevel(source, destination, overwrite, keep);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("PackTool copy failed! from = " + sourcePath + " to = " + destinationPath + " with err = " + e.Message);
            return false;
        }
    }

    private static void CopyLevel(string source, string destination, bool overwrite, Func<string, bool> keep)
    {
        if (!Directory.Exists(destination)) Directory.CreateDirectory(destination);
        foreach (var file in new DirectoryInfo(source).GetFiles())
        {
            if (file.LinkTarget is not null || !keep(file.Name)) continue;
            file.CopyTo(destination + file.Name, overwrite);
        }
        foreach (var dir in new DirectoryInfo(source).GetDirectories())
        {
            if (dir.LinkTarget is not null) continue;
            CopyLevel(source + dir.Name + Path.DirectorySeparatorChar, destination + dir.Name + Path.DirectorySeparatorChar, overwrite, keep);
        }
    }

    private static string WithSeparator(string path) =>
        path.EndsWith(Path.DirectorySeparatorChar) || path.EndsWith(Path.AltDirectorySeparatorChar) ? path : path + Path.DirectorySeparatorChar;

    /// <summary>
    /// Regular files below <paramref name="root"/> at every depth matching <paramref name="pattern"/>.
    /// Links (to files or folders) are skipped, so a walk never reaches or changes anything outside the root.
    /// </summary>
    internal static List<string> FilesBelow(string root, string pattern)
    {
        var fullRoot = WithSeparator(Path.GetFullPath(root));
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
            MatchType = MatchType.Win32,
            IgnoreInaccessible = false,
        };
        var result = new List<string>();
        foreach (var file in Directory.EnumerateFiles(fullRoot, pattern, options))
        {
            var full = Path.GetFullPath(file);
            if (!full.StartsWith(fullRoot, StringComparison.Ordinal)) continue;
            if (new FileInfo(full).LinkTarget is not null) continue;
            result.Add(full);
        }
        return result;
    }
}
