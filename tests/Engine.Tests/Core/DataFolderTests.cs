/*
 * Checks where the application puts its saved data and its temp files. The data folder is worked
 * out by a function that takes the system, a variable lookup and a folder name, so the rules of
 * each desktop system can be tested on whichever one runs the tests. The temp folder follows from
 * static Application paths, which the test that changes them puts back, and its private form is
 * tried on real directories and links. The xUnit collection keeps these tests from running beside
 * others that belong to it.
 */
using Engine;
using Xunit;

namespace Moonshell.Engine.Tests.Core;

/// <summary>Where each desktop system keeps the app's data, read from the variables a player's session has.</summary>
[Collection(ProcessApplicationCollection.Name)]
public class DataFolderTests
{
    [Theory]
    // system, variables (name=value;...), expected folder
    [InlineData(DesktopOperatingSystem.Linux, "HOME=/home/ann", "/home/ann/.local/share/moonshell")]
    [InlineData(DesktopOperatingSystem.Linux, "HOME=/home/ann;XDG_DATA_HOME=/data/ann", "/data/ann/moonshell")]
    // A relative or empty XDG_DATA_HOME is to be ignored.
    [InlineData(DesktopOperatingSystem.Linux, "HOME=/home/ann;XDG_DATA_HOME=rel/data", "/home/ann/.local/share/moonshell")]
    [InlineData(DesktopOperatingSystem.Linux, "HOME=/home/ann;XDG_DATA_HOME=", "/home/ann/.local/share/moonshell")]
    [InlineData(DesktopOperatingSystem.MacOS, "HOME=/Users/ann;XDG_DATA_HOME=/elsewhere", "/Users/ann/Library/Application Support/moonshell")]
    [InlineData(DesktopOperatingSystem.Windows, @"LOCALAPPDATA=C:\Users\ann\AppData\Local;USERPROFILE=C:\Users\ann", @"C:\Users\ann\AppData\Local\moonshell")]
    [InlineData(DesktopOperatingSystem.Windows, @"USERPROFILE=D:\Home\ann", @"D:\Home\ann\AppData\Local\moonshell")]
    [InlineData(DesktopOperatingSystem.Windows, @"LOCALAPPDATA=relative;USERPROFILE=D:\Home\ann", @"D:\Home\ann\AppData\Local\moonshell")]
    [InlineData(DesktopOperatingSystem.Windows, @"LOCALAPPDATA=\\server\profiles\ann", @"\\server\profiles\ann\moonshell")]
    public void EachSystemKeepsAppDataInItsOwnPlace(DesktopOperatingSystem os, string variables, string expected)
    {
        // Splitting at the first = alone keeps any later = in the value. XDG_DATA_HOME= gives an
        // empty string, which is not the same as a name that is not listed: that one reads as
        // null.
        var env = variables.Split(';').Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => (string?)v[1]);
        Assert.Equal(expected, Application.DefaultDataFolder(os, name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void TheTempFolderIsThisUsersAndThisDataFoldersOwn()
    {
        var data = Application.PersistentDataPath;
        try
        {
            // Null drops a path set earlier, so the getter works the folder out again from
            // PersistentDataPath.
            Application.TemporaryCachePath = null!;
            Application.PersistentDataPath = "/srv/a/data";
            var a = Application.TemporaryCachePath;
            Application.PersistentDataPath = "/srv/b/data";
            var b = Application.TemporaryCachePath;
            Assert.NotEqual(a, b);
            Assert.StartsWith(Path.Combine(Path.GetTempPath(), "moonshell-" + Environment.UserName) + Path.DirectorySeparatorChar, a);
            // Going back to the first data path must give the first temp folder again: the name
            // follows from the data path, not from chance or from the order of calls.
            Application.PersistentDataPath = "/srv/a/data";
            Assert.Equal(a, Application.TemporaryCachePath);
            Application.TemporaryCachePath = "/elsewhere/tmp";
            Assert.Equal("/elsewhere/tmp", Application.TemporaryCachePath);
        }
        finally
        {
            Application.TemporaryCachePath = null!;
            Application.PersistentDataPath = data;
        }
    }

    /// <summary>
    /// The temp folder lies in the shared system temp folder: it and its per-user parent are made
    /// open to their owner only, whether new or left open by an earlier run, and one that is a link
    /// is not used (the data folder's own "Temp" serves, with a warning).
    /// </summary>
    [Theory]
    [InlineData("fresh")]
    [InlineData("left-open")]
    [InlineData("parent-is-a-link")]
    [InlineData("folder-is-a-link")]
    public void TheTempFolderIsOpenToItsOwnerOnly(string state)
    {
        // Unix file modes do not exist on Windows, where the calls that read and set them throw.
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        var root = Directory.CreateTempSubdirectory("moonshell-tempfolder-").FullName;
        var warnings = new List<string>();
        LogCallback listen = (m, _, t) => { if (t == LogType.Warning) lock (warnings) warnings.Add(m); };
        Log.MessageReceived += listen;
        try
        {
            // The test thread as the main one: the log delivers to subscribers there.
            using var loop = new EngineLoop();
            var shared = Path.Combine(root, "shared");
            var elsewhere = Path.Combine(root, "elsewhere");
            Directory.CreateDirectory(shared);
            Directory.CreateDirectory(elsewhere);
            var parent = Path.Combine(shared, "moonshell-ann");
            var folder = Path.Combine(parent, "0123abcd");
            var data = Path.Combine(root, "data");
            // The state "fresh" has no case, so neither the folder nor its parent exists when the
            // call is made.
            switch (state)
            {
                case "left-open":
                    Directory.CreateDirectory(folder);
                    // All nine bits give everyone full access, 777 in octal; the folder below gets
                    // 755, which others can read but not write. Both must come out as 700.
                    File.SetUnixFileMode(parent, (UnixFileMode)0b111_111_111);
                    File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
                    break;
                case "parent-is-a-link":
                    Directory.CreateSymbolicLink(parent, elsewhere);
                    break;
                case "folder-is-a-link":
                    Directory.CreateDirectory(parent);
                    Directory.CreateSymbolicLink(folder, elsewhere);
                    break;
            }

            var got = Application.PrivateTemporaryFolder(folder, data);

            bool link = state.EndsWith("link", StringComparison.Ordinal);
            // With either link the call gives up the requested path and returns Temp under the
            // data folder, which must be just as private.
            Assert.Equal(link ? Path.Combine(data, "Temp") : folder, got);
            Assert.Equal(ownerOnly, File.GetUnixFileMode(got));
            if (!link) Assert.Equal(ownerOnly, File.GetUnixFileMode(parent));
            Assert.Equal(link ? 1 : 0, warnings.Count(w => w.Contains("cannot be made private", StringComparison.Ordinal) && w.Contains("is a link", StringComparison.Ordinal)));
            // The link's target is left as it was.
            Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
        }
        finally
        {
            Log.MessageReceived -= listen;
            Directory.Delete(root, true);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData(@"a\b")]
    [InlineData("..")]
    public void TheFolderNameIsOnePlainName(string name)
    {
        // Every variable, XDG_DATA_HOME included, is answered with a valid absolute path, so the
        // folder name is the one thing left that can cause the exception.
        Assert.Throws<ArgumentException>(() => Application.DefaultDataFolder(DesktopOperatingSystem.Linux, _ => "/home/ann", name));
    }

    [Fact]
    public void AnotherGameGetsItsOwnFolder()
    {
        // The last argument takes the place of moonshell as the final folder. The lookup knows
        // HOME alone, so the path is built on .local/share below it.
        Assert.Equal("/home/ann/.local/share/other-game", Application.DefaultDataFolder(DesktopOperatingSystem.Linux, n => n == "HOME" ? "/home/ann" : null, "other-game"));
    }
}
