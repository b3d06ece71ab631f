using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Moonshell.ContentFormat;
using Engine.Bundles;

namespace Moonshell.Pack;

/// <summary>What one build writes where.</summary>
public sealed class BuildOptions
{
    /// <summary>The content folder (game scripts, screens, art) and its rules file.</summary>
    public required string ContentDir { get; init; }
    public required string RulesFile { get; init; }

    /// <summary>The resource version the build carries, e.g. "1.0.2".</summary>
    public required string Version { get; init; }

    /// <summary>The package name; also the manifest bundle's name.</summary>
    public required string PackageName { get; init; }

    /// <summary>The built-in package folder to write (package files plus "AssetBundles_TW/").</summary>
    public string? PackageOut { get; init; }

    /// <summary>The content server's platform folder; the build writes "v" + version + "/" below it.</summary>
    public string? ServerOut { get; init; }

    /// <summary>Whether the package carries all resources ("IsFullPack" of "local_config.json").</summary>
    public bool FullPack { get; init; } = true;

    /// <summary>When set with <see cref="ServerOut"/>, the first-install archive for this app version is written below it.</summary>
    public string? ArchiveAppVersion { get; init; }

    /// <summary>The folder of the resource map signing key; null for the per-user default (see <see cref="MapSigner"/>).</summary>
    public string? KeyDir { get; init; }

    /// <summary>
    /// False for content laid out without signatures: no "res_map.txt.sig" or "Res.zip.sig" is written
    /// and the package's "local_config.json" carries no public key, so the client takes the content unverified.
    /// </summary>
    public bool Sign { get; init; } = true;

    /// <summary>
    /// The release number signed into the map's record; it must only ever grow. Null: the release of
    /// this version already on the server when its map is unchanged, else one above the highest
    /// release found in <see cref="ServerOut"/> (1 for the first).
    /// </summary>
    public long? Release { get; init; }

    /// <summary>
    /// When set with <see cref="ServerOut"/>, "version.txt" in the server's platform folder is set to
    /// this build's version, so a client asking for the newest version finds it.
    /// </summary>
    public bool WriteVersionPointer { get; init; }

    public Action<string>? Log { get; init; }
}

/// <summary>One built bundle file.</summary>
public sealed record BuiltBundle(string Name, string Md5, int Size, byte Flag, Hash128 Hash, IReadOnlyList<string> Dependencies, bool Scrambled);

public sealed record BuildResult(IReadOnlyList<BuiltBundle> Bundles, int AssetCount, string ResMap, TimeSpan Elapsed);

/// <summary>
/// Turns a content folder and its rules into bundles, the manifest bundle, the asset path map,
/// the resource map, the built-in package folder and the server's version folder. The same input
/// gives the same bytes. Bundles are written one at a time, so memory holds one bundle at most.
/// </summary>
public static partial class ContentBuilder
{
    public const string ResMapFileName = "res_map.txt";
    public const string VersionPointerFileName = "version.txt";

    private sealed record SourceFile(string FullPath, string RelativePath, string PackagePath, string BundleName);

    public static BuildResult Build(BuildOptions o)
    {
        var sw = Stopwatch.StartNew();
        var log = o.Log ?? (_ => { });
        if (!Directory.Exists(o.ContentDir)) throw new PackException($"content folder '{o.ContentDir}' does not exist");
        if (string.IsNullOrWhiteSpace(o.PackageName) || o.PackageName.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || o.PackageName.Contains(".."))
            throw new PackException($"package name '{o.PackageName}' cannot be a file name");
        if (string.IsNullOrWhiteSpace(o.Version) || o.Version.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || o.Version.Contains(".."))
            throw new PackException($"version '{o.Version}' cannot be a folder name");
        var rules = PackRules.Load(o.RulesFile);
        var contentRoot = Path.GetFullPath(o.ContentDir);
        var rulesFull = Path.GetFullPath(o.RulesFile);

        foreach (var r in rules.Bundles)
        {
            var target = Path.Combine(contentRoot, r.Path);
            if (!Directory.Exists(target) && !File.Exists(target)) throw new PackException($"rule path '{r.Path}' does not exist in '{contentRoot}'");
        }

        // Descriptor sets compiled from the content's .proto files join the content beside them.
        using var protoSets = ProtoCompiler.CompileContent(contentRoot, log);
        // Map files compiled from the content's map sources join the content beside them.
        using var mapFiles = MapCompiler.CompileContent(contentRoot, log);
        // Character folders' loose part images become atlas pages beside their skeleton files.
        using var atlases = CharacterAtlasPacker.PackContent(contentRoot, log);
        // UI packages built from their source folders join the content beside them too.
        using var uiPackages = WidgetPackageCompiler.CompileContent(contentRoot, log);
        var files = CollectFiles(contentRoot, rulesFull, rules, protoSets.Files.Concat(mapFiles.Files).Concat(atlases.Files).Concat(uiPackages.Files), atlases.Consumed);
        var mapName = ContentLayout.PathMapBundle;
        var byBundle = files.GroupBy(f => f.BundleName, StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        foreach (var g in byBundle)
            if (g.Key == mapName || g.Key == o.PackageName) throw new PackException($"bundle name '{g.Key}' (from '{g.First().RelativePath}') is reserved");
        foreach (var bg in rules.Background)
            if (!byBundle.Any(g => g.Key == bg)) throw new PackException($"background bundle '{bg}' is not made by any rule");

        // Asset lookup for template references, by package path without regard to case.
        var assetBundle = files.ToDictionary(f => f.PackagePath, f => f.BundleName, StringComparer.OrdinalIgnoreCase);

        var stage = Path.Combine(Path.GetTempPath(), "moonshell-pack-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(stage);
        try
        {
            var built = new List<BuiltBundle>();
            foreach (var group in byBundle)
            {
                var writer = new AssetBundleWriter(group.Key);
                var deps = new SortedSet<string>(StringComparer.Ordinal);
                foreach (var f in group.OrderBy(f => f.PackagePath, StringComparer.Ordinal))
                {
                    var data = File.ReadAllBytes(f.FullPath);
                    if (f.PackagePath.EndsWith(".spriteatlas", StringComparison.OrdinalIgnoreCase)) data = SpriteAtlasPacker.Build(data, f.FullPath);
                    if (f.PackagePath.EndsWith(".template", StringComparison.OrdinalIgnoreCase))
                        foreach (var refPath in TemplateReferences(data, f.RelativePath))
                        {
                            var pkg = StripAssetsPrefix(refPath);
                            if (!assetBundle.TryGetValue(pkg, out var depBundle))
                                throw new PackException($"template '{f.RelativePath}' refers to '{refPath}', which no content file provides");
                            if (depBundle != group.Key) deps.Add(depBundle);
                        }
                    writer.Add(ContentLayout.AssetsPath(f.PackagePath), data);
                }
                built.Add(WriteBundle(stage, group.Key, writer.ToArray(), rules.Background.Contains(group.Key) ? (byte)1 : (byte)0, deps.ToList()));
                log($"bundle {group.Key}: {group.Count()} assets");
                // Each bundle's file bytes are large-object garbage once written; collecting here keeps
                // the build's memory at about one bundle instead of letting garbage pile up to the input size.
                GC.Collect();
            }

            // The asset path map, in its own bundle.
            var map = new StringBuilder();
            foreach (var f in files.OrderBy(f => f.BundleName, StringComparer.Ordinal).ThenBy(f => f.PackagePath, StringComparer.Ordinal))
                PathMapRow.AppendTo(map, f.BundleName, f.PackagePath);
            var mapWriter = new AssetBundleWriter(mapName);
            mapWriter.AddText(ContentLayout.AssetsPath(ContentLayout.PathMapFile), map.ToString());
            built.Add(WriteBundle(stage, mapName, mapWriter.ToArray(), 0, Array.Empty<string>()));

            // The manifest bundle, named after the package.
            var manifest = new AssetBundleManifest(built.Select(b => new AssetBundleManifest.BundleInfo(b.Name, b.Hash, b.Dependencies)));
            var manifestWriter = new AssetBundleWriter(o.PackageName);
            manifestWriter.AddManifest(manifest);
            built.Add(WriteBundle(stage, o.PackageName, manifestWriter.ToArray(), 0, Array.Empty<string>()));

            built.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
            var resMap = new StringBuilder();
            foreach (var b in built) new ResourceMapLine(b.Name, b.Md5, b.Size, b.Flag).AppendTo(resMap);
            var resMapText = resMap.ToString();
            File.WriteAllText(Path.Combine(stage, ResMapFileName), resMapText, new UTF8Encoding(false));
            long release = o.Release ?? NextRelease(o.ServerOut, o.Version, resMapText);
            var publicKey = o.Sign ? MapSigner.SignMapFile(Path.Combine(stage, ResMapFileName), o.KeyDir, o.Version, release, log) : null;
            log(o.Sign ? $"release {release} of version {o.Version}" : $"version {o.Version}, unsigned");

            if (o.PackageOut is not null) WritePackage(o, stage, publicKey, o.FullPack ? null : SmallPackageSet(rules, built, o.PackageName, mapName), release, log);
            if (o.ServerOut is not null && o.ArchiveAppVersion is not null)
                ArchiveBuilder.Write(stage, Path.Combine(ArchiveBuilder.ArchiveFolder(o.ServerOut, o.ArchiveAppVersion), ArchiveBuilder.ArchiveFileName), o.KeyDir, o.ArchiveAppVersion, release, log, o.Sign);
            if (o.ServerOut is not null) ReplaceFolder(stage, Path.Combine(o.ServerOut, "v" + o.Version));
            if (o.ServerOut is not null && o.WriteVersionPointer)
            {
                var pointer = Path.Combine(o.ServerOut, VersionPointerFileName);
                File.WriteAllText(pointer + ".tmp", o.Version, new UTF8Encoding(false));
                File.Move(pointer + ".tmp", pointer, true);
                log($"{pointer} names version {o.Version}");
            }
            return new BuildResult(built, files.Count, resMapText, sw.Elapsed);
        }
        finally
        {
            try { Directory.Delete(stage, true); } catch (IOException) { }
        }
    }

    /// <summary>The release for a build of <paramref name="version"/> (see <see cref="BuildOptions.Release"/>).</summary>
    internal static long NextRelease(string? serverOut, string version, string resMapText)
    {
        if (serverOut is null || !Directory.Exists(serverOut)) return 1;
        var sha = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(new UTF8Encoding(false).GetBytes(resMapText)));
        long highest = 0;
        foreach (var dir in Directory.EnumerateDirectories(serverOut, "v*"))
        {
            long r = MapSigner.ReadRelease(Path.Combine(dir, MapSigner.SignatureFileName), out var oldSha);
            if (Path.GetFileName(dir) == "v" + version && r > 0 && oldSha == sha) return r;
            highest = Math.Max(highest, r);
        }
        return highest + 1;
    }

    private static List<SourceFile> CollectFiles(string contentRoot, string rulesFull, PackRules rules, IEnumerable<(string full, string rel)> generated, ISet<string>? consumed = null)
    {
        var result = new List<SourceFile>();
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var bundleOwner = new Dictionary<string, string>(StringComparer.Ordinal);
        var all = Directory.EnumerateFiles(contentRoot, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.ReparsePoint })
            .Select(p => (full: p, rel: Path.GetRelativePath(contentRoot, p).Replace('\\', '/')))
            .Where(p => !string.Equals(Path.GetFullPath(p.full), rulesFull, StringComparison.Ordinal))
            .Where(p => !p.rel.Split('/').Any(s => s.StartsWith('.')))
            .Where(p => consumed is null || !consumed.Contains(p.rel))
            .Where(p => !WidgetPackageCompiler.IsSource(p.rel))
            .Concat(generated)
            .OrderBy(p => p.rel, StringComparer.Ordinal);
        foreach (var (full, rel) in all)
        {
            if (rules.ExcludeSuffixes.Any(s => s.Length > 0 && rel.EndsWith(s, StringComparison.OrdinalIgnoreCase))) continue;
            var rule = rules.RuleFor(rel) ?? throw new PackException($"file '{rel}' is not placed by any rule of the rules file");
            var package = rel.EndsWith(".lua", StringComparison.Ordinal) ? rel + ".bytes" : rel;
            if (seen.TryGetValue(package, out var other))
                throw new PackException($"files '{other}' and '{rel}' give the same asset path '{package}'");
            seen[package] = rel;
            var bundle = ContentLayout.BundleName(rule.Mode == RuleMode.Folder ? rule.Path : package)!;
            if (rule.Mode == RuleMode.Files)
            {
                if (bundleOwner.TryGetValue(bundle, out var owner))
                    throw new PackException($"files '{owner}' and '{rel}' both give the bundle name '{bundle}'");
                bundleOwner[bundle] = rel;
            }
            else if (bundleOwner.TryGetValue(bundle, out var owner) && !owner.StartsWith(rule.Path, StringComparison.Ordinal))
            {
                throw new PackException($"'{owner}' and rule '{rule.Path}' both give the bundle name '{bundle}'");
            }
            else bundleOwner.TryAdd(bundle, rule.Path);
            result.Add(new SourceFile(full, rel, package, bundle));
        }
        return result;
    }

    private static BuiltBundle WriteBundle(string stage, string name, byte[] bytes, byte flag, IReadOnlyList<string> deps)
    {
        bool scrambled = name.Contains("_uc_", StringComparison.Ordinal);
        if (scrambled) ContentScramble.Apply(bytes);
        File.WriteAllBytes(Path.Combine(stage, name), bytes);
        var md5 = ContentDigest.Md5Hex(bytes);
        return new BuiltBundle(name, md5, bytes.Length, flag, Hash128.Compute(bytes), deps, scrambled);
    }

    /// <summary>Every {"asset": "..."} value anywhere in a template's JSON.</summary>
    internal static IEnumerable<string> TemplateReferences(byte[] json, string fileForErrors)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new PackException($"template '{fileForErrors}' is not valid JSON: {e.Message}");
        }
        using (doc)
        {
            var found = new List<string>();
            Walk(doc.RootElement, found);
            return found;
        }

        static void Walk(JsonElement e, List<string> found)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                    {
                        if (p.Name == "asset" && p.Value.ValueKind == JsonValueKind.String) found.Add(p.Value.GetString()!);
                        else Walk(p.Value, found);
                    }
                    break;
                case JsonValueKind.Array:
                    foreach (var item in e.EnumerateArray()) Walk(item, found);
                    break;
            }
        }
    }

    private static string StripAssetsPrefix(string path)
    {
        const string prefix = "Assets/AssetsPackage/";
        return path.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) ? path[prefix.Length..] : path;
    }

    /// <summary>The bundles of a small package: the rules' list with every dependency, the manifest and the path map; null for all.</summary>
    private static HashSet<string>? SmallPackageSet(PackRules rules, List<BuiltBundle> built, string manifestName, string mapName)
    {
        if (rules.SmallPackage.Count == 0) return null;
        var byName = built.ToDictionary(b => b.Name, StringComparer.Ordinal);
        var set = new HashSet<string>(StringComparer.Ordinal) { manifestName, mapName };
        var todo = new Stack<string>();
        foreach (var name in rules.SmallPackage)
        {
            if (!byName.ContainsKey(name)) throw new PackException($"small package bundle '{name}' is not made by any rule");
            todo.Push(name);
        }
        while (todo.Count > 0)
        {
            var name = todo.Pop();
            if (!set.Add(name)) continue;
            foreach (var dep in byName[name].Dependencies) if (!set.Contains(dep)) todo.Push(dep);
        }
        return set;
    }

    private static void WritePackage(BuildOptions o, string stage, string? publicKey, HashSet<string>? only, long release, Action<string> log)
    {
        var pkg = o.PackageOut!;
        Directory.CreateDirectory(pkg);
        ReplaceFolder(stage, Path.Combine(pkg, ContentLayout.BundleFolder));
        if (only is not null)
        {
            // The small package carries only what runs before the archive arrives; its map names just those.
            var folder = Path.Combine(pkg, ContentLayout.BundleFolder);
            var mapFile = Path.Combine(folder, ResMapFileName);
            var lines = File.ReadAllLines(mapFile).Where(l => l.Length > 0).ToList();
            foreach (var line in lines)
            {
                var name = line[..line.IndexOf(',')];
                if (!only.Contains(name)) File.Delete(Path.Combine(folder, name));
            }
            File.WriteAllText(mapFile, string.Concat(lines.Where(l => only.Contains(l[..l.IndexOf(',')])).Select(l => l + "\n")), new UTF8Encoding(false));
            if (o.Sign) MapSigner.SignMapFile(mapFile, o.KeyDir, o.Version, release);
            log($"small package: {only.Count} of {lines.Count} bundles");
        }
        var utf8 = new UTF8Encoding(false);
        File.WriteAllText(Path.Combine(pkg, "package_name.bytes"), o.PackageName, utf8);
        // The boot reads the package name through the bundle folder's built-in copy as well.
        File.WriteAllText(Path.Combine(pkg, ContentLayout.BundleFolder, "package_name.bytes"), o.PackageName, utf8);
        File.WriteAllText(Path.Combine(pkg, "res_version_tw.bytes"), o.Version, utf8);
        var config = new Dictionary<string, object> { ["IsFullPack"] = o.FullPack };
        if (publicKey is not null) config["ResMapPublicKey"] = publicKey;
        File.WriteAllText(Path.Combine(pkg, "local_config.json"), JsonSerializer.Serialize(config), utf8);
    }

    /// <summary>Puts a copy of <paramref name="source"/> at <paramref name="target"/>, replacing what was there.</summary>
    private static void ReplaceFolder(string source, string target)
    {
        var fresh = target + ".new-" + Guid.NewGuid().ToString("N")[..8];
        Directory.CreateDirectory(fresh);
        foreach (var f in Directory.EnumerateFiles(source)) File.Copy(f, Path.Combine(fresh, Path.GetFileName(f)));
        if (Directory.Exists(target)) Directory.Delete(target, true);
        Directory.Move(fresh, target);
    }
}
