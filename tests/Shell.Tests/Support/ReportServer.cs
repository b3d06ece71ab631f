using System.Net;
using System.Net.Sockets;
using System.Text;
using Moonshell.Testing;

namespace Moonshell.Shell.Tests.Support;

/// <summary>
/// An HTTP listener on 127.0.0.1 that records every request it receives. Responses can be held back
/// (to keep an upload in flight) or the connection aborted (a failing upload).
/// </summary>
public sealed class ReportServer : IDisposable
{
    public sealed record Received(string Method, string? ContentType, string Body);

    private readonly HttpListener _listener = new();
    private readonly List<Received> _received = new();
    private readonly Task _loop;
    private volatile TaskCompletionSource? _hold;
    private int _abortNext;

    public ReportServer()
    {
        int port = LoopbackPort.Free();
        Url = $"http://127.0.0.1:{port}/report/";
        _listener.Prefixes.Add(Url);
        _listener.Start();
        _loop = Task.Run(ServeAsync);
    }

    public string Url { get; }

    public IReadOnlyList<Received> Requests
    {
        get { lock (_received) return _received.ToArray(); }
    }

    /// <summary>From now on, responses wait until <see cref="Release"/>.</summary>
    public void Hold() => _hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release() => Interlocked.Exchange(ref _hold, null)?.TrySetResult();

    /// <summary>The next request is answered by dropping the connection.</summary>
    public void AbortNext() => Interlocked.Exchange(ref _abortNext, 1);

    /// <summary>Waits (bounded) until at least <paramref name="count"/> requests arrived.</summary>
    public bool WaitForRequests(int count, int timeoutMs = 10_000) =>
        SpinWait.SpinUntil(() => Requests.Count >= count, timeoutMs);

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    private async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            string body;
            using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
            lock (_received) _received.Add(new Received(ctx.Request.HttpMethod, ctx.Request.ContentType, body));
            if (Interlocked.Exchange(ref _abortNext, 0) == 1)
            {
                ctx.Response.Abort();
                return;
            }
            var hold = _hold;
            if (hold is not null) await hold.Task.WaitAsync(TimeSpan.FromSeconds(30));
            ctx.Response.StatusCode = 200;
            ctx.Response.Close();
        }
        catch (Exception)
        {
            // The test decides from what was recorded; a broken answer is the client's problem.
        }
    }

    public void Dispose()
    {
        Release();
        _listener.Stop();
        _listener.Close();
        try { _loop.Wait(2000); } catch (AggregateException) { }
    }
}
