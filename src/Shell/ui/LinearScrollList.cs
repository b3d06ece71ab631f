using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Moonshell.UI;

/// <summary>Shared by the two linear layouts: item extents along the axis and their running starts.</summary>
public abstract class LinearScrollList : BaseScrollList
{
    // _starts[k]: the leading edge of item k (padding included); rebuilt when the content is resized.
    private float[] _starts = new float[16];
    private int _startsCount = -1;

    protected LinearScrollList(ScrollRect? scrollRect, SceneObject? itemTemplate, SceneObject? owner) : base(scrollRect, itemTemplate, owner) { }

    protected abstract float Extent(ScrollListItemModel m);
    protected abstract float LeadPadding { get; }
    protected abstract float TrailPadding { get; }
    protected abstract float Gap { get; }

    /// <summary>The content's length along the axis, and the running starts for the layout.</summary>
    protected float MeasureAxis()
    {
        int n = _itemModels.Count;
        if (_starts.Length < n + 1) Array.Resize(ref _starts, Math.Max(n + 1, _starts.Length * 2));
        float top = LeadPadding;
        for (int k = 0; k < n; k++)
        {
            _starts[k] = top;
            top += Extent(_itemModels[k]) + Gap;
        }
        _starts[n] = top;
        _startsCount = n;
        return top - Gap + TrailPadding;
    }

    private void EnsureStarts()
    {
        if (_startsCount != _itemModels.Count) MeasureAxis();
    }

    /// <summary>The first model whose far edge reaches <paramref name="pos"/> (the count when none does).</summary>
    protected int FindStart(float pos)
    {
        EnsureStarts();
        int lo = 0, hi = _itemModels.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (_starts[mid] + Extent(_itemModels[mid]) < pos) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    protected float StartOf(int k)
    {
        EnsureStarts();
        return _starts[k];
    }

    /// <summary>Lays out from the start offset: binds each item in view and places it with <paramref name="place"/>.</summary>
    protected void LayoutLinear(float viewLength, out int startIndex, bool vertical)
    {
        startIndex = FindStart(contentRenderStartPos);
        var last = BeginLayout();
        int n = _itemModels.Count;
        if (startIndex < n)
        {
            float top = StartOf(startIndex);
            float end = contentRenderStartPos + viewLength;
            for (int k = startIndex; k < n; k++)
            {
                var item = CreateItem(_itemModels[k], k, last);
                if (item is null) break;
                if (vertical) Place(item, 0, -top);
                else Place(item, top, 0);
                top += (vertical ? item.height : item.width) + Gap;
                if (!(top < end)) break;
            }
        }
        RecycleUselessItems(last);
    }

    public override void ScrollToItem(int index)
    {
        int n = _itemModels.Count;
        index = n == 0 ? 0 : Math.Clamp(index, 0, n - 1);
        float position = n == 0 ? LeadPadding : StartOf(index);
        ScrollToAxis(position);
    }

    protected abstract void ScrollToAxis(float position);
}
