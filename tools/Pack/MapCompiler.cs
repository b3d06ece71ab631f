using System.Buffers.Binary;
using System.Globalization;

namespace Moonshell.Pack;

/// <summary>
/// Compiles the content's map sources into the map files the game reads: each "MapAttr/{code}.map"
/// gives "MapAttr/{code}.bytes" beside it. A source is text, one line per grid row (row 0 first),
/// one character per cell:
/// <code>
/// // comment lines start with two slashes; blank lines are skipped
/// legend ~ 16        (optional: the character ~ stands for flag 16)
/// ..........
/// ##====--++
/// </code>
/// The built-in characters are '.' (0, empty), '#' (1, blocked), '=' (2), '-' (4) and '+' (8). Every
/// row must have the same length. The output holds width, height and one record per non-empty
/// cell, in row order. A bad source stops the build with its file and line.
/// </summary>
public static class MapCompiler
{
    public const string SourceSuffix = ".map";
    public const string OutputSuffix = ".bytes";

    private static readonly Dictionary<char, short> s_builtIn = new()
    {
        ['.'] = 0, ['#'] = 1, ['='] = 2, ['-'] = 4, ['+'] = 8,
    };

    /// <summary>Compiles every map source below <paramref name="contentRoot"/> into a temporary folder.</summary>
    public static ProtoCompiler.Output CompileContent(string contentRoot, Action<string>? log = null)
    {
        var result = new ProtoCompiler.Output(Path.Combine(Path.GetTempPath(), "moonshell-maps-" + Guid.NewGuid().ToString("N")));
        var sources = Directory.EnumerateFiles(contentRoot, "*" + SourceSuffix, new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.ReparsePoint })
            .Select(p => Path.GetRelativePath(contentRoot, p).Replace('\\', '/'))
            .Where(rel => !rel.Split('/').Any(s => s.StartsWith('.')))
            .OrderBy(rel => rel, StringComparer.Ordinal)
            .ToList();
        try
        {
            foreach (var rel in sources)
            {
                var stem = Path.GetFileNameWithoutExtension(rel);
                if (!int.TryParse(stem, NumberStyles.None, CultureInfo.InvariantCulture, out _))
                    throw new PackException($"map source '{rel}': the file name must be the map's number (as in \"MapAttr/1.map\")");
                var outRel = rel[..^SourceSuffix.Length] + OutputSuffix;
                var outFull = Path.Combine(result.Dir, outRel);
                Directory.CreateDirectory(Path.GetDirectoryName(outFull)!);
                File.WriteAllBytes(outFull, Compile(File.ReadAllText(Path.Combine(contentRoot, rel)), rel));
                log?.Invoke($"map {rel} -> {outRel}");
                result.Files.Add((outFull, outRel));
            }
        }
        catch
        {
            result.Dispose();
            throw;
        }
        return result;
    }

    /// <summary>Compiles one map source; <paramref name="file"/> names it in errors.</summary>
    public static byte[] Compile(string source, string file)
    {
        var legend = new Dictionary<char, short>(s_builtIn);
        var rows = new List<(string row, int line)>();
        var lines = source.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            var line = lines[i].TrimEnd();
            if (line.Length == 0 || line.TrimStart().StartsWith("//", StringComparison.Ordinal)) continue;
            if (line.StartsWith("legend ", StringComparison.Ordinal) || line == "legend")
            {
                if (rows.Count > 0) throw Error(file, lineNo, "a legend line must come before the grid rows");
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 3 || parts[1].Length != 1)
                    throw Error(file, lineNo, "a legend line is \"legend C N\": one character and its flag");
                if (!short.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var flag))
                    throw Error(file, lineNo, $"flag '{parts[2]}' is not a 16-bit integer");
                legend[parts[1][0]] = flag;
                continue;
            }
            rows.Add((line, lineNo));
        }
        if (rows.Count == 0) throw Error(file, lines.Length, "the map has no grid rows");
        int width = rows[0].row.Length;
        if (width > short.MaxValue) throw Error(file, rows[0].line, $"{width} cells in a row, more than {short.MaxValue}");
        if (rows.Count > short.MaxValue) throw Error(file, rows[^1].line, $"{rows.Count} rows, more than {short.MaxValue}");
        var records = new List<(short m, short n, short flag)>();
        for (int n = 0; n < rows.Count; n++)
        {
            var (row, lineNo) = rows[n];
            if (row.Length != width) throw Error(file, lineNo, $"row {n} has {row.Length} cells, the first row has {width}");
            for (int m = 0; m < row.Length; m++)
            {
                if (!legend.TryGetValue(row[m], out var flag))
                    throw Error(file, lineNo, $"unknown cell '{row[m]}' at column {m + 1} (known: {string.Join(" ", legend.Keys.OrderBy(k => k))})");
                if (flag != 0) records.Add(((short)m, (short)n, flag));
            }
        }
        var bytes = new byte[12 + records.Count * 6];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), rows.Count);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), records.Count);
        for (int i = 0; i < records.Count; i++)
        {
            var s = bytes.AsSpan(12 + i * 6);
            BinaryPrimitives.WriteInt16LittleEndian(s, records[i].m);
            BinaryPrimitives.WriteInt16LittleEndian(s[2..], records[i].n);
            BinaryPrimitives.WriteInt16LittleEndian(s[4..], records[i].flag);
        }
        return bytes;
    }

    private static PackException Error(string file, int line, string message) => new($"map source '{file}' line {line}: {message}");
}
