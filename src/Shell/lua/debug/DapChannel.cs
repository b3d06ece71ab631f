using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Moonshell.Lua.Debug;

/// <summary>
/// The Debug Adapter Protocol's wire: a listener on a loopback port that takes one editor at a time,
/// and messages framed by a "Content-Length" header, their bodies JSON (System.Text.Json). Requests
/// are read on a background thread and queued; the main thread takes them with
/// <see cref="TryTake"/> (Lua is entered from the main thread only). Responses and events may be
/// sent from any thread.
/// </summary>
public sealed class DapChannel : IDisposable
{
    /// <summary>Largest message body taken; a longer one closes the connection.</summary>
    public const int MaxBodyBytes = 16 << 20;

    private readonly TcpListener _listener;
    private readonly Thread _acceptThread;
    private readonly ConcurrentQueue<JsonObject> _incoming = new();
    private readonly object _sendLock = new();
    private readonly SemaphoreSlim _arrived = new(0);
    private volatile NetworkStream? _stream;
    private TcpClient? _client;
    private int _seq;
    private int _session;
    private volatile bool _disposed;

    /// <summary>Listens on 127.0.0.1:<paramref name="port"/> (0 picks a free port; see <see cref="Port"/>).</summary>
    public DapChannel(int port)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start(1);
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "Lua debugger (DAP)" };
        _acceptThread.Start();
    }

    public int Port { get; }

    /// <summary>True while an editor is connected.</summary>
    public bool IsConnected => _stream is not null;

    /// <summary>Counts connections; a change tells the main thread that the editor went or another came.</summary>
    public int Session => Volatile.Read(ref _session);

    /// <summary>Called on the reader thread when a message arrived (a debugger stopped in a loop wakes on it).</summary>
    public event Action<JsonObject>? Arrived;

    /// <summary>The next message read, if any.</summary>
    public bool TryTake(out JsonObject message) => _incoming.TryDequeue(out message!);

    /// <summary>Waits up to <paramref name="timeout"/> for a message (or the end of a connection).</summary>
    public void Wait(TimeSpan timeout) => _arrived.Wait(timeout);

    private void AcceptLoop()
    {
        while (!_disposed)
        {
            TcpClient client;
            try { client = _listener.AcceptTcpClient(); }
            catch (Exception) when (_disposed) { return; }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            client.NoDelay = true;
            _client = client;
            var stream = client.GetStream();
            _stream = stream;
            Interlocked.Increment(ref _session);
            try { ReadLoop(stream); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidDataException or SocketException or System.Text.Json.JsonException) { }
            finally
            {
                _stream = null;
                _client = null;
                try { client.Dispose(); } catch { }
                // The main thread treats the end of a connection as a disconnect.
                var closed = new JsonObject { ["type"] = "request", ["command"] = "disconnect", ["seq"] = 0, ["__closed"] = true };
                _incoming.Enqueue(closed);
                _arrived.Release();
                Arrived?.Invoke(closed);
            }
        }
    }

    private void ReadLoop(NetworkStream stream)
    {
        var header = new StringBuilder();
        var one = new byte[1];
        while (!_disposed)
        {
            header.Clear();
            int contentLength = -1;
            // Header lines end with CRLF; an empty line ends the header.
            while (true)
            {
                var line = ReadLine(stream, one, header);
                if (line is null) return;
                if (line.Length == 0) break;
                int colon = line.IndexOf(':');
                if (colon > 0 && line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                {
                    if (!int.TryParse(line[(colon + 1)..].Trim(), out contentLength) || contentLength < 0 || contentLength > MaxBodyBytes)
                        throw new InvalidDataException("bad Content-Length");
                }
            }
            if (contentLength < 0) throw new InvalidDataException("a message without Content-Length");
            var body = new byte[contentLength];
            int read = 0;
            while (read < contentLength)
            {
                int n = stream.Read(body, read, contentLength - read);
                if (n <= 0) return;
                read += n;
            }
            if (JsonNode.Parse(body) is JsonObject message)
            {
                Arrived?.Invoke(message);
                _incoming.Enqueue(message);
                _arrived.Release();
            }
        }
    }

    private static string? ReadLine(NetworkStream stream, byte[] one, StringBuilder sb)
    {
        sb.Clear();
        while (true)
        {
            int n = stream.Read(one, 0, 1);
            if (n <= 0) return null;
            char c = (char)one[0];
            if (c == '\n')
            {
                if (sb.Length > 0 && sb[^1] == '\r') sb.Length--;
                return sb.ToString();
            }
            if (sb.Length > 8192) throw new InvalidDataException("header line too long");
            sb.Append(c);
        }
    }

    /// <summary>Sends a response to <paramref name="request"/>.</summary>
    public void Respond(JsonObject request, JsonNode? body = null, string? error = null)
    {
        var m = new JsonObject
        {
            ["type"] = "response",
            ["request_seq"] = request["seq"]?.GetValue<int>() ?? 0,
            ["command"] = request["command"]?.GetValue<string>() ?? "",
            ["success"] = error is null,
        };
        if (error is not null) m["message"] = error;
        if (body is not null) m["body"] = body;
        Send(m);
    }

    public void SendEvent(string name, JsonNode? body = null)
    {
        var m = new JsonObject { ["type"] = "event", ["event"] = name };
        if (body is not null) m["body"] = body;
        Send(m);
    }

    private void Send(JsonObject message)
    {
        var stream = _stream;
        if (stream is null) return;
        lock (_sendLock)
        {
            message["seq"] = ++_seq;
            var body = Encoding.UTF8.GetBytes(message.ToJsonString());
            var head = Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n");
            try
            {
                stream.Write(head);
                stream.Write(body);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { }
        }
    }

    /// <summary>Closes the editor's connection (the listener stays).</summary>
    public void CloseConnection()
    {
        try { _client?.Client.Shutdown(SocketShutdown.Both); } catch { }
        try { _client?.Dispose(); } catch { }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { _listener.Stop(); } catch { }
        CloseConnection();
    }
}
