using Engine.Assets;
using Engine.Skeleton;

namespace Moonshell.Pack;

/// <summary>
/// Packs the loose part images of character folders into atlas pages. A character folder "NAME" holds
/// "NAME.skel.json" and a "parts" folder of PNG images; the build puts "NAME.atlas.json" and the page
/// images "NAME.png" ("NAME_2.png", ... when one page is not enough) beside the skeleton file, and
/// leaves the loose parts out of the bundles. Region names are the parts' paths below "parts" without
/// ".png". The same parts give the same bytes: images are placed by size then name, pages are encoded
/// the same way every time.
/// </summary>
public static class CharacterAtlasPacker
{
    public const string PartsFolder = "parts";
    public const int MaxPageSize = 1024;
    public const int Padding = 2;

    /// <summary>Pages and atlas files made in a temporary folder, deleted on dispose.</summary>
    public sealed class Output : IDisposable
    {
        internal Output(string dir) => Dir = dir;

        public string Dir { get; }

        /// <summary>Each made file with its path relative to the content folder.</summary>
        public List<(string FullPath, string RelativePath)> Files { get; } = new();

        /// <summary>Content-relative paths of the loose parts that went into atlases.</summary>
        public HashSet<string> Consumed { get; } = new(StringComparer.Ordinal);

        public void Dispose()
        {
            try { if (Directory.Exists(Dir)) Directory.Delete(Dir, true); }
            catch (IOException) { }
        }
    }

    public static Output PackContent(string contentRoot, Action<string>? log = null)
    {
        var output = new Output(Path.Combine(Path.GetTempPath(), "moonshell-atlas-" + Guid.NewGuid().ToString("N")));
        var skeletons = Directory.EnumerateFiles(contentRoot, "*" + SkeletonDataAsset.SkeletonSuffix, new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.ReparsePoint })
            .Select(p => Path.GetRelativePath(contentRoot, p).Replace('\\', '/'))
            .Where(rel => !rel.Split('/').Any(s => s.StartsWith('.')))
            .OrderBy(rel => rel, StringComparer.Ordinal)
            .ToList();
        try
        {
            foreach (var rel in skeletons)
            {
                var folderRel = Path.GetDirectoryName(rel)!.Replace('\\', '/');
                var name = Path.GetFileName(rel)[..^SkeletonDataAsset.SkeletonSuffix.Length];
                var partsDir = Path.Combine(contentRoot, folderRel, PartsFolder);
                if (!Directory.Exists(partsDir)) continue;
                var prefix = folderRel.Length == 0 ? "" : folderRel + "/";
                if (File.Exists(Path.Combine(contentRoot, prefix + name + SkeletonDataAsset.AtlasSuffix)))
                    throw new PackException($"'{prefix + name + SkeletonDataAsset.AtlasSuffix}' is made from '{prefix + PartsFolder}/' and must not be in the content folder too");
                var parts = Directory.EnumerateFiles(partsDir, "*.png", SearchOption.AllDirectories)
                    .Select(p => (full: p, region: Path.GetRelativePath(partsDir, p).Replace('\\', '/')[..^4]))
                    .OrderBy(p => p.region, StringComparer.Ordinal)
                    .ToList();
                if (parts.Count == 0) continue;
                var made = PackParts(parts.Select(p => (p.region, File.ReadAllBytes(p.full))).ToList(), name);
                var outDir = Path.Combine(output.Dir, folderRel);
                Directory.CreateDirectory(outDir);
                foreach (var (file, bytes) in made)
                {
                    File.WriteAllBytes(Path.Combine(outDir, file), bytes);
                    output.Files.Add((Path.Combine(outDir, file), prefix + file));
                }
                foreach (var f in Directory.EnumerateFiles(partsDir, "*", SearchOption.AllDirectories))
                    output.Consumed.Add(Path.GetRelativePath(contentRoot, f).Replace('\\', '/'));
                log?.Invoke($"atlas {prefix + name}: {parts.Count} parts -> {made.Count - 1} page(s)");
            }
        }
        catch
        {
            output.Dispose();
            throw;
        }
        return output;
    }

    /// <summary>Packs named PNG images into pages; returns the atlas file and the page images (file name, bytes).</summary>
    public static List<(string file, byte[] bytes)> PackParts(IReadOnlyList<(string region, byte[] png)> parts, string name)
    {
        var images = new List<Texture2D>();
        foreach (var (region, png) in parts)
        {
            var t = new Texture2D(1, 1);
            if (!t.LoadImage(png)) throw new PackException($"the part image '{region}.png' of '{name}' is not a PNG image");
            images.Add(t);
        }
        var packer = new RectPacker(MaxPageSize, Padding);
        RectPacker.Placement[] placed;
        List<RectPacker.PageSize> sizes;
        try { (placed, sizes) = packer.Pack(images.Select(i => (i.Width, i.Height)).ToList()); }
        catch (InvalidOperationException e) { throw new PackException($"atlas '{name}': {e.Message}"); }
        var pages = new List<AtlasPage>();
        var pageImages = new List<Texture2D>();
        for (int i = 0; i < sizes.Count; i++)
        {
            pages.Add(new AtlasPage { Image = i == 0 ? name + ".png" : $"{name}_{i + 1}.png", Width = sizes[i].Width, Height = sizes[i].Height });
            pageImages.Add(new Texture2D(sizes[i].Width, sizes[i].Height));
        }
        var regions = new List<AtlasRegion>();
        for (int i = 0; i < images.Count; i++)
        {
            var p = placed[i];
            SkinRepacker.CopyPixels(images[i], 0, 0, images[i].Width, images[i].Height, pageImages[p.Page], p.X, p.Y);
            var r = new AtlasRegion { Name = parts[i].region, Page = pages[p.Page], PageIndex = p.Page };
            r.SetPixels(p.X, p.Y, images[i].Width, images[i].Height, sizes[p.Page].Width, sizes[p.Page].Height);
            regions.Add(r);
        }
        var result = new List<(string, byte[])> { (name + SkeletonDataAsset.AtlasSuffix, System.Text.Encoding.UTF8.GetBytes(Atlas.Write(pages, regions))) };
        for (int i = 0; i < pages.Count; i++) result.Add((pages[i].Image, pageImages[i].EncodeToPNG()));
        return result;
    }
}
