using System.Diagnostics;
using Moonshell.ContentFormat;
using Engine.Bundles;

namespace Moonshell.Pack;

/// <summary>What <see cref="ContentBuilder.RebuildBundles"/> did: the bundles written, the changed files it could not place, and the time taken.</summary>
public sealed record RebuildResult(IReadOnlyList<BuiltBundle> Bundles, IReadOnlyList<string> NotRebuilt, TimeSpan Elapsed);

public static partial class ContentBuilder
{
    /// <summary>
    /// Rebuilds only the bundles that hold <paramref name="changedFiles"/> (paths relative to the
    /// content folder, '/' separated) into <paramref name="outDir"/>, byte for byte as a full build
    /// writes them. Files the compilers make content from (proto, map, character part and UI package
    /// sources), files of bundles that also hold such made content, and files no rule places are not
    /// rebuilt: they are returned in <see cref="RebuildResult.NotRebuilt"/> and need a full build.
    /// </summary>
    public static RebuildResult RebuildBundles(BuildOptions o, IEnumerable<string> changedFiles, string outDir)
    {
        var sw = Stopwatch.StartNew();
        var rules = PackRules.Load(o.RulesFile);
        var contentRoot = Path.GetFullPath(o.ContentDir);
        var rulesFull = Path.GetFullPath(o.RulesFile);
        var files = CollectFiles(contentRoot, rulesFull, rules, Array.Empty<(string, string)>());
        var byRel = files.ToDictionary(f => f.RelativePath, StringComparer.Ordinal);
        var wanted = new SortedSet<string>(StringComparer.Ordinal);
        var notRebuilt = new List<string>();
        foreach (var raw in changedFiles.Distinct(StringComparer.Ordinal))
        {
            var rel = raw.Replace('\\', '/');
            if (byRel.TryGetValue(rel, out var f) && !MadeFrom(rel)) wanted.Add(f.BundleName);
            else notRebuilt.Add(rel);
        }
        // A bundle that also holds compiled content cannot be made from its plain files alone.
        foreach (var name in wanted.ToArray())
            if (files.Any(f => f.BundleName == name && MadeFrom(f.RelativePath)))
            {
                wanted.Remove(name);
                notRebuilt.AddRange(changedFiles.Select(c => c.Replace('\\', '/')).Where(c => byRel.TryGetValue(c, out var f) && f.BundleName == name));
            }
        Directory.CreateDirectory(outDir);
        var built = new List<BuiltBundle>();
        foreach (var name in wanted)
        {
            var writer = new AssetBundleWriter(name);
            foreach (var f in files.Where(f => f.BundleName == name).OrderBy(f => f.PackagePath, StringComparer.Ordinal))
                writer.Add(ContentLayout.AssetsPath(f.PackagePath), File.ReadAllBytes(f.FullPath));
            var tmp = Path.Combine(outDir, "." + name + ".tmp-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(tmp);
            try
            {
                var b = WriteBundle(tmp, name, writer.ToArray(), rules.Background.Contains(name) ? (byte)1 : (byte)0, Array.Empty<string>());
                File.Move(Path.Combine(tmp, name), Path.Combine(outDir, name), true);
                built.Add(b);
            }
            finally { try { Directory.Delete(tmp, true); } catch (IOException) { } }
        }
        return new RebuildResult(built, notRebuilt, sw.Elapsed);
    }

    /// <summary>Whether the compilers turn this file into other content (so a plain copy of it is not what a build packs).</summary>
    private static bool MadeFrom(string rel) =>
        rel.EndsWith(".proto", StringComparison.OrdinalIgnoreCase) || rel.EndsWith(".template", StringComparison.OrdinalIgnoreCase)
        || rel.EndsWith(".spriteatlas", StringComparison.OrdinalIgnoreCase) || WidgetPackageCompiler.IsSource(rel)
        || rel.Contains("/Characters/", StringComparison.OrdinalIgnoreCase) || rel.StartsWith("Map", StringComparison.OrdinalIgnoreCase);
}
