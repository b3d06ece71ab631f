using System.Collections;
using Engine;

namespace Korvex
{
    /// <summary>String joining, platform queries and a few process-wide switches.</summary>
    public static class CommonUtils
    {
        private static Behaviour? s_host;
        private static bool s_isTest;
        private static bool s_isSkipUpdate;

        /// <summary>All strings of <paramref name="strs"/> in order; absent elements add nothing.</summary>
        public static string ConnectStrs(params string?[]? strs)
        {
            if (strs is null || strs.Length == 0) return "";
            return string.Concat(strs);
        }

        /// <summary>Stores the component stepwise tasks run on, and the two switches.</summary>
        public static void Init(Behaviour? host, bool isTest, bool isSkipUpdate)
        {
            s_host = host;
            s_isTest = isTest;
            s_isSkipUpdate = isSkipUpdate;
        }

        public static bool isTest => s_isTest;

        public static bool isSkipUpdate => s_isSkipUpdate;

        public static bool isAndroid => Application.Platform == RuntimePlatform.Android;

        public static bool isIOS => Application.Platform == RuntimePlatform.IPhonePlayer;

        public static bool isEditor => Application.IsEditor;

        /// <summary>Starts <paramref name="routine"/> on the stored host; absent (and nothing started) without a live host.</summary>
        public static Coroutine? StartStepwiseTask(IEnumerator routine)
        {
            var host = s_host;
            if (!EngineObject.IsAlive(host)) return null;
            return host!.StartCoroutine(routine);
        }
    }
}
