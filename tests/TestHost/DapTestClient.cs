/*
 * Speaks the Debug Adapter Protocol to a host under test, so that tests can drive its debugger as
 * an editor would. Connect opens the socket and starts a background thread that reads frames for
 * the life of the connection, filing responses by request number and appending everything else to
 * an event list. Request writes a frame and polls for the matching response, while WaitEvent polls
 * the event list from a given position. The helpers for frames, scopes, variables and evaluation
 * are thin layers over Request and throw when it does.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Moonshell.Testing;

/// <summary>
/// A small Debug Adapter Protocol client, as an editor is one: "Content-Length" framed JSON over TCP.
/// Responses are matched to their requests; events are kept in arrival order for the test to wait on.
/// </summary>
public sealed class DapTestClient : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly Thread _reader;
    /// <summary>
    /// Keyed by request_seq, the number of the request being answered, so responses may arrive in
    /// any order.
    /// </summary>
    private readonly ConcurrentDictionary<int, JsonObject> _responses = new();
    /// <summary>
    /// Only ever appended to, so an event's index stays valid as a position for later waits. The
    /// reader thread adds while tests scan, so every access takes the lock.
    /// </summary>
    private readonly List<JsonObject> _events = new();
    private int _seq;

    private DapTestClient(TcpClient tcp)
    {
        _tcp = tcp;
        _stream = tcp.GetStream();
        // A background thread does not keep the test process alive if a client is never disposed.
        // It uses the stream at once, so the stream is assigned first.
        _reader = new Thread(Read) { IsBackground = true, Name = "DAP test client" };
        _reader.Start();
    }

    /// <summary>Connects to 127.0.0.1:<paramref name="port"/>, retrying while the host starts; throws when <paramref name="alive"/> turns false or time runs out.</summary>
    public static DapTestClient Connect(int port, TimeSpan timeout, Func<bool> alive)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var tcp = new TcpClient();
            try
            {
                tcp.Connect(IPAddress.Loopback, port);
                return new DapTestClient(tcp);
            }
            catch (SocketException)
            {
                tcp.Dispose();
                // Checked only after a refused connection, and before the time limit, so a host
                // that died is reported as such at once instead of as a timeout.
                if (!alive()) throw new InvalidOperationException("the host ended before its debugger port opened");
                if (clock.Elapsed > timeout) throw new TimeoutException($"the debugger port {port} did not open within {timeout.TotalSeconds} s");
                Thread.Sleep(100);
            }
        }
    }

    /// <summary>
    /// Set by the reader thread when it stops for whatever reason: the host closed the connection,
    /// the socket failed or Dispose was called.
    /// </summary>
    public bool Closed { get; private set; }

    private void Read()
    {
        try
        {
            while (true)
            {
                int length = -1;
                while (true)
                {
                    var line = ReadLine();
                    if (line is null) return;
                    // An empty line ends the headers; the body follows directly.
                    if (line.Length == 0) break;
                    // "Content-Length:" is 15 characters long, so "Content-Length: 42" leaves "
                    // 42", which is trimmed and parsed. Other headers are skipped.
                    if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
                }
                var body = new byte[length];
                int read = 0;
                // A TCP read may return less than was asked for, so reading goes on until the
                // whole body is there. If the stream ends midway, the partial message is dropped.
                while (read < length)
                {
                    int n = _stream.Read(body, read, length - read);
                    if (n <= 0) return;
                    read += n;
                }
                var m = (JsonObject)JsonNode.Parse(body)!;
                // Whatever is not a response lands in the event list, even a message without an
                // "event" field; the lookups by name pass over those.
                if (m["type"]?.GetValue<string>() == "response") _responses[m["request_seq"]!.GetValue<int>()] = m;
                else lock (_events) _events.Add(m);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { }
        finally { Closed = true; }
    }

    /// <summary>
    /// Reads single bytes so as not to swallow any of the body behind the headers. The end of the
    /// stream gives null, even after part of a line.
    /// </summary>
    private string? ReadLine()
    {
        var sb = new StringBuilder();
        while (true)
        {
            int b = _stream.ReadByte();
            if (b < 0) return null;
            if (b == '\n') return sb.ToString().TrimEnd('\r');
            sb.Append((char)b);
        }
    }

    /// <summary>Sends a request and waits for its response; throws when it does not come or failed (unless <paramref name="mayFail"/>).</summary>
    public JsonObject Request(string command, JsonObject? arguments = null, TimeSpan? timeout = null, bool mayFail = false)
    {
        int seq = Interlocked.Increment(ref _seq);
        var m = new JsonObject { ["seq"] = seq, ["type"] = "request", ["command"] = command };
        if (arguments is not null) m["arguments"] = arguments;
        // Content-Length counts bytes, not characters, so the body is encoded before the header is
        // written.
        var body = Encoding.UTF8.GetBytes(m.ToJsonString());
        // Header and body must stay together on the wire when two threads send at once.
        lock (_stream)
        {
            _stream.Write(Encoding.ASCII.GetBytes($"Content-Length: {body.Length}\r\n\r\n"));
            _stream.Write(body);
        }
        JsonObject? response = null;
        if (!Moonshell.Testing.Wait.Until(() => _responses.TryGetValue(seq, out response), timeout ?? TimeSpan.FromSeconds(30)))
            throw new TimeoutException($"no response to '{command}'");
        // A response without a "success" field counts as failed. With mayFail the failed response
        // is returned for the caller to inspect.
        if (!mayFail && response!["success"]?.GetValue<bool>() != true)
            throw new InvalidOperationException($"'{command}' failed: {response["message"]}");
        return response!;
    }

    /// <summary>Waits for the first event after position <paramref name="from"/> named <paramref name="name"/> that <paramref name="match"/> accepts; returns it and its position.</summary>
    public (JsonObject ev, int index) WaitEvent(string name, TimeSpan timeout, int from = 0, Func<JsonObject, bool>? match = null, Func<bool>? alive = null)
    {
        JsonObject? found = null;
        int at = -1;
        bool ok = Moonshell.Testing.Wait.Until(() =>
        {
            // Each poll scans again from the given position, which is itself included. To go on
            // after an event found at 4, pass 5, or the same one is returned again.
            lock (_events)
                for (int i = from; i < _events.Count; i++)
                    if (_events[i]["event"]?.GetValue<string>() == name && (match is null || match(_events[i])))
                    {
                        found = _events[i];
                        at = i;
                        return true;
                    }
            // Once the host is gone no event can come, so this ends the wait early; found is still
            // null then, and the exception below is thrown without using up the timeout.
            return alive is not null && !alive();
        }, timeout);
        if (!ok || found is null) throw new TimeoutException($"no '{name}' event within {timeout.TotalSeconds} s; events: {Describe()}");
        return (found, at);
    }

    /// <summary>
    /// Read before an action, this serves as the starting position for WaitEvent: whatever arrives
    /// afterwards has this index or a higher one.
    /// </summary>
    public int EventCount
    {
        get { lock (_events) return _events.Count; }
    }

    public List<JsonObject> Events(string name, int from = 0)
    {
        lock (_events) return _events.Skip(from).Where(e => e["event"]?.GetValue<string>() == name).ToList();
    }

    private string Describe()
    {
        // Keeps the failure message readable: only the last 20 events, and output events by name
        // without their text.
        lock (_events) return string.Join(", ", _events.Select(e => e["event"] + (e["event"]?.GetValue<string>() == "output" ? "" : " " + e["body"]?.ToJsonString())).TakeLast(20));
    }

    /// <summary>Top frame of <paramref name="threadId"/>.</summary>
    public JsonObject TopFrame(int threadId)
    {
        var st = Request("stackTrace", new JsonObject { ["threadId"] = threadId });
        // Index 0 is the innermost frame, and an empty stack throws here.
        return (JsonObject)st["body"]!["stackFrames"]!.AsArray()[0]!;
    }

    /// <summary>The variables under <paramref name="reference"/> by name.</summary>
    public Dictionary<string, JsonObject> Variables(int reference)
    {
        var r = Request("variables", new JsonObject { ["variablesReference"] = reference });
        // A name can occur twice, as when a Lua local shadows another, and ToDictionary alone
        // would throw on that. Grouping keeps the last one listed.
        return r["body"]!["variables"]!.AsArray().OfType<JsonObject>().GroupBy(v => v["name"]!.GetValue<string>()).ToDictionary(g => g.Key, g => g.Last());
    }

    /// <summary>The frame's scopes by name ("Locals", "Upvalues", "Globals") to their references.</summary>
    public Dictionary<string, int> Scopes(int frameId)
    {
        var r = Request("scopes", new JsonObject { ["frameId"] = frameId });
        return r["body"]!["scopes"]!.AsArray().OfType<JsonObject>().ToDictionary(s => s["name"]!.GetValue<string>(), s => s["variablesReference"]!.GetValue<int>());
    }

    public string Evaluate(string expression, int frameId)
    {
        // An expression that fails makes Request throw, so a returned string is always the text of
        // a successful result.
        var r = Request("evaluate", new JsonObject { ["expression"] = expression, ["frameId"] = frameId, ["context"] = "repl" });
        return r["body"]!["result"]!.GetValue<string>();
    }

    public void Dispose()
    {
        // Closing the socket also ends the reader's blocked read, so the thread finishes and sets
        // Closed shortly after; it is not waited for.
        try { _tcp.Dispose(); } catch { }
    }
}

