using System.Globalization;

namespace Moonshell.Update;

/// <summary>
/// The retry policy of every fetch, write and unpack of the update. A failure waits an exponential
/// back-off with jitter (from <see cref="FirstDelaySeconds"/>, doubling, at most
/// <see cref="MaxDelaySeconds"/>) before the next automatic try; success resets it. When the same fault
/// (<see cref="UpdateFault.Key"/>) has happened <see cref="RepeatsBeforeAsking"/> times in a row, the
/// automatic tries stop and the player is asked (the fault dialog); the player's answer starts the
/// next try at once and gives the automatic tries another round, while the back-off keeps growing until
/// a success. One instance per step of the update (version, map, bundles, archive), so one step's
/// success does not hide another's repeating fault. Times are the caller's clock in seconds.
/// </summary>
public sealed class UpdateRetry
{
    public const int RepeatsBeforeAsking = 3;

    /// <summary>The first back-off; doubled after each failure.</summary>
    public static float FirstDelaySeconds { get; set; } = 1f;

    /// <summary>The longest back-off.</summary>
    public static float MaxDelaySeconds { get; set; } = 300f;

    /// <summary>A number in [0, 1) for the jitter (replaceable for tests).</summary>
    public static Func<double> Jitter { get; set; } = static () => Random.Shared.NextDouble();

    private readonly object _gate = new();
    private int _failures;
    private int _repeats;
    private UpdateFault? _last;

    /// <summary>The last fault since the last success; absent after a success.</summary>
    public UpdateFault? Last { get { lock (_gate) return _last; } }

    /// <summary>How often <see cref="Last"/> has happened in a row (since the player's last answer).</summary>
    public int Repeats { get { lock (_gate) return _repeats; } }

    /// <summary>Failures since the last success (what the back-off grows with).</summary>
    public int Failures { get { lock (_gate) return _failures; } }

    /// <summary>
    /// Records a failure. <paramref name="delaySeconds"/> is how long to wait before the next automatic
    /// try; the result is true when the automatic tries stop and the player must be asked.
    /// </summary>
    public bool Failed(UpdateFault fault, out float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(fault);
        lock (_gate)
        {
            _repeats = _last is not null && _last.Key == fault.Key ? _repeats + 1 : 1;
            _last = fault;
            delaySeconds = Backoff(_failures);
            _failures++;
            return _repeats >= RepeatsBeforeAsking;
        }
    }

    /// <summary>The wait after failure number <paramref name="failures"/> (from 0): half fixed, half random.</summary>
    public static float Backoff(int failures)
    {
        double full = Math.Min(MaxDelaySeconds, FirstDelaySeconds * Math.Pow(2, Math.Min(failures, 30)));
        return (float)(full / 2 + full / 2 * Jitter());
    }

    /// <summary>A try succeeded: the back-off and the repeat count start over.</summary>
    public void Succeeded()
    {
        lock (_gate)
        {
            _failures = 0;
            _repeats = 0;
            _last = null;
        }
    }

    /// <summary>The player answered the fault dialog: the automatic tries get another round.</summary>
    public void PlayerAsked()
    {
        lock (_gate) _repeats = 0;
    }
}

/// <summary>
/// The fault dialog's texts, in the player's language: a title and message naming the cause, a reason
/// line, and the buttons. For network faults the dialog is the one the update step has always shown
/// (its own title and message); any other cause replaces the network wording, which would send the
/// player to check a connection that works.
/// </summary>
public static class FaultDialog
{
    public const string PlayInstalledText = "使用已安裝的內容遊玩";
    public const string QuitText = "結束遊戲";
    public const string WaitText = "重試";

    /// <summary>Title, message and reason of the dialog for <paramref name="fault"/> in the step whose own texts are given.</summary>
    public static (string title, string message, string reason) Texts(UpdateFault fault, string stepTitle, string stepMessage)
    {
        var neutral = Neutral(stepMessage);
        return fault.Kind switch
        {
            UpdateFaultKind.Network => (stepTitle, stepMessage, "原因：無法連線到伺服器。"),
            UpdateFaultKind.Server => ("伺服器錯誤", neutral, "原因：伺服器回應錯誤（代碼 " + fault.Status.ToString(CultureInfo.InvariantCulture) + "），請稍後再試。"),
            UpdateFaultKind.Refused => ("資源驗證失敗", neutral, "原因：伺服器上的資源無法通過驗證，請稍後再試。"),
            UpdateFaultKind.NoSpace => ("儲存空間不足", neutral, fault.Needed >= 0
                ? "原因：儲存空間不足，需要 " + UpdateFault.SizeText(fault.Needed) + "，可用 " + UpdateFault.SizeText(fault.Free) + "。請清出空間後重試。"
                : "原因：儲存空間不足，可用 " + UpdateFault.SizeText(fault.Free) + "。請清出空間後重試。"),
            UpdateFaultKind.NotWritable => ("無法寫入資料", neutral, "原因：資料夾無法寫入：" + fault.Path),
            UpdateFaultKind.Locked => ("遊戲已在執行", "另一個遊戲程式正在使用資料夾。", "原因：資料夾 " + fault.Path + " 正被另一個遊戲程式使用，請關閉它後重試。"),
            _ => (stepTitle, stepMessage, ""),
        };
    }

    /// <summary>The step's message without its advice to check the network ("遊戲更新失敗！").</summary>
    public static string Neutral(string stepMessage)
    {
        int cut = stepMessage.IndexOf("，請確認網路", StringComparison.Ordinal);
        return cut < 0 ? stepMessage : stepMessage[..cut] + "！";
    }

    /// <summary>The status line while an automatic retry waits.</summary>
    public static string WaitingLine(UpdateFault fault, float seconds)
    {
        var cause = fault.Kind switch
        {
            UpdateFaultKind.Network => "無法連線到伺服器",
            UpdateFaultKind.Server => "伺服器回應錯誤（代碼 " + fault.Status.ToString(CultureInfo.InvariantCulture) + "）",
            UpdateFaultKind.Refused => "伺服器上的資源無法通過驗證",
            UpdateFaultKind.NoSpace => "儲存空間不足",
            UpdateFaultKind.NotWritable => "資料夾無法寫入",
            UpdateFaultKind.Locked => "另一個遊戲程式正在使用資料夾",
            _ => "更新失敗",
        };
        return cause + "，" + Math.Max(1, (int)Math.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture) + " 秒後重試";
    }
}
