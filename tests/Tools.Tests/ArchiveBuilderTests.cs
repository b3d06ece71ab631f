/*
 * Writes a small source tree to two archives with one key folder, then compares the bytes, the
 * zip's entry list and the signature file beside the first archive. The work happens in a
 * GUID-named folder that Dispose removes.
 */
using System.IO.Compression;
using Moonshell.Pack;
using Xunit;
using Moonshell.Update;

namespace Moonshell.Tools.Tests;

/// <summary>The first-install archive: same input, same bytes; folders as entries; a signature that checks.</summary>
public sealed class ArchiveBuilderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moonshell-archive-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void ArchiveIsReproducibleHasFolderEntriesAndItsSignatureChecks()
    {
        var src = Path.Combine(_dir, "src");
        Directory.CreateDirectory(Path.Combine(src, "lua", "game"));
        File.WriteAllText(Path.Combine(src, "res_map.txt"), "a,b,1,0\n");
        File.WriteAllText(Path.Combine(src, "lua", "game", "main.lua.bytes"), "print(1)");
        var keys = Path.Combine(_dir, "keys");
        var a = Path.Combine(_dir, "a", ArchiveBuilder.ArchiveFileName);
        var b = Path.Combine(_dir, "b", ArchiveBuilder.ArchiveFileName);
        var publicKey = ArchiveBuilder.Write(src, a, keys, "2.0.0");
        // Between the two writes only this file's timestamp changes, so equal archives show that
        // file times do not reach the output. The equal public keys show that the second call
        // reused the key in the folder.
        File.SetLastWriteTimeUtc(Path.Combine(src, "res_map.txt"), DateTime.UtcNow.AddDays(-3));
        Assert.Equal(publicKey, ArchiveBuilder.Write(src, b, keys, "2.0.0"));
        var bytes = File.ReadAllBytes(a);
        Assert.Equal(bytes, File.ReadAllBytes(b));

        using (var zip = ZipFile.OpenRead(a))
            Assert.Equal(new[] { "lua/", "lua/game/", "lua/game/main.lua.bytes", "res_map.txt" }, zip.Entries.Select(e => e.FullName).ToArray());

        var sig = File.ReadAllBytes(Path.Combine(_dir, "a", ArchiveBuilder.SignatureFileName));
        Assert.True(ContentVerifier.VerifyMap(bytes, sig, publicKey, out _));
        // One flipped bit leaves the length as it was, so the refusal has to come from the content
        // check.
        bytes[^1] ^= 1;
        Assert.False(ContentVerifier.VerifyMap(bytes, sig, publicKey, out _));
    }
}
