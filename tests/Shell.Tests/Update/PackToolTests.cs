/*
 * Tests PackTool's scrambling, compression and folder copying, on arrays in memory and on files in
 * temporary folders. The scrambling XORs only the positions that are powers of two with characters
 * of the build's key, so a second pass restores the input, and the file tests take SimpleEncrypt's
 * own result as their expected bytes. Symbolic links set among the real files check that the
 * folder walks stay below their root. The copy tests judge the returned Boolean as well as the
 * files left behind.
 */
using System.Text;
using Moonshell.Shell.Tests.Support;
using Xunit;
using Moonshell.Boot;
using Moonshell.Boot.Core;

namespace Moonshell.Shell.Tests.Update;

[Collection(ProcessStateCollection.Name)]
public sealed class PackToolTests
{
    private static readonly string Key = BuildSettings.ScrambleKey;

    /// <summary>
    /// Position 0 stays as it is, since the first power of two is 1. Length 4097 is the shortest
    /// that contains position 4096, the thirteenth changed one, where the key starts over (12 % 12
    /// = 0).
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(1, new int[0])]
    [InlineData(2, new[] { 1 })]
    [InlineData(3, new[] { 1, 2 })]
    [InlineData(5, new[] { 1, 2, 4 })]
    [InlineData(9, new[] { 1, 2, 4, 8 })]
    [InlineData(4097, new[] { 1, 2, 4, 8, 16, 32, 64, 128, 256, 512, 1024, 2048, 4096 })]
    public void SimpleEncrypt_ChangesOnlyPowerOfTwoPositions(int length, int[] changed)
    {
        var original = new byte[length];
        // Seeding with the length gives each case the same bytes on every run.
        new Random(length).NextBytes(original);
        var data = (byte[])original.Clone();

        Assert.Same(data, PackTool.SimpleEncrypt(data));
        for (int p = 0; p < length; p++)
        {
            // The index in the list is the exponent k, and -1 marks a position that must keep its
            // byte.
            int k = Array.IndexOf(changed, p);
            // Position 2^k uses key character k, wrapping after the twelfth: 4096 uses character 0 again.
            byte expected = k < 0 ? original[p] : (byte)(original[p] ^ (byte)Key[k % Key.Length]);
            Assert.True(expected == data[p], $"byte {p}");
        }

        PackTool.SimpleEncrypt(data);
        Assert.Equal(original, data);
    }

    [Fact]
    public void SimpleEncrypt_OneMebibyteChanges20Bytes_AndKeyIsTwelveCharacters()
    {
        Assert.Equal(12, Key.Length);
        var data = new byte[1 << 20];
        PackTool.SimpleEncrypt(data);
        // On zeroed data a changed byte equals its key byte, so counting non-zero bytes counts the
        // changes. Positions 2^0 to 2^19 lie within 2^20 bytes, which makes 20; those with a zero
        // key byte do not show and are subtracted.
        Assert.Equal(20 - ZeroKeyBytes(20), data.Count(b => b != 0));
    }

    /// <summary>
    /// The cast keeps the low eight bits, so a character such as U+0100 would count as zero too.
    /// </summary>
    private static int ZeroKeyBytes(int positions) => Enumerable.Range(0, positions).Count(k => (byte)Key[k % Key.Length] == 0);

    [Theory]
    [InlineData("")]
    [InlineData("local M = {}\nreturn M")]
    [InlineData("正在檢測資源更新 😀 \0 end")]
    public void StringPacking_RoundTrips(string text)
    {
        var packed = PackTool.CompressString(text);
        Assert.Equal(text, PackTool.DecompressString(packed));
        var bytes = Encoding.UTF8.GetBytes(text);
        var gz = PackTool.Compress(bytes);
        // 1f 8b are the two bytes that open a gzip stream.
        Assert.Equal(0x1f, gz[0]);
        Assert.Equal(0x8b, gz[1]);
        Assert.Equal(bytes, PackTool.Decompress(gz));
    }

    [Fact]
    public void Decompress_LargeDataThroughItsBuffer_AndBadDataFailsWithTheCause()
    {
        var big = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("0123456789abcdef", 100_000)));
        Assert.Equal(big, PackTool.Decompress(PackTool.Compress(big)));

        var e = Assert.ThrowsAny<Exception>(() => PackTool.Decompress(new byte[] { 1, 2, 3, 4, 5 }));
        Assert.NotNull(e.InnerException);
        // The wrapping exception must repeat the message of its cause, so that a caller who logs
        // only the outer one still sees the reason.
        Assert.Equal(e.InnerException!.Message, e.Message);
    }

    [Fact]
    public void EncryptAllFiles_ScramblesBundlesBelowTheRootOnly()
    {
        using var dir = new TempDir();
        // Of these 64 bytes, the six at positions 1, 2, 4, 8, 16 and 32 are open to change.
        var payload = Enumerable.Range(0, 64).Select(i => (byte)i).ToArray();
        void Put(string rel) { Directory.CreateDirectory(Path.GetDirectoryName(dir[rel])!); File.WriteAllBytes(dir[rel], payload); }
        Put("root/a.assetbundle");
        Put("root/x/y/b.assetbundle");
        Put("root/c.txt");
        Put("outside/d.assetbundle");
        Directory.CreateSymbolicLink(dir["root/link"], dir["outside"]);
        File.CreateSymbolicLink(dir["root/e.assetbundle"], dir["outside/d.assetbundle"]);

        PackTool.EncryptAllFiles(dir["root"]);

        var scrambled = PackTool.SimpleEncrypt((byte[])payload.Clone());
        Assert.Equal(scrambled, File.ReadAllBytes(dir["root/a.assetbundle"]));
        Assert.Equal(scrambled, File.ReadAllBytes(dir["root/x/y/b.assetbundle"]));
        Assert.Equal(payload, File.ReadAllBytes(dir["root/c.txt"]));
        Assert.Equal(payload, File.ReadAllBytes(dir["outside/d.assetbundle"]));

        // The same XOR undoes itself, so running the single-file call on a scrambled bundle gives
        // back the payload.
        PackTool.EncryptOneFile(dir["root/a.assetbundle"]);
        Assert.Equal(payload, File.ReadAllBytes(dir["root/a.assetbundle"]));
    }

    [Fact]
    public void CompressAllFiles_ReplacesEveryFileByItsPackedText()
    {
        using var dir = new TempDir();
        var a = dir.File("t/a.lua", "print('版本')");
        var b = dir.File("t/s/noext", "second");
        var outside = dir.File("o/keep.lua", "keep");
        // The walk must not enter the linked folder, so keep.lua stays plain text.
        Directory.CreateSymbolicLink(dir["t/link"], dir["o"]);

        PackTool.CompressAllFiles(dir["t"]);

        Assert.Equal("print('版本')", PackTool.DecompressString(File.ReadAllText(a, Encoding.UTF8)));
        Assert.Equal("second", PackTool.DecompressString(File.ReadAllText(b, Encoding.UTF8)));
        Assert.Equal("keep", File.ReadAllText(outside));
    }

    [Fact]
    public void CopyDirectory_CopiesTheTree_AndHonoursOverwrite()
    {
        using var dir = new TempDir();
        dir.File("s/a.txt", "A");
        dir.File("s/sub/b.bin", "B");
        dir.File("s/sub/deep/c", "C");

        Assert.True(PackTool.CopyDirectory(dir["s"], dir["d"], false));
        Assert.Equal("C", File.ReadAllText(dir["d/sub/deep/c"]));
        Assert.Equal("B", File.ReadAllText(dir["d/sub/b.bin"]));

        File.WriteAllText(dir["s/a.txt"], "A2");
        // Without overwrite, a file that already exists makes the result false and keeps its old
        // text: the source now says A2, the copy still A.
        Assert.False(PackTool.CopyDirectory(dir["s"], dir["d"], false));
        Assert.Equal("A", File.ReadAllText(dir["d/a.txt"]));
        Assert.True(PackTool.CopyDirectory(dir["s"] + "/", dir["d"] + "/", true));
        Assert.Equal("A2", File.ReadAllText(dir["d/a.txt"]));

        // A missing source counts as success and creates no destination.
        Assert.True(PackTool.CopyDirectory(dir["missing"], dir["d4"], false));
        Assert.False(Directory.Exists(dir["d4"]));
    }

    [Fact]
    public void Copy_RefusesADestinationInsideTheSource()
    {
        using var dir = new TempDir();
        using var capture = new LogCapture();
        dir.File("s/a.assetbundle");
        // A copy into its own source could meet its own output, so it is refused before the folder
        // is made. The next call shows that the source itself counts as inside.
        Assert.False(PackTool.CopyDirectory(dir["s"], dir["s/inner"], true));
        Assert.False(PackTool.CopyAssetBundleDirectory(dir["s"], dir["s"], true, ".apk"));
        Assert.False(Directory.Exists(dir["s/inner"]));
    }

    /// <summary>
    /// config_tw passes by the channel alone, and the manifest name shows that ".assetbundle" must
    /// end the name. An empty or null channel must match nothing; as a plain substring test, the
    /// empty one would let every name through.
    /// </summary>
    [Theory]
    [InlineData("x.assetbundle", "_tw", true)]
    [InlineData("x.mp4", "_tw", true)]
    [InlineData("package_name.bytes", "_tw", true)]
    [InlineData("assetbundls_size.bytes", "_tw", true)]
    [InlineData("config_tw", "_tw", true)]
    [InlineData("notes.txt", "_tw", false)]
    [InlineData("x.assetbundle.manifest", "_tw", false)]
    [InlineData("notes.txt", "", false)]
    [InlineData("notes.txt", null, false)]
    public void ShippableNames(string name, string? channel, bool expected) =>
        Assert.Equal(expected, PackTool.IsShippable(name, channel));

    [Fact]
    public void CopyAssetBundleDirectory_CopiesShippableFilesOnce()
    {
        using var dir = new TempDir();
        dir.File("s/a.assetbundle", "bundle");
        dir.File("s/readme.txt");
        dir.File("s/sub/x.mp4", "video");
        dir.File("s/sub/package_name.bytes", "pkg");

        // A name matching two tests (".assetbundle" and the channel) is copied once, so this succeeds.
        Assert.True(PackTool.CopyAssetBundleDirectory(dir["s"], dir["d"], false, ".assetbundle"));
        // The listing has no guaranteed order, so it is sorted before comparing. It shows that
        // subfolders are kept and readme.txt is left out.
        Assert.Equal(new[] { "a.assetbundle", "sub/package_name.bytes", "sub/x.mp4" },
            Directory.GetFiles(dir["d"], "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dir["d"], f)).Order(StringComparer.Ordinal));
        // The files from the first copy are still there, so the same call fails without overwrite
        // and succeeds with it.
        Assert.False(PackTool.CopyAssetBundleDirectory(dir["s"], dir["d"], false, null));
        Assert.True(PackTool.CopyAssetBundleDirectory(dir["s"], dir["d"], true, null));
    }
}
