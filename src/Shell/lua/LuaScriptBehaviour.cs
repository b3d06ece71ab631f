using Engine;
using Moonshell.Lua.Binding;

namespace Moonshell.Lua;

/// <summary>
/// Lets the engine's creation call reach <see cref="LuaScript.Awake"/>, which scripts can also call
/// (the engine's own life-cycle methods are not public).
/// </summary>
public abstract class LuaScriptBehaviour : Behaviour
{
    protected override void Awake() => OnCreated();

    protected abstract void OnCreated();
}
