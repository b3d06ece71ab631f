/*
 * Pins the exact results of the byte and text helpers in DataUtils, the SHA-1 and MD5 helpers in
 * HashUtil, and the log and folder helpers in IOUtil. The data and hash cases compare return
 * values with literals or with the platform's own encoders and hashers. The IOUtil cases that
 * touch the disk work on real files in a TempDir. The two log tests also redirect the static
 * Application.PersistentDataPath, so they put the old value back in a finally block.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using Korvex;
using Moonshell.Shell.Tests.Support;
using Xunit;

namespace Moonshell.Shell.Tests.Boot;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because they
/// change a static path and capture log output.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DataAndHashTests
{
    [Theory]
    [InlineData(" 0.1.15.11\n", "0.1.15.11")]
    [InlineData("\t版本\r\n", "版本")]
    [InlineData("", "")]
    public void BytesToString_TrimsWhiteSpace(string text, string expected)
    {
        Assert.Equal(expected, DataUtils.BytesToString(Encoding.UTF8.GetBytes(text)));
        Assert.Equal(Encoding.UTF8.GetBytes(text), DataUtils.StringToBytes(text));
        Assert.Equal(Encoding.UTF8.GetBytes(text), DataUtils.StringToUTFBytes(text));
    }

    [Fact]
    public void CopyBytes_CopiesTheRange()
    {
        var to = new byte[6];
        // The arguments run target, target offset, source, source offset, count: 2, 3, 4 are taken
        // from source index 1 and land at target indexes 2 to 4.
        DataUtils.CopyBytes(to, 2, new byte[] { 1, 2, 3, 4, 5 }, 1, 3);
        Assert.Equal(new byte[] { 0, 0, 2, 3, 4, 0 }, to);
    }

    [Theory]
    [InlineData("a=1&b=2&a=3", "a:1,b:2")]
    [InlineData("x=&noval&=y&k=v=w", ":y,k:v,x:")]
    [InlineData("single=1", "single:1")]
    public void HttpGetInfo_FirstOccurrenceWins(string query, string expected)
    {
        // In "x=&noval&=y&k=v=w" the piece without "=" is dropped, the empty key is kept, and the
        // value of k stops at the second "=".
        var map = DataUtils.HttpGetInfo(query)!;
        // Sorting by ordinal key keeps the check independent of the map's own order; the empty key
        // comes first.
        Assert.Equal(expected, string.Join(",", map.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => kv.Key + ":" + kv.Value)));
    }

    /// <summary>
    /// An empty or null query gives null, not an empty map, so callers have to check before
    /// indexing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void HttpGetInfo_EmptyIsAbsent(string? query) => Assert.Null(DataUtils.HttpGetInfo(query));

    /// <summary>
    /// A null digest means that only the shape and the agreement between the text and byte
    /// overloads are checked for that row.
    /// </summary>
    [Theory]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    [InlineData("版本", null)]
    public void Sha1OfText_Is40LowerHexDigits(string text, string? known)
    {
        var h = HashUtil.Get(text);
        Assert.Matches("^[0-9a-f]{40}$", h);
        if (known is not null) Assert.Equal(known, h);
        Assert.Equal(h, HashUtil.Get(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void ToHexString_OfAbsentIsEmpty()
    {
        Assert.Equal("", HashUtil.ToHexString(null));
        Assert.Equal("00ff10", HashUtil.ToHexString(new byte[] { 0, 255, 16 }));
    }

    [Fact]
    public void FileAndStreamHashes_MatchTheWholeDataHash_AndCloseTheStream()
    {
        using var dir = new TempDir();
        var data = new byte[3 * 1024 * 1024 + 17]; // more than one read chunk, not a multiple of it
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(data);
        var path = dir["big.bin"];
        File.WriteAllBytes(path, data);

        // The expected digest is taken over the whole array in one call, so a chunk lost, repeated
        // or padded while reading the file would show.
        Assert.Equal(Convert.ToHexStringLower(SHA1.HashData(data)), HashUtil.GetHashByFilePath(path));
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData(data)), HashUtil.GetMd5ByFilePath(path));

        // Others may read the file meanwhile, and Get(stream) hashes from the current position.
        using (var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            Assert.Equal(Convert.ToHexStringLower(SHA1.HashData(data)), HashUtil.GetHashByFilePath(path));
        var ms = new MemoryStream(data);
        ms.Position = 100;
        Assert.Equal(Convert.ToHexStringLower(SHA1.HashData(data.AsSpan(100))), HashUtil.Get(ms));
        // Get(stream) closes the stream it is given, so a caller can't rewind it and read again.
        Assert.False(ms.CanRead);
    }

    [Fact]
    public void IOUtil_FileLog_AppendsTimestampedLines()
    {
        using var dir = new TempDir();
        using var capture = new LogCapture();
        var old = Application.PersistentDataPath;
        Application.PersistentDataPath = dir.Path;
        try
        {
            IOUtil.WriteLog("hello");
            IOUtil.WriteLogWarning("careful");
            IOUtil.WriteLogError("broken 壞");
        }
        finally
        {
            Application.PersistentDataPath = old;
        }
        var stamp = @"\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2},\d{3}";
        var all = File.ReadAllLines(dir["log/editorLog.txt"]);
        Assert.Equal(3, all.Length);
        Assert.Matches($"^{stamp}\\[Info\\]hello$", all[0]);
        Assert.Matches($"^{stamp}\\[Warning\\]careful$", all[1]);
        Assert.Matches($"^{stamp}\\[Error\\]broken 壞$", all[2]);
        // The error line goes to both files, and the comparison includes its time stamp, so the
        // two copies must be identical.
        Assert.Equal(new[] { all[2] }, File.ReadAllLines(dir["log/editorLogError.txt"]));
        Assert.Equal(1, capture.Count("Info"));
        Assert.Equal(1, capture.Count("Warning"));
        Assert.Equal(1, capture.Count("Error"));
    }

    [Fact]
    public void IOUtil_FileLog_WriteErrorsReachTheCaller()
    {
        using var dir = new TempDir();
        using var capture = new LogCapture();
        dir.File("log"); // a file where the log folder should be
        var old = Application.PersistentDataPath;
        Application.PersistentDataPath = dir.Path;
        try
        {
            // WriteLog lets the exception out instead of swallowing it; ThrowsAny also accepts
            // types derived from IOException.
            Assert.ThrowsAny<IOException>(() => IOUtil.WriteLog("x"));
        }
        finally
        {
            Application.PersistentDataPath = old;
        }
    }

    /// <summary>
    /// The result runs up to and including the last slash, and is empty when the path has none.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.txt", "a/b/")]
    [InlineData("c.txt", "")]
    [InlineData("/abs/", "/abs/")]
    [InlineData("", "")]
    public void IOUtil_GetFileDir(string path, string expected) => Assert.Equal(expected, IOUtil.GetFileDir(path));

    [Fact]
    public void IOUtil_FolderOperations()
    {
        using var dir = new TempDir();
        using var capture = new LogCapture();
        dir.File("s/a.lua");
        dir.File("s/a.meta");
        dir.File("s/sub/b.lua");
        dir.File("s/sub/b.meta");
        dir.File("s/sub/inner/c.txt");
        Directory.CreateSymbolicLink(dir["s/sub/loop"], dir["s"]); // a cycle must not be followed

        // Here the list names extensions to leave out, and null leaves out nothing.
        IOUtil.CopyDirectory(dir["s"], dir["d"], new List<string> { ".meta" });
        Assert.Equal(new[] { "a.lua", "sub/b.lua", "sub/inner/c.txt" },
            Directory.GetFiles(dir["d"], "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir["d"], f)).Order(StringComparer.Ordinal));
        IOUtil.CopyDirectory(dir["s"], dir["d2"], null);
        Assert.True(File.Exists(dir["d2/sub/b.meta"]));

        // Here the list names extensions to keep, so null or an empty list finds no files, the
        // reverse of CopyDirectory.
        var found = IOUtil.GetFilesIncludeSubDir(dir["s"], new List<string> { ".lua", ".txt" });
        // The order is part of the check: subfolders come before a folder's own files, so
        // inner/c.txt precedes b.lua, and a.lua from the top comes last.
        Assert.Equal(new[] { "inner/c.txt", "b.lua", "a.lua" }.Select(Path.GetFileName), found.Select(Path.GetFileName));
        Assert.Empty(IOUtil.GetFilesIncludeSubDir(dir["s"], null));
        Assert.Empty(IOUtil.GetFilesIncludeSubDir(dir["s"], new List<string>()));

        IOUtil.ClearDirectory(dir["d"]);
        Assert.True(Directory.Exists(dir["d"]));
        Assert.Empty(Directory.GetFileSystemEntries(dir["d"]));
        IOUtil.DeleteDirectory(dir["d"]);
        Assert.False(Directory.Exists(dir["d"]));
        // Deleting a folder that is already gone must not throw; the second DeleteFile below
        // checks the same for files.
        IOUtil.DeleteDirectory(dir["d"]);
        IOUtil.CreateDirectory(dir["e/f"]);
        Assert.True(Directory.Exists(dir["e/f"]));
        IOUtil.DeleteFile(dir["s/a.lua"]);
        Assert.False(File.Exists(dir["s/a.lua"]));
        IOUtil.DeleteFile(dir["s/a.lua"]);

        // A missing source folder is reported through the log, not by an exception.
        IOUtil.CopyDirectory(dir["missing"], dir["d3"], null);
        Assert.Contains("[Error] CopyDirectory failed!", capture.Text);
        Assert.True(File.Exists(dir["s/a.meta"])); // the link's target survived everything above
    }
}
