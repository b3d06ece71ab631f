/*
 * Checks GameUtility's Safe file operations, path conversions and folder listings on real files.
 * The shared contract is that a Safe call doesn't throw on file system trouble: it logs one error
 * and returns false, or null for reads, while missing or empty paths have quiet results of their
 * own. Each test gets its own TempDir and LogCapture. Logger's pending error count is static, so
 * it is reset before and after each test, and the class runs in the process state collection.
 */
using System.Text;
using Moonshell.Shell.Tests.Support;
using Xunit;

namespace Moonshell.Shell.Tests.Boot;

[Collection(ProcessStateCollection.Name)]
public sealed class GameUtilityTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly LogCapture _capture = new();

    /// <summary>
    /// Tests compare PendingErrorCount with exact numbers, so it has to start from zero.
    /// </summary>
    public GameUtilityTests() => Logger.ResetForTests();

    /// <summary>
    /// The last reset keeps errors provoked on purpose here from counting in whichever test runs
    /// next.
    /// </summary>
    public void Dispose()
    {
        _capture.Dispose();
        _dir.Dispose();
        Logger.ResetForTests();
    }

    /// <summary>
    /// Adds the flag to the attributes already set instead of replacing them.
    /// </summary>
    private static void MakeReadOnly(string path) => File.SetAttributes(path, File.GetAttributes(path) | FileAttributes.ReadOnly);

    private static bool IsReadOnly(string path) => (File.GetAttributes(path) & FileAttributes.ReadOnly) != 0;

    [Fact]
    public void Writes_CreateMissingFolders()
    {
        var text = _dir["a/b/c/t.txt"];
        var bytes = _dir["x/y/b.bin"];
        var lines = _dir["l/m/l.txt"];
        // None of the parent folders exist yet, so each write has to create the whole chain first.
        Assert.True(GameUtility.SafeWriteAllText(text, "版本 1.2.3"));
        Assert.True(GameUtility.SafeWriteAllBytes(bytes, new byte[] { 1, 2, 3 }));
        Assert.True(GameUtility.SafeWriteAllLines(lines, new[] { "one", "two" }));
        Assert.Equal("版本 1.2.3", GameUtility.SafeReadAllText(text));
        Assert.Equal(new byte[] { 1, 2, 3 }, GameUtility.SafeReadAllBytes(bytes));
        Assert.Equal(new[] { "one", "two" }, GameUtility.SafeReadAllLines(lines));
        Assert.Equal(Encoding.UTF8.GetBytes("版本 1.2.3"), File.ReadAllBytes(text)); // UTF-8, no byte order mark
        Assert.Equal(0, Logger.PendingErrorCount);
    }

    [Fact]
    public void Writes_ReplaceReadOnlyFiles_ReadsClearTheFlag()
    {
        // The old text is longer than the one byte written next, so a write that failed to cut the
        // file would leave a tail behind.
        var f = _dir.File("ro.bin", "old content that is longer");
        MakeReadOnly(f);
        Assert.True(GameUtility.SafeWriteAllBytes(f, new byte[] { 9 }));
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(f));

        MakeReadOnly(f);
        // Reading has a side effect: it removes the read-only flag from the file on disk.
        Assert.NotNull(GameUtility.SafeReadAllBytes(f));
        Assert.False(IsReadOnly(f));
    }

    [Fact]
    public void MissingPathsAndEmptyPaths_FollowTheirRules_WithoutLogging()
    {
        // The parent folder is missing too, so neither a missing file nor a missing folder may
        // count as an error.
        var missing = _dir["nope/none.txt"];
        Assert.Null(GameUtility.SafeReadAllText(missing));
        Assert.Null(GameUtility.SafeReadAllBytes(missing));
        Assert.Null(GameUtility.SafeReadAllLines(missing));
        // Deleting something absent succeeds because the wanted state already holds.
        Assert.True(GameUtility.SafeDeleteFile(missing));
        Assert.True(GameUtility.SafeDeleteDir(_dir["nope"]));
        // Renaming a missing file also reports success though nothing is moved, while copying one
        // reports false. A caller that needs the target must check for it after a rename.
        Assert.True(GameUtility.SafeRenameFile(missing, _dir["other.txt"]));
        Assert.False(GameUtility.SafeCopyFile(missing, _dir["other.txt"]));
        Assert.False(File.Exists(_dir["other.txt"]));

        // Empty and null paths behave alike: writes give false, reads give null, and deleting or
        // clearing gives true.
        foreach (var empty in new[] { "", null })
        {
            Assert.False(GameUtility.SafeWriteAllText(empty, "x"));
            Assert.False(GameUtility.SafeWriteAllBytes(empty, new byte[1]));
            Assert.False(GameUtility.SafeWriteAllLines(empty, new[] { "x" }));
            Assert.Null(GameUtility.SafeReadAllText(empty));
            Assert.True(GameUtility.SafeDeleteDir(empty));
            Assert.True(GameUtility.SafeClearDir(empty));
            Assert.True(GameUtility.SafeDeleteFile(empty));
        }
        Assert.Equal(0, Logger.PendingErrorCount);
        Assert.Equal(0, _capture.Count("Error"));
    }

    [Fact]
    public void DeleteAndClear_RemoveReadOnlyContent()
    {
        // Read-only files at two depths make sure the flag is cleared throughout the tree, not
        // just in the top folder.
        MakeReadOnly(_dir.File("d/a.txt"));
        MakeReadOnly(_dir.File("d/sub/deeper/b.txt"));
        _dir.File("d/sub/c.txt");
        Assert.True(GameUtility.SafeClearDir(_dir["d"]));
        Assert.True(Directory.Exists(_dir["d"]));
        Assert.Empty(Directory.GetFileSystemEntries(_dir["d"]));

        MakeReadOnly(_dir.File("d/sub/e.txt"));
        Assert.True(GameUtility.SafeDeleteDir(_dir["d"]));
        Assert.False(Directory.Exists(_dir["d"]));
    }

    [Fact]
    public void DeleteDirectory_RemovesLinksButNotWhatTheyPointTo()
    {
        var outside = _dir.File("outside/keep.txt");
        _dir.File("victim/own.txt");
        Directory.CreateSymbolicLink(_dir["victim/linkdir"], _dir["outside"]);
        File.CreateSymbolicLink(_dir["victim/linkfile"], outside);
        // A read-only target shows whether the delete reaches through the links: clearing flags on
        // the way would change this file even if it survived.
        MakeReadOnly(outside);

        Assert.True(GameUtility.SafeDeleteDir(_dir["victim"]));
        Assert.False(Directory.Exists(_dir["victim"]));
        Assert.True(File.Exists(outside));
        Assert.True(IsReadOnly(outside)); // the link's target kept its attributes
    }

    [Fact]
    public void RenameAndCopy()
    {
        var src = _dir.File("src.txt", "payload");
        // A read-only source must still be movable.
        MakeReadOnly(src);
        Assert.True(GameUtility.SafeRenameFile(src, _dir["moved.txt"]));
        Assert.False(File.Exists(src));
        Assert.Equal("payload", File.ReadAllText(_dir["moved.txt"]));

        var target = _dir.File("deep/copy.txt", "old");
        // A copy must replace an existing read-only target; the next copy goes to folders that
        // don't exist yet.
        MakeReadOnly(target);
        Assert.True(GameUtility.SafeCopyFile(_dir["moved.txt"], target));
        Assert.Equal("payload", File.ReadAllText(target));
        Assert.True(GameUtility.SafeCopyFile(_dir["moved.txt"], _dir["new/folder/copy.txt"]));
        Assert.True(File.Exists(_dir["new/folder/copy.txt"]));
    }

    /// <summary>
    /// xUnit reads this static member without a test instance, so the temp folder isn't known yet
    /// and {T} holds its place until the test fills it in. The texts stop at "err" because what
    /// follows depends on the system's own message.
    /// </summary>
    public static IEnumerable<object[]> Failures()
    {
        // Each row: operation, expected log text, with {T} = the temp folder. A regular file "blocker"
        // stands where a folder is needed; /proc entries refuse changes even to the root user.
        yield return new object[] { "WriteText", "SafeWriteAllText failed! path = {T}/blocker/f.txt with err = " };
        yield return new object[] { "WriteBytes", "SafeWriteAllBytes failed! path = {T}/blocker/f.txt with err = " };
        yield return new object[] { "WriteLines", "SafeWriteAllLines failed! path = {T}/blocker/f.txt with err = " };
        yield return new object[] { "ReadText", "SafeReadAllText failed! path = /proc/self/mem with err = " };
        yield return new object[] { "ReadBytes", "SafeReadAllBytes failed! path = /proc/self/mem with err = " };
        yield return new object[] { "ReadLines", "SafeReadAllLines failed! path = /proc/self/mem with err = " };
        yield return new object[] { "ClearDir", "SafeClearDir failed! path = {T}/blocker with err = " };
        yield return new object[] { "DeleteDir", "SafeDeleteDir failed! path = /proc/self/fdinfo with err: " };
        yield return new object[] { "DeleteFile", "SafeDeleteFile failed! path = /proc/self/status with err: " };
        yield return new object[] { "Rename", "SafeRenameFile failed! path = {T}/a.txt with err: " };
        yield return new object[] { "Copy", "SafeCopyFile failed! formFile = {T}/a.txt, toFile = {T}/blocker/c.txt, with err = " };
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void FileSystemFailures_AreLoggedAndReported(string op, string message)
    {
        // Without /proc the test returns early and passes without checking anything.
        if (!Directory.Exists("/proc/self")) return;
        var t = _dir.Path;
        // The files set up the failures: blocker stands where a folder is needed, a.txt is a valid
        // source, and exists.txt occupies the rename target, which a rename must not overwrite.
        _dir.File("blocker");
        _dir.File("a.txt");
        _dir.File("exists.txt");
        // Typed as object so that one switch can hold both the bool results and the nullable read
        // results.
        object? result = op switch
        {
            "WriteText" => GameUtility.SafeWriteAllText(t + "/blocker/f.txt", "x"),
            "WriteBytes" => GameUtility.SafeWriteAllBytes(t + "/blocker/f.txt", new byte[1]),
            "WriteLines" => GameUtility.SafeWriteAllLines(t + "/blocker/f.txt", new[] { "x" }),
            "ReadText" => GameUtility.SafeReadAllText("/proc/self/mem"),
            "ReadBytes" => GameUtility.SafeReadAllBytes("/proc/self/mem"),
            "ReadLines" => GameUtility.SafeReadAllLines("/proc/self/mem"),
            "ClearDir" => GameUtility.SafeClearDir(t + "/blocker"),
            "DeleteDir" => GameUtility.SafeDeleteDir("/proc/self/fdinfo"),
            "DeleteFile" => GameUtility.SafeDeleteFile("/proc/self/status"),
            "Rename" => GameUtility.SafeRenameFile(t + "/a.txt", t + "/exists.txt"),
            "Copy" => GameUtility.SafeCopyFile(t + "/a.txt", t + "/blocker/c.txt"),
            _ => throw new ArgumentException(op),
        };
        Assert.True(result is null or false, $"{op} returned {result}");
        // One failure must count once, even where an operation goes through several steps.
        Assert.Equal(1, Logger.PendingErrorCount);
        Assert.Contains("[Error] " + message.Replace("{T}", t), _capture.Text);
    }

    /// <summary>
    /// Both directions accept either separator, and the system form uses backslashes whatever
    /// platform the test runs on.
    /// </summary>
    [Theory]
    [InlineData(@"a\b\c.txt", "a/b/c.txt", @"a\b\c.txt")]
    [InlineData("a/b/c.txt", "a/b/c.txt", @"a\b\c.txt")]
    public void PathForms(string input, string engine, string sys)
    {
        Assert.Equal(engine, GameUtility.FormatToEnginePath(input));
        Assert.Equal(sys, GameUtility.FormatToSysFilePath(input));
    }

    /// <summary>
    /// With the data path "/p/Assets/", the result starts at the Assets folder itself.
    /// "/p/Assets2/x.png" shares the leading letters but is another folder, so it gives an empty
    /// string, as does a path under another root.
    /// </summary>
    [Theory]
    [InlineData("/p/Assets/AssetsPackage/UI/x.png", "Assets/AssetsPackage/UI/x.png")]
    [InlineData(@"\p\Assets\Lua\main.lua", "Assets/Lua/main.lua")]
    [InlineData("/p/Assets", "Assets")]
    [InlineData("/p/Assets2/x.png", "")]
    [InlineData("/q/Assets/x.png", "")]
    public void FullPathToAssetPath(string full, string expected)
    {
        var old = GameUtility.ProjectDataPath;
        try
        {
            GameUtility.ProjectDataPath = "/p/Assets/";
            Assert.Equal(expected, GameUtility.FullPathToAssetPath(full));
        }
        finally
        {
            // ProjectDataPath is static, so the old value has to return even when the assertion
            // fails.
            GameUtility.ProjectDataPath = old;
        }
    }

    [Fact]
    public void FolderListings()
    {
        _dir.File("r/a.PNG");
        _dir.File("r/s/b.png");
        _dir.File("r/s/t/c.txt");
        _dir.File("r/s/t/noext");
        var root = _dir["r"];

        // Reduces paths to sorted file names, since the order in which a file system lists entries
        // is not fixed.
        string Names(IEnumerable<string> files) => string.Join(",", files.Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(".png", GameUtility.GetFileExtension("x/A.PNG"));
        // Extensions are compared without regard to case, so a.PNG matches ".png".
        Assert.Equal("a.PNG,b.png", Names(GameUtility.GetSpecifyFilesInFolder(root, new[] { ".png" })));
        // The last argument turns the list into an exclusion, which also lets through files with
        // no extension.
        Assert.Equal("c.txt,noext", Names(GameUtility.GetSpecifyFilesInFolder(root, new[] { ".png" }, true)));
        Assert.Equal("c.txt", Names(GameUtility.GetSpecifyFilesInFolder(root, "*.txt")));
        Assert.Equal("a.PNG,b.png,c.txt,noext", Names(GameUtility.GetAllFilesInFolder(root)));
        // Folders at all depths are listed, but not the root itself.
        Assert.Equal("s,t", Names(GameUtility.GetAllDirsInFolder(root)));

        // Treats the path as a file and makes only its parent folders, unlike
        // CheckDirAndCreateWhenNeeded, which makes the last part as well.
        GameUtility.CheckFileAndCreateDirWhenNeeded(_dir["n/m/file.txt"]);
        Assert.True(Directory.Exists(_dir["n/m"]));
        Assert.False(File.Exists(_dir["n/m/file.txt"]));
        GameUtility.CheckDirAndCreateWhenNeeded(_dir["k/l"]);
        Assert.True(Directory.Exists(_dir["k/l"]));
        // An empty path must be accepted without an exception by both helpers.
        GameUtility.CheckDirAndCreateWhenNeeded("");
        GameUtility.CheckFileAndCreateDirWhenNeeded("");
    }
}
