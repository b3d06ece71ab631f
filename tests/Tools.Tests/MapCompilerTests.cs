/*
 * Checks how tile-map text becomes binary, both by calling MapCompiler.Compile directly and by
 * running a whole content build. Content writes a content tree holding one map and its rules,
 * Build packs that tree, and Read decodes the compiled bytes for the assertions of both routes.
 * Everything written goes under _out, which has a fresh name for each test instance and is removed
 * by Dispose.
 */
using System.Buffers.Binary;
using Moonshell.Pack;
using Xunit;

namespace Moonshell.Tools.Tests;

public sealed class MapCompilerTests : IDisposable
{
    private readonly string _out = Path.Combine(Path.GetTempPath(), "moonshell-map-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that call only the compiler never create the folder; the
        // DirectoryNotFoundException this raises is an IOException, so it is swallowed.
        try { Directory.Delete(_out, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Decodes three little-endian 32-bit integers (width, height, record count), then six bytes
    /// per record. The length check rejects missing or trailing bytes before any record is read:
    /// two records need exactly 24 bytes.
    /// </summary>
    private static (int w, int h, List<(short m, short n, short flag)> records) Read(byte[] b)
    {
        int w = BinaryPrimitives.ReadInt32LittleEndian(b), h = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)), count = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(8));
        Assert.Equal(12 + 6 * count, b.Length);
        var list = new List<(short, short, short)>();
        for (int i = 0; i < count; i++)
        {
            var s = b.AsSpan(12 + 6 * i);
            list.Add((BinaryPrimitives.ReadInt16LittleEndian(s), BinaryPrimitives.ReadInt16LittleEndian(s[2..]), BinaryPrimitives.ReadInt16LittleEndian(s[4..])));
        }
        return (w, h, list);
    }

    [Fact]
    public void RowsOfCellsBecomeTheHeaderAndOneRecordPerNonEmptyCellInRowOrder()
    {
        // Mixes CRLF and LF, and puts blank and comment lines around the grid, none of which may
        // count as a row. A dot yields no record; each record is column, row, flag, so the 9 that
        // opens the third row becomes (0, 2, 300).
        var src = "// a comment\r\nlegend ~ -3\nlegend 9 300\n\n#..=\n.-+~\n// between rows\n9...\n";
        var (w, h, records) = Read(MapCompiler.Compile(src, "MapAttr/5.map"));
        Assert.Equal((4, 3), (w, h));
        Assert.Equal(new (short, short, short)[] { (0, 0, 1), (3, 0, 2), (1, 1, 4), (2, 1, 8), (3, 1, -3), (0, 2, 300) }, records);
    }

    /// <summary>
    /// Line numbers count from 1 over the whole source, while the row in the first message counts
    /// from 0 and the column from 1. 70000 is refused because a 16-bit flag ends at 32767.
    /// </summary>
    public static TheoryData<string, string> BadSources => new()
    {
        // source, expected words (the line is always named)
        { "#..\n#.\n", "line 2: row 1 has 2 cells, the first row has 3" },
        { "#..\n#x.\n", "line 2: unknown cell 'x' at column 2" },
        { "legend ab 1\n#\n", "line 1: a legend line is" },
        { "legend a 70000\n#\n", "line 1: flag '70000' is not a 16-bit integer" },
        { "#\nlegend a 1\n", "line 2: a legend line must come before" },
        { "// nothing\n\n", "line 3: the map has no grid rows" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void BadSourcesNameTheirFileAndLine(string source, string expected)
    {
        var e = Assert.Throws<PackException>(() => MapCompiler.Compile(source, "MapAttr/2.map"));
        Assert.Contains("'MapAttr/2.map'", e.Message);
        Assert.Contains(expected, e.Message);
    }

    private string Content(string mapName, string source)
    {
        var dir = Path.Combine(_out, "content");
        Directory.CreateDirectory(Path.Combine(dir, "MapAttr"));
        File.WriteAllText(Path.Combine(dir, "MapAttr", mapName), source);
        // The .map suffix is excluded here, yet the build must still compile the map into the
        // bundle; only the raw source stays out.
        File.WriteAllText(Path.Combine(dir, "rules.json"), "{ \"bundles\": [ { \"path\": \"MapAttr\", \"mode\": \"folder\" } ], \"exclude\": [ \".map\" ] }");
        return dir;
    }

    private BuildResult Build(string dir) => ContentBuilder.Build(new BuildOptions
    {
        ContentDir = dir,
        RulesFile = Path.Combine(dir, "rules.json"),
        Version = "1.0.0",
        PackageName = "Test",
        PackageOut = Path.Combine(_out, "package"),
        KeyDir = Path.Combine(_out, "keys"),
    });

    [Fact]
    public void TheContentBuildShipsTheCompiledMapAndNotItsSource()
    {
        var r = Build(Content("3.map", "..#\n==.\n"));
        var bundle = Engine.Bundles.AssetBundle.LoadFromFile(Path.Combine(_out, "package", "AssetBundles_TW", "mapattr.assetbundle"))!;
        var names = bundle.GetAllAssetNames();
        Assert.Contains(names, n => n.EndsWith("mapattr/3.bytes", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(names, n => n.EndsWith(".map", StringComparison.OrdinalIgnoreCase));
        var asset = (Engine.Assets.TextAsset)bundle.LoadAsset(names.First(n => n.EndsWith("3.bytes", StringComparison.OrdinalIgnoreCase)))!;
        var (w, h, records) = Read(asset.Bytes);
        // "..#" gives one record and "==." gives two, hence three records in a 3 by 2 map.
        Assert.Equal((3, 2, 3), (w, h, records.Count));
        Assert.Single(r.Bundles, b => b.Name == "mapattr.assetbundle");
    }

    [Theory]
    [InlineData("1.map", "#.\n#\n", "'MapAttr/1.map' line 2")]
    [InlineData("level.map", "#\n", "'MapAttr/level.map': the file name must be the map's number")]
    public void ABadMapStopsTheBuildNamingFileAndLine(string name, string source, string expected)
    {
        var e = Assert.Throws<PackException>(() => Build(Content(name, source)));
        Assert.Contains(expected, e.Message);
        // The error has to come before output is written, so that a failed build leaves no partial
        // package.
        Assert.False(Directory.Exists(Path.Combine(_out, "package")));
    }

    [Fact]
    public void TheSampleLevelsMapCompiles()
    {
        var path = Path.Combine(Repo.Content, "MapAttr", "1.map");
        var (w, h, records) = Read(MapCompiler.Compile(File.ReadAllText(path), "MapAttr/1.map"));
        Assert.Equal((32, 8), (w, h));
        Assert.Contains(records, r => r.flag == 8);
    }
}
