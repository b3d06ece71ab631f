/*
 * Looks up a reflected type or member's summary text in compiler-written XML documentation. Load
 * fills one dictionary keyed by documentation id, flattening each summary to a single line as it
 * is stored. The Of overloads then rebuild the same id from reflection data, so a lookup succeeds
 * only where the id built here matches the file's spelling character for character.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Moonshell.LuaSurface;

/// <summary>The summary comments of the compiler's documentation files, by member.</summary>
public sealed class XmlDocs
{
    private readonly Dictionary<string, string> _summaries = new(StringComparer.Ordinal);

    /// <summary>Reads every "*.xml" documentation file in the given folders (others are skipped).</summary>
    public static XmlDocs Load(IEnumerable<string> folders)
    {
        var docs = new XmlDocs();
        foreach (var dir in folders)
        {
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.GetFiles(dir, "*.xml"))
            {
                XDocument xml;
                // Only malformed XML is passed over; a file that cannot be opened or read still
                // ends the load with its exception.
                try { xml = XDocument.Load(file); }
                catch (System.Xml.XmlException) { continue; }
                if (xml.Root?.Name != "doc") continue;
                foreach (var member in xml.Root.Descendants("member"))
                {
                    var id = (string?)member.Attribute("name");
                    var summary = member.Element("summary");
                    // The indexer overwrites, so when two files document the same id, the one read
                    // last wins, and folder order matters.
                    if (id is not null && summary is not null) docs._summaries[id] = Flatten(summary);
                }
            }
        }
        return docs;
    }

    public int Count => _summaries.Count;

    public string? Of(Type t) => Find("T:" + TypeId(t));

    /// <summary>
    /// The letter before the colon is the member's kind, which keeps a property and a type of the
    /// same full name apart. Kinds not listed give null, just like a member without a summary.
    /// </summary>
    public string? Of(MemberInfo m) => m switch
    {
        Type t => Of(t),
        MethodBase mb => Find("M:" + TypeId(mb.DeclaringType!) + "." + (mb is ConstructorInfo ? "#ctor" : mb.Name) + Params(mb)),
        PropertyInfo p => Find("P:" + TypeId(p.DeclaringType!) + "." + p.Name),
        FieldInfo f => Find("F:" + TypeId(f.DeclaringType!) + "." + f.Name),
        EventInfo e => Find("E:" + TypeId(e.DeclaringType!) + "." + e.Name),
        _ => null,
    };

    private string? Find(string id) => _summaries.TryGetValue(id, out var s) ? s : null;

    private static string TypeId(Type t)
    {
        // Summaries are recorded against the generic definition, so List<int> must be looked up as
        // System.Collections.Generic.List`1.
        if (t.IsGenericType && !t.IsGenericTypeDefinition) t = t.GetGenericTypeDefinition();
        return (t.FullName ?? t.Name).Replace('+', '.');
    }

    private static string Params(MethodBase m)
    {
        var ps = m.GetParameters();
        return ps.Length == 0 ? "" : "(" + string.Join(",", ps.Select(p => ParamId(p.ParameterType))) + ")";
    }

    /// <summary>
    /// Spells a parameter type as documentation ids do, recursing through wrappers: a ref int
    /// becomes System.Int32@, and Dictionary&lt;string, int[]&gt; becomes
    /// System.Collections.Generic.Dictionary{System.String,System.Int32[]}.
    /// </summary>
    private static string ParamId(Type t)
    {
        if (t.IsByRef) return ParamId(t.GetElementType()!) + "@";
        if (t.IsArray) return ParamId(t.GetElementType()!) + "[]";
        // One backtick marks a parameter of the type, two mark one of the method; positions count
        // from 0.
        if (t.IsGenericParameter) return (t.DeclaringMethod is null ? "`" : "``") + t.GenericParameterPosition;
        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition();
            var name = (def.FullName ?? def.Name).Replace('+', '.');
            int tick = name.IndexOf('`');
            if (tick >= 0) name = name[..tick];
            return name + "{" + string.Join(",", t.GetGenericArguments().Select(ParamId)) + "}";
        }
        return (t.FullName ?? t.Name).Replace('+', '.');
    }

    /// <summary>The summary as one line of text: references by their last name, code as `code`.</summary>
    private static string Flatten(XElement summary)
    {
        var sb = new StringBuilder();
        foreach (var node in summary.Nodes()) Append(sb, node);
        return Regex.Replace(sb.ToString(), @"\s+", " ").Trim();
    }

    private static void Append(StringBuilder sb, XNode node)
    {
        switch (node)
        {
            case XText text:
                sb.Append(text.Value);
                break;
            case XElement e when e.Name == "see" || e.Name == "seealso":
            {
                var target = (string?)e.Attribute("cref") ?? (string?)e.Attribute("langword") ?? (string?)e.Attribute("href") ?? "";
                if (target.Length > 1 && target[1] == ':') target = target[2..];
                int paren = target.IndexOf('(');
                // The parameter list must go before the last dot is sought:
                // M:A.B.Run(System.String) shows Run, where otherwise it would show String).
                if (paren >= 0) target = target[..paren];
                var shown = e.Value.Length > 0 ? e.Value : target[(target.LastIndexOf('.') + 1)..];
                sb.Append('`').Append(shown).Append('`');
                break;
            }
            case XElement e when e.Name == "paramref" || e.Name == "typeparamref":
                sb.Append('`').Append((string?)e.Attribute("name")).Append('`');
                break;
            case XElement e when e.Name == "c":
                sb.Append('`').Append(e.Value).Append('`');
                break;
            case XElement e:
                foreach (var inner in e.Nodes()) Append(sb, inner);
                // The space keeps adjoining paragraphs from running together; Flatten collapses
                // any surplus.
                if (e.Name == "para") sb.Append(' ');
                break;
        }
    }
}
