/*
 * Runs real content builds into a unique temp folder and checks the signed record beside each
 * version's resource map: the key is reused across builds, its public half reaches the package's
 * config, and altered maps or records are refused with a fixed reason. BuildVersion drives
 * ContentBuilder, Release reads the number back from the signature file, and ContentVerifier
 * judges the result. The refusal cases need no build and hand the verifier made-up records. In the
 * long test the order of builds matters: 1.0.0, then 1.0.1, then 1.0.0 again.
 */
using System.Text.Json;
using Moonshell.Pack;
using Xunit;
using Moonshell.Update;

namespace Moonshell.Tools.Tests;

/// <summary>Resource map signing: the key made on first use, the signature beside the map, the key in the package.</summary>
public sealed class MapSignerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moonshell-sign-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never create the folder end here too: Delete then throws
        // DirectoryNotFoundException, which is an IOException and is swallowed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void BuildSignsEachVersionMapWithOneKeyKeptOutsideTheOutput()
    {
        var keys = Path.Combine(_dir, "keys");
        BuildVersion("1.0.0", keys, package: true);
        var keyFile = Path.Combine(keys, MapSigner.KeyFileName);
        Assert.True(File.Exists(keyFile));
        // .NET has no Unix file modes on Windows and would throw there, so the owner-only check is
        // skipped.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        var keyText = File.ReadAllText(keyFile);
        BuildVersion("1.0.1", keys, package: false);
        Assert.Equal(keyText, File.ReadAllText(keyFile)); // reused, not replaced

        // Only the 1.0.0 build wrote a package, so the key in its config must also verify the
        // 1.0.1 map, as an installed package does when it updates.
        using var config = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "package", "local_config.json")));
        var publicKey = config.RootElement.GetProperty(ContentVerifier.PublicKeyConfigKey).GetString();
        Assert.True(config.RootElement.GetProperty("IsFullPack").GetBoolean());
        foreach (var v in new[] { "1.0.0", "1.0.1" })
        {
            var dir = Path.Combine(_dir, "server", "v" + v);
            var map = File.ReadAllBytes(Path.Combine(dir, "res_map.txt"));
            var sig = File.ReadAllBytes(Path.Combine(dir, "res_map.txt.sig"));
            Assert.True(ContentVerifier.VerifyMap(map, sig, publicKey, out var problem), problem);
            map[0] ^= 1;
            Assert.False(ContentVerifier.VerifyMap(map, sig, publicKey, out problem));
            Assert.Equal("the file does not match its signed size and SHA-256", problem);
            // Flipping the same bit again restores the map, so the forged records below can fail
            // only on their signature.
            map[0] ^= 1;
            // The record's own lines are signed: a raised release or another version breaks it.
            var text = System.Text.Encoding.UTF8.GetString(sig);
            // For 1.0.0 the forgeries turn "release: 1" into "release: 91" and "version: 1.0.0"
            // into "version: 9.9.9"; the size and hash lines still fit the map.
            foreach (var forged in new[] { text.Replace("release: ", "release: 9", StringComparison.Ordinal), text.Replace("version: " + v, "version: 9.9.9", StringComparison.Ordinal) })
            {
                Assert.False(ContentVerifier.VerifyMap(map, System.Text.Encoding.UTF8.GetBytes(forged), publicKey, out problem));
                Assert.Equal("the signature does not match", problem);
            }
        }
        // Releases grow with each new version; a rebuild of an unchanged version keeps its release.
        Assert.Equal(new long[] { 1, 2 }, new[] { "1.0.0", "1.0.1" }.Select(Release));
        BuildVersion("1.0.0", keys, package: false);
        Assert.Equal(1, Release("1.0.0"));
        // The pointer follows the last build, not the highest version: rebuilding 1.0.0 moved it
        // back from 1.0.1.
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(_dir, "server", "version.txt")));
        // No private key material is written next to the built output.
        Assert.DoesNotContain(Directory.GetFiles(Path.Combine(_dir, "server"), "*", SearchOption.AllDirectories)
            .Concat(Directory.GetFiles(Path.Combine(_dir, "package"), "*", SearchOption.AllDirectories)), f => File.ReadAllText(f).Contains(keyText.Trim(), StringComparison.Ordinal));
    }

    private long Release(string version) => MapSigner.ReadRelease(Path.Combine(_dir, "server", "v" + version, "res_map.txt.sig"), out _);

    /// <summary>
    /// A record with well-formed lines but no signature line; the cases append their own. It must
    /// be const to be usable in attribute arguments.
    /// </summary>
    private const string Record = "moonshell-signed 1\nfile: res_map.txt\nversion: 1\nrelease: 1\nsize: 1\nsha256: " + "00000000000000000000000000000000" + "00000000000000000000000000000000" + "\n";

    /// <summary>
    /// The cases also pin which check speaks first: the bare record with key "AAAA" reports its
    /// absent signature line, although the same key is refused as not Ed25519 once that line is
    /// there.
    /// </summary>
    [Theory]
    [InlineData(null, Record + "signature: c2ln", "the package carries no public key")]
    [InlineData("AAAA", "", "the signature is missing")]
    [InlineData("AAAA", "c2lnbmF0dXJl", "the signature is not a signed record of this format")]
    [InlineData("AAAA", Record, "the signed record has no signature line")]
    [InlineData("not base64!", Record + "signature: c2ln", "the key or the signature is not Base64")]
    [InlineData("AAAA", Record + "signature: c2ln", "the public key is not an Ed25519 key")]
    [InlineData("AAAA", "moonshell-signed 1\nno colon here\nsignature: c2ln", "the signed record has a malformed line")]
    public void RefusalsNameTheirReason(string? key, string sig, string reason)
    {
        Assert.False(ContentVerifier.VerifyMap(new byte[] { 1 }, System.Text.Encoding.ASCII.GetBytes(sig), key, out var problem));
        Assert.Equal(reason, problem);
    }

    [Fact]
    public void UnreadableKeyFileIsAPackError()
    {
        Directory.CreateDirectory(_dir);
        // A key file that is present but unreadable must raise an error, not count as a first use
        // that creates a key.
        File.WriteAllText(Path.Combine(_dir, MapSigner.KeyFileName), "%%%");
        Assert.Throws<PackException>(() => MapSigner.LoadOrCreateKey(_dir));
    }

    private void BuildVersion(string version, string keys, bool package) =>
        ContentBuilder.Build(new BuildOptions
        {
            ContentDir = Repo.Content,
            RulesFile = Path.Combine(Repo.Content, "pack.rules.json"),
            Version = version,
            PackageName = "Test",
            PackageOut = package ? Path.Combine(_dir, "package") : null,
            ServerOut = Path.Combine(_dir, "server"),
            KeyDir = keys,
            WriteVersionPointer = true,
        });
}
