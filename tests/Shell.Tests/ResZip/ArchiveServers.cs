/*
 * Gives the download tests a real HTTP server, chosen by kind: one that counts what it sends, one
 * that ignores Range headers, and one that cuts a body short. The constructor fills the backing
 * field for its kind and leaves the others null, and Dispose releases whichever is set. The
 * cutting server is written here: AcceptLoop hands each connection to its own task, which answers
 * one request and closes. Those tasks share _dropped, which limits the cuts to one per instance.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Moonshell.ContentServer;
using Moonshell.Testing;

namespace Moonshell.Shell.Tests.ResZip;

/// <summary>The servers the archive download is run against, each on 127.0.0.1 over one folder.</summary>
public enum ServerKind { Content, PythonNoRanges, DropAfterBytes }

public sealed class ArchiveServer : IDisposable
{
    private readonly IDisposable? _content;
    private readonly Process? _python;
    private readonly TcpListener? _listener;
    /// <summary>
    /// Goes from 0 to 1 once and stays there. Connection tasks set it while the test thread reads
    /// it, hence Interlocked and Volatile.
    /// </summary>
    private int _dropped;

    public string BaseAddress { get; }

    /// <summary>Body bytes the content server sent (-1 for the other kinds).</summary>
    public long BytesSent => (_content as StaticContentServer)?.BytesSent ?? -1;

    /// <summary>Bytes after which the dropping server cuts its first response.</summary>
    public int DropAfter { get; init; } = 300_000;

    public ArchiveServer(ServerKind kind, string root)
    {
        switch (kind)
        {
            case ServerKind.Content:
                var s = StaticContentServer.Start(root);
                _content = s;
                BaseAddress = s.BaseAddress.ToString();
                break;
            case ServerKind.PythonNoRanges:
                int port = LoopbackPort.Free();
                _python = Process.Start(new ProcessStartInfo("python3", $"-u -m http.server {port} --bind 127.0.0.1 --directory {root}")
                { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
                // Both pipes are redirected, so they must be drained: the server logs its
                // requests, and a full pipe would block it.
                _python.BeginErrorReadLine();
                _python.BeginOutputReadLine();
                BaseAddress = $"http://127.0.0.1:{port}/";
                var until = DateTime.UtcNow.AddSeconds(10);
                // Process.Start returns before Python listens, so a connection is tried every 50
                // ms until one is accepted; otherwise a test's first request could be refused.
                while (DateTime.UtcNow < until)
                {
                    try { using var c = new TcpClient(); c.Connect(IPAddress.Loopback, port); break; }
                    catch (SocketException) { Thread.Sleep(50); }
                }
                break;
            default:
                _listener = new TcpListener(IPAddress.Loopback, 0);
                _listener.Start();
                BaseAddress = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
                // The loop starts before an object initializer sets DropAfter, which works because
                // the value is read per request.
                _ = Task.Run(() => AcceptLoop(root));
                break;
        }
    }

    /// <summary>Serves ranges honestly, but cuts the first ranged body after <see cref="DropAfter"/> bytes.</summary>
    private async Task AcceptLoop(string root)
    {
        while (true)
        {
            TcpClient client;
            // Stopping the listener in Dispose makes the pending accept throw, and that ends the
            // loop.
            try { client = await _listener!.AcceptTcpClientAsync(); } catch (Exception) { return; }
            _ = Task.Run(() =>
            {
                using var c = client;
                try
                {
                    var stream = c.GetStream();
                    var reader = new StreamReader(stream, Encoding.ASCII);
                    var first = reader.ReadLine() ?? "";
                    string? line; long from = 0; long? to = null; bool ranged = false;
                    while (!string.IsNullOrEmpty(line = reader.ReadLine()))
                    {
                        if (line.StartsWith("Range: bytes=", StringComparison.OrdinalIgnoreCase))
                        {
                            ranged = true;
                            // "bytes=1000000-" splits into 1000000 and an empty string, so the end
                            // stays null and means the last byte.
                            var r = line["Range: bytes=".Length..].Split('-');
                            from = long.Parse(r[0]);
                            if (r[1].Length > 0) to = long.Parse(r[1]);
                        }
                    }
                    var path = Path.Combine(root, Uri.UnescapeDataString(first.Split(' ')[1].TrimStart('/')));
                    if (!File.Exists(path)) { stream.Write(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n")); return; }
                    var bytes = File.ReadAllBytes(path);
                    // Range ends are inclusive: from 1,000,000 of a 3,000,000-byte file, end is
                    // 2,999,999 and len is 2,000,000.
                    long end = to ?? bytes.Length - 1;
                    long len = end - from + 1;
                    stream.Write(Encoding.ASCII.GetBytes($"HTTP/1.1 206 Partial Content\r\nContent-Length: {len}\r\nContent-Range: bytes {from}-{end}/{bytes.Length}\r\nConnection: close\r\n\r\n"));
                    long send = len;
                    // Testing ranged first keeps a request without a range from using up the one
                    // cut. The header has already promised len bytes, so sending 300,000 of
                    // 2,000,000 and closing reaches the client as a body that ended early.
                    if (ranged && Interlocked.Exchange(ref _dropped, 1) == 0) send = Math.Min(len, DropAfter);
                    stream.Write(bytes, (int)from, (int)send);
                    stream.Flush();
                }
                catch (Exception) { }
            });
        }
    }

    /// <summary>Whether the dropping server has cut a ranged body.</summary>
    public bool HasDropped => Volatile.Read(ref _dropped) == 1;

    public void Dispose()
    {
        _content?.Dispose();
        if (_python is not null) { try { _python.Kill(); _python.WaitForExit(5000); } catch (InvalidOperationException) { } _python.Dispose(); }
        _listener?.Stop();
    }
}
