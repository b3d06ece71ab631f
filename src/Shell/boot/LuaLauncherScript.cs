using System.Runtime.CompilerServices;
using Moonshell.Lua;
using Moonshell.Lua.Binding;
using Moonshell.Update;

namespace Moonshell.Boot;

/// <summary>
/// The updaters' launcher port over a Lua environment: each call is one call of a function of the
/// script's global table <c>LauncherMain</c>, its values passed as arguments. Calls the log must show
/// (the dialogs, the version, the finish) go through <see cref="LuaManager.SafeCall(LuaEnv, string, Action{LuaEnv})"/>,
/// shown as the Lua statement they stand for; the per-frame progress goes quietly.
/// </summary>
public sealed class LuaEnvLauncherScript : ILauncherScript
{
    public const string Table = "LauncherMain";

    private readonly Func<LuaEnv?> _env;
    private readonly Action? _restart;
    private readonly bool _quietWithoutManager;

    /// <param name="env">The environment in use (asked anew for every call, so a restart is seen).</param>
    /// <param name="restart">Replaces the environment; absent means restart does nothing.</param>
    public LuaEnvLauncherScript(Func<LuaEnv?> env, Action? restart = null) : this(env, restart, false) { }

    private LuaEnvLauncherScript(Func<LuaEnv?> env, Action? restart, bool quietWithoutManager)
    {
        _env = env ?? throw new ArgumentNullException(nameof(env));
        _restart = restart;
        _quietWithoutManager = quietWithoutManager;
    }

    /// <summary>The launcher as the app's <see cref="LuaManager"/> runs it.</summary>
    public static LuaEnvLauncherScript ForLuaManager() =>
        new(() => LuaManager.Instance.GetLuaEnv(), () => LuaManager.Instance.Restart(true), quietWithoutManager: true);

    private void Call(string function, params object?[] args) =>
        LuaManager.SafeCall(_env(), LuaLiteral.Call(Table + "." + function, args), env => LuaManager.CallField(env, Table, function, args));

    public void ShowCheck(LauncherDialog dialog, Action<string> answered)
    {
        int once = 0;
        Action<string?> answer = value =>
        {
            if (Interlocked.Exchange(ref once, 1) == 0) answered(string.IsNullOrEmpty(value) ? "pressed" : value);
        };
        Call("ShowCheck", dialog.Title, dialog.Message, dialog.Button, dialog.Flag, dialog.Reason, dialog.Alt, answer);
    }

    public void TargetVersionFetched(string version) => Call("GetTargetVersionSuccess", version);

    public void UpdateFinished() => Call("UpdateFinish", false);

    public void DownloadProgress(string message, double doneKiB, double totalKiB)
    {
        // Progress alone never brings the app's Lua runtime into being.
        if (_quietWithoutManager && !LuaManager.HasInstance) return;
        var env = _env();
        if (env is null) return;
        try
        {
            using var t = env.Global.Get<LuaTable>(Table);
            using var f = t?.Get<LuaFunction>("SetDownloadProgress");
            f?.Run(message, doneKiB, totalKiB);
        }
        catch (Exception e)
        {
            Logger.LogError("{0}", Table + ".SetDownloadProgress Error : " + e.Message);
        }
    }

    public void BackgroundDownloadFinished()
    {
        var env = _env();
        if (env is null) return;
        try
        {
            var value = env.Global.Get<object>("BackgroundDownloadFinish");
            try
            {
                if (value is LuaFunction f) f.Run("");
            }
            finally
            {
                (value as IDisposable)?.Dispose();
            }
        }
        catch (Exception e)
        {
            Logger.LogError("{0}", e.Message);
        }
    }

    public void Restart() => _restart?.Invoke();
}

/// <summary>Puts the launcher port together when the shell is loaded: the app's Lua runtime unless a host sets another.</summary>
internal static class LauncherWiring
{
#pragma warning disable CA2255 // The shell is the app: its composition happens once, when it loads, for every host.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Wire() => LauncherScripts.Current ??= LuaEnvLauncherScript.ForLuaManager();
}
