using Engine.Web;

namespace Moonshell.Update;

/// <summary>
/// One file fetched again and again (the map, its signature): the request carries the ETag of the
/// last answer, and a 304 stands for the body kept from it.
/// </summary>
internal sealed class ConditionalFetch
{
    private string? _url, _etag;
    private byte[]? _body;

    public WebRequest Get(string url, WebLimits limits)
    {
        var headers = _url == url && _etag is not null ? new Dictionary<string, string> { ["If-None-Match"] = _etag } : null;
        return WebRequest.Send("GET", url, null, null, headers, -1, limits);
    }

    /// <summary>The body of a finished request (the kept one for a 304); null when it failed. A new body is kept with its ETag.</summary>
    public byte[]? Body(WebRequest www)
    {
        if (www.StatusCode == 304 && _url == www.Url && _body is not null) return _body;
        if (!string.IsNullOrEmpty(www.Error)) return null;
        _url = www.Url;
        _body = www.Bytes;
        _etag = www.ResponseHeaders.TryGetValue("ETag", out var tag) && tag.Length > 0 ? tag : null;
        return _body;
    }
}
