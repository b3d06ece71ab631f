using AssetBundles;
using Engine;
using Moonshell.Boot.Core;

namespace Moonshell.Update;

/// <summary>
/// A download journal: the bundles an unfinished update (or background run) has written, as the
/// settings-store text "name,digest|name,digest", and its saver. Bundles reach their final names
/// without a flush of their own; each save first flushes the files written since the previous one to
/// disk in one batch (<see cref="DurableFile.FlushToDisk"/>), and only then puts the journal naming
/// them into the settings store and saves the store. A journal on disk therefore never names a bundle
/// whose bytes a power cut could still take, and the main thread never waits for the disk. Saves run
/// one after another in the order taken.
/// </summary>
internal sealed class DownloadJournal
{
    public const float Interval = 0.2f;

    private static readonly object s_gate = new();
    private static int s_epoch;

    private readonly string _key;
    private readonly Func<IReadOnlyList<string>, bool> _flush;
    private readonly List<string> _written = new();
    private float _last = float.NegativeInfinity;
    private Task _chain = Task.CompletedTask;
    private volatile bool _failed;

    public DownloadJournal(string key, Func<IReadOnlyList<string>, bool>? flush = null)
    {
        _key = key;
        _flush = flush ?? DurableFile.FlushToDisk;
    }

    /// <summary>Parses a journal string: "|"-separated entries of name "," digest; malformed pieces are skipped.</summary>
    public static Dictionary<string, string> Parse(string? journal)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var piece in (journal ?? "").Split('|'))
        {
            if (piece.Length == 0) continue;
            var parts = piece.Split(',');
            if (parts.Length >= 2) map[parts[0]] = parts[1];
        }
        return map;
    }

    /// <summary>
    /// Appends a written bundle to the journal text. The settings store gets the text from
    /// <see cref="Tick"/>: at most every interval and at the end of each pass, so a kill loses at most
    /// the newest entries (those bundles are fetched again).
    /// </summary>
    public static void Append(string name, Dictionary<string, DownloadItem> map, ref string journal)
    {
        var entry = name + "," + map[name].md5;
        journal = journal.Length == 0 ? entry : journal + "|" + entry;
    }

    /// <summary>True once every save taken so far has ended.</summary>
    public bool Idle => _chain.IsCompleted;

    /// <summary>A bundle was written to <paramref name="path"/> and appended to the journal text.</summary>
    public void Written(string path) => _written.Add(path);

    /// <summary>Takes a save of <paramref name="journal"/> when the interval has passed or <paramref name="force"/> is set.</summary>
    public void Tick(float now, bool force, string journal)
    {
        if (_written.Count == 0 || (!force && now - _last < Interval)) return;
        var files = _written.ToArray();
        _written.Clear();
        _last = now;
        int epoch;
        lock (s_gate) epoch = s_epoch;
        _chain = _chain.ContinueWith(_ => Save(files, journal, epoch), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>
    /// Changes journal keys of the store so that no save taken before the change overwrites it
    /// (a wipe or the end of an update while a save is still flushing).
    /// </summary>
    public static void Overrule(Action change)
    {
        lock (s_gate)
        {
            s_epoch++;
            change();
        }
    }

    private void Save(string[] files, string journal, int epoch)
    {
        // After one failed flush no later journal is saved either: it would name the bundles of
        // the failed batch. The journal stays where it was and those bundles are fetched again.
        if (_failed) return;
        if (!_flush(files))
        {
            _failed = true;
            return;
        }
        lock (s_gate)
        {
            if (epoch != s_epoch) return;
            SettingsStore.SetString(_key, journal);
        }
        SettingsStore.Save();
    }
}
