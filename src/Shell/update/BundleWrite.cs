using AssetBundles;
using Moonshell.Boot;
using Moonshell.Boot.Core;

namespace Moonshell.Update;

/// <summary>
/// The check and write of one finished transfer, off the main thread: its bytes must have the digest
/// the signed map names, then they go to a temporary file that is renamed into place. The main thread
/// polls <see cref="IsCompleted"/> and journals the bundle only after it succeeded; the flush to disk
/// is batched by the journal's saver, before the journal naming the bundle is saved.
/// </summary>
internal sealed class BundleWrite
{
    private readonly Task<UpdateFault?> _task;

    private BundleWrite(ResourceWebRequester request, Task<UpdateFault?> task)
    {
        Request = request;
        _task = task;
    }

    public ResourceWebRequester Request { get; }

    /// <summary>Where the bundle is written.</summary>
    public string Path { get; private init; } = "";

    public bool IsCompleted => _task.IsCompleted;

    public bool Succeeded => _task.IsCompletedSuccessfully && _task.Result is null;

    /// <summary>Why the job failed: the bytes were refused, or the device could not store them.</summary>
    public UpdateFault? Fault => !_task.IsCompleted ? null
        : _task.IsCompletedSuccessfully ? _task.Result
        : UpdateFault.FromWrite(_task.Exception!.GetBaseException(), Path);

    /// <summary>The digest the bytes were checked against.</summary>
    public string Md5 { get; private init; } = "";

    /// <summary>Starts the job; null (a failed transfer) when the map does not list the bundle.</summary>
    public static BundleWrite? Start(ResourceWebRequester req, Dictionary<string, DownloadItem> map)
    {
        var name = req.assetbundleName;
        Logger.Log("Finish downloading file : {0}\n from url : {1}", name, req.url);
        if (!map.TryGetValue(name, out var item) || string.IsNullOrEmpty(item.name) || req.www is null)
        {
            Logger.LogError("Downloaded {0} is not in the resource map", name);
            return null;
        }
        // The request keeps its bytes until it is released, which waits for this job.
        var data = req.www.Data;
        var md5 = item.md5;
        var path = AssetBundleUtility.GetPersistentDataPath(name);
        return new BundleWrite(req, Task.Run(() =>
        {
            if (!ContentVerifier.MatchesDigest(data.Span, md5))
            {
                Logger.LogErrorToMainThread("Downloaded {0} does not match its digest {1}", name, md5);
                return UpdateFault.Refused(name + " does not match its digest " + md5);
            }
            if (DurableFile.WriteAtomically(path, data.Span, out var failure, toMainThread: true, flush: false)) return null;
            return UpdateFault.FromWrite(failure!, path);
        })) { Path = path, Md5 = md5 };
    }

    /// <summary>KiB of bundles whose bytes have arrived but are still being checked and written.</summary>
    public static long ProgressKiB(List<BundleWrite> jobs, Dictionary<string, DownloadItem> map)
    {
        long sum = 0;
        foreach (var j in jobs)
            if (map.TryGetValue(j.Request.assetbundleName, out var item)) sum += item.size / 1024;
        return sum;
    }
}
