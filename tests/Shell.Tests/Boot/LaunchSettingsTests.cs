using Xunit;
using Moonshell.Update;

namespace Moonshell.Shell.Tests.Boot;

/// <summary>The content server address of a server the host is still starting.</summary>
public sealed class LaunchSettingsTests : IDisposable
{
    public void Dispose() => LaunchSettings.contentServerUrl = null;

    [Fact]
    public async Task ReadingWaitsForAServerStillStarting()
    {
        var starting = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        LaunchSettings.SetContentServerStarting(starting.Task);
        using var entered = new ManualResetEventSlim();
        var reader = Task.Run(() => { entered.Set(); return LaunchSettings.contentServerUrl; });
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)), "the reader never ran");
        // The reader is inside the getter, waiting; it must not come back with an address yet.
        Assert.NotSame(reader, await Task.WhenAny(reader, Task.Delay(50)));
        starting.SetResult("http://127.0.0.1:1234/");
        Assert.Equal("http://127.0.0.1:1234/", await reader.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal("http://127.0.0.1:1234/", LaunchSettings.contentServerUrl);
    }

    [Fact]
    public void AServerThatFailedToStartReadsAsAbsentAndASetAddressWins()
    {
        LaunchSettings.SetContentServerStarting(Task.FromException<string?>(new IOException("address in use")));
        Assert.Null(LaunchSettings.contentServerUrl);

        LaunchSettings.SetContentServerStarting(new TaskCompletionSource<string?>().Task);
        LaunchSettings.contentServerUrl = "http://example.test/";
        Assert.Equal("http://example.test/", LaunchSettings.contentServerUrl);
    }
}
