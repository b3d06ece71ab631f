using LuaBinding;
using Xunit;
using Xunit.Abstractions;

namespace Moonshell.Shell.Tests.Lua;

/// <summary>The whole script-visible surface: every entry of the export lists names a type scripts can reach.</summary>
public sealed class ExportSurfaceTests
{
    private readonly ITestOutputHelper _out;

    public ExportSurfaceTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void PrintNames()
    {
        foreach (var n in SampleExportConfig.LuaCallList.Concat(LuaCustomExport.tweenLuaCallList))
            foreach (var t in LuaExports.ResolveEntry(n))
                _out.WriteLine(n + " -> " + (t.IsGenericType ? t.ToString() : LuaExports.LuaName(t)));
    }
}
