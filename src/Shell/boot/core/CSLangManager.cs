/// <summary>
/// The built-in texts shown before any downloadable text exists: the launcher's messages
/// ("LangMsg_1" to "LangMsg_13") and the labels of the testers' log console ("Console_...").
/// </summary>
public sealed class CSLangManager : Singleton<CSLangManager>
{
    private readonly Dictionary<string, string> _dictLangMsg = new(StringComparer.Ordinal)
    {
        ["LangMsg_1"] = "正在檢測資源更新",
        ["LangMsg_2"] = "網路錯誤",
        ["LangMsg_3"] = "檢測更新失敗，請確認網路已經連線！",
        ["LangMsg_4"] = "重試",
        ["LangMsg_5"] = "獲取{0}版本檔案列表失敗！",
        ["LangMsg_6"] = "更新提示",
        ["LangMsg_7"] = "本次更新需要下載{0}資源！",
        ["LangMsg_8"] = "確定",
        ["LangMsg_9"] = "正在更新資源",
        ["LangMsg_10"] = "遊戲更新失敗，請確認網路已經連線！",
        ["LangMsg_11"] = "正在準備資源",
        ["LangMsg_12"] = "檔案數量",
        ["LangMsg_13"] = "正在解壓縮",
        // The testers' log console.
        [ConsoleClose] = "關閉日誌",
        [ConsoleClear] = "清除",
        [ConsoleClearTip] = "清空日誌與錯誤清單",
        [ConsoleCollapse] = "合併重複",
        [ConsoleCollapseTip] = "隱藏與上一則相同的訊息",
        [ConsoleShow] = "日誌",
        [ConsoleTitle] = "測試日誌",
        [ConsoleCount] = "共 {0} 則",
    };

    /// <summary>Keys of the log console's labels (beside the launcher's messages).</summary>
    public const string ConsoleClose = "Console_Close", ConsoleClear = "Console_Clear", ConsoleClearTip = "Console_ClearTip",
        ConsoleCollapse = "Console_Collapse", ConsoleCollapseTip = "Console_CollapseTip", ConsoleShow = "Console_Show",
        ConsoleTitle = "Console_Title", ConsoleCount = "Console_Count";

    /// <summary>
    /// The text of <paramref name="key"/>; an empty or absent key comes back as given, an unknown
    /// key gives the empty string.
    /// </summary>
    public string? GetLangMsg(string? key)
    {
        if (string.IsNullOrEmpty(key)) return key;
        return _dictLangMsg.TryGetValue(key, out var text) ? text : "";
    }

    public override void Dispose() { }
}
