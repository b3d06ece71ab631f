/*
 * Checks how LaunchSettings hands out server addresses while a server's start is still a pending
 * task. Tests register a task through one of the Set...Starting methods and then read the
 * properties: a read blocks until the task completes, a failed task reads as null or 0, and an
 * address assigned directly takes precedence. The properties are process-wide, so the class joins
 * the process-state collection and clears them after each test.
 */
using Xunit;
using Moonshell.Update;

namespace Moonshell.Shell.Tests.Boot;

/// <summary>The content and game server addresses of servers the host is still starting.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LaunchSettingsTests : IDisposable
{
    public void Dispose()
    {
        // Assigned values win over a registered task, so these also keep a task that a test left
        // unfinished from blocking a later reader.
        LaunchSettings.contentServerUrl = null;
        LaunchSettings.gameServerHost = null;
        LaunchSettings.gameServerPort = 0;
    }

    [Fact]
    public async Task ReadingWaitsForAServerStillStarting()
    {
        // Keeps SetResult from running waiting continuations inline on the test's own thread.
        var starting = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        LaunchSettings.SetContentServerStarting(starting.Task);
        // Without this signal the 50 ms check could pass merely because the thread pool had not
        // yet started the reader.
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
        // The task has already failed, so the getter must turn its exception into null and not
        // rethrow it.
        LaunchSettings.SetContentServerStarting(Task.FromException<string?>(new IOException("address in use")));
        Assert.Null(LaunchSettings.contentServerUrl);

        // This task never completes: the read below would hang if the assigned address did not
        // take precedence.
        LaunchSettings.SetContentServerStarting(new TaskCompletionSource<string?>().Task);
        LaunchSettings.contentServerUrl = "http://example.test/";
        Assert.Equal("http://example.test/", LaunchSettings.contentServerUrl);
    }

    [Fact]
    public async Task TheGameServersAddressWaitsForItsStartAndBothPartsComeFromIt()
    {
        var starting = new TaskCompletionSource<(string, int)>(TaskCreationOptions.RunContinuationsAsynchronously);
        LaunchSettings.SetGameServerStarting(starting.Task);
        using var entered = new ManualResetEventSlim();
        var reader = Task.Run(() => { entered.Set(); return LaunchSettings.gameServerPort; });
        Assert.True(entered.Wait(TimeSpan.FromSeconds(10)), "the reader never ran");
        // WhenAny returns whichever task finished first; while the getter blocks, that has to be
        // the delay.
        Assert.NotSame(reader, await Task.WhenAny(reader, Task.Delay(50)));
        starting.SetResult(("127.0.0.1", 4567));
        Assert.Equal(4567, await reader.WaitAsync(TimeSpan.FromSeconds(5)));
        // Only the port was read before, so the host shows that both values come from the one
        // completed task.
        Assert.Equal(("127.0.0.1", 4567), (LaunchSettings.gameServerHost, LaunchSettings.gameServerPort));
    }

    [Fact]
    public void AGameServerThatFailedToStartReadsAsAbsentWithTheCauseLoggedAndASetAddressWins()
    {
        var logged = new List<string>();
        void Watch(string message, string stack, Engine.LogType type) { if (type == Engine.LogType.Error) lock (logged) logged.Add(message); }
        // Subscribed before the failed task is registered, so the error is caught whether
        // registering or reading logs it.
        Engine.Log.MessageReceived += Watch;
        try
        {
            LaunchSettings.SetGameServerStarting(Task.FromException<(string, int)>(new IOException("address in use")));
            Assert.Equal((null, 0), (LaunchSettings.gameServerHost, LaunchSettings.gameServerPort));
            lock (logged) Assert.Contains(logged, m => m.Contains("did not start") && m.Contains("address in use"));
        }
        finally
        {
            // The event is static, so a handler left attached would outlive this test.
            Engine.Log.MessageReceived -= Watch;
        }

        LaunchSettings.SetGameServerStarting(new TaskCompletionSource<(string, int)>().Task);
        LaunchSettings.gameServerHost = "10.0.0.1";
        LaunchSettings.gameServerPort = 99;
        Assert.Equal(("10.0.0.1", 99), (LaunchSettings.gameServerHost, LaunchSettings.gameServerPort));
    }
}
