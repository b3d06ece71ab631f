using System.Text;

namespace Moonshell.ContentFormat;

/// <summary>
/// One row of the asset path map (<see cref="ContentLayout.PathMapFile"/>): the bundle, then the asset's
/// package path, separated by <see cref="ContentLayout.MapSeparator"/>; rows end in "\n" (a reader
/// takes CRLF too). Fields after the second are ignored.
/// </summary>
public static class PathMapRow
{
    public static void AppendTo(StringBuilder sb, string bundle, string packagePath) =>
        sb.Append(bundle).Append(ContentLayout.MapSeparator).Append(packagePath).Append('\n');

    /// <summary>The rows of map text (empty lines and rows of one field skipped), in order.</summary>
    public static IEnumerable<(string Bundle, string Asset)> Read(string? text)
    {
        if (string.IsNullOrEmpty(text)) yield break;
        foreach (var line in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (line.Length == 0) continue;
            var fields = line.Split(ContentLayout.MapSeparator);
            if (fields.Length < 2) continue;
            yield return (fields[0], fields[1]);
        }
    }
}
