/*
 * Tests the widget layer through its public surface: child ownership under the root, loader
 * extensions, reference-counted textures, packages and font aliases, pointer hits and timers. A
 * small loader subclass answers from a static table and logs what it is asked to free, so a test
 * can watch both ends of a load. Much of the state is static, so the loader test clears that log
 * before it starts. Time and pointer changes are followed by inherited Frames calls before the
 * result is read.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Widgets;
using Xunit;

namespace Moonshell.Engine.Tests.UI;

/// <summary>A loader extension that answers from a table of textures.</summary>
public class TableLoader : Loader
{
    /// <summary>
    /// Static because the factory is given only the type and builds the loader itself, leaving the
    /// test no instance to fill beforehand.
    /// </summary>
    public static readonly Dictionary<string, Texture2D> Table = new();
    public static readonly List<string> Freed = new();

    protected override void LoadExternal()
    {
        if (Table.TryGetValue(url, out var t))
        {
            var wrapped = new WidgetTexture(t);
            // A new wrapper starts with no references: in the texture test below, two AddRef calls
            // need two releases to dispose it. This call takes the loader's reference.
            wrapped.AddRef();
            OnExternalLoadSuccess(wrapped);
        }
        else OnExternalLoadFailed();
    }

    protected override void FreeExternal(WidgetTexture texture)
    {
        // The name is read before the base method runs, so the log does not depend on what that
        // does to the wrapper.
        Freed.Add(texture.nativeTexture?.Name ?? "");
        base.FreeExternal(texture);
    }
}

public class WidgetTests : UiTest
{
    [Fact]
    public void RootChildrenAreRemovedAndDisposedTogether()
    {
        var root = UIRoot.Instance;
        var panel = new WidgetContainer { name = "panel" };
        var inner = new Widget { name = "inner" };
        panel.AddChild(inner);
        root.AddChild(panel);
        Assert.True(inner.onStage);
        // Disposal goes down the tree: inner hangs under panel, not directly under the root, yet
        // ends up disposed too.
        root.RemoveChildren(dispose: true);
        Assert.Equal(0, root.numChildren);
        Assert.True(panel.isDisposed);
        Assert.True(inner.isDisposed);
        Assert.Throws<InvalidOperationException>(() => root.AddChild(panel));
        Assert.Throws<InvalidOperationException>(() => panel.AddChild(panel));
    }

    [Fact]
    public void LoaderExtensionLoadsReportsFailureWithTheErrorSignAndFreesOnChange()
    {
        UIConfig.loaderErrorSign = "ui://Common/ImgMissing";
        UIObjectFactory.SetLoaderExtension(typeof(TableLoader));
        Assert.Throws<ArgumentException>(() => UIObjectFactory.SetLoaderExtension(typeof(Widget)));
        TableLoader.Table["icons/a"] = new Texture2D(8, 4) { Name = "a" };
        TableLoader.Freed.Clear();

        var loader = UIObjectFactory.NewLoader();
        Assert.IsType<TableLoader>(loader);
        loader.url = "icons/a";
        Assert.NotNull(loader.texture);
        Assert.Equal((8f, 4f), (loader.width, loader.height));
        Assert.False(loader.errorSignShown);

        loader.url = "icons/missing";
        Assert.Null(loader.texture);
        Assert.True(loader.errorSignShown);
        // Changing the address freed the first texture; the failed load had nothing to free, so
        // "a" stands alone.
        Assert.Equal(["a"], TableLoader.Freed);

        // An empty address is no error.
        loader.url = "";
        Assert.False(loader.errorSignShown);
    }

    [Fact]
    public void TextureWrapperIsDisposedWhenTheLastReferenceGoes()
    {
        var released = 0;
        var t = new WidgetTexture(new Texture2D(2, 2)) { onRelease = _ => released++ };
        t.AddRef();
        t.AddRef();
        t.ReleaseRef();
        Assert.False(t.disposed);
        t.ReleaseRef();
        Assert.True(t.disposed);
        // A release past zero is ignored: onRelease ran on the second release and does not run
        // again.
        t.ReleaseRef();
        Assert.Equal(1, released);
        Assert.Throws<ObjectDisposedException>(() => t.AddRef());
    }

    [Fact]
    public void PackagesFontAliasesAndTheStage()
    {
        UIPackages.AddPackage("Common");
        Assert.Same(UIPackages.GetByName("Common"), UIPackages.AddPackage("Common"));
        UIPackages.RemoveAllPackages();
        Assert.Empty(UIPackages.All);

        UIConfig.defaultFont = "GenSenMaruGothicTW-Medium";
        UIConfig.RegisterFontAlias("Source Han Serif CN", "GenSenMaruGothicTW-Medium");
        Assert.Equal("GenSenMaruGothicTW-Medium", UIConfig.ResolveFont("Source Han Serif CN"));
        Assert.Equal("GenSenMaruGothicTW-Medium", UIConfig.ResolveFont(null));
        Assert.Equal("Other", UIConfig.ResolveFont("Other"));

        Assert.False(Stage.isTouchOnUI);
        var w = new Widget { name = "box" };
        // The box covers x 100 to 140 and y 50 to 90, so the pointer at (110, 60) falls inside.
        w.SetXY(100, 50);
        w.SetSize(40, 40);
        UIRoot.Instance.AddChild(w);
        // Root coordinates are y down from the top-left; screen points y up.
        global::Engine.Input.Input.SetMousePosition(new Vector2(110, 750 - 60));
        Frames(1);
        Assert.True(Stage.isTouchOnUI);
        Assert.True(Stage.IsUnderPointer(w));
        // No frame runs after this, so the next check shows that touchable counts at once.
        w.touchable = false;
        Assert.False(Stage.isTouchOnUI);

        // Scaled containers scale what is below them, for drawing and for hits.
        w.touchable = true;
        var group = new WidgetContainer();
        group.SetXY(500, 100);
        group.SetScale(2, 2);
        var inner = new Widget();
        inner.SetXY(10, 10);
        inner.SetSize(20, 20);
        group.AddChild(inner);
        UIRoot.Instance.AddChild(group);
        // Parent offset plus scaled child offset: 500 + 2 * 10 = 520 and 100 + 2 * 10 = 120. At
        // double size inner spans 520 to 560 by 120 to 160, so (555, 155) hits and (565, 165)
        // misses.
        Assert.Equal(new Vector2(520, 120), inner.RootPosition);
        Assert.Same(inner, Stage.HitTest(new Vector2(555, 750 - 155)));
        Assert.Null(Stage.HitTest(new Vector2(565, 750 - 165)));
        Assert.Equal(new Vector2(5, 5), inner.RootToLocal(new Vector2(530, 130)));
    }

    [Fact]
    public void TimersRepeatAndStop()
    {
        var hits = new List<object?>();
        Action<object?> cb = p => hits.Add(p);
        Timers.Add(0.1f, 3, cb, "x");
        // 30 frames of 0.02 make 0.6 seconds, twice what three repeats at 0.1 need, so the timer
        // has ended and removed itself.
        for (int i = 0; i < 30; i++) Frames(1, 0.02f);
        Assert.Equal(3, hits.Count);
        Assert.False(Timers.Exists(cb));
        Timers.Add(0.05f, 0, cb);
        Frames(5, 0.02f);
        Timers.Remove(cb);
        int n = hits.Count;
        Frames(10, 0.02f);
        Assert.Equal(n, hits.Count);
        Assert.True(n > 3);
    }
}
