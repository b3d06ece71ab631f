/*
 * Turns a package name into a channel object and sends the SDK start and game downloads through
 * it. Init must run before InitSDK, which throws while there is no channel. Results come back by
 * separate calls: InitSDKComplete ends the SDK start, and DownLoadGameProgress and DownLoadGameEnd
 * report a download. Between request and result the caller's callbacks wait in fields of the
 * manager, one set at a time, so a newer request replaces the callbacks of an older one.
 */
using System.Globalization;

namespace GameChannel
{
    public enum ChannelType
    {
        Test = 0,
    }

    /// <summary>One distribution channel's SDK steps.</summary>
    public abstract class BaseChannel
    {
        /// <summary>
        /// An implementation has to lead to ChannelManager.InitSDKComplete, at once or later; the
        /// callback given to InitSDK runs only from there.
        /// </summary>
        public abstract void Init();
        public abstract void Login();
        public abstract void Logout();
        public abstract void ShowUserCenter(int serverId, string roleId);
        public abstract void Pay(object[] paramList);
        public abstract void SubmitUserConfig(object[] paramList);
        /// <summary>paramList: the download address, then the file name to save under.</summary>
        public abstract void DownloadGame(object[] paramList);
        public abstract string GetBundleID();
        public abstract string GetPackageName();
        public virtual bool IsInternalChannel() => false;
        public virtual void DataTrackInit() { }
        public virtual bool IsGooglePlay() => false;
    }

    /// <summary>The internal test channel: its SDK start completes at once; everything else does nothing.</summary>
    public sealed class TestChannel : BaseChannel
    {
        /// <summary>
        /// Completes inside the call, so the InitSDK callback has already run when DataTrackInit is
        /// reached.
        /// </summary>
        public override void Init() => ChannelManager.instance.InitSDKComplete("");
        public override void Login() { }
        public override void Logout() { }
        public override void ShowUserCenter(int serverId, string roleId) { }
        public override void Pay(object[] paramList) { }
        public override void SubmitUserConfig(object[] paramList) { }
        public override void DownloadGame(object[] paramList) { }
        public override string GetBundleID() => "com.quenby.framework";
        public override string GetPackageName() => "plumoframework";
        public override bool IsInternalChannel() => true;
    }

    /// <summary>Creates the build's channel, forwards its SDK steps and holds the app's version strings.</summary>
    public sealed class ChannelManager : Singleton<ChannelManager>
    {
        public BaseChannel? channel { get; private set; }
        private Action? initDelFun;
        public Action? downLoadGameSucceed;
        public Action? downLoadGameFail;
        public Action<int>? downLoadGameProgress;

        public string? packageName { get; private set; }
        public string? noticeVersion;
        public string? resVersion;
        public string? svnVersion;
        /// <summary>The resource version in use.</summary>
        public string? appVersion;

        public void Init(string packageName)
        {
            this.packageName = packageName;
            channel = CreateChannel(packageName);
        }

        /// <summary>Parses the package name as a channel type: the exact member name or a decimal integer.</summary>
        public BaseChannel CreateChannel(string packageName)
        {
            // The name is only checked, and the parsed type is not used: "Test", "0" and "7" each
            // give a TestChannel, while "test" or an empty name throws.
            if (!TryParseChannelType(packageName, out _))
                throw new FormatException($"Package name '{packageName}' is not a channel type (expected one of {string.Join(", ", Enum.GetNames<ChannelType>())} or a number).");
            return new TestChannel();
        }

        internal static bool TryParseChannelType(string? text, out ChannelType type)
        {
            type = default;
            if (string.IsNullOrEmpty(text)) return false;
            // Names are compared exactly, case included, before the text is tried as a number.
            foreach (var name in Enum.GetNames<ChannelType>())
                if (string.Equals(name, text, StringComparison.Ordinal)) { type = Enum.Parse<ChannelType>(name); return true; }
            // The number need not be a defined member: "7" succeeds with (ChannelType)7. Spaces,
            // or a value outside the int range, make the parse fail.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) { type = (ChannelType)n; return true; }
            return false;
        }

        public void InitSDK(Action? delFun)
        {
            if (channel is null) throw new InvalidOperationException("InitSDK before Init: there is no channel yet.");
            // Stored before channel.Init, because a channel may complete within that call and the
            // callback would otherwise be missed.
            initDelFun = delFun;
            channel.Init();
            channel.DataTrackInit();
        }

        public void InitSDKComplete(string msg)
        {
            Logger.platChannel = packageName ?? "";
            var f = initDelFun;
            // Emptied before the call, so a repeated completion does nothing and a callback that
            // starts InitSDK again keeps its new callback.
            initDelFun = null;
            f?.Invoke();
        }

        public void StartDownLoadGame(string url, Action? succeed, Action? fail, Action<int>? progress, string saveName)
        {
            downLoadGameSucceed = succeed;
            downLoadGameFail = fail;
            downLoadGameProgress = progress;
            // The order of the array is what DownloadGame expects: address, then file name.
            // Without a channel the callbacks are stored but no download starts.
            channel?.DownloadGame(new object[] { url, saveName });
        }

        public void DownLoadGameProgress(int progress) => downLoadGameProgress?.Invoke(progress);

        public void DownLoadGameEnd(bool succeed)
        {
            // The chosen callback is copied and the fields are emptied first, so it may start
            // another download without losing that one's callbacks.
            var cb = succeed ? downLoadGameSucceed : downLoadGameFail;
            downLoadGameSucceed = null;
            downLoadGameFail = null;
            downLoadGameProgress = null;
            cb?.Invoke();
        }

        public void InstallGame(Action? succeed, Action? fail)
        {
            // Shares the download's two fields, so a download still waiting loses its callbacks
            // here. Neither runs from this method; DownLoadGameEnd picks one.
            downLoadGameSucceed = succeed;
            downLoadGameFail = fail;
            SDK.AndroidSDKHelper.FuncCall("InstallApk");
        }

        /// <summary>
        /// Counts as internal until Init has created a channel.
        /// </summary>
        public bool IsInternalVersion() => channel?.IsInternalChannel() ?? true;

        public override void Dispose() { }
    }
}
