using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Moonshell.Shell.Tests.Update;

/// <summary>
/// A minimal HTTP/1.1 file server on 127.0.0.1 that can misbehave once per path: send the headers
/// and half the body, then either stop sending (stall) or close the connection (cut).
/// </summary>
public sealed class FaultyServer : IDisposable
{
    public enum Fault { None, Stall, Cut }

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _root;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, (Fault fault, int skip)> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentBag<TcpClient> _clients = new();

    public FaultyServer(string root)
    {
        _root = root;
        _listener.Start();
        _ = AcceptLoop();
    }

    public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>Paths served so far, in order (URL path without the leading "/").</summary>
    public ConcurrentQueue<string> Served { get; } = new();

    /// <summary>
    /// When above zero, bodies of files in version folders (maps and signatures excepted) go out one at a
    /// time, each after this pause, so bundles arrive one by one at a pace a test can follow.
    /// </summary>
    public TimeSpan SerialDelay { get; set; }

    private readonly SemaphoreSlim _serial = new(1, 1);

    private readonly ConcurrentDictionary<string, Func<NetworkStream, CancellationToken, Task>> _scripts = new(StringComparer.Ordinal);

    /// <summary>
    /// Every request of <paramref name="path"/> is answered by <paramref name="respond"/>, which writes a
    /// raw HTTP answer (or none) to the connection; the connection is closed after it returns.
    /// </summary>
    public void Script(string path, Func<NetworkStream, CancellationToken, Task> respond) => _scripts[path] = respond;

    /// <summary>Stops scripting <paramref name="path"/>: its file is served again.</summary>
    public void Unscript(string path) => _scripts.TryRemove(path, out _);

    /// <summary>The token that ends when the server is disposed.</summary>
    public CancellationToken Stopping => _stop.Token;

    /// <summary>The next request of <paramref name="path"/> after <paramref name="skip"/> good ones gets <paramref name="fault"/>.</summary>
    public void FailOnce(string path, Fault fault, int skip = 0) => _faults[path] = (fault, skip);

    private Fault TakeFault(string path)
    {
        while (_faults.TryGetValue(path, out var f))
        {
            if (f.skip > 0)
            {
                if (_faults.TryUpdate(path, (f.fault, f.skip - 1), f)) return Fault.None;
                continue;
            }
            if (_faults.TryRemove(new KeyValuePair<string, (Fault, int)>(path, f))) return f.fault;
        }
        return Fault.None;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _clients.Add(client);
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                while (!_stop.IsCancellationRequested)
                {
                    var head = await ReadHead(stream);
                    if (head is null) return;
                    var path = Uri.UnescapeDataString(head.Split(' ')[1].TrimStart('/'));
                    Served.Enqueue(path);
                    if (_scripts.TryGetValue(path, out var script))
                    {
                        await script(stream, _stop.Token);
                        return;
                    }
                    var file = Path.GetFullPath(Path.Combine(_root, path));
                    if (!file.StartsWith(Path.GetFullPath(_root), StringComparison.Ordinal) || !File.Exists(file))
                    {
                        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n"));
                        continue;
                    }
                    var body = await File.ReadAllBytesAsync(file);
                    var header = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nContent-Type: application/octet-stream\r\n\r\n");
                    await stream.WriteAsync(header);
                    var fault = TakeFault(path);
                    if (fault == Fault.None)
                    {
                        if (SerialDelay > TimeSpan.Zero && path.Contains("/v", StringComparison.Ordinal) && !path.Contains("res_map.txt", StringComparison.Ordinal))
                        {
                            await _serial.WaitAsync(_stop.Token);
                            try
                            {
                                await Task.Delay(SerialDelay, _stop.Token);
                                await stream.WriteAsync(body);
                                await stream.FlushAsync();
                            }
                            finally { _serial.Release(); }
                        }
                        else await stream.WriteAsync(body);
                        continue;
                    }
                    await stream.WriteAsync(body.AsMemory(0, body.Length / 2));
                    await stream.FlushAsync();
                    if (fault == Fault.Cut)
                    {
                        client.Client.LingerState = new LingerOption(true, 0);
                        return;
                    }
                    try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch (OperationCanceledException) { }
                    return;
                }
            }
        }
        catch (Exception)
        {
            // A client that went away.
        }
    }

    private static async Task<string?> ReadHead(NetworkStream stream)
    {
        var sb = new StringBuilder();
        var one = new byte[1];
        while (true)
        {
            int n = await stream.ReadAsync(one);
            if (n == 0) return null;
            sb.Append((char)one[0]);
            if (sb.Length >= 4 && sb[^1] == '\n' && sb[^2] == '\r' && sb[^3] == '\n' && sb[^4] == '\r') return sb.ToString();
            if (sb.Length > 16384) return null;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var c in _clients) c.Dispose();
    }
}
