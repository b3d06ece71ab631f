/*
 * Checks the vertical, horizontal and grid scroll lists, which keep objects only for the items in
 * view plus a small store of hidden ones for reuse. View builds the scroll view and item template,
 * and a test then creates a list over them. Item counts, scroll offsets and data changes are
 * requested first and laid out in a later frame, so the tests run ui.Frames before they read
 * visible indexes, positions or content height. Expected numbers follow from item size, gap and
 * view size.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Moonshell.Lua.Binding;
using Xunit;

namespace Moonshell.Shell.Tests.Ui;

[Collection(ProcessStateCollection.Name)]
public class ScrollListTests
{
    public enum Kind { Vertical, Horizontal, Grid }

    /// <summary>A scroll view of <paramref name="view"/> centred on the screen, with a masked viewport, a content and a hidden item template.</summary>
    internal static (ScrollRect sr, SceneObject template) View(UiScope ui, Vector2 view, Vector2 item, bool vertical = true, bool horizontal = false)
    {
        var root = ui.Child("List", Vector2.Zero, view);
        root.AddComponent<Image>().color = new Color(0, 0, 0, 0.2f);
        var viewport = SceneObject.CreateUI("Viewport", root.Transform).RectTransform!;
        // The anchors span the parent and the size delta is zero, so the viewport takes the size
        // of the root and follows it when the root is resized later.
        viewport.AnchorMin = Vector2.Zero;
        viewport.AnchorMax = Vector2.One;
        viewport.SizeDelta = Vector2.Zero;
        viewport.SceneObject.AddComponent<RectMask2D>();
        var content = SceneObject.CreateUI("Content", viewport).RectTransform!;
        var sr = root.AddComponent<ScrollRect>();
        sr.viewport = viewport;
        sr.content = content;
        sr.vertical = vertical;
        sr.horizontal = horizontal;
        // The template hangs under the root and not under the content, so it is not part of the
        // content's child counts checked below.
        var template = SceneObject.CreateUI("Item", root.Transform);
        template.RectTransform!.SizeDelta = item;
        template.AddComponent<Image>().color = new Color(0.3f, 0.6f, 0.9f);
        return (sr, template);
    }

    /// <summary>
    /// Sorted because the order in which the list holds its showing items is not part of what the
    /// tests check.
    /// </summary>
    private static int[] Visible(BaseScrollList list) => list.ShowingItems.Select(i => i.index).OrderBy(i => i).ToArray();

    [Fact]
    public void VerticalListCreatesOnlyTheItemsInViewAndReusesScrolledOutObjects()
    {
        using var ui = new UiScope();
        var (sr, template) = View(ui, new Vector2(200, 300), new Vector2(200, 50));
        var list = new VerticalScrollList(sr, template, sr.SceneObject, new VerticalLayoutSettings { gap = 10 });
        int renders = 0;
        list.SetOnRenderItem(_ => renders++);
        list.SetItemCount(100);
        ui.Frames(1);
        // Items are 50 high with a gap of 10, so each starts 60 after the one before, and the
        // height is 100 * 50 + 99 * 10 = 5990. Item 5 would start at 300, exactly on the lower
        // edge of the view, and does not count as visible.
        Assert.Equal(5990, list.ContentHeight);
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Visible(list));
        Assert.Equal(5, renders);
        var first = list.GetCellByIdx(0)!;
        Assert.Equal("item_0", first.SceneObject.Name);
        // SetItemCount fills the data with 1 to n, so the data of an item is its index plus one.
        Assert.Equal(1, first.data);

        // Item 0 ends at 50 and leaves, while item 5 starts at 300 and enters. The hidden object
        // is still in the store afterwards, so item 5 got a new one and there are now six objects.
        list.ScrollToPosition(60);
        ui.Frames(1);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Visible(list));
        Assert.Single(list.RecycledItems);
        // Items that still show the same index were kept without a callback.
        Assert.Equal(6, renders);
        list.ScrollToPosition(120);
        ui.Frames(1);
        // The object that showed item 0 now shows item 6, at 6 * 60 = 360 below the top. Five
        // shown objects and one stored one keep the content at six children.
        Assert.Same(first, list.GetCellByIdx(6));
        Assert.Equal(6, first.index);
        Assert.Equal(-360, first.rectTransform!.AnchoredPosition.Y);
        Assert.Equal(6, sr.content!.ChildCount);
    }

    /// <summary>
    /// An item counts when its bottom edge is at or below the view's top and its top edge is above
    /// the view's bottom. At offset 51 item 0, which ends at 50, is out, and item 5, which starts
    /// at 300, is in. The furthest offset is 5990 - 300 = 5690, and larger values are held to it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 4)]
    [InlineData(25f, 0, 5)]
    // An item whose bottom edge touches the view's top still counts as in view.
    [InlineData(50f, 0, 5)]
    [InlineData(51f, 1, 5)]
    [InlineData(5690f, 94, 99)]
    [InlineData(99999f, 94, 99)]
    public void VisibleIndexesFollowTheScrollOffset(float offset, int first, int last)
    {
        using var ui = new UiScope();
        var (sr, template) = View(ui, new Vector2(200, 300), new Vector2(200, 50));
        var list = new VerticalScrollList(sr, template, sr.SceneObject, new VerticalLayoutSettings { gap = 10 });
        list.SetItemCount(100);
        ui.Frames(1);
        list.ScrollToPosition(offset);
        ui.Frames(1);
        var v = Visible(list);
        Assert.Equal(Enumerable.Range(first, last - first + 1), v);
        Assert.Equal(first, list.LastStartIndex);
    }

    [Fact]
    public void InsertingAboveTheViewKeepsTheVisibleItemsInPlace()
    {
        using var ui = new UiScope();
        var (sr, template) = View(ui, new Vector2(200, 300), new Vector2(200, 50));
        var list = new VerticalScrollList(sr, template, sr.SceneObject, new VerticalLayoutSettings { gap = 10 });
        list.SetItemCount(100);
        ui.Frames(1);
        list.ScrollToItem(10);
        ui.Frames(1);
        var shown = list.GetCellByIdx(10)!;
        // Item position plus content position is where the item stands relative to the viewport.
        // The insert moves item 10 to index 11, 60 lower in the content, so the scroll offset has
        // to grow by 60 to keep the sum the same.
        float screenY = shown.rectTransform!.AnchoredPosition.Y + sr.content!.AnchoredPosition.Y;
        list.Insert(2, "new");
        ui.Frames(1);
        var moved = list.GetCellByIdx(11)!;
        Assert.Equal(shown.data, moved.data);
        Assert.Equal(screenY, moved.rectTransform!.AnchoredPosition.Y + sr.content.AnchoredPosition.Y, 3);
        Assert.Equal("new", list.GetDatasCopy()[2]);
    }

    [Fact]
    public void DataOperationsAndEmptyListHaveNoNegativeHeight()
    {
        using var ui = new UiScope();
        var (sr, template) = View(ui, new Vector2(200, 300), new Vector2(200, 50));
        var list = new VerticalScrollList(sr, template, sr.SceneObject, new VerticalLayoutSettings { gap = 10 });
        ui.Frames(1);
        // The height of n items is n * 60 - 10, which would give -10 for none, so an empty list
        // needs its own result of 0.
        Assert.Equal(0, list.ContentHeight);
        list.SetItemCount(3);
        Assert.Equal(new object?[] { 1, 2, 3 }, list.GetDatasCopy());
        // Remove looks for the data value and not the index: 2 goes and leaves 1 and 3, and a
        // value that is not there gives false.
        Assert.True(list.Remove(2));
        Assert.False(list.Remove(42));
        list.AddRange(new[] { "a", "b" });
        ui.Frames(1);
        Assert.Equal(new object?[] { 1, 3, "a", "b" }, list.GetDatasCopy());
        Assert.Equal(4 * 60 - 10, list.ContentHeight);
        list.Clear();
        ui.Frames(1);
        Assert.Equal(0, list.ItemCount);
        Assert.Empty(list.ShowingItems);
        Assert.Equal(0, list.ContentHeight);
    }

    [Fact]
    public void ARenderedSizeThatDiffersFromTheModelResizesInTheNextFrame()
    {
        using var ui = new UiScope();
        var (sr, template) = View(ui, new Vector2(200, 300), new Vector2(200, 50));
        var list = new VerticalScrollList(sr, template, sr.SceneObject, new VerticalLayoutSettings { gap = 10 });
        // The size is changed in the render callback, after the heights of that frame were worked
        // out. The first frame therefore still shows 590, and the next one adds the extra 30.
        list.SetOnRenderItem(item => { if (item.index == 1) item.height = 80; });
        int rebuilds = 0;
        list.onRebuildContent += () => rebuilds++;
        list.SetItemCount(10);
        ui.Frames(1);
        Assert.Equal(590, list.ContentHeight);
        ui.Frames(1);
        Assert.Equal(620, list.ContentHeight);
        Assert.Equal(2, rebuilds);
        // Item 2 starts after 50 + 10 + 80 + 10 = 150.
        Assert.Equal(-150, list.GetCellByIdx(2)!.rectTransform!.AnchoredPosition.Y);
        ui.Frames(2);
        // Once the stored height matches the rendered one, no more rebuilds may follow, or the
        // list would lay itself out again in frame after frame.
        Assert.Equal(2, rebuilds);
    }

    [Fact]
    public void GridCellsKeepTheTemplateSizeAndFlexibleColumnsFillTheWidth()
    {
        using var ui = new UiScope();
        var (sr, template) = View(ui, new Vector2(500, 300), new Vector2(100, 100));
        var layout = new GridLayoutSettings { gapX = 10, gapY = 10 };
        var list = new GridScrollList(sr, template, sr.SceneObject, layout);
        list.SetOnRenderItem(item => item.width = 30);
        list.SetItemCount(50);
        ui.Frames(2);
        // Four columns take 4 * 100 + 3 * 10 = 430 of the 500 width, and a fifth would need 540.
        // The result is also written back into the layout's constraintCount. Fifty items then fill
        // 13 rows, the last one only partly.
        Assert.Equal(4, list.colCount);
        Assert.Equal(4, layout.constraintCount);
        Assert.Equal(13, list.rowCount);
        Assert.Equal(13 * 110 - 10, list.ContentHeight);
        // Rows 0..2 reach into the 300-high view (row 2 starts at 220).
        Assert.Equal(Enumerable.Range(0, 12), Visible(list));
        // The render callback asked for a width of 30, but grid cells keep the template's 100.
        Assert.All(list.ShowingItems, i => Assert.Equal(100, i.width));
        var cell5 = list.GetCellByIdx(5)!;
        // With four columns, index 5 is row 1, column 1, and both axes step by 110.
        Assert.Equal(new Vector2(110, -110), cell5.rectTransform!.AnchoredPosition);
    }

    /// <summary>
    /// A view narrower than one cell, or a fixed count of 0, falls back to a single column or row,
    /// which also keeps the divisions away from zero. With 2 fixed rows, 5 items need 3 columns.
    /// </summary>
    [Theory]
    [InlineData(EGridConstraint.FLEXIBLE, 0, 50f, 1, 5)]
    [InlineData(EGridConstraint.FIXED_COLUMN_COUNT, 0, 500f, 1, 5)]
    [InlineData(EGridConstraint.FIXED_ROW_COUNT, 0, 500f, 5, 1)]
    [InlineData(EGridConstraint.FIXED_ROW_COUNT, 2, 500f, 3, 2)]
    public void GridsWithNoRoomOrNoCountLayOutOneColumnOrRow(EGridConstraint constraint, int count, float width, int cols, int rows)
    {
        using var ui = new UiScope();
        var (sr, template) = View(ui, new Vector2(width, 300), new Vector2(100, 100));
        var list = new GridScrollList(sr, template, sr.SceneObject, new GridLayoutSettings { constraint = constraint, constraintCount = count });
        list.SetItemCount(5);
        ui.Frames(1);
        Assert.Equal((cols, rows), (list.colCount, list.rowCount));
        Assert.NotEmpty(list.ShowingItems);
        list.ScrollToItem(4);
        ui.Frames(1);
        Assert.True(list.CheckItemShowing(4));
    }

    [Fact]
    public void MoreThanTenItemsLeavingAtOnceKeepTenHiddenAndDestroyTheRest()
    {
        using var ui = new UiScope();
        var (sr, template) = View(ui, new Vector2(200, 300), new Vector2(200, 10));
        var list = new VerticalScrollList(sr, template, sr.SceneObject);
        list.SetItemCount(1000);
        ui.Frames(1);
        Assert.Equal(30, list.ShowingItems.Count);
        // At offset 5005 item 499, which ends at 5000, is out of view, while at 5000 its edge
        // would still have counted. Items 500 to 530 show, 31 in all.
        list.ScrollToPosition(5005);
        ui.Frames(2);
        Assert.Equal(Enumerable.Range(500, 31), Visible(list));
        Assert.Equal(10, list.RecycledItems.Count);
        Assert.All(list.RecycledItems, i => Assert.False(i.SceneObject.ActiveSelf));
        // The 30 old items all leave in one go: 10 are stored and 20 destroyed. With the 31 shown
        // that makes 41 children, counted after a second frame so that the destroyed ones are
        // gone.
        Assert.Equal(41, sr.content!.ChildCount);
    }

    [Fact]
    public void ADestroyedListStopsLayingOutAndCallingBack()
    {
        using var ui = new UiScope();
        var (sr, template) = View(ui, new Vector2(200, 300), new Vector2(200, 50));
        var list = new VerticalScrollList(sr, template, sr.SceneObject);
        int refreshes = 0;
        list.SetOnRefresh(() => refreshes++);
        list.SetItemCount(10);
        ui.Frames(1);
        Assert.Equal(1, refreshes);
        list.Destroy();
        // Calls on a destroyed list are accepted but lead to no refresh, and the adapter on the
        // scroll object no longer holds the list's update callback.
        list.SetItemCount(20);
        list.ScrollToPosition(100);
        ui.Frames(3);
        Assert.Equal(1, refreshes);
        Assert.Null(sr.GetComponent<ScrollListAdapter>()!.onUpdate);
    }

    [Fact]
    public void AListWithoutAViewportSizeKeepsItsWorkPending()
    {
        using var ui = new UiScope();
        var (sr, template) = View(ui, new Vector2(0, 0), new Vector2(200, 50));
        var list = new VerticalScrollList(sr, template, sr.SceneObject);
        list.SetItemCount(10);
        ui.Frames(2);
        Assert.Empty(list.ShowingItems);
        // The viewport stretches with the root, so it now has a size and the item count requested
        // earlier is laid out without being set again. Without a gap, 300 / 50 = 6 items fit.
        sr.SceneObject.RectTransform!.SizeDelta = new Vector2(200, 300);
        ui.Frames(1);
        Assert.Equal(6, list.ShowingItems.Count);
    }

    [Theory]
    [InlineData(Kind.Vertical)]
    [InlineData(Kind.Horizontal)]
    [InlineData(Kind.Grid)]
    public void DraggingAndFlingingScrollEachLayout(Kind kind)
    {
        using var ui = new UiScope();
        bool vertical = kind != Kind.Horizontal;
        var (sr, template) = View(ui, new Vector2(300, 300), new Vector2(100, 100), vertical, !vertical);
        BaseScrollList list = kind switch
        {
            Kind.Vertical => new VerticalScrollList(sr, template, sr.SceneObject),
            Kind.Horizontal => new HorizontalScrollList(sr, template, sr.SceneObject),
            _ => new GridScrollList(sr, template, sr.SceneObject, new GridLayoutSettings { constraint = EGridConstraint.FIXED_COLUMN_COUNT, constraintCount = 3 }),
        };
        list.SetItemCount(300);
        ui.Frames(1);
        Assert.Equal(0, list.LastStartIndex);
        // Drag towards the start (up, or left) in quick steps, then let go.
        var step = vertical ? new Vector2(0, 40) : new Vector2(-40, 0);
        var at = UiScope.ScreenOf(0, 0);
        ui.MouseTo(at, true);
        // Eight steps of 40 scroll by more than one 100 wide or high item, so the start index has
        // to move past 0. The steps also give the speed that carries the list on after release.
        for (int i = 1; i <= 8; i++) ui.MouseTo(at + step * i, true);
        int afterDrag = list.LastStartIndex;
        Assert.True(afterDrag > 0, $"start index {afterDrag} after the drag");
        ui.MouseTo(at + step * 8, false);
        ui.Frames(20);
        Assert.True(list.LastStartIndex > afterDrag, $"fling: {list.LastStartIndex} after {afterDrag}");
        // Every visible item sits where its index says.
        foreach (var item in list.ShowingItems)
        {
            var p = item.rectTransform!.AnchoredPosition;
            // Both the drag and the fling reuse objects, so positions are checked against the
            // index alone. In the grid of three columns, item 7 is column 1, row 2, at (100,
            // -200).
            var expected = kind switch
            {
                Kind.Vertical => new Vector2(0, -100 * item.index),
                Kind.Horizontal => new Vector2(100 * item.index, 0),
                _ => new Vector2(100 * (item.index % 3), -100 * (item.index / 3)),
            };
            Assert.Equal(expected, p);
        }
    }

    [Fact]
    public void TheComponentsMakeOneListAndScriptsFillItWithLuaCallbacks()
    {
        using var ui = new UiScope();
        var (sr, template) = View(ui, new Vector2(200, 300), new Vector2(200, 50));
        // The label is added to the template before the list makes its items, so the copies have a
        // Label child for the script to find.
        var label = SceneObject.CreateUI("Label", template.Transform);
        label.AddComponent<Text>();
        // The object is inactive while the component gets its template and layout, so both are in
        // place when it is first enabled.
        sr.SceneObject.SetActive(false);
        var com = sr.SceneObject.AddComponent<ComVerticalScrollList>();
        com.itemTemplate = template;
        com.layout = new VerticalLayoutSettings { gap = 10 };
        sr.SceneObject.SetActive(true);
        Assert.Same(com.GetList(), com.GetList());
        using var env = new LuaEnv();
        env.SetGlobal("com", com);
        env.DoString(@"
            local list = com:GetList()
            rendered = {}
            list:SetOnRenderItem(function(item)
                rendered[#rendered + 1] = item.index
                item.SceneObject:SetText('Label', 'row ' .. tostring(item.data))
            end)
            list:SetItemCount(20)");
        ui.Frames(1);
        var list = com.GetList();
        // One callback per item in view: with a step of 60, items 0 to 4 fit into 300.
        Assert.Equal(5, env.GetGlobal<LuaTable>("rendered")!.Length);
        Assert.Equal("row 1", list.GetCellByIdx(0)!.SceneObject.GetTextComponent("Label")!.text);
        // The list's object is destroyed while the Lua callbacks are still attached, and the frame
        // after it must run without an exception.
        EngineObject.Destroy(sr.SceneObject);
        ui.Frames(1);
    }
}
