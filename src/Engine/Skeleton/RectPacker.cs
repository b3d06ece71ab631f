namespace Engine.Skeleton;

/// <summary>
/// Places rectangles on square-ish pages with a skyline: each rectangle goes where its top edge ends
/// lowest (then leftmost), keeping <see cref="Padding"/> pixels between neighbours and from the page
/// edges. Inputs are placed tallest first (ties: widest, then input order), so the same input gives the
/// same layout. Pages are the smallest powers of two (up to <see cref="MaxSize"/>) that hold what they get.
/// </summary>
public sealed class RectPacker
{
    public RectPacker(int maxSize, int padding)
    {
        if (maxSize <= 0) throw new ArgumentOutOfRangeException(nameof(maxSize), "The page size must be positive.");
        if (padding < 0) throw new ArgumentOutOfRangeException(nameof(padding), "Padding cannot be negative.");
        MaxSize = maxSize;
        Padding = padding;
    }

    public int MaxSize { get; }
    public int Padding { get; }

    /// <summary>Where one input rectangle went: page index and top-left pixel (y down).</summary>
    public readonly record struct Placement(int Page, int X, int Y);

    /// <summary>A packed page's size.</summary>
    public readonly record struct PageSize(int Width, int Height);

    /// <summary>
    /// Packs rectangles of the given sizes onto as few pages as it can (one when <paramref name="singlePage"/>,
    /// failing when they do not fit). Throws <see cref="InvalidOperationException"/> for a rectangle
    /// larger than a page.
    /// </summary>
    public (Placement[] placements, List<PageSize> pages) Pack(IReadOnlyList<(int width, int height)> sizes, bool singlePage = false)
    {
        int p = Padding;
        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].height).ThenByDescending(i => sizes[i].width).ThenBy(i => i).ToArray();
        foreach (var (w, h) in sizes)
        {
            if (w <= 0 || h <= 0) throw new ArgumentException("Every rectangle needs a positive size.", nameof(sizes));
            if (w + 2 * p > MaxSize || h + 2 * p > MaxSize)
                throw new InvalidOperationException($"A {w}x{h} image with {p} pixels of padding does not fit a {MaxSize}x{MaxSize} page.");
        }
        var result = new Placement[sizes.Count];
        var pages = new List<PageSize>();
        int next = 0;
        while (next < order.Length)
        {
            // The largest page first decides which rectangles this page takes; then the smallest size that holds them.
            var taken = TryPage(sizes, order, next, MaxSize, MaxSize, out var placed);
            if (singlePage && taken < order.Length - next)
                throw new InvalidOperationException($"The images do not fit on one {MaxSize}x{MaxSize} page.");
            int w = 1, h = 1;
            for (int i = 0; i < taken; i++)
            {
                var (x, y) = placed[i];
                var s = sizes[order[next + i]];
                w = Math.Max(w, x + s.width + p);
                h = Math.Max(h, y + s.height + p);
            }
            int pw = Pow2(w), ph = Pow2(h);
            // Try the tighter page sizes too (square first, then wide), keeping the first that holds all.
            foreach (var (tw, th) in Candidates(pw, ph))
            {
                if (TryPage(sizes, order, next, tw, th, out var again) >= taken)
                {
                    pw = tw; ph = th; placed = again;
                    break;
                }
            }
            for (int i = 0; i < taken; i++) result[order[next + i]] = new Placement(pages.Count, placed[i].x, placed[i].y);
            pages.Add(new PageSize(pw, ph));
            next += taken;
        }
        return (result, pages);
    }

    private IEnumerable<(int, int)> Candidates(int w, int h)
    {
        var list = new List<(int, int)>();
        for (int s = 16; s <= MaxSize; s *= 2)
            for (int t = 16; t <= MaxSize; t *= 2)
                if ((long)s * t <= (long)w * h) list.Add((s, t));
        return list.OrderBy(c => (long)c.Item1 * c.Item2).ThenBy(c => Math.Abs(c.Item1 - c.Item2)).ThenByDescending(c => c.Item1);
    }

    private static int Pow2(int v)
    {
        int r = 16;
        while (r < v) r *= 2;
        return r;
    }

    /// <summary>Places rectangles order[start..] on a page until one does not fit; returns how many fit.</summary>
    private int TryPage(IReadOnlyList<(int width, int height)> sizes, int[] order, int start, int pageW, int pageH, out (int x, int y)[] placed)
    {
        int p = Padding;
        var sky = new List<(int x, int w, int y)> { (p, pageW - p, p) };
        var list = new List<(int x, int y)>();
        for (int k = start; k < order.Length; k++)
        {
            var (rw, rh) = sizes[order[k]];
            int bw = rw + p, bh = rh + p;
            int bestY = int.MaxValue, bestX = int.MaxValue, bestI = -1;
            for (int i = 0; i < sky.Count; i++)
            {
                int x = sky[i].x;
                if (x + rw + p > pageW) break;
                // Highest skyline under [x, x + bw).
                int y = 0, j = i, reach = x + bw;
                while (j < sky.Count && sky[j].x < reach) { y = Math.Max(y, sky[j].y); j++; }
                if (y + rh + p > pageH) continue;
                if (y < bestY || (y == bestY && x < bestX)) { bestY = y; bestX = x; bestI = i; }
            }
            if (bestI < 0) break;
            list.Add((bestX, bestY));
            // Raise the skyline under the new rectangle.
            int left = bestX, right = Math.Min(bestX + bw, pageW), top = bestY + bh;
            var updated = new List<(int x, int w, int y)>();
            foreach (var seg in sky)
            {
                int sx = seg.x, ex = seg.x + seg.w;
                if (ex <= left || sx >= right) { updated.Add(seg); continue; }
                if (sx < left) updated.Add((sx, left - sx, seg.y));
                if (ex > right) updated.Add((right, ex - right, seg.y));
            }
            updated.Add((left, right - left, top));
            updated.Sort((a, b) => a.x.CompareTo(b.x));
            // Merge neighbours at the same height.
            sky.Clear();
            foreach (var seg in updated)
            {
                if (sky.Count > 0 && sky[^1].y == seg.y && sky[^1].x + sky[^1].w == seg.x) sky[^1] = (sky[^1].x, sky[^1].w + seg.w, seg.y);
                else sky.Add(seg);
            }
        }
        placed = list.ToArray();
        return list.Count;
    }
}
