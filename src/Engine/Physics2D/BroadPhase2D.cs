using System.Numerics;

namespace Engine;

/// <summary>
/// The broad phase: a uniform grid of square cells (a hash of cell coordinates to the colliders whose
/// bounds touch the cell). A line cast walks only the cells its segment crosses, in order from the
/// start, and stops once a hit lies before the next cell, so its cost follows the colliders near the
/// line, not the level's size. Colliders spanning very many cells are kept on a short list tested by
/// every cast. Moved colliders are re-sorted lazily, before the next cast. Casts allocate nothing.
/// <para>
/// What a cast reads is a packed copy of the grid: one slot per cell over the cells' extent, column by
/// column, and every cell's entries side by side in one pool in the same order, so a cast on a level of
/// any size reads a slot and then the entries right behind it (two memory reads where a cell object and
/// its list would cost four), and neighbouring casts find their cells next to each other. The hash of
/// cells stays the one that is changed; a cell changed after packing is read from there (its slot says
/// so) until so many cells have changed that the next cast packs again.
/// </para>
/// </summary>
internal sealed class BroadPhase2D : ITransformWatcher
{
    /// <summary>Colliders whose bounds cover more cells than this go on the list every cast tests.</summary>
    private const int MaxCellsPerCollider = 256;

    /// <summary>
    /// A collider in a cell, with its bounds and layer kept inline so a cast skips it without touching it.
    /// Thirty-two bytes, two to a cache line: a single segment is kept as its bounds and the corner its
    /// first point lies on (a segment's two points are opposite corners of its bounds).
    /// </summary>
    private struct Entry
    {
        public Collider2D collider;
        public Vector2 min, max;
        public int layerBit;
        /// <summary>Simple shapes kept whole in the entry: an unturned box (its bounds) or a single segment.</summary>
        public InlineShape shape;
        /// <summary>For a segment: bit 0 set when its first point has the larger x, bit 1 the larger y.</summary>
        public byte corner;

        public readonly Vector2 A => new((corner & 1) != 0 ? max.X : min.X, (corner & 2) != 0 ? max.Y : min.Y);
        public readonly Vector2 B => new((corner & 1) != 0 ? min.X : max.X, (corner & 2) != 0 ? min.Y : max.Y);
    }

    private sealed class Cell
    {
        public Entry[] items = new Entry[4];
        public int count;

        public void Add(in Entry e)
        {
            if (count == items.Length) Array.Resize(ref items, count * 2);
            items[count++] = e;
        }

        public void Remove(Collider2D c)
        {
            for (int i = 0; i < count; i++)
                if (ReferenceEquals(items[i].collider, c))
                {
                    items[i] = items[--count];
                    items[count] = default;
                    return;
                }
        }
    }

    private readonly Dictionary<long, Cell> _cells = new();

    // ---- the packed copy ----
    // Cell i (column-major over the extent: (x - _packX) * _packH + (y - _packY)) has its entries at
    // _pool[_starts[i] .. _starts[i + 1]]; four bytes a cell keep the index small enough to stay in cache
    // on large levels. A cell changed since packing has its bit set in _liveBits and is read from the hash.
    private int[]? _starts;
    private int[]? _spareStarts; // the last index built, kept for reuse when the grid packs again
    private ulong[] _liveBits = Array.Empty<ulong>();
    private int _packX, _packY, _packW, _packH;
    private Entry[] _pool = Array.Empty<Entry>();
    private int _liveCount;
    private int _cellsOutsidePack;
    private bool _packStale = true;

    /// <summary>The packed copy is not built beyond this many cells (16 Mi, 64 MiB of index).</summary>
    private const long MaxPackedSlots = 1L << 24;
    private readonly List<Collider2D> _oversized = new();
    private readonly List<Collider2D> _all = new();
    private readonly List<Transform> _moved = new();
    private readonly Stack<Cell> _spareCells = new();
    private float _cellSize = 2f;
    private float _inv = 0.5f;
    private int _stamp;
    private Vector2 _worldMin = new(float.PositiveInfinity), _worldMax = new(float.NegativeInfinity);

    public float CellSize => _cellSize;

    public int Count => _all.Count;

    /// <summary>How many times the grid has been packed (for tests of when packing happens).</summary>
    internal int PackCount { get; private set; }

    public void SetCellSize(float size)
    {
        if (!(size > 0) || float.IsInfinity(size)) throw new ArgumentOutOfRangeException(nameof(size), "The cell size must be a positive number.");
        var all = _all.ToArray();
        foreach (var c in all) Remove(c);
        _cellSize = size;
        _inv = 1 / size;
        _starts = null;
        _packStale = true;
        foreach (var c in all) Add(c);
    }

    public void Add(Collider2D c)
    {
        if (c.registered) return;
        c.registered = true;
        c.InvalidateGeometry();
        c.allIndex = _all.Count;
        _all.Add(c);
        c.Transform.physicsBodies++;
        // Moves and layer changes of transforms with colliders come here (the loop's one world).
        EngineContext.Current.TransformWatcher = this;
        Insert(c);
    }

    public void Remove(Collider2D c)
    {
        if (!c.registered) return;
        Unlink(c);
        c.registered = false;
        // Swap-remove, so tearing down a large level stays linear.
        int i = c.allIndex;
        var last = _all[^1];
        _all[i] = last;
        last.allIndex = i;
        _all.RemoveAt(_all.Count - 1);
        c.allIndex = -1;
        c.Transform.physicsBodies--;
    }

    /// <summary>Re-sorts a collider whose shape changed.</summary>
    public void Refresh(Collider2D c)
    {
        if (!c.registered) return;
        Unlink(c);
        Insert(c);
    }

    /// <summary>An object carrying colliders moved to another layer.</summary>
    public void LayerChanged(SceneObject so)
    {
        var comps = so.Components;
        for (int k = 0; k < comps.Count; k++)
            if (comps[k] is Collider2D c && c.registered) Refresh(c);
    }

    /// <summary>A transform carrying colliders moved (called by the transform when it turns dirty).</summary>
    public void NoteMoved(Transform t)
    {
        t.physicsMoveQueued = true;
        _moved.Add(t);
    }

    private void FlushMoves()
    {
        if (_moved.Count == 0) return;
        for (int i = 0; i < _moved.Count; i++)
        {
            var t = _moved[i];
            t.physicsMoveQueued = false;
            if (t.IsDestroyed || t.physicsBodies == 0) continue;
            var comps = t.SceneObject.Components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Collider2D c && c.registered)
                {
                    Unlink(c);
                    c.InvalidateGeometry();
                    Insert(c);
                }
        }
        _moved.Clear();
    }

    private void Insert(Collider2D c)
    {
        c.EnsureGeometry();
        var mn = c.boundsMin;
        var mx = c.boundsMax;
        if (!(mn.X <= mx.X && mn.Y <= mx.Y))
        {
            // A shape with no extent (or NaN placement) can be hit by nothing; keep it out of the grid.
            c.oversized = true;
            _oversized.Add(c);
            return;
        }
        _worldMin = Vector2.Min(_worldMin, mn);
        _worldMax = Vector2.Max(_worldMax, mx);
        long x0 = CellOf(mn.X), y0 = CellOf(mn.Y), x1 = CellOf(mx.X), y1 = CellOf(mx.Y);
        if ((x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerCollider)
        {
            c.oversized = true;
            _oversized.Add(c);
            return;
        }
        c.oversized = false;
        c.cellMinX = (int)x0; c.cellMinY = (int)y0; c.cellMaxX = (int)x1; c.cellMaxY = (int)y1;
        int layer = c.SceneObject.Layer;
        var entry = new Entry { collider = c, min = mn, max = mx, layerBit = layer is >= 0 and <= 31 ? 1 << layer : 0 };
        entry.shape = c.GetInlineShape(out var a, out var b);
        if (entry.shape == InlineShape.Segment)
        {
            // The entry's bounds are the segment's own, so its points are two of their corners.
            entry.min = Vector2.Min(a, b);
            entry.max = Vector2.Max(a, b);
            entry.corner = (byte)((a.X > b.X ? 1 : 0) | (a.Y > b.Y ? 2 : 0));
        }
        for (long y = y0; y <= y1; y++)
            for (long x = x0; x <= x1; x++)
            {
                long key = Key((int)x, (int)y);
                bool created = false;
                if (!_cells.TryGetValue(key, out var cell))
                {
                    cell = _spareCells.Count > 0 ? _spareCells.Pop() : new Cell();
                    _cells[key] = cell;
                    created = true;
                }
                cell.Add(entry);
                Changed((int)x, (int)y, created);
            }
    }

    private void Unlink(Collider2D c)
    {
        if (c.oversized)
        {
            _oversized.Remove(c);
            c.oversized = false;
            return;
        }
        for (int y = c.cellMinY; y <= c.cellMaxY; y++)
            for (int x = c.cellMinX; x <= c.cellMaxX; x++)
            {
                long key = Key(x, y);
                if (!_cells.TryGetValue(key, out var cell)) continue;
                cell.Remove(c);
                if (cell.count == 0)
                {
                    _cells.Remove(key);
                    _spareCells.Push(cell);
                }
                Changed(x, y, false);
            }
        c.cellMinX = 0; c.cellMaxX = -1;
    }

    private bool InPack(int x, int y) => (uint)(x - _packX) < (uint)_packW && (uint)(y - _packY) < (uint)_packH;

    /// <summary>
    /// A cell changed, or was made or emptied. Casts now read it from the hash; once
    /// too many cells are read that way, or too many lie outside the packed extent, the next cast packs
    /// the grid again, so packing costs a bounded amount per change.
    /// </summary>
    private void Changed(int x, int y, bool created)
    {
        if (_packStale) return;
        if (_starts is not null && InPack(x, y))
        {
            int i = (x - _packX) * _packH + (y - _packY);
            ref var word = ref _liveBits[i >> 6];
            ulong bit = 1UL << (i & 63);
            if ((word & bit) != 0) return;
            word |= bit;
            if (++_liveCount > 256 + _cells.Count / 8) _packStale = true;
            return;
        }
        // Outside the packed extent (or too sparse when last packed): try again once the cells have grown by a quarter.
        if (created && ++_cellsOutsidePack > 64 + _cells.Count / 4) _packStale = true;
    }

    /// <summary>Packs the grid over the cells' extent when that extent is not much larger than the cells it holds.</summary>
    private void Pack()
    {
        _packStale = false;
        PackCount++;
        _liveCount = 0;
        _cellsOutsidePack = 0;
        _starts = null;
        if (_cells.Count == 0) { _pool = Array.Empty<Entry>(); return; }
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        foreach (var key in _cells.Keys)
        {
            int x = (int)(key >> 32), y = (int)(uint)key;
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
            y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
        }
        long w = (long)x1 - x0 + 1, h = (long)y1 - y0 + 1;
        if (w * h > MaxPackedSlots || w * h > 16L * _cells.Count + 4096)
        {
            // Sparse: the hash alone serves.
            _pool = Array.Empty<Entry>();
            return;
        }
        int n = (int)(w * h);
        // Reuse the arrays when they are about the right size, so a level whose actors move does not churn memory.
        var starts = _spareStarts is not null && _spareStarts.Length == n + 1 ? _spareStarts : new int[n + 1];
        Array.Clear(starts);
        if (_liveBits.Length != (n + 63) >> 6) _liveBits = new ulong[(n + 63) >> 6];
        else Array.Clear(_liveBits);
        _packX = x0; _packY = y0; _packW = (int)w; _packH = (int)h;
        int total = 0;
        foreach (var (key, cell) in _cells)
        {
            starts[SlotOf(key) + 1] = cell.count;
            total += cell.count;
        }
        if (_pool.Length < total || _pool.Length > 2 * total + 1024) _pool = new Entry[total];
        for (int i = 0; i < n; i++) starts[i + 1] += starts[i];
        foreach (var (key, cell) in _cells)
            Array.Copy(cell.items, 0, _pool, starts[SlotOf(key)], cell.count);
        _starts = starts;
        _spareStarts = starts;
    }

    private int SlotOf(long key) => ((int)(key >> 32) - _packX) * _packH + ((int)(uint)key - _packY);

    /// <summary>The entries of cell (x, y): from the packed copy where it holds the cell unchanged, else from the hash.</summary>
    private ReadOnlySpan<Entry> EntriesAt(int x, int y)
    {
        if (_starts is { } starts && InPack(x, y))
        {
            int i = (x - _packX) * _packH + (y - _packY);
            if ((_liveBits[i >> 6] & (1UL << (i & 63))) == 0)
            {
                int s = starts[i];
                return new ReadOnlySpan<Entry>(_pool, s, starts[i + 1] - s);
            }
        }
        return _cells.TryGetValue(Key(x, y), out var cell) ? new ReadOnlySpan<Entry>(cell.items, 0, cell.count) : default;
    }

    private long CellOf(float v)
    {
        float f = MathF.Floor(v * _inv);
        return (long)Math.Clamp(f, int.MinValue / 2, int.MaxValue / 2);
    }

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    public RaycastHit2D Linecast(Vector2 start, Vector2 end, int mask)
    {
        FlushMoves();
        if (_packStale) Pack();
        if (++_stamp == int.MaxValue)
        {
            _stamp = 1;
            foreach (var c in _all) c.queryStamp = 0;
        }
        int stamp = _stamp;
        var best = new RaycastHit2D { fraction = float.PositiveInfinity };

        for (int i = 0; i < _oversized.Count; i++) Test(_oversized[i], start, end, mask, stamp, ref best);

        // Walk only the part of the segment inside the grid's extent, padded by half a cell so that
        // rounding at a flat extent (a level of one floor) cannot put the walk in the next row.
        var d = end - start;
        float t0 = 0, t1 = 1;
        var pad = new Vector2(_cellSize * 0.5f);
        var wMin = _worldMin - pad;
        var wMax = _worldMax + pad;
        if (_all.Count > _oversized.Count
            && Collider2D.Slab(start.X, d.X, wMin.X, wMax.X, ref t0, ref t1)
            && Collider2D.Slab(start.Y, d.Y, wMin.Y, wMax.Y, ref t0, ref t1))
            Walk(start, d, t0, t1, mask, stamp, ref best);

        if (best.collider is null) return default;
        return best;
    }

    // Cell-by-cell walk along start + d·t for t in [t0, t1] (a grid traversal in order of t).
    private void Walk(Vector2 start, Vector2 d, float t0, float t1, int mask, int stamp, ref RaycastHit2D best)
    {
        var a = start + d * t0;
        var b = start + d * t1;
        long cx = CellOf(a.X), cy = CellOf(a.Y);
        long ex = CellOf(b.X), ey = CellOf(b.Y);
        int stepX = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
        int stepY = d.Y > 0 ? 1 : d.Y < 0 ? -1 : 0;
        float tMaxX = stepX == 0 ? float.PositiveInfinity : ((cx + (stepX > 0 ? 1 : 0)) * _cellSize - start.X) / d.X;
        float tMaxY = stepY == 0 ? float.PositiveInfinity : ((cy + (stepY > 0 ? 1 : 0)) * _cellSize - start.Y) / d.Y;
        float tDeltaX = stepX == 0 ? float.PositiveInfinity : _cellSize / MathF.Abs(d.X);
        float tDeltaY = stepY == 0 ? float.PositiveInfinity : _cellSize / MathF.Abs(d.Y);
        long steps = Math.Abs(ex - cx) + Math.Abs(ey - cy) + 1;
        var end = start + d;
        var segMin = Vector2.Min(start, end);
        var segMax = Vector2.Max(start, end);
        for (long n = 0; n < steps; n++)
        {
            var items = EntriesAt((int)cx, (int)cy);
            {
                for (int i = 0; i < items.Length; i++)
                {
                    ref readonly var e = ref items[i];
                    // Layer and bounds first, from the cell itself: most neighbours are skipped untouched.
                    if ((mask & e.layerBit) == 0) continue;
                    if (e.max.X < segMin.X || e.min.X > segMax.X || e.max.Y < segMin.Y || e.min.Y > segMax.Y) continue;
                    switch (e.shape)
                    {
                        case InlineShape.AxisBox: TestBox(in e, start, end, ref best); break;
                        case InlineShape.Segment: TestSegment(in e, start, end, ref best); break;
                        default: TestTrusted(e.collider, start, end, stamp, ref best); break;
                    }
                }
            }
            float next = Math.Min(tMaxX, tMaxY);
            // A hit at or before the next cell's entry cannot be beaten by anything further on.
            if (best.collider is not null && best.fraction <= next) return;
            if (cx == ex && cy == ey) return;
            if (tMaxX < tMaxY) { cx += stepX; tMaxX += tDeltaX; }
            else { cy += stepY; tMaxY += tDeltaY; }
        }
    }

    // An unturned box cast from its cell entry alone (the same answers as the box's own outline test).
    private static void TestBox(in Entry e, Vector2 start, Vector2 end, ref RaycastHit2D best)
    {
        var d = end - start;
        if (start.X >= e.min.X && start.X <= e.max.X && start.Y >= e.min.Y && start.Y <= e.max.Y)
        {
            if (0 < best.fraction)
                best = new RaycastHit2D { collider = e.collider, point = start, fraction = 0, distance = 0, normal = d.LengthSquared() > 0 ? -Vector2.Normalize(d) : Vector2.Zero };
            return;
        }
        float t0 = 0, t1 = 1;
        int axis = -1;
        for (int k = 0; k < 2; k++)
        {
            float o = k == 0 ? start.X : start.Y, dd = k == 0 ? d.X : d.Y;
            float lo = k == 0 ? e.min.X : e.min.Y, hi = k == 0 ? e.max.X : e.max.Y;
            if (dd == 0)
            {
                if (o < lo || o > hi) return;
                continue;
            }
            float ta = (lo - o) / dd, tb = (hi - o) / dd;
            if (ta > tb) (ta, tb) = (tb, ta);
            if (ta > t0) { t0 = ta; axis = k; }
            if (tb < t1) t1 = tb;
            if (t0 > t1) return;
        }
        if (axis < 0 || t0 >= best.fraction) return;
        var n = axis == 0 ? new Vector2(d.X > 0 ? -1 : 1, 0) : new Vector2(0, d.Y > 0 ? -1 : 1);
        best = new RaycastHit2D { collider = e.collider, point = start + d * t0, fraction = t0, distance = d.Length() * t0, normal = n };
    }

    private static void TestSegment(in Entry e, Vector2 start, Vector2 end, ref RaycastHit2D best)
    {
        var d = end - start;
        var a = e.A;
        var b = e.B;
        if (!Collider2D.SegmentHit(start, d, a, b, out var t) || t >= best.fraction) return;
        best = new RaycastHit2D { collider = e.collider, point = start + d * t, fraction = t, distance = d.Length() * t, normal = Collider2D.FacingNormal(a, b, d) };
    }

    // A collider of the grid: its layer is known to be in the mask and its shape is current (moves are flushed first).
    private static void TestTrusted(Collider2D c, Vector2 start, Vector2 end, int stamp, ref RaycastHit2D best)
    {
        if (c.queryStamp == stamp) return;
        c.queryStamp = stamp;
        if (c.LinecastCurrent(start, end, out var hit) && hit.fraction < best.fraction) best = hit;
    }

    private static void Test(Collider2D c, Vector2 start, Vector2 end, int mask, int stamp, ref RaycastHit2D best)
    {
        if (c.queryStamp == stamp) return;
        c.queryStamp = stamp;
        int layer = c.SceneObject.Layer;
        if (layer < 0 || layer > 31 || (mask & (1 << layer)) == 0) return;
        if (c.Linecast(start, end, out var hit) && hit.fraction < best.fraction) best = hit;
    }
}
