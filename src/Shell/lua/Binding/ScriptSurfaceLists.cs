namespace Moonshell.Lua.Binding;

/// <summary>
/// The allow-list the binding serves, as the app hands it over: the exported types with the names
/// scripts know them by, the callback types, the black list, and the script security lists (members
/// scripts may read but not set, and which strings are paths or addresses, for the one gate
/// <see cref="ScriptPaths.Check"/>). The lists name every type scripts reach, so they live above
/// everything else (lua/Exports) and install themselves when the shell's assembly loads
/// (<see cref="LuaExports.Install"/>); the binding never names them.
/// </summary>
public sealed record ScriptSurfaceLists(
    IReadOnlyList<LuaExport> Types,
    IReadOnlyList<Type> CallLua,
    IReadOnlyList<(Type type, string member)> BlackList,
    IReadOnlyList<(Type type, string member)> ReadOnlyMembers,
    IReadOnlyList<Type> FileSystemTypes,
    IReadOnlyList<(Type type, string member)> PathTextMembers,
    IReadOnlyList<Type> UrlTypes,
    IReadOnlyList<(Type type, string member, string parameter, ScriptPathKind kind)> PathMembers);
