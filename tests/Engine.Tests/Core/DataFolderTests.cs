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
        var env = variables.Split(';').Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => (string?)v[1]);
        Assert.Equal(expected, Application.DefaultDataFolder(os, name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void TheTempFolderIsThisUsersAndThisDataFoldersOwn()
    {
        var data = Application.PersistentDataPath;
        try
        {
            Application.TemporaryCachePath = null!;
            Application.PersistentDataPath = "/srv/a/data";
            var a = Application.TemporaryCachePath;
            Application.PersistentDataPath = "/srv/b/data";
            var b = Application.TemporaryCachePath;
            Assert.NotEqual(a, b);
            Assert.StartsWith(Path.Combine(Path.GetTempPath(), "moonshell-" + Environment.UserName) + Path.DirectorySeparatorChar, a);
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

    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData(@"a\b")]
    [InlineData("..")]
    public void TheFolderNameIsOnePlainName(string name)
    {
        Assert.Throws<ArgumentException>(() => Application.DefaultDataFolder(DesktopOperatingSystem.Linux, _ => "/home/ann", name));
    }

    [Fact]
    public void AnotherGameGetsItsOwnFolder()
    {
        Assert.Equal("/home/ann/.local/share/other-game", Application.DefaultDataFolder(DesktopOperatingSystem.Linux, n => n == "HOME" ? "/home/ann" : null, "other-game"));
    }
}
