using System.Globalization;
using System.Text;
using Moonshell.Lua.Binding;

namespace Moonshell.Update;

/// <summary>
/// What the updaters need of the Lua launcher: run one statement (errors are logged and swallowed,
/// the caller never learns whether it ran), read whether a global path such as
/// "LauncherMain.IEnumerator" holds a string, call a global function with one string, and replace
/// the Lua environment on restart.
/// </summary>
public interface ILauncherScript
{
    void RunStatement(string statement);

    /// <summary>True when the dotted global path reads as a Lua string.</summary>
    bool ReadFlag(string path);

    /// <summary>The string the dotted global path holds; null when it holds none.</summary>
    string? ReadFlagValue(string path) => ReadFlag(path) ? "pressed" : null;

    /// <summary>Calls the global function <paramref name="name"/> with one string when it exists.</summary>
    void CallGlobal(string name, string argument);

    /// <summary>A new Lua environment takes the place of the old one.</summary>
    void Restart();
}

/// <summary>An <see cref="ILauncherScript"/> over one <see cref="LuaEnv"/>.</summary>
public sealed class LuaEnvLauncherScript : ILauncherScript
{
    private readonly Func<LuaEnv> _env;
    private readonly Action? _restart;

    /// <param name="env">The environment in use (asked anew for every call, so a restart is seen).</param>
    /// <param name="restart">Replaces the environment; absent means restart does nothing.</param>
    public LuaEnvLauncherScript(Func<LuaEnv> env, Action? restart = null)
    {
        _env = env ?? throw new ArgumentNullException(nameof(env));
        _restart = restart;
    }

    public void RunStatement(string statement)
    {
        Logger.Log("{0}", statement);
        try
        {
            _env().DoString(statement, "SafeDoString");
        }
        catch (Exception e)
        {
            Logger.LogError("{0}", e.Message);
        }
    }

    public bool ReadFlag(string path) => ReadFlagValue(path) is not null;

    public string? ReadFlagValue(string path)
    {
        try
        {
            object? value = _env().Global;
            foreach (var part in path.Split('.'))
            {
                if (value is not LuaTable t) return null;
                value = t.Get<object>(part);
            }
            return value as string;
        }
        catch (Exception e)
        {
            Logger.LogError("{0}", e.Message);
            return null;
        }
    }

    public void CallGlobal(string name, string argument)
    {
        try
        {
            if (_env().Global.Get<object>(name) is LuaFunction f) f.Call(argument);
        }
        catch (Exception e)
        {
            Logger.LogError("{0}", e.Message);
        }
    }

    public void Restart() => _restart?.Invoke();
}

/// <summary>Lua source text for values placed in statements.</summary>
public static class LuaLiteral
{
    /// <summary>
    /// A single-quoted Lua string literal that reads back as exactly <paramref name="text"/>: quotes,
    /// backslashes, line breaks and other control characters are escaped; other characters stay.
    /// </summary>
    public static string Quote(string? text)
    {
        var sb = new StringBuilder((text?.Length ?? 0) + 2);
        sb.Append('\'');
        foreach (var c in text ?? "")
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\'': sb.Append("\\'"); break;
                case '"': sb.Append("\\\""); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20 || c == 0x7f) sb.Append('\\').Append(((int)c).ToString("D3", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('\'');
        return sb.ToString();
    }
}

/// <summary>The launcher script the updaters talk to unless one is given to them.</summary>
public static class LauncherScripts
{
    /// <summary>The app's Lua runtime (<see cref="LuaManager"/>) unless replaced.</summary>
    public static ILauncherScript? Current { get; set; } = new LuaManagerLauncherScript();
}

/// <summary>The launcher as the app's <see cref="LuaManager"/> runs it.</summary>
public sealed class LuaManagerLauncherScript : ILauncherScript
{
    private readonly LuaEnvLauncherScript _reader = new(() => LuaManager.Instance.GetLuaEnv() ?? throw new InvalidOperationException("no Lua environment"));

    public void RunStatement(string statement) => LuaManager.Instance.SafeDoString(statement);

    public bool ReadFlag(string path) => LuaManager.Instance.GetLuaEnv() is not null && _reader.ReadFlag(path);

    public string? ReadFlagValue(string path) => LuaManager.Instance.GetLuaEnv() is null ? null : _reader.ReadFlagValue(path);

    public void CallGlobal(string name, string argument)
    {
        if (LuaManager.Instance.GetLuaEnv() is not null) _reader.CallGlobal(name, argument);
    }

    public void Restart() => LuaManager.Instance.Restart(true);
}
