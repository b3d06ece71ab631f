using Engine.Web;
using Moonshell.ContentFormat;

namespace Moonshell.Update;

/// <summary>
/// The bounds every request of the update runs under, and the checks of what the server names
/// before any of it becomes a path. Each fetch has a time limit for the response headers, a stall
/// rule on bytes arriving and a size cap known before reading: the version and the signed records
/// are small, the map is capped, a bundle's size is in the signed map and the archive's in its
/// signed record.
/// </summary>
public static class UpdateLimits
{
    /// <summary>Seconds to wait for response headers, and for the next byte of a body.</summary>
    public static float ResponseSeconds { get; set; } = 20f;

    /// <summary>The largest version text taken.</summary>
    public const int MaxVersionBytes = 256;

    /// <summary>The largest resource map or size list taken.</summary>
    public const int MaxMapBytes = 16 << 20;

    public static WebLimits Version => new() { HeadersSeconds = ResponseSeconds, StallSeconds = ResponseSeconds, MaxBytes = MaxVersionBytes };

    public static WebLimits Map => new() { HeadersSeconds = ResponseSeconds, StallSeconds = ResponseSeconds, MaxBytes = MaxMapBytes };

    public static WebLimits Record => new() { HeadersSeconds = ResponseSeconds, StallSeconds = ResponseSeconds, MaxBytes = SignedRecord.MaxBytes };

    /// <summary>A bundle: exactly the size the signed map gives, no byte more.</summary>
    public static WebLimits Bundle(long size) => new() { HeadersSeconds = ResponseSeconds, StallSeconds = ResponseSeconds, MaxBytes = Math.Max(0, size) };

    /// <summary>
    /// Whether a name from a map (or an archive entry) may become a path below the data folder: not
    /// empty, relative, "/" as the only separator, no empty, "." or ".." segment, and only letters,
    /// digits, '.', '_' and '-' besides. False with the reason otherwise.
    /// </summary>
    public static bool IsSafeName(string? name, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(name)) { why = "an empty name"; return false; }
        if (name.Length > 255) { why = "a name longer than 255 characters"; return false; }
        foreach (var c in name)
        {
            bool ok = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '_' or '-' or '/';
            if (!ok)
            {
                why = c switch
                {
                    '\0' => "a NUL character",
                    '\\' => "a backslash",
                    ':' => "a drive or stream separator",
                    _ when char.IsControl(c) => "a control character",
                    _ => $"the character '{c}'",
                };
                return false;
            }
        }
        if (name[0] == '/') { why = "an absolute path"; return false; }
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0) { why = "an empty path segment"; return false; }
            if (segment is "." or "..") { why = "a '" + segment + "' segment"; return false; }
        }
        return true;
    }

    /// <summary>
    /// Whether a version text from the server can be a version: not empty and not an HTML page (a
    /// captive portal's login page answers with 200 too). Whether it can name a version folder is
    /// checked where the folder's address is built (<see cref="IsSafeVersionFolder"/>).
    /// </summary>
    public static bool IsPlausibleVersion(string text, string? contentType, out string why)
    {
        why = "";
        if (contentType is not null && contentType.Contains("html", StringComparison.OrdinalIgnoreCase)) { why = "the answer is an HTML page (" + contentType + "), not a version"; return false; }
        var t = text.Trim();
        if (t.Length == 0) { why = "the answer is empty"; return false; }
        if (t.StartsWith('<')) { why = "the answer is markup, not a version"; return false; }
        return true;
    }

    /// <summary>
    /// The version text without the white space and line breaks around it (a file written by
    /// "echo 1.0.1 > version.txt" ends in a line break). Control characters inside it stay, and are
    /// refused where the version becomes a folder name.
    /// </summary>
    public static string TrimVersion(string text) => text.Trim(' ', '\t', '\r', '\n', '\v', '\f', '\uFEFF', '\u00A0');

    /// <summary>Whether "v" + <paramref name="version"/> is one folder name of the server's address.</summary>
    public static bool IsSafeVersionFolder(string? version, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(version)) { why = "no version"; return false; }
        foreach (var c in version)
        {
            if (char.IsControl(c)) { why = $"the version text has the control character U+{(int)c:X4}, so it cannot name a folder on the server"; return false; }
            if (c is '/' or '\\' or '?' or '#' or '%') { why = $"the version '{version}' cannot name a folder on the server"; return false; }
        }
        return true;
    }
}
