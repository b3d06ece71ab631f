/*
 * Checks UpdatePlan.Diff with no server, files or launcher involved. Map turns short literals into
 * the dictionaries Diff takes, DownloadJournal.Parse does the same for the journal, and Show
 * flattens the resulting plan into one string that a case can state in full. Order within each
 * list is part of that string, so the cases fix the download order as well as the sorting into
 * lists.
 */
using AssetBundles;
using Moonshell.Update;
using Xunit;

namespace Moonshell.Shell.Tests.Update;

/// <summary>The map diff on its own: server map, device map and journal in, what to fetch, keep, hold back or leave out.</summary>
[Collection(ProcessStateCollection.Name)]
public class UpdatePlanTests
{
    /// <summary>
    /// Uses the manager's own line parser, so the literals must be valid map lines: a line parsed
    /// to null would throw here. Empty text gives an empty map, and a repeated name keeps its last
    /// line.
    /// </summary>
    private static Dictionary<string, DownloadItem> Map(string text)
    {
        var d = new Dictionary<string, DownloadItem>(StringComparer.Ordinal);
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var item = AssetBundleManager.ParseResMapLine(line, out _)!;
            d[item.name] = item;
        }
        return d;
    }

    private static string Show(UpdatePlan p) =>
        $"fetch[{string.Join(" ", p.Fetch)}] keep[{string.Join(" ", p.Keep)}] held[{string.Join(" ", p.HeldBack)}] unlisted[{string.Join(" ", p.Unlisted)}]";

    /// <summary>
    /// A map line reads name, digest, size and optional flags; a journal line has name and digest
    /// only. Bit 1 of the flags marks the background set: with the set not done, flags 1 and 3 are
    /// held back, while 2 has the bit clear and is fetched. Size alone does not cause a fetch: d1
    /// with 20 against d1 with 10 is kept.
    /// </summary>
    public static TheoryData<string, string, string, string, bool, string> Cases => new()
    {
        // case, server map, device map, journal, background set done, plan
        { "new", "n.assetbundle,d1,10", "a.assetbundle,d1,10", "", true, "fetch[n.assetbundle] keep[] held[] unlisted[a.assetbundle]" },
        { "changed", "a.assetbundle,d2,10", "a.assetbundle,d1,10", "", true, "fetch[a.assetbundle] keep[] held[] unlisted[]" },
        { "removed", "b.assetbundle,d1,10", "a.assetbundle,d1,10\nb.assetbundle,d1,10", "", true, "fetch[] keep[b.assetbundle] held[] unlisted[a.assetbundle]" },
        { "variant", "ui.assetbundle.hd,d1,10", "ui.assetbundle.sd,d1,10", "", true, "fetch[ui.assetbundle.hd] keep[] held[] unlisted[ui.assetbundle.sd]" },
        { "size-only change", "a.assetbundle,d1,20", "a.assetbundle,d1,10", "", true, "fetch[] keep[a.assetbundle] held[] unlisted[]" },
        { "digest equal", "a.assetbundle,d1,10", "a.assetbundle,d1,10", "", true, "fetch[] keep[a.assetbundle] held[] unlisted[]" },
        { "digest differs in case only", "a.assetbundle,ABC,10", "a.assetbundle,abc,10", "", true, "fetch[a.assetbundle] keep[] held[] unlisted[]" },
        { "missing local", "a.assetbundle,d1,10\nb.assetbundle,d2,5", "", "", true, "fetch[a.assetbundle b.assetbundle] keep[] held[] unlisted[]" },
        { "journal has the server digest", "a.assetbundle,d2,10", "a.assetbundle,d1,10", "a.assetbundle,d2", true, "fetch[] keep[a.assetbundle] held[] unlisted[]" },
        { "journal has an older digest", "a.assetbundle,d3,10", "", "a.assetbundle,d2", true, "fetch[a.assetbundle] keep[] held[] unlisted[]" },
        { "background set held back", "x.assetbundle,d1,10,1\ny.assetbundle,d1,10,3\nz.assetbundle,d1,10,2", "", "", false, "fetch[z.assetbundle] keep[] held[x.assetbundle y.assetbundle] unlisted[]" },
        { "background set done", "x.assetbundle,d1,10,1", "", "", true, "fetch[x.assetbundle] keep[] held[] unlisted[]" },
        { "core bundles last, in their order", "lua.launcher.assetbundle,n,1\nassetsmap_bytes.assetbundle,n,1\nb.assetbundle,n,1\nuipackages.login.assetbundle,n,1\nlua.assetbundle,n,1\na.assetbundle,n,1", "", "", true,
          "fetch[b.assetbundle a.assetbundle assetsmap_bytes.assetbundle lua.assetbundle uipackages.login.assetbundle lua.launcher.assetbundle] keep[] held[] unlisted[]" },
        { "identical maps", "a.assetbundle,d1,10\nb.assetbundle,d2,10", "a.assetbundle,d1,10\nb.assetbundle,d2,10", "", false, "fetch[] keep[a.assetbundle b.assetbundle] held[] unlisted[]" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Diff(string name, string server, string device, string journal, bool backgroundDone, string expected)
    {
        var plan = UpdatePlan.Diff(Map(server), Map(device), DownloadJournal.Parse(journal), backgroundDone);
        // Compares by hand instead of with Assert.Equal so that the failure message can name the
        // case next to the plan it got.
        Assert.True(expected == Show(plan), name + ": " + Show(plan));
    }

    /// <summary>
    /// The names are deliberately out of alphabetical order, so a plan that sorted them would fail.
    /// </summary>
    [Fact]
    public void ServerOrderIsKeptForTheRest()
    {
        var plan = UpdatePlan.Diff(Map("c.assetbundle,1,1\na.assetbundle,1,1\nb.assetbundle,1,1"), Map(""), new Dictionary<string, string>(), true);
        Assert.Equal(new[] { "c.assetbundle", "a.assetbundle", "b.assetbundle" }, plan.Fetch);
    }
}
