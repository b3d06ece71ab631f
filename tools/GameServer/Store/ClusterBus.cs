using System.Text.Json;
using Npgsql;

namespace Moonshell.SampleServer.Store;

/// <summary>
/// What the server processes on one PostgreSQL tell each other, through LISTEN/NOTIFY: chat lines
/// (each process sends them to its own clients) and "this account logged in here" (the others end
/// their connections of it). Every notice carries the sending process's id, and a process ignores
/// its own. One listening connection per process; when it breaks, it is opened again with a
/// back-off (1 s doubling to 30 s) and the log names the cause.
/// </summary>
public sealed class ClusterBus : IDisposable
{
    public const string ChatChannel = "moonshell_chat";
    public const string LoginChannel = "moonshell_login";

    private readonly NpgsqlDataSource _ds;
    private readonly Action<string, JsonElement> _onNotice;
    private readonly Action<string>? _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _listening = new();

    public ClusterBus(NpgsqlDataSource ds, string origin, Action<string, JsonElement> onNotice, Action<string>? log)
    {
        _ds = ds;
        Origin = origin;
        _onNotice = onNotice;
        _log = log;
        _thread = new Thread(Listen) { IsBackground = true, Name = "GameServer.ClusterBus" };
        _thread.Start();
    }

    /// <summary>This process's id in the notices.</summary>
    public string Origin { get; }

    /// <summary>Waits until the listening connection is up (tests, start-up).</summary>
    public bool WaitListening(TimeSpan timeout) => _listening.Wait(timeout);

    public void Publish(string channel, Dictionary<string, object> fields)
    {
        fields["origin"] = Origin;
        using var conn = _ds.OpenConnection();
        using var cmd = new NpgsqlCommand("SELECT pg_notify(@c, @p)", conn);
        cmd.Parameters.AddWithValue("c", channel);
        cmd.Parameters.AddWithValue("p", JsonSerializer.Serialize(fields));
        cmd.ExecuteNonQuery();
    }

    private void Listen()
    {
        var delay = TimeSpan.FromSeconds(1);
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                using var conn = _ds.OpenConnection();
                conn.Notification += (_, e) =>
                {
                    try
                    {
                        using var doc = JsonDocument.Parse(e.Payload);
                        var root = doc.RootElement;
                        if (root.TryGetProperty("origin", out var o) && o.GetString() == Origin) return;
                        _onNotice(e.Channel, root.Clone());
                    }
                    catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
                    {
                        _log?.Invoke($"cluster notice on {e.Channel} not understood: {ex.Message}");
                    }
                };
                using (var cmd = new NpgsqlCommand($"LISTEN {ChatChannel}; LISTEN {LoginChannel}", conn)) cmd.ExecuteNonQuery();
                _listening.Set();
                delay = TimeSpan.FromSeconds(1);
                while (!_stop.IsCancellationRequested) conn.Wait(TimeSpan.FromMilliseconds(500));
            }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException)
            {
                if (_stop.IsCancellationRequested) return;
                _listening.Reset();
                _log?.Invoke($"cluster listener lost its connection ({e.Message}); again in {delay.TotalSeconds:F0} s");
                _stop.Token.WaitHandle.WaitOne(delay);
                delay = TimeSpan.FromSeconds(Math.Min(30, delay.TotalSeconds * 2));
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _thread.Join(TimeSpan.FromSeconds(3));
        _stop.Dispose();
    }
}
