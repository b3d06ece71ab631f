/*
 * Builds asset bundles in memory, opens them again and checks what comes out, for sound content as
 * well as for bytes damaged on purpose. A bundle is a zip archive with an index entry, so some
 * tests read it with the plain zip classes or patch its bytes by offset. Opening and loading are
 * separate stages: damage to the archive or index makes opening return null, while damage to one
 * entry shows only when that asset is loaded. Either failure is expected as null plus a logged
 * error, not as an exception. The last tests cover unloading, async requests, the dependency
 * manifest and hash parsing.
 */
using System.IO.Compression;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Bundles;
using Xunit;

namespace Moonshell.Engine.Tests.Assets;

public sealed class BundleTests : LoopTest
{
    /// <summary>
    /// Encodes a texture whose pixels come from a function of x and y, so a test can work out the
    /// colour it should read back at a given position.
    /// </summary>
    internal static byte[] Png(int w, int h, Func<int, int, Color32> pixel)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel32(x, y, pixel(x, y));
        t.Apply();
        return t.EncodeToPNG();
    }

    /// <summary>
    /// Makes the three-asset bundle that many tests share. Several of them rely on its exact names,
    /// on its mixed-case paths and on the pixel formula, so a change here must be carried through
    /// to their expected values.
    /// </summary>
    private static AssetBundleWriter SampleWriter()
    {
        var w = new AssetBundleWriter("ui.comm.assetbundle");
        w.AddText("Assets/AssetsPackage/UI/Comm/Readme.txt", "hello bundle");
        w.Add("Assets/AssetsPackage/UI/Comm/tt_1.png", Png(4, 2, (x, y) => new Color32((byte)(x * 60), (byte)(y * 200), 7, 255)));
        w.Add("Assets/AssetsPackage/Lua/Main.lua.bytes", Encoding.UTF8.GetBytes("print('x')"));
        return w;
    }

    [Fact]
    public void Writer_output_depends_only_on_content()
    {
        // The same three assets are added in a different order below, and the two outputs must
        // match byte for byte.
        var a = SampleWriter().ToArray();
        var reordered = new AssetBundleWriter("ui.comm.assetbundle");
        reordered.Add("Assets/AssetsPackage/Lua/Main.lua.bytes", Encoding.UTF8.GetBytes("print('x')"));
        reordered.Add("Assets/AssetsPackage/UI/Comm/tt_1.png", Png(4, 2, (x, y) => new Color32((byte)(x * 60), (byte)(y * 200), 7, 255)));
        reordered.AddText("Assets/AssetsPackage/UI/Comm/Readme.txt", "hello bundle");
        Assert.Equal(a, reordered.ToArray());

        using var zip = new ZipArchive(new MemoryStream(a));
        Assert.Equal(AssetBundleWriter.IndexEntryName, zip.Entries[0].FullName);
        // Entry times are pinned to a constant, since a real clock value would make two builds of
        // the same content differ.
        Assert.All(zip.Entries, e => Assert.Equal(new DateTime(2000, 1, 1), e.LastWriteTime.DateTime));
        // The index comes first, then the assets sorted by lower-case path, whatever order they
        // were added in. A plain ordinal sort would put "~" after the letters, so the index
        // position is a rule of its own.
        Assert.Equal(["~index.json", "assets/assetspackage/lua/main.lua.bytes", "assets/assetspackage/ui/comm/readme.txt", "assets/assetspackage/ui/comm/tt_1.png"],
            zip.Entries.Select(e => e.FullName));

        // Paths are compared without regard to case, so "A/b.txt" and "a/B.txt" are the same entry
        // and the second add is refused.
        var dup = new AssetBundleWriter("x");
        dup.AddText("A/b.txt", "1");
        Assert.Throws<ArgumentException>(() => dup.AddText("a/B.txt", "2"));
    }

    public static TheoryData<string> Sources => new() { "file", "memory", "file-async", "memory-async" };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Bundles_open_from_every_source_and_load_by_name(string source)
    {
        var bytes = SampleWriter().ToArray();
        var path = Path.Combine(TempDir(), "ui.comm.assetbundle");
        File.WriteAllBytes(path, bytes);
        AssetBundle? bundle = source switch
        {
            "file" => AssetBundle.LoadFromFile(path),
            "memory" => AssetBundle.LoadFromMemory(bytes),
            _ => null,
        };
        if (bundle is null)
        {
            var req = source == "file-async" ? AssetBundle.LoadFromFileAsync(path) : AssetBundle.LoadFromMemoryAsync(bytes);
            // The async forms return a request at once, and its bundle is read only after the loop
            // has been stepped until the request is done.
            StepUntil(() => req.IsDone);
            bundle = req.AssetBundle;
        }
        Assert.NotNull(bundle);
        Assert.Equal("ui.comm.assetbundle", bundle!.Name);
        Assert.Equal(["assets/assetspackage/lua/main.lua.bytes", "assets/assetspackage/ui/comm/readme.txt", "assets/assetspackage/ui/comm/tt_1.png"], bundle.GetAllAssetNames());

        // Full paths in any case, and file names that are unique in the bundle.
        var text = Assert.IsType<TextAsset>(bundle.LoadAsset("Assets/AssetsPackage/UI/Comm/Readme.txt"));
        Assert.Equal("hello bundle", text.Text);
        Assert.Equal("Readme", text.Name);
        // A path, a file name and a name without extension all lead to one cached object, so the
        // checks compare references rather than content.
        Assert.Same(text, bundle.LoadAsset("readme.txt"));
        Assert.Same(text, bundle.LoadAsset<TextAsset>("Readme"));
        // The asset name drops only the last extension, so "Main.lua.bytes" becomes "Main.lua". It
        // also keeps the case it was added with, although the stored path is lower case.
        Assert.Equal("Main.lua", bundle.LoadAsset<TextAsset>("main.lua.bytes")!.Name);

        var tex = bundle.LoadAsset<Texture2D>("assets/assetspackage/ui/comm/tt_1.png")!;
        Assert.Equal((4, 2), (tex.Width, tex.Height));
        // Pixel (3, 1) of the sample is (3 * 60, 1 * 200, 7, 255), which is (180, 200, 7, 255).
        // Reading it back proves that neither axis is flipped on the way through the PNG.
        Assert.Equal(new Color32(180, 200, 7, 255), tex.GetPixel32(3, 1));
        // One PNG entry can be asked for as a texture or as a sprite. The sprite wraps the texture
        // already loaded, covers all of it, and has its pivot at the centre in pixels: (4 / 2, 2 /
        // 1 halved) gives (2, 1).
        var sprite = bundle.LoadAsset<Sprite>("tt_1")!;
        Assert.Same(tex, sprite.Texture);
        Assert.Equal(new Rect(0, 0, 4, 2), sprite.Rect);
        Assert.Equal(100f, sprite.PixelsPerUnit);
        Assert.Equal(new System.Numerics.Vector2(2, 1), sprite.Pivot);

        // Asking for the wrong type, or for a name the bundle lacks, gives null.
        Assert.Null(bundle.LoadAsset<Texture2D>("readme.txt"));
        Assert.Null(bundle.LoadAsset("assets/assetspackage/ui/comm/none.png"));
        Assert.False(bundle.Contains("none.png"));
        Assert.True(bundle.Contains("ASSETS/ASSETSPACKAGE/UI/COMM/TT_1.PNG"));
        // There is one result per entry: the sprite made from the PNG above is not counted as a
        // fourth asset.
        Assert.Equal(3, bundle.LoadAllAssets().Length);
        Assert.Single(bundle.LoadAllAssets<Texture2D>());
        // The failed lookups above must stay silent. A missing name or a wrong type is an ordinary
        // null result, unlike damaged data.
        Assert.Empty(Errors());
    }

    [Fact]
    public void Memory_bundles_do_not_depend_on_the_callers_array()
    {
        var bytes = SampleWriter().ToArray();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        // The array is wiped after opening but before the first load, so the text can only come
        // from data the bundle holds itself.
        Array.Clear(bytes);
        Assert.Equal("hello bundle", bundle.LoadAsset<TextAsset>("readme.txt")!.Text);
    }

    /// <summary>
    /// Produces one kind of broken bundle per name. The cases go from bytes that are no archive,
    /// through cut archives, to valid archives whose index is absent, unreadable, of another format
    /// or pointing at an entry that does not exist.
    /// </summary>
    private static byte[] Damage(string how)
    {
        var good = SampleWriter().ToArray();
        switch (how)
        {
            case "empty": return [];
            case "garbage": return Encoding.UTF8.GetBytes("definitely not a zip archive at all, not even close");
            case "truncated-half": return good[..(good.Length / 2)];
            // A zip ends with the record that locates its directory, so losing just the last five
            // bytes is enough to make it unreadable.
            case "truncated-tail": return good[..^5];
            case "no-index":
            {
                using var ms = new MemoryStream();
                // The archive must be disposed before ToArray, because its directory is written on
                // disposal. Passing true leaves the stream open for that later read.
                using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
                    using (var s = z.CreateEntry("assets/a.txt").Open()) s.Write("x"u8);
                return ms.ToArray();
            }
            case "bad-index":
            case "index-lists-missing-entry":
            case "wrong-format":
            {
                using var ms = new MemoryStream();
                using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
                {
                    // Only the first text is invalid JSON. The other two parse, so they get past
                    // the parser and must be rejected for what they say.
                    var idx = how switch
                    {
                        "bad-index" => "{ not json",
                        "wrong-format" => "{\"format\":\"other\",\"version\":1,\"assets\":[]}",
                        _ => "{\"format\":\"moonshell-bundle\",\"version\":1,\"name\":\"x\",\"assets\":[{\"path\":\"assets/gone.txt\",\"type\":\"text\"}]}",
                    };
                    using var s = z.CreateEntry(AssetBundleWriter.IndexEntryName).Open();
                    s.Write(Encoding.UTF8.GetBytes(idx));
                }
                return ms.ToArray();
            }
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("garbage")]
    [InlineData("truncated-half")]
    [InlineData("truncated-tail")]
    [InlineData("no-index")]
    [InlineData("bad-index")]
    [InlineData("wrong-format")]
    [InlineData("index-lists-missing-entry")]
    public void Damaged_bundles_open_as_null_with_an_error_line(string how)
    {
        var bytes = Damage(how);
        var path = Path.Combine(TempDir(), "bad.assetbundle");
        File.WriteAllBytes(path, bytes);
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Null(AssetBundle.LoadFromFile(path));
        var req = AssetBundle.LoadFromMemoryAsync(bytes);
        StepUntil(() => req.IsDone);
        Assert.Null(req.AssetBundle);
        var errors = Errors();
        // Three attempts were made, from memory, from file and from memory async, and each has to
        // log exactly one such line.
        Assert.Equal(3, errors.Count(e => e.StartsWith("Unable to open the asset bundle")));
    }

    [Fact]
    public void A_missing_file_is_null_with_an_error_line()
    {
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(TempDir(), "none.assetbundle")));
        Assert.Contains(Errors(), e => e.StartsWith("Unable to open the asset bundle"));
    }

    [Theory]
    [InlineData("assets/x/broken.png", "not a PNG")]
    [InlineData("assets/x/broken.wav", "not a")]
    [InlineData("assets/x/broken.ogg", "not a")]
    [InlineData("assets/x/broken.ttf", "not a TrueType")]
    [InlineData("assets/x/broken.template", "template")]
    public void Damaged_entries_load_as_null_with_an_error_line(string path, string reason)
    {
        var w = new AssetBundleWriter("b");
        // The writer takes the bytes without checking them against the extension, so the garbage
        // is found only when the asset is loaded.
        w.Add(path, Encoding.UTF8.GetBytes("garbage garbage garbage garbage"));
        w.AddText("assets/x/ok.txt", "fine");
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;
        Assert.Null(bundle.LoadAsset(path));
        Assert.Contains(Errors(), e => e.Contains(path) && e.Contains(reason));
        // The bad entry is left out of the full load and the good text beside it still arrives, so
        // one damaged asset does not spoil the bundle.
        Assert.Single(bundle.LoadAllAssets());
    }

    [Fact]
    public void Flipped_bytes_in_compressed_data_load_as_null_not_an_exception()
    {
        var w = new AssetBundleWriter("b");
        // Two thousand lines keep the compressed entry far longer than the stretch overwritten
        // below, so the damage stays inside this entry.
        w.AddText("assets/x/long.txt", string.Concat(Enumerable.Range(0, 2000).Select(i => $"line {i} of some text\n")));
        var bytes = w.ToArray();
        // The entry's compressed data follows its local header (30 bytes) and name.
        var nameBytes = Encoding.UTF8.GetBytes("assets/x/long.txt");
        int localHeader = FindLocalHeader(bytes, nameBytes);
        // Starts 20 bytes beyond the header and name, so the damage lands within the data and
        // leaves the header intact.
        int data = localHeader + 30 + nameBytes.Length + 20;
        // XOR with a non-zero value changes every one of the 40 bytes, whereas writing a constant
        // could leave some as they were.
        for (int i = 0; i < 40; i++) bytes[data + i] ^= 0x5A;
        var bundle = AssetBundle.LoadFromMemory(bytes);
        // Opening still works, because the index and the zip directory were not touched.
        Assert.NotNull(bundle);
        Assert.Null(bundle!.LoadAsset("long.txt"));
        Assert.Contains(Errors(), e => e.Contains("assets/x/long.txt") && e.Contains("damaged"));
    }

    /// <summary>
    /// Finds an entry by its local header signature with the name 30 bytes further on. Requiring
    /// both skips other places that hold the path, such as the index text and the zip directory.
    /// The loop bound keeps both slices inside the array, and a missing entry throws rather than
    /// returning an offset that would patch the wrong bytes.
    /// </summary>
    private static int FindLocalHeader(byte[] zip, byte[] name)
    {
        for (int i = 0; i + 30 + name.Length <= zip.Length; i++)
            if (zip.AsSpan(i, 4).SequenceEqual("PK\u0003\u0004"u8) && zip.AsSpan(i + 30, name.Length).SequenceEqual(name)) return i;
        throw new InvalidOperationException("entry not found");
    }

    [Fact]
    public void A_flipped_byte_in_stored_data_fails_the_checksum()
    {
        var w = new AssetBundleWriter("b");
        var png = Png(64, 64, (x, y) => new Color32((byte)x, (byte)y, (byte)(x ^ y), 255));
        w.Add("assets/x/p.png", png);
        var bytes = w.ToArray();
        // The search works because the PNG is stored uncompressed, so its first 64 bytes appear in
        // the bundle unchanged.
        int at = bytes.AsSpan().IndexOf(png.AsSpan(0, 64));
        // Flips a single bit halfway through the image, which leaves the length and layout of the
        // archive as they were.
        bytes[at + png.Length / 2] ^= 0x01;
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        Assert.Null(bundle.LoadAsset("p.png"));
        Assert.Contains(Errors(), e => e.Contains("checksum"));
    }

    [Fact]
    public void Unload_keeps_or_destroys_the_loaded_objects()
    {
        var bytes = SampleWriter().ToArray();
        var keep = AssetBundle.LoadFromMemory(bytes)!;
        var kept = keep.LoadAsset<TextAsset>("readme.txt")!;
        // Passing false ends the bundle but leaves the objects it handed out alive. Later loads
        // from it give null and log an error, even for an asset that had been loaded before.
        keep.Unload(false);
        Assert.True(keep.IsUnloaded);
        Assert.False(EngineObject.IsAlive(keep));
        Assert.True(EngineObject.IsAlive(kept));
        Assert.Equal("hello bundle", kept.Text);
        Assert.Null(keep.LoadAsset("readme.txt"));
        Assert.Contains(Errors(), e => e.Contains("has been unloaded"));

        // The same content can be opened again after an unload.
        var drop = AssetBundle.LoadFromMemory(bytes)!;
        var text = drop.LoadAsset<TextAsset>("readme.txt")!;
        var tex = drop.LoadAsset<Texture2D>("tt_1.png")!;
        var sprite = drop.LoadAsset<Sprite>("tt_1.png")!;
        // The second bundle makes its own objects even though the bytes are the same, so the cache
        // belongs to a bundle and not to the content.
        Assert.NotSame(kept, text);
        // Passing true destroys what this bundle loaded, including the sprite and the texture it
        // uses, and empties the texture's pixel data. The text from the first bundle must survive.
        drop.Unload(true);
        Assert.False(EngineObject.IsAlive(text));
        Assert.False(EngineObject.IsAlive(tex));
        Assert.False(EngineObject.IsAlive(sprite));
        Assert.Empty(tex.Data);
        Assert.True(EngineObject.IsAlive(kept));
    }

    [Fact]
    public void Async_loads_finish_on_the_main_thread_and_share_the_cached_objects()
    {
        var bundle = AssetBundle.LoadFromMemory(SampleWriter().ToArray())!;
        var one = bundle.LoadAssetAsync("tt_1.png", typeof(Texture2D));
        var all = bundle.LoadAllAssetsAsync();
        var none = bundle.LoadAssetAsync("nothing.png");
        // A name the bundle lacks gives a request that is finished from the start, with a null
        // asset, so no loop step is needed.
        Assert.True(none.IsDone);
        Assert.Null(none.Asset);
        // Both requests are pending together and both cover the PNG, so this also checks that
        // overlapping loads end up with one texture object.
        StepUntil(() => one.IsDone && all.IsDone);
        Assert.Equal(1f, one.Progress);
        var tex = Assert.IsType<Texture2D>(one.Asset);
        Assert.Same(tex, bundle.LoadAsset("tt_1.png"));
        Assert.Equal(3, all.AllAssets.Length);
        Assert.Contains(tex, all.AllAssets);
    }

    [Fact]
    public void The_manifest_answers_hashes_variants_and_dependencies()
    {
        var h = Hash128.Compute("bundle a"u8);
        // The graph is a to b and c, b to c and d, and c back to a. The cycle would trap a walk
        // that did not remember which bundles it had visited.
        var manifest = new AssetBundleManifest([
            new("a.assetbundle", h, ["b.assetbundle", "c.assetbundle"]),
            new("b.assetbundle", Hash128.Parse("00112233445566778899aabbccddeeff"), ["c.assetbundle", "d.assetbundle"]),
            new("c.assetbundle", default, ["a.assetbundle"]), // a cycle back to a
            new("d.assetbundle", Hash128.Compute("d"u8), [], "hd"),
        ]);
        var w = new AssetBundleWriter("moonshell");
        w.AddManifest(manifest);
        var bundle = AssetBundle.LoadFromMemory(w.ToArray())!;
        // The manifest is read back from a written bundle rather than used directly, so the
        // answers below also check that hashes, variants and dependencies survive being stored.
        var read = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Same(read, bundle.LoadAsset("AssetBundleManifest"));

        Assert.Equal(["a.assetbundle", "b.assetbundle", "c.assetbundle", "d.assetbundle"], read.GetAllAssetBundles());
        Assert.Equal(["d.assetbundle"], read.GetAllAssetBundlesWithVariant());
        Assert.Equal(h, read.GetAssetBundleHash("a.assetbundle"));
        Assert.Equal("00112233445566778899aabbccddeeff", read.GetAssetBundleHash("b.assetbundle").ToString());
        // An unknown bundle gets the zero hash, which counts as not valid, and empty dependency
        // lists rather than an exception.
        Assert.Equal(Hash128.Zero, read.GetAssetBundleHash("unknown"));
        Assert.False(read.GetAssetBundleHash("unknown").IsValid);
        Assert.Equal(["b.assetbundle", "c.assetbundle"], read.GetDirectDependencies("a.assetbundle"));
        Assert.Equal(["b.assetbundle", "c.assetbundle", "d.assetbundle"], read.GetAllDependencies("a.assetbundle"));
        // From c the walk reaches a, then b, then d. It meets c again through the cycle, but a
        // bundle is not listed as its own dependency.
        Assert.Equal(["a.assetbundle", "b.assetbundle", "d.assetbundle"], read.GetAllDependencies("c.assetbundle"));
        Assert.Empty(read.GetAllDependencies("unknown"));
        Assert.Empty(read.GetDirectDependencies("d.assetbundle"));

        // Answers are copies: changing one does not change the manifest.
        read.GetAllDependencies("a.assetbundle")[0] = "x";
        Assert.Equal("b.assetbundle", read.GetAllDependencies("a.assetbundle")[0]);
    }

    /// <summary>
    /// The rejected texts are one digit short at 31, the right length but ending in "g", and empty.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789ABCDEF", true)]
    [InlineData("0123456789abcdef0123456789abcde", false)]
    [InlineData("0123456789abcdef0123456789abcdeg", false)]
    [InlineData("", false)]
    public void Hashes_parse_only_32_hex_digits(string text, bool ok)
    {
        Assert.Equal(ok, Hash128.TryParse(text, out var h));
        // Either case is accepted on input, but the hash prints in lower case, so the input is
        // lowered before comparing.
        if (ok) Assert.Equal(text.ToLowerInvariant(), h.ToString());
    }
}
