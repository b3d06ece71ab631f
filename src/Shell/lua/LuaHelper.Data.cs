using System.Collections;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Assets;
using Moonshell.Boot;
using Moonshell.Lua.Binding;

/// <summary>Helpers for scripts: strings, digests, GZip text packing, the content address, photos, built-in resources.</summary>
public static partial class LuaHelper
{
    public static string ReplaceString(string srcString, string findString, string replaceString) =>
        string.IsNullOrEmpty(findString) ? srcString : srcString.Replace(findString, replaceString ?? "", StringComparison.Ordinal);

    /// <summary>Length in UTF-16 code units.</summary>
    public static int GetStringLength(string srcString) => srcString?.Length ?? 0;

    public static string SubString(string srcString, int startIdx, int count) =>
        srcString.Substring(startIdx, Math.Min(count, srcString.Length - startIdx));

    public static string MD5(string source) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(source ?? "")));

    public static string ZipText(string text) => ZipBytes(Encoding.UTF8.GetBytes(text ?? ""));

    /// <summary>One GZip stream of the bytes, as padded standard Base64.</summary>
    public static string ZipBytes(byte[] inputBytes)
    {
        ArgumentNullException.ThrowIfNull(inputBytes);
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(inputBytes);
        return Convert.ToBase64String(ms.ToArray());
    }

    /// <summary>Base64 then GZip decoded; null when either step fails.</summary>
    public static byte[]? UnZipToBytes(string zippedText)
    {
        if (zippedText is null) return null;
        try
        {
            var packed = Convert.FromBase64String(zippedText);
            using var gz = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
            using var outMs = new MemoryStream();
            gz.CopyTo(outMs);
            return outMs.ToArray();
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            return null;
        }
    }

    /// <summary>The unpacked text (UTF-8, a byte order mark honoured); empty when anything fails.</summary>
    public static string UnZipToText(string zippedText)
    {
        if (string.IsNullOrEmpty(zippedText)) return "";
        var bytes = UnZipToBytes(zippedText);
        if (bytes is null) return "";
        using var reader = new StreamReader(new MemoryStream(bytes), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Sets the content server address (the launcher script does, from the host's settings). Scripts
    /// may set only an http or https address; each change is logged. Any other address is refused:
    /// the content server address decides where bundles and signed maps come from.
    /// </summary>
    public static void setResUrl(string url)
    {
        if (string.IsNullOrEmpty(url) || !ScriptPaths.IsWebAddress(url))
            throw new UnauthorizedAccessException($"setResUrl: '{(url is { Length: > 120 } ? url[..120] + "…" : url)}' is refused: the content server address must be an http or https address");
        var addr = url + "Android/";
        if (addr != Setting.SERVER_RESOURCE_ADDR) Logger.Log("LuaHelper.setResUrl: content server address set to {0}", addr);
        Setting.SERVER_RESOURCE_ADDR = addr;
    }

    public static string? getResUrl() => Setting.SERVER_RESOURCE_ADDR;

    /// <summary>Saves the texture as a PNG in "Photo" under the writable data folder and registers it with the gallery.</summary>
    public static void SaveToFile(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var png = texture.EncodeToPNG();
        var folder = Path.Combine(Application.PersistentDataPath, "Photo");
        Log.Info("destination:" + folder);
        Directory.CreateDirectory(folder);
        var file = folder + "/" + Time.Elapsed.ToString(CultureInfo.InvariantCulture) + ".png";
        GameUtility.SafeWriteAllBytes(file, png);
        SDK.SDKManager.Instance.ScanFile(file);
    }

    /// <summary>Deletes a file below "AssetsPackage" in the app's data folder; a path leading outside it deletes nothing.</summary>
    public static void DelByPath(string path)
    {
        var file = Application.DataPath + "/AssetsPackage/" + path;
        var full = ScriptPaths.Inside(Application.DataPath + "/AssetsPackage", path ?? "");
        if (full is null)
        {
            Log.Error("DelByPath refused a path outside the package folder: " + path);
            return;
        }
        if (File.Exists(full)) File.Delete(full);
        else Log.Error("本地路径文件不存在 ：" + file);
    }

    public static Coroutine LoadResourceAsync(string path, Type? assetType, Action<EngineObject?>? cb) =>
        CoroutineSystem.Instance.CreatCoroutine(IELoadResourceAsync(path, assetType, cb));

    /// <summary>Loads from the app's built-in resources (not from bundles); the callback runs on the next frame.</summary>
    public static IEnumerator IELoadResourceAsync(string path, Type? assetType, Action<EngineObject?>? cb)
    {
        var asset = Resources.Load(path, assetType);
        yield return null;
        cb?.Invoke(asset);
    }
}
