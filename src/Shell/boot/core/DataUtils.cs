using System.Text;

/// <summary>Conversions between bytes and text.</summary>
public static class DataUtils
{
    /// <summary>The bytes as text in the default encoding (UTF-8), without leading or trailing white space.</summary>
    public static string BytesToString(byte[] bytes) => Encoding.Default.GetString(bytes).Trim();

    public static byte[] StringToBytes(string str) => Encoding.Default.GetBytes(str);

    public static byte[] StringToUTFBytes(string str) => Encoding.UTF8.GetBytes(str);

    public static void CopyBytes(byte[] copyTo, int offsetTo, byte[] copyFrom, int offsetFrom, int count) =>
        Buffer.BlockCopy(copyFrom, offsetFrom, copyTo, offsetTo, count);

    /// <summary>
    /// Name → value of a query text ("a=1&amp;b=2"). Pieces without "=" are skipped; the first
    /// occurrence of a name wins. An empty or absent text gives absent.
    /// </summary>
    public static Dictionary<string, string>? HttpGetInfo(string? info)
    {
        if (string.IsNullOrEmpty(info)) return null;
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in info.Split('&'))
        {
            var kv = piece.Split('=');
            if (kv.Length < 2) continue;
            result.TryAdd(kv[0], kv[1]);
        }
        return result;
    }
}
