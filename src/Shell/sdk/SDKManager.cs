/*
 * Passes game requests to the platform bridge by method name and routes the platform's later
 * answers to Lua. Outgoing methods go through one bridge object, created at the first call that
 * needs it, and arguments travel as strings in a fixed order. Answers arrive in the On...
 * receivers; most pass a cache field and a global name to Deliver, which finds the Lua function,
 * keeps it and calls it through Invoke. The storage permission answer instead uses the callback
 * given with the request. Restart must run when the Lua runtime is replaced, because the kept
 * functions belong to the old one.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Moonshell.Sdk;

namespace SDK
{
    /// <summary>
    /// The bridge to the platform side: calls go out to the bridge object by method name; results
    /// come back as messages to the scene object "SDKManager" and are passed on to Lua functions.
    /// </summary>
    public sealed class SDKManager : ComponentSingleton<SDKManager>
    {
        public int server;
        public bool crashReporterInited;
        /// <summary>
        /// Kept on this side: setCpServerId stores it here without telling the bridge, while
        /// getCpServerId returns the bridge's own answer and leaves this field alone.
        /// </summary>
        public string cpServerId = "0";

        /// <summary>
        /// Null until Deliver finds the Lua global for a first result, then reused for later
        /// results until Restart clears it.
        /// </summary>
        private Action<string>? OnLoginSuccessLua;
        private Action<string>? OnPayCallLua;
        private Action<string>? OnLogoutCallLua;
        private IJavaBridge? _ajo;
        private Action<string>? _onFbShareCallLua;
        /// <summary>
        /// Set by RequestStoragePermission rather than looked up by a global name, so Deliver plays
        /// no part in it.
        /// </summary>
        private Action<string>? _onRequestStoragePermissionCallLua;
        private Action<string>? _onCheckSuperVipStatusCallLua;
        private Action<string>? _onApplySuperVipCallLua;

        /// <summary>Finds a Lua global function taking one string; null when the global is absent (tests replace it).</summary>
        internal static Func<string, Action<string>?>? LuaFunctionLookup { get; set; }

        /// <summary>
        /// Finds a Lua global function taking one string in the running scripts (null when there are none,
        /// or the global is absent). The Lua runtime manager installs it when it starts.
        /// </summary>
        internal static Func<string, Action<string>?>? ScriptFunctions { get; set; }

        /// <summary>
        /// Create throws InvalidOperationException when no factory is registered; the field then
        /// stays null and the next call tries again. Once created, the object is kept, so a later
        /// change of JavaBridge.Factory or ClassName has no effect here.
        /// </summary>
        private IJavaBridge Bridge => _ajo ??= JavaBridge.Create();

        // ---- calls into the bridge ----

        public bool Login()
        {
            Log.Info("SDK Login Java");
            Bridge.Call("login");
            // True says only that the bridge call returned without an exception; a successful
            // login is reported later through OnLoginSuccess.
            return true;
        }

        public string getAppName()
        {
            Log.Info("SDK getAppName Java");
            return Bridge.Call<string>("getAppName");
        }

        public bool doJuHeSubmitGameDataCreate(string roleCreateTime, string roleId, string roleLevel, string roleName, string serverId, string serverName)
        {
            Log.Info("SDK doJuHeSubmitGameDataCreate Java，" + string.Join("，", roleCreateTime, roleId, roleLevel, roleName, serverId, serverName));
            Log.Info("SDK doJuHeSubmitGameDataCreate Java");
            // The bridge receives these values by position and all are strings, so the compiler
            // would not notice two of them swapped.
            Bridge.Call("doJuHeSubmitGameDataCreate", roleCreateTime, roleId, roleLevel, roleName, serverId, serverName);
            return true;
        }

        public bool doJuHeSubmitGameDataLogin(string roleCreateTime, string roleId, string roleLevel, string roleName, string serverId, string serverName, string guildName, int score, int yuanBao) =>
            SubmitReport("Login", roleCreateTime, roleId, roleLevel, roleName, serverId, serverName, guildName, score, yuanBao);

        public bool doJuHeSubmitGameDataLevelup(string roleCreateTime, string roleId, string roleLevel, string roleName, string serverId, string serverName, string guildName, int score, int yuanBao) =>
            SubmitReport("Levelup", roleCreateTime, roleId, roleLevel, roleName, serverId, serverName, guildName, score, yuanBao);

        /// <summary>
        /// The kind completes the bridge method's name: "Levelup" calls
        /// "doJuHeSubmitGameDataLevelup". Its spelling, capitals included, is therefore part of the
        /// contract with the platform.
        /// </summary>
        private bool SubmitReport(string kind, string roleCreateTime, string roleId, string roleLevel, string roleName, string serverId, string serverName, string guildName, int score, int yuanBao)
        {
            // The kind is joined into the format string itself, so it must contain no braces; both
            // callers pass plain literals.
            Log.Info(string.Format(CultureInfo.InvariantCulture, "SDK doJuHeSubmitGameData" + kind + " Java: {0}, {1}, {2}, {3}, {4}, {5}, {6}, {7}, {8}",
                roleCreateTime, roleId, roleLevel, roleName, serverId, serverName, guildName, score, yuanBao));
            Log.Info("SDK doJuHeSubmitGameData" + kind + " Java");
            // The bridge takes only strings, so the two numbers are written in the invariant
            // culture: a score of -5 becomes "-5" whatever the device's language settings.
            Bridge.Call("doJuHeSubmitGameData" + kind, roleCreateTime, roleId, roleLevel, roleName, serverId, serverName, guildName,
                score.ToString(CultureInfo.InvariantCulture), yuanBao.ToString(CultureInfo.InvariantCulture));
            return true;
        }

        public float getBatteryPower() => Bridge.Call<float>("getBatteryPower");

        public int getWifiRssi() => Bridge.Call<int>("getWifiRssi");

        /// <summary>
        /// Returns once the request is handed over; messages about the payment's outcome arrive in
        /// OnPaymentCallback.
        /// </summary>
        public void payment(string productName, string productId, string orderId, string price, string extra, string roleId, string roleName, string roleLevel, string serverId, string serverName) =>
            Bridge.Call("payment", productName, productId, orderId, price, extra, roleId, roleName, roleLevel, serverId, serverName);

        /// <summary>
        /// The bridge method has a different name from this one, so renaming either side to match
        /// the other alone would break the call.
        /// </summary>
        public string getDeviceId() => Bridge.Call<string>("getMacAddress");

        public string getAppBuild() => Bridge.Call<string>("getAppBuild");

        public string getAppVersion() => Bridge.Call<string>("getAppVersion");

        public string getWifi4G() => Bridge.Call<string>("getWifi4G");

        public string getCpServerId() => Bridge.Call<string>("getCpServerId");

        public void ExitApp() => Bridge.Call("exitApp");

        /// <summary>
        /// Maps to the bridge's "savePhoto", with the path as its only argument.
        /// </summary>
        public void ScanFile(string path) => Bridge.Call("savePhoto", path);

        public void DoJuHeExtendsApiFbShare(string fbShareUrl) => Bridge.Call("doJuHeExtendsApiFbShare", fbShareUrl);

        public void DoJuHeExtendsApiShuShuPublicData(string key, string value) => Bridge.Call("doJuHeExtendsApiShuShuPublicData", key, value);

        public void RequestStoragePermission(string tips, Action<string>? onRequestStoragePermissionCallLua)
        {
            // Stored before the bridge is called, so an answer arriving during the call already
            // finds it. There is one slot: a second request replaces the first callback, and null
            // means the answer is only logged.
            _onRequestStoragePermissionCallLua = onRequestStoragePermissionCallLua;
            Bridge.Call("requestStoragePermission", tips);
        }

        public void doCheckSuperVipStatus() => Bridge.Call("checkSuperVipStatus");

        public void doApplySuperVip(int vipLevel, int score) =>
            Bridge.Call("applySuperVip", vipLevel.ToString(CultureInfo.InvariantCulture), score.ToString(CultureInfo.InvariantCulture));

        // ---- operations that stay on this side ----

        public IEnumerator Initialize()
        {
            // Ends at its first step, so a caller can run it as a coroutine without waiting for
            // anything.
            yield break;
        }

        public void Deinitialize() { }

        /// <summary>Forgets every Lua callback looked up so far; the next result looks it up in the new runtime.</summary>
        public void Restart()
        {
            // Deliver looks a function up only while its field is null, so a field left filled
            // would go on calling into the old runtime.
            OnLoginSuccessLua = null;
            OnPayCallLua = null;
            OnLogoutCallLua = null;
            _onFbShareCallLua = null;
            _onCheckSuperVipStatusCallLua = null;
            _onApplySuperVipCallLua = null;
        }

        public bool openURL(string url)
        {
            Log.Info("SDK openURL:" + url);
            Application.OpenURL(url);
            return true;
        }

        /// <summary>
        /// Null is turned into empty text before it reaches the clipboard.
        /// </summary>
        public void CopyToClipboard(string str) => Application.Clipboard = str ?? "";

        public void setCpServerId(string serverId) => cpServerId = serverId;

        // ---- result receivers (messages to "SDKManager") ----

        public void OnInitSuccess(string param) { }

        public void OnInitFailed(string param) { }

        public void OnLoginSuccess(string channeluserid_token_userid)
        {
            // The payload carries the login token: it is not logged.
            Log.Info("OnLoginSuccess");
            Deliver(ref OnLoginSuccessLua, "OnLoginSuccess", channeluserid_token_userid);
            // Also logged when the Lua function is absent or throws, since Deliver and Invoke
            // handle both cases and return normally.
            Log.Info("OnLoginSuccess Lua");
        }

        public void OnLogoutSuccess(string msg)
        {
            Log.Info("OnLogoutCallLua" + msg);
            // The global looked up is "OnLogoutCallLua", not this receiver's name; scripts must
            // define it under exactly that name.
            Deliver(ref OnLogoutCallLua, "OnLogoutCallLua", msg);
            Log.Info("OnLogoutCallLua Lua");
        }

        public void OnPaymentCallback(string msg)
        {
            Log.Info("paymentCallback" + msg);
            Deliver(ref OnPayCallLua, "OnPayCallLua", msg);
            Log.Info("paymentCallback Lua");
        }

        public void OnFbShareCallback(string msg)
        {
            Log.Info("OnFbShareCallback:" + msg);
            Deliver(ref _onFbShareCallLua, "OnFbShareCallLua", msg);
        }

        public void OnRequestStoragePermissionCallback(string msg)
        {
            Log.Info("OnRequestStoragePermissionCallback:" + msg);
            // The callback stays in its field after use, so a repeated message calls it again.
            var cb = _onRequestStoragePermissionCallLua;
            if (cb is null)
            {
                Log.Info("OnRequestStoragePermissionCallback: no callback was given; result not delivered");
                return;
            }
            Invoke(cb, "OnRequestStoragePermissionCallback", msg);
        }

        public void OnCheckSuperVipStatusCallback(string msg)
        {
            Log.Info("------------------->OnCheckSuperVipStatusCallback: " + msg);
            // Here the Lua global shares the receiver's name, unlike the login field or the
            // payment global, which follow other patterns.
            Deliver(ref _onCheckSuperVipStatusCallLua, "OnCheckSuperVipStatusCallback", msg);
        }

        public void OnApplySuperVipCallback(string msg)
        {
            Log.Info("------------------->OnApplySuperVipCallback: " + msg);
            Deliver(ref _onApplySuperVipCallLua, "OnApplySuperVipCallback", msg);
        }

        /// <summary>Looks the Lua global up when the field is empty (an absent global stays unstored), then calls it.</summary>
        private static void Deliver(ref Action<string>? field, string globalName, string payload)
        {
            // When LuaFunctionLookup is set it decides alone: a null from it does not fall back to
            // ScriptFunctions. A null result leaves the field empty, so a global defined after one
            // undelivered result is found at the next.
            field ??= (LuaFunctionLookup ?? ScriptFunctions)?.Invoke(globalName);
            if (field is null)
            {
                Log.Info($"SDK result not delivered: no Lua function '{globalName}'");
                return;
            }
            Invoke(field, globalName, payload);
        }

        private static void Invoke(Action<string> cb, string what, string payload)
        {
            try
            {
                cb(payload);
            }
            catch (Exception e)
            {
                // A script error ends here, so it does not travel back to whatever sent the
                // platform message; only the exception's message is logged, with the name of the
                // result.
                Logger.LogError("SDK result {0} failed in Lua: {1}", what, e.Message);
            }
        }
    }
}
