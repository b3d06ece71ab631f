/*
 * Checks how the map manager parses binary map files, hands out cells, steps along lines of cells
 * and paints marker objects. MapFile and MapFileWithCount build the files in memory, and Load
 * passes them to LoadMapAttr, so no bundle is involved. The manager is a singleton, so it is
 * released before and after each test and fetched again inside a new engine scope. Cells are
 * addressed by column m and row n and stored row by row at index n·w + m; a position outside the
 * grid reads as flag 64.
 */
using System.Buffers.Binary;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using Map;
using Moonshell.Shell.Tests.Support;
using Xunit;
using Moonshell.Gameplay.Map;

namespace Moonshell.Shell.Tests.Gameplay;

/// <summary>
/// xUnit doesn't run tests of one collection in parallel, which the shared map and engine state
/// need.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class MapManagerTests : IDisposable
{
    private readonly EngineScope _scope = new();
    private readonly MapManager _map;

    public MapManagerTests()
    {
        MapManager.Release();
        _map = MapManager.instance;
    }

    public void Dispose()
    {
        MapManager.Release();
        _scope.Dispose();
    }

    /// <summary>A map file: header then records, as the level tools write it.</summary>
    public static byte[] MapFile(int w, int h, params (int m, int n, int flag)[] cells) => MapFileWithCount(w, h, cells.Length, cells);

    /// <summary>
    /// Takes the count apart from the cells, so that the header can disagree with the records that
    /// follow it.
    /// </summary>
    public static byte[] MapFileWithCount(int w, int h, int count, params (int m, int n, int flag)[] cells)
    {
        // Three 32-bit integers make the 12-byte header and three 16-bit ones make each 6-byte
        // record, so a file with one cell has 18 bytes.
        var b = new byte[12 + 6 * cells.Length];
        BinaryPrimitives.WriteInt32LittleEndian(b, w);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), h);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), count);
        for (int i = 0; i < cells.Length; i++)
        {
            // Records hold 16-bit values: -1 survives the cast, but a test value beyond the range
            // of a short would wrap.
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(12 + i * 6), (short)cells[i].m);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(14 + i * 6), (short)cells[i].n);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(16 + i * 6), (short)cells[i].flag);
        }
        return b;
    }

    /// <summary>
    /// The asset name "test" matters: the bad-file test expects it in the error message.
    /// </summary>
    private void Load(byte[] bytes) => _map.LoadMapAttr(new TextAsset(bytes, "test"));

    [Fact]
    public void AThreeByTwoMapWithOneRecord()
    {
        // Cell (2, 1) in a grid 3 wide lands at index 1·3 + 2 = 5, the last of the six entries.
        Load(MapFile(3, 2, (2, 1, 1)));
        Assert.Equal(3, _map.width);
        Assert.Equal(2, _map.height);
        Assert.Equal(6, _map.tiles.Length);
        Assert.Equal((2, 1, 1), (_map.tiles[5].m, _map.tiles[5].n, _map.tiles[5].flag));
        for (int i = 0; i < 5; i++) Assert.Equal((0, 0, 0), (_map.tiles[i].m, _map.tiles[i].n, _map.tiles[i].flag));
        // The five unlisted entries have equal fields, so a count of six shows that they are
        // separate objects; writing to one can't change another.
        Assert.Equal(6, _map.tiles.Distinct().Count()); // every entry its own record
        Assert.Equal(1, _map.getMNFlag(2, 1));
        Assert.Equal(64, _map.getMNFlag(3, 1));
        Assert.Equal(64, _map.getMNFlag(-1, 0));
        Assert.Equal(64, _map.getMNFlag(0, 2));
        Assert.Equal(0, _map.getMNFlag(0, 0));
        Assert.Same(_map.tiles[5], _map.getMapTile(2, 1));
        Assert.True(_map.getMapTile(2, 1)!.getBlocked());
        // Column 3 of row 0 would give index 3, which exists in the array, so the column has to be
        // checked by itself and not through the index.
        Assert.Null(_map.getMapTile(3, 0));
        Assert.Null(_map.getMapTile(0, -1));
        // Trailing bytes are ignored.
        Load([.. MapFile(3, 2, (0, 0, 4)), 1, 2, 3]);
        Assert.Equal(4, _map.getMNFlag(0, 0));
    }

    [Fact]
    public void ACellsRecordIsTheCellOnceHandedOut()
    {
        // A listed cell keeps its place in its record even with flag 0; an unlisted one reads (0, 0, 0).
        Load(MapFile(4, 3, (1, 2, 0), (3, 0, 2)));
        Assert.Equal((1, 2, 0), (_map.getMapTile(1, 2)!.m, _map.getMapTile(1, 2)!.n, _map.getMapTile(1, 2)!.flag));
        Assert.Equal((0, 0, 0), (_map.getMapTile(2, 2)!.m, _map.getMapTile(2, 2)!.n, _map.getMapTile(2, 2)!.flag));
        // The same object every time, before and after the whole array is asked for, and what a
        // script writes into it is what the grid reads.
        var cell = _map.getMapTile(3, 0)!;
        Assert.Same(cell, _map.getMapTile(3, 0));
        cell.flag = 1;
        Assert.Equal(1, _map.getMNFlag(3, 0));
        Assert.Same(cell, _map.tiles[3]);
        Assert.Equal(12, _map.tiles.Distinct().Count());
        // Index 4 in a grid 4 wide is column 0 of row 1, the cell read back on the next line.
        _map.tiles[4].flag = 8;
        Assert.Equal(8, _map.getMNFlag(0, 1));
        Assert.Same(_map.tiles[4], _map.getMapTile(0, 1));
        // The next load starts from the file again.
        Load(MapFile(4, 3, (3, 0, 4)));
        Assert.Equal(4, _map.getMNFlag(3, 0));
        Assert.NotSame(cell, _map.getMapTile(3, 0));
    }

    /// <summary>
    /// Each case breaks one rule of the format. The huge grid would need 100000 · 100000 =
    /// 10,000,000,000 cells, more than a 32-bit integer holds. The count of 5 comes with two
    /// records, so record 2, counting from zero, is the first one missing.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        // what, file, words the error names
        { "short header", new byte[] { 1, 0, 0, 0, 1 }, "header" },
        { "negative width", MapFile(-3, 2), "negative" },
        { "negative height", MapFile(3, -1), "negative" },
        { "huge grid", MapFile(100000, 100000), "cells" },
        { "negative count", MapFileWithCount(3, 2, -1), "count" },
        { "count past the end", MapFileWithCount(3, 2, 5, (0, 0, 1), (1, 0, 1)), "record 2" },
        { "column past the row", MapFile(3, 2, (0, 0, 1), (3, 0, 1)), "record 1" },  // n·w + m = 3 is in the array
        { "negative column", MapFile(3, 2, (1, 1, 1), (-1, 1, 2)), "record 1" },    // 1·3 − 1 = 2 is in the array
        { "row past the grid", MapFile(3, 2, (0, 2, 1)), "record 0" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileFailsNamingTheProblemAndKeepsThePreviousGrid(string what, byte[] file, string named)
    {
        // A valid grid is loaded first, so that the failing load has something to destroy; size,
        // array and flags must all outlast it.
        Load(MapFile(4, 4, (1, 1, 2), (3, 3, 8)));
        var before = _map.tiles;
        var e = Assert.Throws<MapFormatException>(() => Load(file));
        Assert.Contains(named, e.Message);
        Assert.Contains("test", e.Message);
        Assert.Same(before, _map.tiles);
        Assert.Equal((4, 4), (_map.width, _map.height));
        Assert.Equal(2, _map.getMNFlag(1, 1));
        // The label only names the case in the test output; the discard marks it as used.
        _ = what;
    }

    [Fact]
    public void LoadsReplaceTheGridButKeepTheScriptFields()
    {
        _map.mapCode = 7;
        _map.dicLine[1] = new List<MapTileAttr> { new(1, 1, 1) };
        Load(MapFile(2, 2, (1, 1, 1)));
        // A map of zero by zero is valid: it replaces the grid with an empty one, in which even
        // (0, 0) is outside.
        Load(MapFile(0, 0));
        Assert.Empty(_map.tiles);
        Assert.Equal(64, _map.getMNFlag(0, 0));
        Assert.Equal(7, _map.mapCode);
        Assert.Single(_map.dicLine);
    }

    /// <summary>
    /// The three neighbours in the walking direction are tried in a fixed order: straight, row - 1,
    /// row + 1. The first whose flag may follow the start flag wins. For { 4, 0, 2, 4, 1 } the
    /// straight cell is empty and a 2 above can't follow a 4 to the right, so the 4 below gives (1,
    /// 1).
    /// </summary>
    public static TheoryData<int, int, int, int, int, (int, int)?> Steps => new()
    {
        // start flag, straight g, row-1 h, row+1 f, direction, expected offset (dm, dn) or none
        { 1, 1, 0, 0, 1, (1, 0) },
        { 1, 4, 0, 0, 1, (1, 0) },
        { 1, 2, 0, 0, 1, null },
        { 1, 2, 2, 0, 1, (1, -1) },
        { 2, 0, 4, 0, 1, (1, -1) },
        { 4, 2, 0, 0, 1, (1, 0) },
        { 4, 0, 0, 1, 1, (1, 1) },
        { 4, 0, 2, 4, 1, (1, 1) },
        { 2, 1, 2, 1, 1, (1, 0) },  // straight first
        { 1, 0, 2, 1, 1, (1, -1) }, // row − 1 before row + 1
        { 8, 1, 1, 1, 1, null },
        { 0, 1, 1, 1, 1, null },
        // moving left (0 and negative directions)
        { 1, 1, 0, 0, 0, (-1, 0) },
        { 4, 2, 0, 0, -1, (-1, 0) },
        { 2, 4, 0, 0, 0, (-1, 0) },
        { 1, 4, 0, 0, 0, null },
        { 1, 0, 4, 0, 0, (-1, -1) },
        { 2, 0, 2, 0, 0, (-1, -1) },
        { 2, 0, 0, 1, 0, (-1, 1) },
        { 2, 0, 0, 2, 0, (-1, 1) },
        { 4, 0, 0, 4, 0, null },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void PathSteppingFollowsTheLineRules(int c, int g, int h, int f, int direction, (int, int)? expected)
    {
        // Directions of 1 or more go right, and 0 or less go left. Starting at (5, 5) in an 11 by
        // 11 grid keeps all three neighbours inside.
        int m = 5, n = 5, side = direction >= 1 ? 1 : -1;
        var cells = new List<(int, int, int)> { (m, n, c) };
        if (g != 0) cells.Add((m + side, n, g));
        if (h != 0) cells.Add((m + side, n - 1, h));
        if (f != 0) cells.Add((m + side, n + 1, f));
        Load(MapFile(11, 11, cells.ToArray()));
        var from = new MapTileAttr((short)m, (short)n, 99); // the given flag is not consulted
        var next = _map.GetNextCorrectGrid(from, direction);
        if (expected is not { } e) { Assert.Null(next); return; }
        Assert.NotNull(next);
        // The result carries only a position: its flag is 0 whatever the grid holds there, and it
        // is a new object, so writing to it leaves the grid alone.
        Assert.Equal((m + e.Item1, n + e.Item2, 0), (next!.m, next.n, next.flag));
        Assert.NotSame(_map.getMapTile(next.m, next.n), next);
    }

    [Fact]
    public void AtTheBorderEveryCandidateIsOutside()
    {
        // Columns 2 and 0 are the edges of a grid 3 wide, so a step outwards meets only cells that
        // read 64, which no line continues into.
        Load(MapFile(3, 3, (2, 1, 1), (0, 1, 1)));
        Assert.Null(_map.GetNextCorrectGrid(_map.getMapTile(2, 1), 1));
        Assert.Null(_map.GetNextCorrectGrid(_map.getMapTile(0, 1), 0));
        Assert.Null(_map.GetNextCorrectGrid(null, 1));
    }

    [Fact]
    public void DrawMapWithoutMarkersChangesNothingAndClearsEmptyCells()
    {
        Load(MapFile(2, 2, (1, 0, 1)));
        _map.DrawMap(); // no marker objects: nothing happens, nothing is asked of the bundle manager
        var so = new SceneObject("L1C0");
        var sr = so.AddComponent<SpriteRenderer>();
        // The sprite is there to be removed: L1C0 stands for column 0 of row 1, which has no
        // record, and an empty cell loses its sprite and turns transparent.
        sr.sprite = Sprite.Create(new Texture2D(4, 4));
        new SceneObject("L0C0"); // a marker without a renderer is passed over
        _map.DrawMap();
        Assert.Null(sr.sprite);
        Assert.Equal(new Color(1, 1, 1, 0), sr.color);
    }

    [Fact]
    public void DrawMapStopsAtTheFirstCellWhoseMarkerTextureIsUnknownAfterPaintingTheOnesBefore()
    {
        // No asset path map here: no marker texture can be found.
        Load(MapFile(2, 1, (1, 0, 1)));
        var first = new SceneObject("L0C0").AddComponent<SpriteRenderer>();
        first.color = Color.Blue;
        var second = new SceneObject("L0C1").AddComponent<SpriteRenderer>();
        var e = Assert.Throws<InvalidOperationException>(() => _map.DrawMap());
        Assert.Contains("UI/Comm/tt_1.png", e.Message);
        Assert.Equal(new Color(1, 1, 1, 0), first.color); // painted before the failure
        // The colour is set before the texture is looked up, so the failing cell is already red
        // but has no sprite.
        Assert.Equal(new Color(1, 0, 0, 1), second.color);
        Assert.Null(second.sprite);
    }
}
