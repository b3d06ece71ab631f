using System.Collections;
using Engine;
using Engine.Web;

namespace Korvex
{
    /// <summary>
    /// Retrying HTTP GETs keyed by address: concurrent requests for one address share one transfer,
    /// transfers without progress for <see cref="WebRequestLoader.StallSeconds"/> of real time are
    /// declared stalled, failures and stalls are retried automatically a given number of times and
    /// then go to a retry dialog (when asked for and installed) or to the error or time-out callbacks.
    /// </summary>
    public sealed class WebRequestManager : Behaviour
    {
        private static WebRequestManager? _instance;
        private readonly Dictionary<string, WebRequestLoader> _dictWebRequestLoader = new(StringComparer.Ordinal);
        private readonly List<WebRequestLoader> _checkList = new();

        public WebRequestManager()
        {
            _instance = this;
        }

        public static WebRequestManager Instance
        {
            get
            {
                if (EngineObject.IsAlive(_instance)) return _instance!;
                var existing = SceneObject.Find("WebRequestManager")?.GetComponent<WebRequestManager>();
                if (existing is not null) return _instance = existing;
                var go = new SceneObject("WebRequestManager");
                EngineObject.DontDestroyOnLoad(go);
                return _instance = go.AddComponent<WebRequestManager>();
            }
        }

        /// <summary>Number of addresses with a loader (for diagnostics and tests).</summary>
        public int LoaderCount => _dictWebRequestLoader.Count;

        public bool HasLoader(string url) => _dictWebRequestLoader.ContainsKey(url);

        public void Load(string url, Action<WebRequest>? succeedCallback, Action<string>? errorCallback, Action? timeoutCallback,
            Action<float>? progressCallback, bool isShowRetryDialog, int autoRetryCount)
        {
            ArgumentNullException.ThrowIfNull(url);
            if (_dictWebRequestLoader.TryGetValue(url, out var loader))
            {
                loader.AddCallbacks(succeedCallback, errorCallback, timeoutCallback, progressCallback);
                if (isShowRetryDialog) loader.isRetry = true;
                return;
            }
            loader = new WebRequestLoader(url, autoRetryCount, isShowRetryDialog);
            loader.AddCallbacks(succeedCallback, errorCallback, timeoutCallback, progressCallback);
            _dictWebRequestLoader[url] = loader;
            StartCoroutine(loader.wwwLoad());
        }

        /// <summary>Starts the address's transfer again; a stalled loader is first replaced by its clone.</summary>
        public void RetryLoader(string url)
        {
            if (!_dictWebRequestLoader.TryGetValue(url, out var loader)) return;
            if (loader.isTimeOut)
            {
                loader = loader.clone();
                _dictWebRequestLoader[url] = loader;
            }
            StartCoroutine(loader.wwwLoad());
        }

        public void RemoveLoader(string url) => _dictWebRequestLoader.Remove(url);

        internal bool IsCurrent(WebRequestLoader loader) =>
            _dictWebRequestLoader.TryGetValue(loader.Url, out var current) && ReferenceEquals(current, loader);

        protected override void FixedUpdate()
        {
            if (_dictWebRequestLoader.Count == 0) return;
            _checkList.Clear();
            foreach (var loader in _dictWebRequestLoader.Values)
                if (!loader.isTimeOut) _checkList.Add(loader);
            for (int i = _checkList.Count - 1; i >= 0; i--) _checkList[i].checkTimeout();
            _checkList.Clear();
        }
    }

    /// <summary>One address's request with its callbacks and retry state.</summary>
    public sealed class WebRequestLoader
    {
        /// <summary>Real seconds without a rise in progress after which a transfer counts as stalled.</summary>
        public static float StallSeconds { get; set; } = 15f;

        private static Action<string>? _openRetryFunc;

        private bool _isTimeOut;
        public int autoRetryCount;
        public Action<string>? errorCallback;
        public bool isRetry;
        private float _lastLoadTime;
        private float _progress;
        public Action<float>? progressCallback;
        public Action<WebRequest>? succeedCallback;
        public Action? timeoutCallback;
        private readonly string _url;
        private WebRequest? _webRequest;

        public WebRequestLoader(string url, int autoRetryCount, bool isRetry)
        {
            _url = url;
            this.autoRetryCount = autoRetryCount;
            this.isRetry = isRetry;
        }

        public bool isTimeOut => _isTimeOut;

        public string Url => _url;

        public float Progress => _progress;

        public static void SetRetryFunc(Action<string>? func) => _openRetryFunc = func;

        internal void AddCallbacks(Action<WebRequest>? succeed, Action<string>? error, Action? timeout, Action<float>? progress)
        {
            succeedCallback += succeed;
            errorCallback += error;
            timeoutCallback += timeout;
            progressCallback += progress;
        }

        public WebRequestLoader clone() => new(_url, autoRetryCount, isRetry)
        {
            errorCallback = errorCallback,
            timeoutCallback = timeoutCallback,
            progressCallback = progressCallback,
            succeedCallback = succeedCallback,
        };

        public IEnumerator wwwLoad()
        {
            var manager = WebRequestManager.Instance;
            _lastLoadTime = Time.RealtimeSinceStartup;
            var request = WebRequest.Get(_url);
            _webRequest = request;
            // The request goes to the success callbacks; any other end (an error, a stall, the manager's
            // object destroyed with the transfer under way) disposes it, which ends a running transfer.
            bool handedOver = false;
            try
            {
                yield return request;

                if (_isTimeOut) yield break;
                if (!string.IsNullOrEmpty(request.Error))
                {
                    if (autoRetryCount > 0)
                    {
                        autoRetryCount--;
                        manager.RetryLoader(_url);
                    }
                    else if (isRetry)
                    {
                        _openRetryFunc?.Invoke(_url);
                    }
                    else
                    {
                        var cb = errorCallback;
                        if (manager.IsCurrent(this)) manager.RemoveLoader(_url);
                        cb?.Invoke(request.Error);
                    }
                    yield break;
                }
                var ok = succeedCallback;
                if (manager.IsCurrent(this)) manager.RemoveLoader(_url);
                handedOver = true;
                ok?.Invoke(request);
            }
            finally
            {
                if (!handedOver) request.Dispose();
            }
        }

        /// <summary>The stall check of one loader, run on each physics step with real time.</summary>
        public void checkTimeout()
        {
            var request = _webRequest;
            if (request is null || _isTimeOut) return;
            // A finished transfer is not stalled: a failure waiting for the retry dialog must not open it again.
            if (request.IsDone) return;
            float now = Time.RealtimeSinceStartup;
            float progress = request.Progress;
            progressCallback?.Invoke(progress);
            if (progress > _progress)
            {
                _progress = progress;
                _lastLoadTime = now;
                return;
            }
            if (now - _lastLoadTime <= StallSeconds) return;

            _isTimeOut = true;
            // Its result would be ignored anyway; free the connection.
            request.Abort();
            var manager = WebRequestManager.Instance;
            if (autoRetryCount > 0)
            {
                autoRetryCount--;
                manager.RetryLoader(_url);
            }
            else if (!isRetry)
            {
                var cb = timeoutCallback;
                manager.RemoveLoader(_url);
                cb?.Invoke();
            }
            else
            {
                _openRetryFunc?.Invoke(_url);
            }
        }
    }
}
