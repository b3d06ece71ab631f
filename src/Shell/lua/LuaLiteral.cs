using System.Globalization;
using System.Text;

namespace Moonshell.Lua;

/// <summary>Lua source text for values: how the log shows a call the shell makes into a script.</summary>
public static class LuaLiteral
{
    /// <summary>
    /// A single-quoted Lua string literal that reads back as exactly <paramref name="text"/>: quotes,
    /// backslashes, line breaks and other control characters are escaped; other characters stay.
    /// </summary>
    public static string Quote(string? text)
    {
        var sb = new StringBuilder((text?.Length ?? 0) + 2);
        sb.Append('\'');
        foreach (var c in text ?? "")
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\'': sb.Append("\\'"); break;
                case '"': sb.Append("\\\""); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20 || c == 0x7f) sb.Append('\\').Append(((int)c).ToString("D3", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('\'');
        return sb.ToString();
    }

    /// <summary>
    /// A call as Lua text, for the log: <paramref name="function"/> with each argument as a literal
    /// (strings quoted, booleans and numbers as Lua writes them, absent as nil). Functions passed as
    /// arguments are left out, as is a trailing run of absent arguments.
    /// </summary>
    public static string Call(string function, params object?[] args)
    {
        int count = args.Length;
        while (count > 0 && args[count - 1] is null or Delegate) count--;
        var sb = new StringBuilder(function).Append('(');
        bool first = true;
        for (int i = 0; i < count; i++)
        {
            if (args[i] is Delegate) continue;
            if (!first) sb.Append(',');
            first = false;
            sb.Append(args[i] switch
            {
                null => "nil",
                string s => Quote(s),
                bool b => b ? "true" : "false",
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                var o => Quote(o.ToString()),
            });
        }
        return sb.Append(')').ToString();
    }
}
