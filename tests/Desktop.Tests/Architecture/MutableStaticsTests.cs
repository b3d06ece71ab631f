using Xunit;
using Xunit.Abstractions;

namespace Moonshell.Desktop.Tests.Architecture;

/// <summary>
/// Process-wide state stays where it is named: every static field of the engine, the shell and the
/// desktop host that holds changeable state (see <see cref="StaticFieldCensus"/> for what counts) is
/// in <see cref="MutableStaticsAllowList"/> with its reason, and every entry there still names a field.
/// The census per assembly goes to the test output.
/// </summary>
public class MutableStaticsTests
{
    private static readonly string[] s_assemblies = { "Moonshell.Engine", "Moonshell.Shell", "Moonshell.Desktop" };
    private readonly ITestOutputHelper _out;

    public MutableStaticsTests(ITestOutputHelper output) { _out = output; }

    private static List<StaticState> Census() =>
        s_assemblies.SelectMany(a => StaticFieldCensus.Scan(Path.Combine(AppContext.BaseDirectory, a + ".dll"))).ToList();

    [Fact]
    public void Every_static_that_holds_state_is_allowed_with_a_reason()
    {
        var census = Census();
        foreach (var g in census.GroupBy(s => s.Assembly))
            _out.WriteLine($"{g.Key}: {g.Count(s => s.Kind == "mutable")} mutable, {g.Count(s => s.Kind == "thread-static")} thread-static, "
                + $"{g.Count(s => s.Kind == "readonly-holds-state")} readonly holding state, {g.Count(s => s.Singleton)} singletons");
        var allowed = MutableStaticsAllowList.Entries;
        var unlisted = census.Where(s => !allowed.ContainsKey(s.Key)).Select(s => $"{s.Member} ({s.Kind}: {s.FieldType})").ToList();
        Assert.True(unlisted.Count == 0,
            "static fields that hold process-wide state: put the state in the loop's context (EngineContext.Get<T>), "
            + "or add the field to MutableStaticsAllowList with its reason:\n" + string.Join("\n", unlisted));
        var present = census.Select(s => s.Key).ToHashSet();
        var stale = allowed.Keys.Where(k => !present.Contains(k)).Order().ToList();
        Assert.True(stale.Count == 0, "allow-list entries that name no static state any more (remove them):\n" + string.Join("\n", stale));
    }

    [Fact]
    public void The_census_finds_each_kind_of_state()
    {
        // One of each kind, so the census cannot go blind without this test failing.
        var census = Census().ToDictionary(s => s.Member);
        Assert.Equal("mutable", census["Engine.Log.s_file"].Kind);                      // a plain static field
        Assert.Equal("mutable", census["Engine.Application.Version"].Kind);             // an auto-property with a setter
        Assert.Equal("thread-static", census["Engine.Log.t_delivering"].Kind);
        Assert.Equal("readonly-holds-state", census["Engine.ColorUtility.s_names"].Kind); // a readonly dictionary
        Assert.True(census["Korvex.ThreadManager.m_instance"].Singleton);
        Assert.DoesNotContain(census.Keys, k => k.Contains("<>", StringComparison.Ordinal)); // lambda caches are not state
        Assert.DoesNotContain("Engine.Rendering.RenderSystem.s_renderers", census.Keys);    // the loop's drawing is in its context
    }
}
