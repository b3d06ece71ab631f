/*
 * Checks what UnZipFloClass.UnzipFile leaves on disk, reports and throws for archives that the
 * tests build themselves. The usual path is to make a zip in a temporary folder, unpack it into
 * another folder under the same root, then inspect files and folders there. Tests that expect a
 * logged message hold an EngineScope while unpacking and read its captured text afterwards. The
 * class belongs to the process state collection, so xUnit does not run it in parallel with the
 * other classes of that collection.
 */
using Xunit;
using System.IO.Compression;
using Korvex;
using Moonshell.Shell.Tests.Support;

namespace Moonshell.Shell.Tests.ResZip;

[Collection(ProcessStateCollection.Name)]
public class UnzipTests
{
    /// <summary>
    /// A null text creates an entry with no content, which with a name ending in a slash, such as
    /// "ui/", stands for a folder.
    /// </summary>
    private static void MakeZip(string path, params (string name, string? text)[] entries)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, text) in entries)
        {
            var e = zip.CreateEntry(name);
            if (text is null) continue;
            // The writer closes at the end of each pass; an archive in Create mode allows only one
            // entry stream open at a time.
            using var w = new StreamWriter(e.Open());
            w.Write(text);
        }
    }

    [Fact]
    public void Files_without_folder_entries_get_their_folders_and_progress_reaches_the_written_bytes()
    {
        using var dir = new TempDir();
        var zip = dir["a.zip"];
        MakeZip(zip, ("res_map.txt", "map"), ("lua/game/main.lua", "print(1)"), ("lua/", null), ("ui/", null));
        float last = 0;
        UnZipFloClass.UnzipFile(zip, dir["out"], 11, p => last = p);
        Assert.Equal("print(1)", File.ReadAllText(dir["out/lua/game/main.lua"]));
        Assert.Equal("map", File.ReadAllText(dir["out/res_map.txt"]));
        Assert.True(Directory.Exists(dir["out/ui"]));
        // The size passed in is 11, the 3 bytes of "map" plus the 8 of "print(1)", so the last
        // progress value is exactly 1.
        Assert.Equal(1f, last);
        Assert.False(Directory.Exists(dir["out.unpack"]));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("/tmp/evil-abs.txt")]
    public void Entries_that_climb_out_are_not_written(string name)
    {
        using var dir = new TempDir();
        using var engine = new EngineScope();
        var zip = dir["a.zip"];
        MakeZip(zip, (name, "bad"), ("ok.txt", "good"), ("res_map.txt", "m"));
        // Unpacking two levels deep keeps the climbing targets inside the temporary folder:
        // "../evil.txt" and "a/../../evil.txt" both resolve to out/evil.txt.
        UnZipFloClass.UnzipFile(zip, dir["out/inner"], 100, null);
        Assert.Equal("good", File.ReadAllText(dir["out/inner/ok.txt"]));
        Assert.False(File.Exists(dir["out/evil.txt"]));
        Assert.False(File.Exists(dir["evil.txt"]));
        // A file already at this path from elsewhere does not fail the test unless it holds this
        // archive's text.
        Assert.False(File.Exists("/tmp/evil-abs.txt") && File.ReadAllText("/tmp/evil-abs.txt") == "bad");
        Assert.Contains("解压跳过", engine.Capture.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void An_entry_that_cannot_be_written_fails_the_unpack()
    {
        using var dir = new TempDir();
        using var engine = new EngineScope();
        var zip = dir["a.zip"];
        MakeZip(zip, ("x/file.txt", "content"), ("res_map.txt", "m"));
        Directory.CreateDirectory(dir["out/x/file.txt"]); // a folder where the file must go
        Assert.Throws<IOException>(() => UnZipFloClass.UnzipFile(zip, dir["out"], 7, null));
        Assert.Contains("解压错误：", engine.Capture.Text, StringComparison.Ordinal);
        // The map file could have been written by itself, yet it must be absent once another entry
        // fails.
        Assert.False(File.Exists(dir["out/res_map.txt"]));
    }

    [Fact]
    public void A_missing_or_broken_archive()
    {
        using var dir = new TempDir();
        UnZipFloClass.UnzipFile(dir["none.zip"], dir["out"], 1, null);
        Assert.False(Directory.Exists(dir["out"]));
        File.WriteAllText(dir["bad.zip"], "not a zip");
        Assert.ThrowsAny<InvalidDataException>(() => UnZipFloClass.UnzipFile(dir["bad.zip"], dir["out"], 1, null));
    }

    /// <summary>
    /// An archive whose entries unpack to more than its signed record allows (a few KiB of zeros that
    /// grow to megabytes) stops at the bound, whatever the entry claims, and nothing is moved into place.
    /// </summary>
    [Theory]
    [InlineData(1_000_000, 2_000_000)]
    [InlineData(1_000_000, 1_000_001)]
    public void Unpacking_past_the_signed_size_stops_before_anything_is_installed(int allowed, int actual)
    {
        using var dir = new TempDir();
        using var engine = new EngineScope();
        var zip = dir["bomb.zip"];
        using (var z = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            using (var w = z.CreateEntry("res_map.txt").Open()) w.Write("m"u8);
            using var big = z.CreateEntry("media/zeros.bytes", CompressionLevel.Optimal).Open();
            // One byte of map plus actual - 1 zeros makes exactly actual bytes, so the second case
            // is over the bound by a single byte.
            big.Write(new byte[actual - 1]);
        }
        // The archive stays tiny on disk, so only a count of unpacked bytes can trip the bound.
        Assert.True(new FileInfo(zip).Length < 20_000);
        Assert.Throws<InvalidDataException>(() => UnZipFloClass.UnzipFile(zip, dir["out"], 1, null, allowed));
        Assert.False(File.Exists(dir["out/res_map.txt"]));
        Assert.False(File.Exists(dir["out/media/zeros.bytes"]));
        Assert.Contains("signed record allows", engine.Capture.Text, StringComparison.Ordinal);
        // Within the bound the same archive unpacks.
        UnZipFloClass.UnzipFile(zip, dir["out"], 1, null, actual);
        // The bound is inclusive: contents totalling exactly the allowed size are installed.
        Assert.Equal(actual - 1, new FileInfo(dir["out/media/zeros.bytes"]).Length);
    }
}
