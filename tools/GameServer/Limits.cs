namespace Moonshell.SampleServer;

/// <summary>
/// What one connection and one account may cost the server. Every limit ends in a plain outcome: a
/// connection over its frame size, message rate or send queue, or silent past a time-out, is closed
/// (the log line names which limit); an account over its chat or result rate gets a refusal and
/// stays connected.
/// </summary>
public sealed class ServerLimits
{
    /// <summary>Open connections at most; one more is accepted and closed at once.</summary>
    public int MaxConnections { get; set; } = 10_000;

    /// <summary>Largest body a client may send; a header announcing more closes the connection before the body is read.</summary>
    public int MaxFrameBody { get; set; } = 4096;

    /// <summary>Bytes queued to one client at most: a client that does not read is disconnected, not buffered for.</summary>
    public int MaxSendQueueBytes { get; set; } = 256 * 1024;

    /// <summary>A connection must log in within this.</summary>
    public TimeSpan LoginTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>A connection that sends no frame for this long is closed (clients answer each heartbeat).</summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(45);

    /// <summary>A frame begun must be complete within this (a trickled frame holds no buffer for ever).</summary>
    public TimeSpan PartialFrameTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Frames per second per connection, with a burst.</summary>
    public double MessagesPerSecond { get; set; } = 20;
    public int MessageBurst { get; set; } = 60;

    /// <summary>Chat: longest line in characters; lines per second per account, with a burst.</summary>
    public int ChatMaxChars { get; set; } = 200;
    public double ChatPerSecond { get; set; } = 0.5;
    public int ChatBurst { get; set; } = 5;

    /// <summary>Level starts and results per minute per account.</summary>
    public int ResultsPerMinute { get; set; } = 10;
    public int LevelStartsPerMinute { get; set; } = 20;

    /// <summary>Chat lines from the history sent to a client after its login.</summary>
    public int ChatHistoryOnLogin { get; set; } = 20;
}

/// <summary>A token bucket: <c>rate</c> tokens a second up to <c>burst</c>; not thread-safe (callers lock).</summary>
public struct RateBucket
{
    private double _tokens;
    private long _lastMs;
    private bool _started;

    public bool Take(long nowMs, double rate, int burst)
    {
        if (!_started)
        {
            _started = true;
            _tokens = burst;
            _lastMs = nowMs;
        }
        _tokens = Math.Min(burst, _tokens + (nowMs - _lastMs) * rate / 1000.0);
        _lastMs = nowMs;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
