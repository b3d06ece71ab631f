/*
 * Steps the fpsPrint log console and checks what it keeps, shows and stores. Lines reach it
 * through Log, once the component has had a frame, or through Capture directly, which bypasses the
 * log stream and so gives exact counts. The tests share process-wide state, namely
 * fpsPrint.instance, fpsPrint.debugMode and the open SettingsStore, which the constructor and
 * Dispose set up and put back. A typical test makes a console, runs one frame so that it has
 * started, and only then logs, captures or switches.
 */
using Engine;
using Moonshell.Shell.Tests.Scheduling;
using Moonshell.Testing;
using Xunit;

namespace Moonshell.Shell.Tests.LogConsole;

/// <summary>The in-game log console stepped headlessly: capture, trim, collapse, clear, the stored switch, one instance.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ConsoleTests : ShellLoopTest, IDisposable
{
    private readonly string _prefs = TempFolder.Create("moonshell-console");

    public ConsoleTests()
    {
        // The store lives in a folder of this test's own and is opened before any console is made,
        // because a starting console reads its switch from it.
        SettingsStore.Open(_prefs);
    }

    /// <summary>
    /// Listing IDisposable again on this class makes an interface call land here. The plain
    /// Dispose() below is the base class's method, since an explicit implementation cannot be
    /// called by its simple name, so there is no recursion. The console goes first, while the store
    /// and the loop are still there.
    /// </summary>
    void IDisposable.Dispose()
    {
        var c = fpsPrint.instance;
        if (c is not null) EngineObject.DestroyImmediate(c.SceneObject);
        fpsPrint.debugMode = false;
        SettingsStore.Close();
        Dispose();
        TempFolder.Delete(_prefs);
    }

    private static fpsPrint NewConsole() => new SceneObject("Console").AddComponent<fpsPrint>();

    [Fact]
    public void EveryLogLineIsCapturedWithItsTypeAndErrorsAlsoGoToTheRedList()
    {
        var console = NewConsole();
        Frames(1);
        Log.Info("hello");
        Log.Warning("careful");
        Log.Error("broken");
        Frames(1);
        var m = console.Messages;
        // Comparing only the last three leaves out whatever was logged before them.
        Assert.Equal(new[] { LogType.Log, LogType.Warning, LogType.Error }, m.Select(x => x.type).TakeLast(3));
        // A kept message is a newline, a rule of 60 dashes, a newline and then the text. The
        // exception list holds the text without the rule.
        Assert.StartsWith("\n" + new string('-', 60) + "\nhello\n", m[^3].message);
        Assert.StartsWith("broken\n", Assert.Single(console.listExceptions));
        Assert.Equal(new Color(0, 1, 0, 1), fpsPrint.ColourOf(LogType.Error));
        Assert.Equal(Color.White, fpsPrint.ColourOf(LogType.Log));
    }

    [Theory]
    // lines logged -> lines kept: past 200 the oldest 100 go, before the next line is added.
    [InlineData(200, 200)]
    [InlineData(201, 201)]
    [InlineData(202, 102)]
    [InlineData(450, 150)]
    public void TheMessageListIsTrimmedByHalfPastTwoHundred(int logged, int kept)
    {
        var console = NewConsole();
        Frames(1);
        // Drops lines captured during start-up, so that the count begins at zero.
        console.Clear();
        for (int i = 0; i < logged; i++) console.Capture("line " + i, "", LogType.Log);
        Assert.Equal(kept, console.Messages.Count);
        Assert.Contains("line " + (logged - 1), console.Messages[^1].message);
    }

    [Fact]
    public void ErrorsAreBoundedToo()
    {
        var console = NewConsole();
        Frames(1);
        for (int i = 0; i < 1000; i++) console.Capture("error " + i, "stack", LogType.Exception);
        // The lower bound of 1 and the check on the newest entry make sure that trimming takes old
        // errors and not the latest.
        Assert.InRange(console.listExceptions.Count, 1, fpsPrint.MaxExceptions);
        Assert.StartsWith("error 999\n", console.listExceptions[^1]);
    }

    [Fact]
    public void CollapseHidesARepeatOfTheLineBeforeAndClearEmptiesBothLists()
    {
        var console = NewConsole();
        Frames(1);
        console.Clear();
        foreach (var t in new[] { "a", "a", "b", "a", "a", "a" }) console.Capture(t, "", LogType.Log);
        console.Capture("x", "", LogType.Error);
        Assert.Equal(7, console.Shown().Count);
        console._collapse = true;
        // Only neighbours are compared, so a a b a a a x shrinks to a b a x and the later a is
        // shown again. Splitting a message at newlines gives an empty part, the rule and then the
        // text, hence index 2.
        Assert.Equal(new[] { "a", "b", "a", "x" }, console.Shown().Select(m => m.message.Split('\n')[2]));
        console.Clear();
        Assert.Empty(console.Messages);
        Assert.Empty(console.listExceptions);
    }

    [Fact]
    public void TheSwitchIsStoredAndReadAtTheNextStart()
    {
        fpsPrint.setOpenError();
        Assert.Equal(1, SettingsStore.GetInt(fpsPrint.OpenErrorKey));
        // Cleared by hand, so that only the stored 1 can switch it on when the console starts.
        fpsPrint.debugMode = false;
        var console = NewConsole();
        Frames(1);
        Assert.True(fpsPrint.debugMode);
        fpsPrint.setCloseError();
        Assert.Equal(0, SettingsStore.GetInt(fpsPrint.OpenErrorKey));
        // The instance must be gone before the next console is made, or that one would count as a
        // second and stay inert.
        EngineObject.DestroyImmediate(console.SceneObject);
        Assert.Null(fpsPrint.instance);
        NewConsole();
        Frames(1);
        Assert.False(fpsPrint.debugMode);
    }

    [Fact]
    public void ASecondConsoleSaysSoAndStaysOutOfTheLogStream()
    {
        var first = NewConsole();
        Frames(1);
        var second = NewConsole();
        Frames(1);
        Assert.Same(first, fpsPrint.instance);
        Assert.Contains(Logged, l => l.msg == "multi instance!" && l.type == LogType.Error);
        // Later lines reach the first console only, and nothing throws inside the log stream.
        Log.Info("after the second");
        Frames(1);
        Assert.Contains(first.Messages, m => m.message.Contains("after the second"));
        Assert.Empty(second.Messages);
        Assert.DoesNotContain(Logged, l => l.type == LogType.Exception);
    }

    [Fact]
    public void F12TogglesTheConsoleInTheWindowWithoutStoringIt()
    {
        var console = NewConsole();
        Frames(1);
        Assert.False(fpsPrint.debugMode);
        // The key is down for one frame and up for the next. The switch being on after both shows
        // that the release does not toggle it back.
        Engine.Input.Input.SetKey(Engine.Input.KeyCode.F12, true);
        Frames(1);
        Engine.Input.Input.SetKey(Engine.Input.KeyCode.F12, false);
        Frames(1);
        Assert.True(fpsPrint.debugMode);
        Assert.True(console._display);
        Assert.Equal(0, SettingsStore.GetInt(fpsPrint.OpenErrorKey));
        fpsPrint.Toggle();
        Assert.False(fpsPrint.debugMode);
    }

    [Fact]
    public void DrawingTheOpenConsoleRunsInTheGuiPassWithoutErrors()
    {
        var console = NewConsole();
        Frames(1);
        fpsPrint.debugMode = true;
        console._display = true;
        // More lines than the list keeps, so the window also draws after a trim.
        for (int i = 0; i < 300; i++) Log.Info("line " + i);
        Log.Error("an error");
        Frames(3);
        Assert.DoesNotContain(Logged, l => l.type == LogType.Exception);
    }

    [Fact]
    public void LuaOpensAndClosesTheConsoleThroughConsoleMessageAndTheChoiceIsStored()
    {
        var console = NewConsole();
        Frames(1);
        var env = LuaManager.Instance.GetLuaEnv()!;
        env.DoString("CS.ConsoleMessage.SetOpen(true)");
        Assert.True(fpsPrint.debugMode);
        Assert.True(console._display);
        Assert.Equal(1, SettingsStore.GetInt(fpsPrint.OpenErrorKey));
        Assert.Equal(true, env.DoString("return CS.ConsoleMessage.IsOpen()")[0]);
        env.DoString("CS.ConsoleMessage.SetOpen(false)");
        Assert.False(fpsPrint.debugMode);
        Assert.Equal(0, SettingsStore.GetInt(fpsPrint.OpenErrorKey));
        Assert.Equal(false, env.DoString("return CS.ConsoleMessage.IsOpen()")[0]);
    }

    [Fact]
    public void TheWindowsKeptListFollowsNewLinesCollapseAndClear()
    {
        var console = NewConsole();
        Frames(1);
        console.Clear();
        console.Capture("a", "", LogType.Log);
        console.Capture("a", "", LogType.Log);
        // Reading the cached list between the steps fills the cache each time, so a change that
        // failed to refresh it (a new line, the collapse flag or Clear) would show here as a stale
        // list.
        Assert.Equal(2, console.ShownCached().Count);
        console._collapse = true;
        Assert.Single(console.ShownCached());
        console.Capture("b", "", LogType.Warning);
        Assert.Equal(console.Shown(), console.ShownCached());
        Assert.Contains("\nb\n", console.ShownCached()[^1].message);
        console.Clear();
        Assert.Empty(console.ShownCached());
    }

    /// <summary>
    /// The leading rule is skipped when there is one, and an ellipsis marks text that continues
    /// after the first line. A message without text gives an empty row.
    /// </summary>
    [Theory]
    // captured text -> the row the window shows for it
    [InlineData("\n------\nhello\n", "hello")]
    [InlineData("\n------\nbroken\n   at Game.Main()\n", "broken …")]
    [InlineData("one line", "one line")]
    [InlineData("\n------\n", "")]
    public void EachMessageIsOneRowOfItsFirstLine(string captured, string row) => Assert.Equal(row, fpsPrint.RowText(captured));

    [Fact]
    public void TheWindowHoldsAsManyOneLineRowsAsFitItsHeightAndItsLabelsAreTraditionalChinese()
    {
        var console = NewConsole();
        Frames(1);
        // A 750-pixel screen: the window runs from y 60 to the bottom.
        Assert.True(console.VisibleRows >= 25, $"only {console.VisibleRows} rows fit");
        // The last argument is the tolerance: the rows must fill the height left after 24 and 44
        // pixels to within one row.
        Assert.Equal(console._logWindowRect.height - 24 - 44, console.VisibleRows * console.RowHeight, console.RowHeight);
        var labels = new[] { console._logButtonName }
            .Concat(new[] { CSLangManager.ConsoleClear, CSLangManager.ConsoleCollapse, CSLangManager.ConsoleShow, CSLangManager.ConsoleTitle, CSLangManager.ConsoleClearTip, CSLangManager.ConsoleCollapseTip }
                .Select(k => CSLangManager.instance.GetLangMsg(k)!)).ToList();
        Assert.Equal("關閉日誌", console._logButtonName);
        foreach (var label in labels)
        {
            Assert.False(string.IsNullOrEmpty(label));
            // Neither English nor the simplified forms of the console's old labels.
            Assert.DoesNotContain(label, c => c is >= 'A' and <= 'z' || "关闭志开显隐".Contains(c));
        }
    }
}
