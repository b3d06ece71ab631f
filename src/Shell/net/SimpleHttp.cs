using System.Collections;
using Engine;
using Engine.Web;

public enum HTTP_TYPE
{
    GET = 0,
    POST = 1,
}

/// <summary>One request of <see cref="SimpleHttp"/>.</summary>
public sealed class HttpInfo
{
    public string url = "";
    public HTTP_TYPE type;
    /// <summary>Sent as the request's header fields.</summary>
    public Dictionary<string, string>? formData;
    /// <summary>The request body.</summary>
    public byte[]? byteData;
    public float timeOut = 10f;
    public Action<WebRequest?>? callbackDel;
}

/// <summary>
/// One HTTP request with a time-out on a short-lived scene object of its own; the callback gets
/// the finished transfer, or null on time-out, exactly once, and the object then destroys itself.
/// </summary>
public sealed class SimpleHttp : Behaviour
{
    private HttpInfo? m_info;
    private WebRequest? m_www;
    private float m_during;

    public static SimpleHttp newInstance
    {
        get
        {
            var go = new SceneObject("SimpleHttp");
            EngineObject.DontDestroyOnLoad(go);
            return go.AddComponent<SimpleHttp>();
        }
    }

    public static SimpleHttp HttpPost(string url, Dictionary<string, string>? formData, byte[]? byteData, Action<WebRequest?>? callback, float timeOut = 10f) =>
        Start(HTTP_TYPE.POST, url, formData, byteData, callback, timeOut);

    /// <summary>Sends a GET, completed and timed out exactly like the POST form.</summary>
    public static SimpleHttp HttpGet(string url, Dictionary<string, string>? formData, byte[]? byteData, Action<WebRequest?>? callback, float timeOut = 10f) =>
        Start(HTTP_TYPE.GET, url, formData, byteData, callback, timeOut);

    private static SimpleHttp Start(HTTP_TYPE type, string url, Dictionary<string, string>? formData, byte[]? byteData, Action<WebRequest?>? callback, float timeOut)
    {
        var info = new HttpInfo { url = url, type = type, formData = formData, byteData = byteData, callbackDel = callback, timeOut = timeOut };
        var http = newInstance;
        http.StartHttp(info);
        return http;
    }

    public void StartHttp(HttpInfo? info)
    {
        if (info is null) return;
        StartCoroutine(Run(info));
    }

    private IEnumerator Run(HttpInfo info)
    {
        m_info = info;
        m_during = 0;
        var method = info.type == HTTP_TYPE.POST ? "POST" : "GET";
        var body = info.type == HTTP_TYPE.POST ? info.byteData ?? Array.Empty<byte>() : info.byteData;
        // The engine's transfer validates header names and values (no line breaks can slip in).
        m_www = WebRequest.Send(method, info.url, body, body is null ? null : "application/octet-stream", info.formData);
        yield return m_www;

        var cb = m_info?.callbackDel;
        var www = m_www;
        if (m_info is not null) m_info.callbackDel = null;
        m_info = null;
        m_www = null;
        try
        {
            cb?.Invoke(www);
        }
        catch (Exception e)
        {
            Logger.LogError("http complete callback got exception " + e.Message + "\n" + e.StackTrace);
        }
        finally
        {
            www?.Dispose();
            // Deferred to the end of this frame: the task is still running here.
            EngineObject.Destroy(SceneObject);
        }
    }

    protected override void Update()
    {
        if (m_info is null || m_www is null) return;
        m_during += Time.DeltaTime;
        if (m_during < m_info.timeOut) return;
        // Stop the waiting task first, so the completion step can never follow the time-out.
        StopAllCoroutines();
        m_www.Dispose();
        m_www = null;
        var cb = m_info.callbackDel;
        m_info.callbackDel = null;
        m_info = null;
        try
        {
            cb?.Invoke(null);
        }
        catch (Exception e)
        {
            Logger.LogError("http timeout callback got exception " + e.Message + "\n" + e.StackTrace);
        }
        finally
        {
            EngineObject.DestroyImmediate(SceneObject);
        }
    }
}
