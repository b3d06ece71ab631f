using System.Security.Cryptography;
using System.Text;

namespace Engine.Web;

/// <summary>
/// Fields for a POST: sent URL-encoded when they are all text, as multipart form data when binary
/// data was added. Give it to <see cref="WebRequest.Post(string, WebForm, float)"/>.
/// </summary>
public sealed class WebForm
{
    private readonly List<(string name, byte[] value, string? fileName, string? mime)> _fields = new();
    private readonly string _boundary = NewBoundary();
    private bool _multipart;

    public void AddField(string fieldName, string value) => AddField(fieldName, value ?? "", Encoding.UTF8);

    public void AddField(string fieldName, string value, Encoding e)
    {
        CheckName(fieldName);
        _fields.Add((fieldName, (e ?? Encoding.UTF8).GetBytes(value ?? ""), null, null));
    }

    public void AddField(string fieldName, int i) => AddField(fieldName, i.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Adds a file part; the form is then sent as multipart form data.</summary>
    public void AddBinaryData(string fieldName, byte[] contents, string? fileName = null, string? mimeType = null)
    {
        CheckName(fieldName);
        ArgumentNullException.ThrowIfNull(contents);
        _fields.Add((fieldName, (byte[])contents.Clone(), fileName ?? "file.dat", string.IsNullOrEmpty(mimeType) ? "application/octet-stream" : mimeType));
        _multipart = true;
    }

    private static void CheckName(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A form field needs a name.");
    }

    public int FieldCount => _fields.Count;

    /// <summary>The request's content type (with the boundary for multipart forms).</summary>
    public string ContentType => _multipart ? "multipart/form-data; boundary=\"" + _boundary + "\"" : "application/x-www-form-urlencoded";

    /// <summary>Headers to send with <see cref="data"/>.</summary>
    public Dictionary<string, string> headers => new() { ["Content-Type"] = ContentType };

    /// <summary>The encoded body.</summary>
    public byte[] data => _multipart ? Multipart() : UrlEncoded();

    private byte[] UrlEncoded()
    {
        var sb = new StringBuilder();
        foreach (var (name, value, _, _) in _fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(Encoding.UTF8.GetString(value)));
        }
        return Encoding.ASCII.GetBytes(sb.ToString());
    }

    private byte[] Multipart()
    {
        using var ms = new MemoryStream();
        var dash = Encoding.ASCII.GetBytes("--" + _boundary);
        foreach (var (name, value, fileName, mime) in _fields)
        {
            // A boundary found inside a part would end it early: such a form is refused rather than sent broken.
            if (value.AsSpan().IndexOf(dash) >= 0) throw new InvalidOperationException("A form field contains the form's boundary.");
            var head = new StringBuilder();
            head.Append("--").Append(_boundary).Append("\r\n");
            head.Append("Content-Disposition: form-data; name=\"").Append(QuotedValue(name)).Append('"');
            if (fileName is not null) head.Append("; filename=\"").Append(QuotedValue(fileName)).Append('"');
            head.Append("\r\n");
            head.Append("Content-Type: ").Append(fileName is not null ? HeaderValue(mime!) : "text/plain; charset=utf-8").Append("\r\n\r\n");
            var hb = Encoding.UTF8.GetBytes(head.ToString());
            ms.Write(hb);
            ms.Write(value);
            ms.Write("\r\n"u8);
        }
        ms.Write(dash);
        ms.Write("--\r\n"u8);
        return ms.ToArray();
    }

    /// <summary>Names and file names go in quotes: line breaks and quotes in them are escaped so they cannot add header lines.</summary>
    private static string QuotedValue(string s) => s.Replace("\\", "\\\\").Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A");

    private static string HeaderValue(string s) => s.Replace("\r", "").Replace("\n", "");

    private static string NewBoundary() => "moonshell-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
}
