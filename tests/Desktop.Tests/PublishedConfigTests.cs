/*
 * Checks how the JSON beside a program turns into host options. The text is written to a temporary
 * folder, PublishedConfig.Load reads it, ToDefaults resolves it against that folder, and
 * HostOptions.Parse lays the command line over the result. The tests cover full, absent, empty and
 * malformed configs, and a round trip through ToJson.
 */
using Xunit;

namespace Moonshell.Desktop.Tests;

/// <summary>The file "moonshell.json" beside a player's program: the host's defaults, under the command line.</summary>
public class PublishedConfigTests
{
    /// <summary>
    /// Takes the JSON through the whole chain, so a HostOptionsException from loading, converting
    /// or parsing reaches the caller alike; the bad-config cases depend on that.
    /// </summary>
    private static HostOptions Parse(string json, params string[] args)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(PublishedConfig.FileName), json);
        // Load answers null for a folder without the file, so a null here would mean the file just
        // written was not found.
        var config = PublishedConfig.Load(dir.Path) ?? throw new Xunit.Sdk.XunitException("no config read");
        return HostOptions.Parse(args, null, config.ToDefaults(dir.Path));
    }

    [Fact]
    public void TheConfigSetsTheDefaultsAndTheCommandLineWins()
    {
        const string json = """
            {
              "name": "月殼大冒險",
              "assets": "../Resources/assets",
              "dataFolderName": "moon-game",
              "contentServer": "https://cdn.example/game",
              "gameServer": "play.example:9300",
              "reportUrl": "https://collector.example/report"
            }
            """;
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(PublishedConfig.FileName), json);
        // The config is moved one level down so that "../Resources/assets" has a parent to climb
        // to: from <temp>/MacOS it must come out as <temp>/Resources/assets, with the ".."
        // resolved away.
        var program = Path.Combine(dir.Path, "MacOS");
        Directory.CreateDirectory(program);
        File.Move(dir.File(PublishedConfig.FileName), Path.Combine(program, PublishedConfig.FileName));
        var defaults = PublishedConfig.Load(program)!.ToDefaults(program);

        var o = HostOptions.Parse([], null, defaults);
        Assert.Equal("月殼大冒險", o.ProductName);
        Assert.Equal(Path.Combine(dir.Path, "Resources", "assets"), o.AssetsFolder);
        Assert.Equal(Engine.Application.DefaultDataFolder("moon-game"), o.DataFolder);
        // The content address gains a closing slash (".../game" becomes ".../game/"), while the
        // report address below stays exactly as written.
        Assert.Equal("https://cdn.example/game/", o.ContentServerUrl);
        Assert.Equal(("play.example", 9300), (o.GameServerHost, o.GameServerPort));
        Assert.Equal("https://collector.example/report", o.ReportUrl);

        // Each option given here beats its default separately; the name is not given, so it must
        // still come from the config.
        var given = HostOptions.Parse(["--server", "http://127.0.0.1:8080", "--game-server", "127.0.0.1:9400", "--report-url", "http://127.0.0.1:9/r", "--data", "/tmp/d", "--assets", "/tmp/a"], null, defaults);
        Assert.Equal("http://127.0.0.1:8080/", given.ContentServerUrl);
        Assert.Equal(("127.0.0.1", 9400), (given.GameServerHost, given.GameServerPort));
        Assert.Equal("http://127.0.0.1:9/r", given.ReportUrl);
        Assert.Equal("/tmp/d", given.DataFolder);
        Assert.Equal("/tmp/a", given.AssetsFolder);
        Assert.Equal("月殼大冒險", given.ProductName);
    }

    [Fact]
    public void WithoutAConfigTheHostKeepsItsOwnDefaults()
    {
        using var dir = new TempFolder();
        Assert.Null(PublishedConfig.Load(dir.Path));
        // An empty object is a valid config that sets nothing, unlike the missing file above,
        // which gives null.
        var o = Parse("{}");
        Assert.Equal(Engine.Application.DefaultDataFolder(), o.DataFolder);
        Assert.Null(o.ContentServerUrl);
        Assert.Null(o.GameServerHost);
        Assert.Null(o.ReportUrl);
    }

    [Theory]
    [InlineData("""{ "contentServer": "ftp://x/" }""", "moonshell.json: contentServer needs an http(s) address")]
    [InlineData("""{ "reportUrl": "collector" }""", "moonshell.json: reportUrl needs an http(s) address")]
    [InlineData("""{ "gameServer": "play.example" }""", "moonshell.json: gameServer needs HOST:PORT")]
    [InlineData("""{ "dataFolderName": "../x" }""", "moonshell.json: dataFolderName")]
    [InlineData("""{ "name": 5 }""", "cannot read")]
    [InlineData("""not json""", "cannot read")]
    public void ABadConfigIsAnErrorNamingTheFile(string json, string message)
    {
        var e = Assert.Throws<HostOptionsException>(() => Parse(json));
        Assert.Contains(message, e.Message);
        // The other expected messages already contain the file name; "cannot read" does not, so it
        // is checked separately.
        if (message == "cannot read") Assert.Contains(PublishedConfig.FileName, e.Message);
    }

    [Fact]
    public void WhatThePublishToolWritesIsWhatTheHostReads()
    {
        var written = new PublishedConfig { Name = "月殼大冒險", Assets = "assets", ContentServer = "https://cdn.example/", ReportUrl = "https://c.example/r" };
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(PublishedConfig.FileName), written.ToJson());
        // Load builds a new object, so this needs PublishedConfig to compare by value, including
        // the members left unset.
        Assert.Equal(written, PublishedConfig.Load(dir.Path));
        // The name is written as itself, not as \u escapes, so the file reads as it is.
        Assert.Contains("月殼大冒險", File.ReadAllText(dir.File(PublishedConfig.FileName)));
    }
}
