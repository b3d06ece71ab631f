using System.Globalization;
using System.Text;

namespace Moonshell.ContentFormat;

/// <summary>
/// One line of a resource map ("res_map.txt"): bundle name, MD5 (<see cref="ContentDigest"/>), size in
/// bytes and a flag byte (background content and the like), separated by
/// <see cref="ContentLayout.MapSeparator"/>; a line without a flag reads as flag 0.
/// </summary>
public readonly record struct ResourceMapLine(string Name, string Md5, int Size, byte Flag)
{
    /// <summary>Appends the line with its "\n".</summary>
    public void AppendTo(StringBuilder sb) =>
        sb.Append(Name).Append(',').Append(Md5).Append(',').Append(Size.ToString(CultureInfo.InvariantCulture))
            .Append(',').Append(Flag.ToString(CultureInfo.InvariantCulture)).Append('\n');

    /// <summary>
    /// Reads one line. False for a line to skip: fewer than three fields (no problem named), or a size
    /// or flag that is not a number (<paramref name="problem"/> says which).
    /// </summary>
    public static bool TryParse(string line, out ResourceMapLine entry, out string? problem)
    {
        entry = default;
        problem = null;
        var f = line.Split(',');
        if (f.Length < 3) return false;
        if (!int.TryParse(f[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var size))
        {
            problem = "size is not a number";
            return false;
        }
        byte flag = 0;
        if (f.Length >= 4 && !byte.TryParse(f[3], NumberStyles.None, CultureInfo.InvariantCulture, out flag))
        {
            problem = "flag is not a number from 0 to 255";
            return false;
        }
        entry = new ResourceMapLine(f[0], f[1], size, flag);
        return true;
    }
}
