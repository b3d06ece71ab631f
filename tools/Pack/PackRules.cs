using System.Text.Json;

namespace Moonshell.Pack;

/// <summary>How a rule groups the files below its path.</summary>
public enum RuleMode
{
    /// <summary>Every file below the path goes into one bundle named after the path.</summary>
    Folder,
    /// <summary>Every file below the path (or the one file the path names) gets a bundle of its own.</summary>
    Files,
}

public sealed record PackRule(string Path, RuleMode Mode);

/// <summary>
/// The rules file: which folders or files form which bundles, which bundles are background
/// content, and which files are left out. A file belongs to the rule with the longest path that
/// covers it. JSON:
/// <code>{ "bundles": [ { "path": "Lua", "mode": "folder" }, { "path": "UI/Comm", "mode": "files" } ],
///   "background": [ "ui.big.assetbundle" ], "exclude": [ ".md" ] }</code>
/// Bundles whose names contain "_uc_" are scrambled.
/// </summary>
public sealed class PackRules
{
    public List<PackRule> Bundles { get; } = new();
    public HashSet<string> Background { get; } = new(StringComparer.Ordinal);
    public List<string> ExcludeSuffixes { get; } = new();

    /// <summary>
    /// The bundles a small package (one that is not a full pack) carries: what the boot and the
    /// launcher need before the first-install archive arrives. Their dependencies, the manifest and
    /// the asset path map come along. Empty: a small package carries every bundle.
    /// </summary>
    public List<string> SmallPackage { get; } = new();

    public static PackRules Load(string path)
    {
        if (!File.Exists(path)) throw new PackException($"rules file '{path}' does not exist");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new PackException($"rules file '{path}' is not valid JSON: {e.Message}");
        }
        using (doc)
        {
            var rules = new PackRules();
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
                throw new PackException($"rules file '{path}' needs a \"bundles\" array");
            foreach (var b in bundles.EnumerateArray())
            {
                var p = b.TryGetProperty("path", out var pe) && pe.ValueKind == JsonValueKind.String ? pe.GetString()! : throw new PackException($"rules file '{path}': every bundle rule needs a \"path\"");
                p = p.Replace('\\', '/').Trim('/');
                if (p.Length == 0 || p.Split('/').Any(s => s is "." or ".." || s.Length == 0))
                    throw new PackException($"rules file '{path}': bad rule path '{pe.GetString()}'");
                var modeText = b.TryGetProperty("mode", out var me) ? me.GetString() : "folder";
                var mode = modeText switch
                {
                    "folder" => RuleMode.Folder,
                    "files" => RuleMode.Files,
                    _ => throw new PackException($"rules file '{path}': rule '{p}' has unknown mode '{modeText}' (folder or files)"),
                };
                if (rules.Bundles.Any(r => string.Equals(r.Path, p, StringComparison.OrdinalIgnoreCase)))
                    throw new PackException($"rules file '{path}': path '{p}' has two rules");
                rules.Bundles.Add(new PackRule(p, mode));
            }
            if (root.TryGetProperty("background", out var bg))
                foreach (var e in bg.EnumerateArray()) rules.Background.Add(e.GetString() ?? "");
            if (root.TryGetProperty("smallPackage", out var sp))
                foreach (var e in sp.EnumerateArray()) rules.SmallPackage.Add(e.GetString() ?? "");
            if (root.TryGetProperty("exclude", out var ex))
                foreach (var e in ex.EnumerateArray()) rules.ExcludeSuffixes.Add(e.GetString() ?? "");
            return rules;
        }
    }

    /// <summary>The rule with the longest path that is the file itself or a folder above it.</summary>
    public PackRule? RuleFor(string relativePath)
    {
        PackRule? best = null;
        foreach (var r in Bundles)
        {
            bool covers = string.Equals(relativePath, r.Path, StringComparison.Ordinal)
                || relativePath.StartsWith(r.Path + "/", StringComparison.Ordinal);
            if (covers && (best is null || r.Path.Length > best.Path.Length)) best = r;
        }
        return best;
    }
}

/// <summary>A build input problem; the message names the file or rule at fault.</summary>
public sealed class PackException(string message) : Exception(message);
