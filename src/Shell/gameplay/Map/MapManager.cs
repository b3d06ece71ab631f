using System.Buffers.Binary;
using Engine;
using Engine.Assets;
using Engine.Rendering;
using AssetBundles;
using Moonshell.Gameplay.Map;

namespace Map
{
    /// <summary>One cell of the map grid: column, row and the kind of line or obstacle in it.</summary>
    public sealed class MapTileAttr
    {
        public short m;
        public short n;
        public short flag;

        public MapTileAttr() { }

        public MapTileAttr(short m, short n, short flag)
        {
            this.m = m;
            this.n = n;
            this.flag = flag;
        }

        /// <summary>True for a blocked cell (flag 1).</summary>
        public bool getBlocked() => flag == 1;

        public override string ToString() => $"({m}, {n}, {flag})";
    }

    /// <summary>
    /// The cell grid of the current map. Map files ("MapAttr/{code}.bytes") are little-endian: width,
    /// height and a record count (signed 32-bit each), then count records of m, n and flag (signed
    /// 16-bit each). A load builds the new grid aside and takes it only when the whole file is sound:
    /// on any failure the error names the problem (and the record) and the previous grid stays.
    /// The grid is kept as one flag per cell; a cell's record object is made the first time it is
    /// asked for (and then kept, so it is the same object every time and what is written to it is
    /// what the grid reads), so a load of a large map makes no object per cell.
    /// </summary>
    public sealed class MapManager : Singleton<MapManager>
    {
        /// <summary>Flag reported for a position outside the grid.</summary>
        public const short OutsideFlag = 64;

        /// <summary>The largest grid a map file may declare (2,048 × 2,048 cells).</summary>
        public const long MaxCells = 2048L * 2048L;

        public const int HeaderSize = 12;
        public const int RecordSize = 6;

        /// <summary>Marker sprites are cut from at most this many pixels of their texture.</summary>
        public const int MarkerPixels = 100;

        public int mapCode;
        public int width;
        public int height;
        private short[] _flags = Array.Empty<short>();
        // A cell the file lists holds its m and n in its record; one with a flag other than 0 is listed,
        // and this marks (one bit a cell, made only when a file has such a record) those listed with flag 0.
        private ulong[]? _listedZero;
        private MapTileAttr?[]? _records;

        /// <summary>Every cell's record, row-major (entry n × width + m), each its own object; made in full on first use.</summary>
        public MapTileAttr[] tiles
        {
            get
            {
                var records = Records();
                for (int i = 0; i < records.Length; i++) records[i] ??= Record(i);
                return records!;
            }
        }
        public Dictionary<int, List<MapTileAttr>> dicLine = new();

        /// <summary>The asset path of a map's file.</summary>
        public static string MapPath(int code) => $"MapAttr/{code}.bytes";

        /// <summary>Loads map <paramref name="code"/> from the asset cache (its bundle must be loaded already).</summary>
        public void LoadMap(int code)
        {
            var path = MapPath(code);
            var loader = AssetBundleManager.Instance.LoadAssetAsyncWithCallBack(path, typeof(TextAsset), null)
                ?? throw new InvalidOperationException($"Map '{path}' is not in the asset path map.");
            var asset = loader.asset;
            if (asset is null) throw new InvalidOperationException($"Map '{path}' is not loaded yet: load its bundle before LoadMap.");
            if (asset is not TextAsset ta) throw new InvalidOperationException($"Map '{path}' is a {asset.GetType().Name}, not a text asset.");
            LoadMapAttr(ta);
        }

        /// <summary>Parses a map file from a text asset's bytes and makes it the current grid.</summary>
        public void LoadMapAttr(TextAsset ta)
        {
            ArgumentNullException.ThrowIfNull(ta);
            var (w, h, flags, listedZero) = ParseGrid(ta.Bytes, ta.Name);
            width = w;
            height = h;
            _flags = flags;
            _listedZero = listedZero;
            _records = null;
        }

        private static MapFormatException OutsideTheGrid(string what, int r, short m, short n, int w, int h) =>
            new($"{what}: record {r} names cell ({m}, {n}), outside the {w} x {h} grid.");

        private MapTileAttr?[] Records() => _records ??= _flags.Length == 0 ? Array.Empty<MapTileAttr>() : new MapTileAttr?[_flags.Length];

        private MapTileAttr Record(int i)
        {
            // A cell without a record in the file reads (0, 0, 0), as a fresh record does.
            bool listed = _flags[i] != 0 || (_listedZero is { } z && (z[i >> 6] & (1UL << (i & 63))) != 0);
            return listed ? new MapTileAttr((short)(i % width), (short)(i / width), _flags[i]) : new MapTileAttr();
        }

        /// <summary>Reads a map file into a new grid of cell flags (and which cells it lists); throws <see cref="MapFormatException"/> naming what is wrong.</summary>
        // Compiled optimised at once: a map is read once per level, too few calls for the JIT's tiers.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        private static (int width, int height, short[] flags, ulong[]? listedZero) ParseGrid(ReadOnlySpan<byte> data, string name)
        {
            string what = name.Length > 0 ? $"Map '{name}'" : "Map file";
            if (data.Length < HeaderSize) throw new MapFormatException($"{what}: {data.Length} bytes, shorter than its 12-byte header.");
            int w = BinaryPrimitives.ReadInt32LittleEndian(data);
            int h = BinaryPrimitives.ReadInt32LittleEndian(data[4..]);
            int count = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
            if (w < 0 || h < 0) throw new MapFormatException($"{what}: size {w} x {h} is negative.");
            long cells = (long)w * h;
            if (cells > MaxCells) throw new MapFormatException($"{what}: size {w} x {h} is more than {MaxCells} cells.");
            if (count < 0) throw new MapFormatException($"{what}: record count {count} is negative.");
            long need = HeaderSize + (long)count * RecordSize;
            if (need > data.Length)
                throw new MapFormatException($"{what}: {count} records need {need} bytes, the file has {data.Length} (record {(data.Length - HeaderSize) / RecordSize} is cut off).");

            var flags = new short[cells];
            ulong[]? listedZero = null;
            var rec = data.Slice(HeaderSize);
            for (int r = 0; r < count; r++)
            {
                var s = rec.Slice(r * RecordSize, RecordSize);
                short m = BinaryPrimitives.ReadInt16LittleEndian(s);
                short n = BinaryPrimitives.ReadInt16LittleEndian(s[2..]);
                short flag = BinaryPrimitives.ReadInt16LittleEndian(s[4..]);
                if ((uint)m >= (uint)w || (uint)n >= (uint)h) throw OutsideTheGrid(what, r, m, n, w, h);
                int i = n * w + m;
                flags[i] = flag;
                if (flag == 0) (listedZero ??= new ulong[(cells + 63) / 64])[i >> 6] |= 1UL << (i & 63);
            }
            return (w, h, flags, listedZero);
        }

        /// <summary>The cell at column m, row n (the stored record), or null outside the grid.</summary>
        public MapTileAttr? getMapTile(int m, int n)
        {
            if (m < 0 || n < 0 || m >= width || n >= height) return null;
            int i = n * width + m;
            var records = Records();
            return records[i] ??= Record(i);
        }

        /// <summary>The flag of the cell at column m, row n; 64 outside the grid.</summary>
        public short getMNFlag(int m, int n)
        {
            if (m < 0 || n < 0 || m >= width || n >= height) return OutsideFlag;
            int i = n * width + m;
            // A record handed out is the cell: a script may have changed its flag.
            if (_records is { } records && records[i] is { } t) return t.flag;
            return _flags[i];
        }

        /// <summary>
        /// The next cell when following a line from <paramref name="tileAtt"/>'s cell to the right
        /// (<paramref name="direction"/> ≥ 1) or left; a new record with only m and n, or null.
        /// </summary>
        public MapTileAttr? GetNextCorrectGrid(MapTileAttr? tileAtt, int direction)
        {
            if (tileAtt is null) return null;
            int m = tileAtt.m, n = tileAtt.n;
            int c = getMNFlag(m, n);
            if (direction >= 1)
            {
                int g = getMNFlag(m + 1, n), hh = getMNFlag(m + 1, n - 1), f = getMNFlag(m + 1, n + 1);
                if (((c == 1 || c == 2) && (g == 1 || g == 4)) || (c == 4 && g == 2)) return Cell(m + 1, n);
                if (((c == 1 || c == 2) && hh == 2) || (c == 2 && hh == 4)) return Cell(m + 1, n - 1);
                if (c == 4 && (f == 1 || f == 4)) return Cell(m + 1, n + 1);
                return null;
            }
            else
            {
                int g = getMNFlag(m - 1, n), hh = getMNFlag(m - 1, n - 1), f = getMNFlag(m - 1, n + 1);
                if (((c == 1 || c == 4) && (g == 1 || g == 2)) || (c == 2 && g == 4)) return Cell(m - 1, n);
                if (((c == 1 || c == 2) && hh == 4) || (c == 2 && hh == 2)) return Cell(m - 1, n - 1);
                if (c == 2 && (f == 1 || f == 2)) return Cell(m - 1, n + 1);
                return null;
            }
        }

        private static MapTileAttr Cell(int m, int n) => new((short)m, (short)n, 0);

        /// <summary>The marker texture of a flag, or null for flags without one.</summary>
        public static string? MarkerTexture(int flag) => flag switch
        {
            1 => "UI/Comm/tt_1.png",
            2 => "UI/Comm/tt_2.png",
            4 => "UI/Comm/tt_3.png",
            8 => "UI/Comm/tt_4.png",
            _ => null,
        };

        /// <summary>
        /// Paints the grid onto the scene's marker objects "L{row}C{column}": empty cells turn clear,
        /// cells with a marker texture red and drawn with it (in front, sorting order 100).
        /// </summary>
        public void DrawMap()
        {
            for (int n = 0; n < height; n++)
                for (int m = 0; m < width; m++)
                {
                    var so = SceneObject.Find("L" + n + "C" + m);
                    var sr = so?.GetComponent<SpriteRenderer>();
                    if (sr is null) continue;
                    sr.sprite = null;
                    int flag = getMNFlag(m, n);
                    if (flag <= 0)
                    {
                        sr.color = new Color(1, 1, 1, 0);
                        continue;
                    }
                    sr.sortingOrder = 100;
                    sr.color = new Color(1, 0, 0, 1);
                    var path = MarkerTexture(flag);
                    if (path is null)
                    {
                        sr.color = new Color(1, 1, 1, 0);
                        continue;
                    }
                    var loader = AssetBundleManager.Instance.LoadAssetAsyncWithCallBack(path, typeof(Texture2D), null)
                        ?? throw new InvalidOperationException($"Marker texture '{path}' is not in the asset path map.");
                    if (loader.asset is not Texture2D tex) continue; // not in the asset cache yet: the cell shows no sprite
                    // The marker is cut from the texture's first 100 x 100 pixels, or the whole of a smaller one.
                    int pw = Math.Min(MarkerPixels, tex.Width), ph = Math.Min(MarkerPixels, tex.Height);
                    if (pw <= 0 || ph <= 0) continue;
                    sr.sprite = Sprite.Create(tex, new Rect(0, 0, pw, ph), new System.Numerics.Vector2(0.5f, 0.5f));
                }
        }

        public override void Dispose() { }
    }

    /// <summary>Grid values of a level carried on a scene object, for scripts.</summary>
    public sealed class GridAttr : Behaviour
    {
        public int width;
        public int height;
        public int pWidth;
        public int pHeight;
        public int mapCode;
        public List<List<int>> grid = new();
    }

    /// <summary>Tile values carried on a scene object, for scripts.</summary>
    public sealed class TileAttr : Behaviour
    {
        public short m;
        public short n;
        public short flag;
        public short startFlag;
    }

    /// <summary>Marks the object that stands for the player on the grid.</summary>
    public sealed class PlayerGrid : Behaviour
    {
    }
}
