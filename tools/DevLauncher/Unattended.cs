using Engine;
using Moonshell.Desktop;

namespace Moonshell.DevLauncher;

/// <summary>Runs the whole flow without a person: dialogs pressed, and an end once the game screen is in.</summary>
public static class Unattended
{
    /// <summary>Seconds a dialog stays on screen before its button is pressed (long enough to be seen).</summary>
    public const double PressAfterSeconds = 0.8;

    public const string LoginAnswerLine = "GameMain: login answer";

    /// <summary>
    /// Each time the launcher script is loaded (first start and after each restart), its dialogs are
    /// wrapped so that every one shown is answered by pressing its button after a moment.
    /// </summary>
    public static IDisposable PressDialogs()
    {
        static void Hook() => LuaManager.Instance.SafeDoString(PressDialogsLua);
        GameLaunch.LauncherRequired += Hook;
        return new Undo(() => GameLaunch.LauncherRequired -= Hook);
    }

    private static readonly string PressDialogsLua = $$"""
        local L = LauncherMain
        if L ~= nil and not L.unattended then
          L.unattended = true
          local show = L.ShowCheck
          L.ShowCheck = function(title, message, button, flag, ...)
            show(title, message, button, flag, ...)
            print("Unattended: pressing '" .. button .. "' on '" .. title .. "'")
            CS.LuaManager.Instance.SceneObject:DelayInvoke({{PressAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, function() L.PressDialogButton() end)
          end
        end
        """;

    /// <summary>Quits the app <paramref name="seconds"/> after the game screen logged its login answer.</summary>
    public static IDisposable QuitInGame(DesktopHost host, double seconds)
    {
        double quitAt = double.PositiveInfinity;
        void Watch(string message, string stack, LogType type)
        {
            if (double.IsPositiveInfinity(quitAt) && message.StartsWith(LoginAnswerLine, StringComparison.Ordinal) && EngineLoop.Current is { } loop)
                quitAt = loop.RealTime + seconds;
        }
        Log.MessageReceived += Watch;
        var configure = host.ConfigureLoop;
        host.ConfigureLoop = loop =>
        {
            configure?.Invoke(loop);
            loop.AddHook(FramePhase.EndOfFrame, () =>
            {
                if (loop.RealTime < quitAt) return;
                Log.Info("Unattended: the game screen is in; quitting");
                Application.Quit(0);
            });
        };
        return new Undo(() => Log.MessageReceived -= Watch);
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
