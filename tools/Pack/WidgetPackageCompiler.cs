using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Widgets;

namespace Moonshell.Pack;

/// <summary>
/// Builds the UI packages of the content: every folder "X.uipkg" holds a "package.json" (components,
/// children, controllers, transitions, relations and the images they use, as files beside it). The
/// source is checked by the same reader the client uses (a broken rule stops the build, naming the
/// file and the element), its images are packed into one atlas, and the folder becomes two assets
/// beside it: "X.uipkg.bytes" (the description with atlas regions instead of files) and
/// "X_atlas.png". The source folder itself is not shipped.
/// </summary>
public static class WidgetPackageCompiler
{
    public const string FolderSuffix = ".uipkg";
    public const string SourceFile = "package.json";
    public const int AtlasWidth = 1024;
    private const int Pad = 2;

    /// <summary>Whether a content file (path relative to the content folder) is part of a package source.</summary>
    public static bool IsSource(string relativePath) =>
        relativePath.Split('/').SkipLast(1).Any(s => s.EndsWith(FolderSuffix, StringComparison.OrdinalIgnoreCase));

    /// <summary>Built assets in a temporary folder, deleted on dispose.</summary>
    public sealed class Output : IDisposable
    {
        internal Output(string dir) => Dir = dir;
        public string Dir { get; }
        public List<(string FullPath, string RelativePath)> Files { get; } = new();

        public void Dispose()
        {
            try { if (Directory.Exists(Dir)) Directory.Delete(Dir, true); }
            catch (IOException) { }
        }
    }

    public static Output CompileContent(string contentRoot, Action<string>? log = null)
    {
        var result = new Output(Path.Combine(Path.GetTempPath(), "moonshell-uipkg-" + Guid.NewGuid().ToString("N")));
        try
        {
            var folders = Directory.EnumerateDirectories(contentRoot, "*" + FolderSuffix, new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.ReparsePoint })
                .Select(p => Path.GetRelativePath(contentRoot, p).Replace('\\', '/'))
                .Where(rel => !rel.Split('/').Any(s => s.StartsWith('.')))
                .OrderBy(rel => rel, StringComparer.Ordinal)
                .ToList();
            foreach (var rel in folders)
            {
                var (desc, atlas) = Compile(Path.Combine(contentRoot, rel), rel);
                var stem = rel[..^FolderSuffix.Length];
                Write(result, stem + UIPackages.AssetSuffix, desc);
                Write(result, stem + UIPackages.AtlasSuffix, atlas);
                log?.Invoke($"ui package {rel} -> {stem}{UIPackages.AssetSuffix}");
            }
        }
        catch
        {
            result.Dispose();
            throw;
        }
        return result;
    }

    private static void Write(Output o, string rel, byte[] data)
    {
        var full = Path.Combine(o.Dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data);
        o.Files.Add((full, rel));
    }

    /// <summary>Checks one package folder and returns its built description and atlas PNG.</summary>
    public static (byte[] description, byte[] atlasPng) Compile(string folder, string relForErrors)
    {
        var sourcePath = Path.Combine(folder, SourceFile);
        var shown = relForErrors.TrimEnd('/') + "/" + SourceFile;
        if (!File.Exists(sourcePath)) throw new PackException($"UI package '{relForErrors}' has no {SourceFile}");
        var json = File.ReadAllBytes(sourcePath);
        var images = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
        var folderFull = Path.GetFullPath(folder);
        try
        {
            PackageReader.Read(json, shown, null, null, (file, at) =>
            {
                var full = Path.GetFullPath(Path.Combine(folderFull, file));
                if (!full.StartsWith(folderFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    throw new PackageFormatException(at, $"'{file}' is outside the package folder");
                if (!File.Exists(full)) throw new PackageFormatException(at, $"image file '{file}' does not exist");
                var t = new Texture2D(1, 1);
                if (!t.LoadImage(File.ReadAllBytes(full))) throw new PackageFormatException(at, $"'{file}' is not a PNG or JPEG image");
                images[at] = t;
                return (t.Width, t.Height);
            });
        }
        catch (PackageFormatException e)
        {
            throw new PackException($"UI package '{shown}': {e.element}: {e.problem}");
        }

        // Pack: tallest first, on shelves of a fixed-width atlas.
        var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        var imgNode = root["images"] as JsonObject;
        var entries = new List<(string name, Texture2D tex)>();
        if (imgNode is not null)
            foreach (var (name, _) in imgNode) entries.Add((name, images[$"images.{name}.file"]));
        var order = entries.OrderByDescending(e => e.tex.Height).ThenBy(e => e.name, StringComparer.Ordinal).ToList();
        int x = Pad, y = Pad, shelf = 0;
        var places = new Dictionary<string, (int x, int y)>(StringComparer.Ordinal);
        foreach (var (name, tex) in order)
        {
            if (tex.Width + 2 * Pad > AtlasWidth) throw new PackException($"UI package '{shown}': images.{name}: {tex.Width} pixels wide does not fit the {AtlasWidth}-pixel atlas");
            if (x + tex.Width + Pad > AtlasWidth) { x = Pad; y += shelf + Pad; shelf = 0; }
            places[name] = (x, y);
            x += tex.Width + Pad;
            shelf = Math.Max(shelf, tex.Height);
        }
        int height = 1;
        while (height < y + shelf + Pad) height *= 2;
        var atlas = new Texture2D(AtlasWidth, Math.Max(height, 4));
        foreach (var (name, tex) in entries)
        {
            var (px, py) = places[name];
            Blit(atlas, tex, px, py);
            var o = imgNode![name]!.AsObject();
            o.Remove("file");
            o["region"] = new JsonArray(px, py, tex.Width, tex.Height);
        }
        root["atlasSize"] = new JsonArray(atlas.Width, atlas.Height);
        var desc = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
        return (desc, atlas.EncodeToPNG());
    }

    // Copies an image and repeats its edge pixels into the padding, so bilinear sampling at the edges keeps its colour.
    private static void Blit(Texture2D dst, Texture2D src, int ox, int oy)
    {
        var d = dst.Data; var s = src.Data;
        int dw = dst.Width, sw = src.Width, sh = src.Height;
        for (int y = -1; y <= sh; y++)
        {
            int sy = Math.Clamp(y, 0, sh - 1), ty = oy + y;
            if ((uint)ty >= (uint)dst.Height) continue;
            for (int x = -1; x <= sw; x++)
            {
                int sx = Math.Clamp(x, 0, sw - 1), tx = ox + x;
                if ((uint)tx >= (uint)dw) continue;
                Buffer.BlockCopy(s, (sy * sw + sx) * 4, d, (ty * dw + tx) * 4, 4);
            }
        }
    }
}
