using AssetBundles;

namespace Moonshell.Update;

/// <summary>
/// The per-frame download loop both updaters run: up to a number of transfers at once taken from the
/// end of the list, each one's stall watch (bytes arriving, not a percentage), the check and write of
/// finished ones off the main thread, the journal entry and its batched save, failed names put back
/// at the end of the list with no new start in that pass, and the progress sum. The updater owns the
/// lists (they are its public fields) and the journal text; the pass works on them.
/// </summary>
internal sealed class DownloadPass
{
    private readonly List<string> _need;
    private readonly List<string> _done;
    private readonly List<ResourceWebRequester> _running;

    /// <summary>Finished transfers whose digest check and write run on a pool thread.</summary>
    private readonly List<BundleWrite> _writing = new();

    public DownloadPass(List<string> needDownloadList, List<string> downLoadedList, List<ResourceWebRequester> downloadingRequest, string journalKey)
    {
        _need = needDownloadList;
        _done = downLoadedList;
        _running = downloadingRequest;
        Journal = new DownloadJournal(journalKey);
    }

    public DownloadJournal Journal { get; }

    /// <summary>The fault of the last failed transfer or write (absent when none failed since <see cref="BeginPass"/>).</summary>
    public UpdateFault? LastFault { get; private set; }

    /// <summary>Bundles written since <see cref="BeginPass"/>.</summary>
    public int WrittenThisPass { get; private set; }

    /// <summary>
    /// Bundles whose bytes were refused after a whole download, with the digest they were checked
    /// against. They are not fetched again while the map names the same digest, until the player asks.
    /// </summary>
    private readonly Dictionary<string, string> _refused = new(StringComparer.Ordinal);

    public bool IsRefused(string name, Dictionary<string, DownloadItem> map) =>
        _refused.TryGetValue(name, out var md5) && map.TryGetValue(name, out var item) && item.md5 == md5;

    public int RefusedCount => _refused.Count;

    /// <summary>The player asked to try again: refused bundles are fetched once more.</summary>
    public void ForgetRefused() => _refused.Clear();

    /// <summary>Keeps the fault that says most: a storage fault (the player must mend it) over any other, anything over the network.</summary>
    private void Note(UpdateFault fault)
    {
        if (LastFault is null || (fault.IsLocal && !LastFault.IsLocal) || LastFault.Kind == UpdateFaultKind.Network) LastFault = fault;
    }

    public void BeginPass()
    {
        LastFault = null;
        WrittenThisPass = 0;
    }

    /// <summary>Called for each bundle that was written and journaled (name, digest).</summary>
    public Action<string, string>? Written { get; set; }

    /// <summary>
    /// One frame of the pass. <paramref name="hasError"/> and <paramref name="journal"/> are the
    /// updater's own fields; false once no transfer runs and no write is pending (the pass is over).
    /// </summary>
    public bool Step(float now, float timeOut, string versionBase, int max, Dictionary<string, DownloadItem> map, ref bool hasError, ref string journal)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var req = _running[i];
            var outcome = StepTransfer(req, now, timeOut);
            if (outcome == TransferOutcome.Running) continue;
            _running.RemoveAt(i);
            var job = outcome == TransferOutcome.Done ? BundleWrite.Start(req, map) : null;
            if (job is not null) { _writing.Add(job); continue; }
            Note(outcome == TransferOutcome.Done ? UpdateFault.Refused(req.assetbundleName + " is not in the resource map")
                : req.www is null ? UpdateFault.Network(req.url + ": no transfer")
                : UpdateFault.FromRequest(req.www));
            hasError = true;
            _need.Add(req.assetbundleName);
            Release(req);
        }
        for (int i = _writing.Count - 1; i >= 0; i--)
        {
            var job = _writing[i];
            if (!job.IsCompleted) continue;
            _writing.RemoveAt(i);
            var name = job.Request.assetbundleName;
            if (job.Succeeded)
            {
                DownloadJournal.Append(name, map, ref journal);
                Journal.Written(job.Path);
                _done.Add(name);
                Written?.Invoke(name, map[name].md5);
                _refused.Remove(name);
                DeviceIntegrity.Written(name);
                WrittenThisPass++;
            }
            else
            {
                var fault = job.Fault ?? UpdateFault.NotWritable(job.Path, "the write failed");
                if (fault.Kind == UpdateFaultKind.Refused) _refused[name] = job.Md5;
                Note(fault);
                hasError = true;
                _need.Add(name);
            }
            Release(job.Request);
        }

        if (!hasError) hasError = !StartTransfers(_need, _running, versionBase, max);

        bool running = _running.Count > 0 || _writing.Count > 0;
        Journal.Tick(now, !running, journal);
        return running;
    }

    /// <summary>
    /// Ends the pass where it is: every running transfer is cancelled and released and its name goes
    /// back on the list. Bundles already being written finish off the main thread and are taken up by
    /// the next <see cref="Step"/>.
    /// </summary>
    public void Abort()
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var req = _running[i];
            _running.RemoveAt(i);
            _need.Add(req.assetbundleName);
            Release(req);
        }
    }

    /// <summary>KiB done: finished bundles whole, bundles being written whole, running ones by their progress.</summary>
    public long ProgressKiB(Dictionary<string, DownloadItem> map)
    {
        long sum = 0;
        foreach (var name in _done)
            if (map.TryGetValue(name, out var item)) sum += item.size / 1024;
        foreach (var req in _running)
            if (map.TryGetValue(req.assetbundleName, out var item)) sum += (long)(req.Progress() * item.size / 1024);
        return sum + BundleWrite.ProgressKiB(_writing, map);
    }

    internal enum TransferOutcome { Running, Done, Failed }

    /// <summary>
    /// One frame of one transfer: its update, the stall check (no byte and no rise in progress for more
    /// than <paramref name="timeOut"/> seconds aborts it), and whether it ended well.
    /// </summary>
    internal static TransferOutcome StepTransfer(ResourceWebRequester req, float now, float timeOut)
    {
        req.Update();
        if (req.IsDone()) return req.error is null ? TransferOutcome.Done : TransferOutcome.Failed;
        var www = req.www;
        // Bytes arriving count as progress, so a body without an announced length is not a stall.
        if (www is not null && (www.Progress > req.dprogress || www.BytesReceived > req.receivedBytes))
        {
            req.dprogress = Math.Max(req.dprogress, www.Progress);
            req.receivedBytes = www.BytesReceived;
            req.timeout = now;
        }
        if (www is null || now - req.timeout > timeOut)
        {
            Logger.Log("Download of {0} failed: {1}", req.assetbundleName, www is null ? "no transfer" : "no data for " + timeOut + " s");
            www?.Abort();
            return TransferOutcome.Failed;
        }
        return TransferOutcome.Running;
    }

    /// <summary>
    /// Starts transfers for names taken from the end of the list until <paramref name="max"/> run, each
    /// capped at the size the signed map gives; false when a transfer could not be made (the name goes
    /// back on the list).
    /// </summary>
    internal static bool StartTransfers(List<string> needDownloadList, List<ResourceWebRequester> downloadingRequest, string versionBase, int max)
    {
        while (downloadingRequest.Count < max && needDownloadList.Count > 0)
        {
            var name = needDownloadList[^1];
            needDownloadList.RemoveAt(needDownloadList.Count - 1);
            var mgr = AssetBundleManager.Instance;
            var req = mgr.NewDownloadAssetBundleAsync(name, versionBase);
            if (req is null) { needDownloadList.Add(name); return false; }
            req.dprogress = 0;
            req.receivedBytes = 0;
            if (mgr.host_res_map.TryGetValue(name, out var item)) req.limits = UpdateLimits.Bundle(item.size);
            req.Start();
            downloadingRequest.Add(req);
            Logger.Log("begin download{0}", name);
        }
        return true;
    }

    internal static void Release(ResourceWebRequester req)
    {
        req.www?.Dispose();
        req.www = null;
        ResourceWebRequester.Recycle(req);
    }
}
