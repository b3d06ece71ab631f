/*
 * Starts a content server limited to 16,000 bytes a second on a temporary folder and downloads
 * from it over HTTP. Two files fetched at once show that the limit is shared, and a range request
 * shows that partial answers still work.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using Moonshell.ContentServer;
using Xunit;

namespace Moonshell.Tools.Tests;

public sealed class RateLimitTests
{
    [Fact]
    public async Task ALimitedServerHoldsAllTransfersTogetherToItsRateAndStillServesWholeFilesAndRanges()
    {
        var root = Path.Combine(Path.GetTempPath(), "moonshell-rate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            // Neighbouring bytes differ, so a shifted range is noticed: the byte at 100 is 1300
            // modulo 256, which is 20.
            var bytes = Enumerable.Range(0, 12_000).Select(i => (byte)(i * 13)).ToArray();
            File.WriteAllBytes(Path.Combine(root, "a.bin"), bytes);
            File.WriteAllBytes(Path.Combine(root, "b.bin"), bytes);
            await using var server = await StaticContentServer.StartAsync(root, rate: new RateLimit(16_000));
            using var http = new HttpClient();

            var clock = Stopwatch.StartNew();
            // With a separate limit per transfer, both could finish in about 0.75 s, below the 1.3
            // s bound.
            var both = await Task.WhenAll(
                http.GetByteArrayAsync(new Uri(server.BaseAddress, "a.bin")),
                http.GetByteArrayAsync(new Uri(server.BaseAddress, "b.bin")));
            // 24,000 bytes at 16,000 a second, shared: at least 1.5 s, however fast the machine.
            Assert.True(clock.Elapsed.TotalSeconds >= 1.3, $"two files took only {clock.Elapsed.TotalSeconds:0.00} s");
            Assert.All(both, b => Assert.Equal(bytes, b));

            using var ranged = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseAddress, "a.bin"));
            // HTTP ranges include both ends, so 100 to 199 is the 100 bytes of the slice 100..200.
            ranged.Headers.Range = new RangeHeaderValue(100, 199);
            using var answer = await http.SendAsync(ranged);
            Assert.Equal(System.Net.HttpStatusCode.PartialContent, answer.StatusCode);
            Assert.Equal(bytes[100..200], await answer.Content.ReadAsByteArrayAsync());
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
