using System.Globalization;

public static class BuildUtils
{
    /// <summary>
    /// True when <paramref name="targetVersion"/> is strictly newer than <paramref name="sourceVersion"/>,
    /// comparing the first three dotted pieces (major, minor, patch) as signed 32-bit numbers.
    /// A version with fewer than three pieces gives false; a piece that does not parse gives false
    /// and an error line. Never throws.
    /// </summary>
    public static bool CheckIsNewVersion(string? sourceVersion, string? targetVersion)
    {
        if (sourceVersion is null || targetVersion is null) return false;
        var src = sourceVersion.Split('.');
        var dst = targetVersion.Split('.');
        if (src.Length < 3 || dst.Length < 3) return false;

        var a = new int[3];
        var b = new int[3];
        try
        {
            for (int i = 0; i < 3; i++) a[i] = int.Parse(src[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            for (int i = 0; i < 3; i++) b[i] = int.Parse(dst[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Logger.LogError("parse version error. clientversion: {0} serverversion: {1}\n {2}\n{3}",
                sourceVersion, targetVersion, e.Message, e.StackTrace);
            return false;
        }

        for (int i = 0; i < 3; i++)
        {
            if (a[i] != b[i]) return b[i] > a[i];
        }
        return false;
    }
}
