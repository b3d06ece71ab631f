/*
 * Gives the module tests a ready Lua environment and a compiled protobuf descriptor set. The
 * constructor registers the built-in modules and then loads Lua helpers as globals, so chunks
 * passed to Run, Eval or AssertDeep can call deq, hex and unhex directly. Each instance owns its
 * environment and releases it in Dispose, while the descriptor set is static and shared by all
 * instances.
 */
using Moonshell.Lua.Binding;
using Moonshell.Lua.Modules;
using Moonshell.Pack;

namespace Moonshell.Shell.Tests.LuaModules;

/// <summary>An environment with the three built-in modules registered, plus a deep comparison helper.</summary>
public sealed class ModuleEnv : IDisposable
{
    /// <summary>
    /// deq is strict about number subtypes: 1 and 1.0 differ because math.type is compared too,
    /// while two NaNs count as equal. The first loop finds differing values and keys missing on the
    /// right, the second finds keys missing on the left. The outer parentheses in hex and unhex
    /// drop gsub's second result, the replacement count.
    /// </summary>
    private const string Helpers = """
function deq(a, b, path)
  path = path or "value"
  if type(a) ~= type(b) then return false, path .. ": " .. tostring(a) .. " vs " .. tostring(b) end
  if type(a) ~= "table" then
    if a == b and math.type(a) == math.type(b) then return true end
    if a ~= a and b ~= b then return true end
    return false, path .. ": " .. tostring(a) .. " (" .. tostring(math.type(a)) .. ") vs " .. tostring(b) .. " (" .. tostring(math.type(b)) .. ")"
  end
  for k, v in pairs(a) do
    local ok, where = deq(v, b[k], path .. "." .. tostring(k))
    if not ok then return false, where end
  end
  for k in pairs(b) do
    if a[k] == nil then return false, path .. "." .. tostring(k) .. ": missing on the left" end
  end
  return true
end
function hex(s) return (s:gsub(".", function(c) return string.format("%02x", c:byte()) end)) end
function unhex(h) return (h:gsub("%s", ""):gsub("..", function(x) return string.char(tonumber(x, 16)) end)) end
""";

    public ModuleEnv()
    {
        Env = new LuaEnv();
        Builtins.RegisterAll(Env);
        Env.DoString(Helpers, "=[helpers]");
    }

    public LuaEnv Env { get; }

    public object?[] Run(string chunk) => Env.DoString(chunk);

    /// <summary>
    /// Only the first result is kept, so an expression with several results needs Run.
    /// </summary>
    public object? Eval(string expr) => Env.DoString("return " + expr)[0];

    /// <summary>Runs a chunk that returns deq(...)'s two results and fails with the difference.</summary>
    public void AssertDeep(string chunk)
    {
        var r = Env.DoString(chunk);
        Xunit.Assert.True(r.Length > 0 && r[0] is true, r.Length > 1 ? r[1] as string : "no result");
    }

    public void Dispose() => Env.Dispose();

    /// <summary>
    /// Lazy runs the compiler on first use and hands the same bytes to later callers.
    /// </summary>
    private static readonly Lazy<byte[]> s_testSet = new(() =>
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "LuaModules", "Proto");
        // Process id and GUID keep test runs in parallel from writing to the same file.
        var outFile = Path.Combine(Path.GetTempPath(), $"moonshell-test-{Environment.ProcessId}-{Guid.NewGuid():N}.pb");
        var protoc = ProtoCompiler.FindProtoc();
        var bytes = new List<byte>();
        foreach (var name in new[] { "shapes.proto", "legacy.proto" })
        {
            ProtoCompiler.Compile(protoc, dir, name, outFile);
            bytes.AddRange(File.ReadAllBytes(outFile));
        }
        File.Delete(outFile);
        // Two FileDescriptorSets back to back are one set holding both files.
        return bytes.ToArray();
    });

    /// <summary>The descriptor set of the test .proto files, compiled by the packaged protoc.</summary>
    public static byte[] TestDescriptorSet => s_testSet.Value;
}
