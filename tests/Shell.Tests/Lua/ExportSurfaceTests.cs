using LuaBinding;
using Xunit;

namespace Moonshell.Shell.Tests.Lua;

/// <summary>The whole script-visible surface: every entry of the export lists names a type scripts can reach.</summary>
public sealed class ExportSurfaceTests
{
    [Fact]
    public void EveryExportListEntryResolves()
    {
        var unresolved = LuaExports.ListedNames.Where(n => !LuaExports.ResolveEntry(n).Any()).ToList();
        Assert.True(unresolved.Count == 0, "unresolved: " + string.Join(", ", unresolved));
    }
}
