/*
 * Tests LuaHelper's text, packing, address, file and resource functions with real files in a
 * temporary folder. The constructor points the three static Application paths into that folder,
 * and disposal puts them back, clears the other static settings and deletes the folder. Tests that
 * depend on time or on callbacks move the loop on with Frames, so their results follow from the
 * frames run and not from the clock.
 */
using System.Diagnostics;
using System.Text;
using Engine;
using Engine.Assets;
using Moonshell.Shell.Tests.Scheduling;
using Moonshell.Shell.Tests.Sdk;
using SDK;
using Xunit;
using Moonshell.Sdk;

namespace Moonshell.Shell.Tests.Lua;

[Collection(ProcessStateCollection.Name)]
public class LuaHelperDataTests : ShellLoopTest, IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "moonshell-helper-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the paths as they were
    /// before the redirection.
    /// </summary>
    private readonly (string data, string app, string res) _old = (Application.PersistentDataPath, Application.DataPath, Application.ResourcesPath);

    public LuaHelperDataTests()
    {
        Application.PersistentDataPath = Path.Combine(_root, "data");
        Application.DataPath = Path.Combine(_root, "app");
        Application.ResourcesPath = Path.Combine(_root, "res");
    }

    /// <summary>
    /// Explicitly implemented, so xUnit reaches it through IDisposable, while the plain Dispose()
    /// call inside goes to the inherited method and does not recurse. A test that wrote no files
    /// has no _root; the DirectoryNotFoundException from Delete is an IOException and is ignored.
    /// </summary>
    void IDisposable.Dispose()
    {
        (Application.PersistentDataPath, Application.DataPath, Application.ResourcesPath) = _old;
        Setting.SERVER_RESOURCE_ADDR = null;
        JavaBridge.Factory = null;
        Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// For "hello" from 3, only two characters remain of the ten asked for, so the result is "lo"
    /// and not an exception.
    /// </summary>
    [Theory]
    [InlineData("hello", 3, 10, "lo")]
    [InlineData("正在檢測資源", 2, 2, "檢測")]
    [InlineData("abc", 0, 3, "abc")]
    public void SubStringClampsTheCount(string s, int start, int count, string expected) => Assert.Equal(expected, LuaHelper.SubString(s, start, count));

    [Fact]
    public void StringHelpers()
    {
        Assert.Equal("a-b-c", LuaHelper.ReplaceString("a b c", " ", "-"));
        Assert.Equal(2, LuaHelper.GetStringLength("😀")); // UTF-16 code units
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", LuaHelper.MD5(""));
        Assert.Equal("5d41402abc4b2a76b9719d911017c592", LuaHelper.MD5("hello"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("網路錯誤 | \n line two")]
    [InlineData("\uFEFFwith a byte order mark")]
    public void ZipRoundTrips(string text)
    {
        var packed = LuaHelper.ZipText(text);
        // A byte order mark at the start is lost on the way through text, so the expected string
        // drops its first character. The byte functions below must give it back unchanged.
        var expected = text.StartsWith('\uFEFF') ? text[1..] : text;
        Assert.Equal(expected, LuaHelper.UnZipToText(packed));
        var bytes = Encoding.UTF8.GetBytes(text);
        Assert.Equal(bytes, LuaHelper.UnZipToBytes(LuaHelper.ZipBytes(bytes)));
    }

    [Theory]
    [InlineData("not base64 !!")]
    [InlineData("aGVsbG8=")] // Base64, but not GZip
    public void BadPackedTextGivesEmptyOrAbsent(string input)
    {
        // Both kinds of bad input take the same path out: no exception, but an empty string for
        // text and null for bytes.
        Assert.Equal("", LuaHelper.UnZipToText(input));
        Assert.Null(LuaHelper.UnZipToBytes(input));
    }

    [Fact]
    public void PackedTextIsAPlainGzipStream()
    {
        var file = Path.Combine(Path.GetTempPath(), "moonshell-zip-" + Guid.NewGuid().ToString("N") + ".gz");
        File.WriteAllBytes(file, Convert.FromBase64String(LuaHelper.ZipText("遊戲更新")));
        try
        {
            var psi = new ProcessStartInfo("gzip") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add("-dc");
            psi.ArgumentList.Add(file);
            using var p = Process.Start(psi)!;
            // Read to the end before waiting: a child blocked on a full output pipe would never
            // exit. The test needs a gzip program on the path.
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
            Assert.Equal("遊戲更新", output);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void ResourceAddressGetsThePlatformFolderEveryTime()
    {
        LuaHelper.setResUrl("http://127.0.0.1:8080/");
        Assert.Equal("http://127.0.0.1:8080/Android/", LuaHelper.getResUrl());
        // Feeds the finished address back in; the folder is added again without a check for one
        // already there, so it appears twice.
        LuaHelper.setResUrl(LuaHelper.getResUrl()!);
        Assert.Equal("http://127.0.0.1:8080/Android/Android/", LuaHelper.getResUrl());
    }

    [Fact]
    public void PhotosGoToThePhotoFolderAndTheGallery()
    {
        var bridge = new RecordingBridge();
        JavaBridge.Factory = _ => bridge;
        var tex = new Texture2D(4, 4);
        tex.SetPixel(1, 1, Color.Red);
        tex.Apply();
        // Three frames of 0.25 seconds make 0.75, which becomes the photo's file name.
        Frames(3, 0.25f);
        LuaHelper.SaveToFile(tex);
        LuaHelper.SaveToFile(tex); // same frame, same name: replaced
        var photos = Directory.GetFiles(Path.Combine(Application.PersistentDataPath, "Photo"));
        var photo = Assert.Single(photos);
        Assert.Equal("0.75.png", Path.GetFileName(photo));
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(File.ReadAllBytes(photo)));
        Assert.Equal(Color.Red, back.GetPixel(1, 1));
        // The gallery is told on each save, so two calls are expected although only one file
        // remains.
        Assert.Equal(2, bridge.Calls.Count(c => c == "savePhoto(" + photo + ")"));
    }

    [Fact]
    public void DelByPathDeletesInsideThePackageFolderOnly()
    {
        var pkg = Path.Combine(Application.DataPath, "AssetsPackage", "UI");
        Directory.CreateDirectory(pkg);
        File.WriteAllText(Path.Combine(pkg, "a.png"), "x");
        var outside = Path.Combine(_root, "keep.txt");
        File.WriteAllText(outside, "keep");

        LuaHelper.DelByPath("UI/a.png");
        Assert.False(File.Exists(Path.Combine(pkg, "a.png")));
        LuaHelper.DelByPath("UI/a.png");
        Assert.Contains(Logged, l => l.type == LogType.Error && l.msg.StartsWith("本地路径文件不存在 ：") && l.msg.EndsWith("/AssetsPackage/UI/a.png"));
        // From app/AssetsPackage two steps up lead to _root, so this path names exactly keep.txt.
        // The file must survive for the test to show that the call stays inside the package
        // folder.
        LuaHelper.DelByPath("../../keep.txt");
        Assert.True(File.Exists(outside));
    }

    [Fact]
    public void BuiltInResourcesArriveOnTheNextFrame()
    {
        Directory.CreateDirectory(Path.Combine(Application.ResourcesPath, "Text"));
        File.WriteAllText(Path.Combine(Application.ResourcesPath, "Text", "hello.txt"), "你好");
        var got = new List<EngineObject?>();
        // The name carries no extension, yet must find hello.txt. All three callbacks wait for the
        // next frame and come in request order; a missing file and a path leading out of the
        // folder both give null, so the callback has to handle it.
        LuaHelper.LoadResourceAsync("Text/hello", typeof(TextAsset), a => got.Add(a));
        LuaHelper.LoadResourceAsync("Text/missing", null, a => got.Add(a));
        LuaHelper.LoadResourceAsync("../outside", null, a => got.Add(a));
        Assert.Empty(got);
        Frames(1);
        Assert.Equal(3, got.Count);
        Assert.Equal("你好", Assert.IsType<TextAsset>(got[0]).Text);
        Assert.Null(got[1]);
        Assert.Null(got[2]);
    }
}
