using System.Globalization;
using Engine.Web;

namespace Moonshell.Update;

/// <summary>What kind of fault stopped a fetch, a write or an unpack of the update.</summary>
public enum UpdateFaultKind
{
    /// <summary>No answer: the connection failed, timed out, stalled or was cut.</summary>
    Network,

    /// <summary>The server answered with an HTTP error status (<see cref="UpdateFault.Status"/>).</summary>
    Server,

    /// <summary>The server's content was refused: signature, digest, release, name or size.</summary>
    Refused,

    /// <summary>The data folder's file system is full (ENOSPC), or too full to start.</summary>
    NoSpace,

    /// <summary>The data folder cannot be written (EROFS, EACCES).</summary>
    NotWritable,

    /// <summary>Another copy of the game holds the data folder's lock.</summary>
    Locked,
}

/// <summary>
/// One fault of the update, classified once where it happens (a transfer's outcome, a write's
/// exception, a check's verdict), so nothing downstream guesses the cause from a message. Two faults
/// are the same fault (for the retry policy) when their <see cref="Key"/> is equal.
/// </summary>
public sealed record UpdateFault(UpdateFaultKind Kind, string Detail)
{
    /// <summary>The HTTP status of a <see cref="UpdateFaultKind.Server"/> fault.</summary>
    public int Status { get; init; }

    /// <summary>Bytes needed and free for <see cref="UpdateFaultKind.NoSpace"/> (-1 when unknown).</summary>
    public long Needed { get; init; } = -1;

    public long Free { get; init; } = -1;

    /// <summary>The folder or file concerned (storage faults).</summary>
    public string? Path { get; init; }

    /// <summary>What makes two faults the same one.</summary>
    public string Key => Kind switch
    {
        UpdateFaultKind.Server => "server:" + Status.ToString(CultureInfo.InvariantCulture),
        UpdateFaultKind.NotWritable or UpdateFaultKind.Locked => Kind + ":" + Path,
        _ => Kind.ToString(),
    };

    /// <summary>True for faults of the device's storage (retrying the network does not help them).</summary>
    public bool IsLocal => Kind is UpdateFaultKind.NoSpace or UpdateFaultKind.NotWritable or UpdateFaultKind.Locked;

    public static UpdateFault Network(string detail) => new(UpdateFaultKind.Network, detail);

    public static UpdateFault Refused(string detail) => new(UpdateFaultKind.Refused, detail);

    public static UpdateFault ServerStatus(int status, string detail) => new(UpdateFaultKind.Server, detail) { Status = status };

    public static UpdateFault NoSpace(string path, long needed, long free, string detail) =>
        new(UpdateFaultKind.NoSpace, detail) { Path = path, Needed = needed, Free = free };

    public static UpdateFault NotWritable(string path, string detail) => new(UpdateFaultKind.NotWritable, detail) { Path = path };

    public static UpdateFault Locked(string path) => new(UpdateFaultKind.Locked, "the lock " + path + " is held by another process") { Path = path };

    /// <summary>The fault of a finished, failed request: an HTTP status of 300 or more, else the network.</summary>
    public static UpdateFault FromRequest(WebRequest www) =>
        www.TooLarge ? Refused(www.Url + ": " + www.Error) : FromStatus((int)www.StatusCode, www.Url + ": " + www.Error);

    /// <summary>The fault of an answer with <paramref name="status"/> (0 = no answer at all).</summary>
    public static UpdateFault FromStatus(int status, string detail) =>
        status >= 300 ? ServerStatus(status, detail) : Network(detail);

    // errno values (Linux, macOS share them) and Windows error codes of a full or unwritable disk.
    private const int ENOSPC = 28, EROFS = 30, EACCES = 13, EPERM = 1, EDQUOT_LINUX = 122, EDQUOT_MAC = 69;
    private const int ERROR_HANDLE_DISK_FULL = 39, ERROR_DISK_FULL = 112, ERROR_ACCESS_DENIED = 5, ERROR_WRITE_PROTECT = 19;

    /// <summary>
    /// The storage fault behind a failed write of <paramref name="path"/>: a full file system, a
    /// read-only one or a denied access; null when the exception is none of these.
    /// </summary>
    public static UpdateFault? FromStorage(Exception e, string path)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is UnauthorizedAccessException) return NotWritable(FolderOf(path), x.Message);
            if (x is not IOException) continue;
            int code = x.HResult & 0xFFFF;
            // .NET on Unix puts the raw errno into HResult; on Windows it is an HRESULT over the error code.
            if (OperatingSystem.IsWindows())
            {
                if (code is ERROR_HANDLE_DISK_FULL or ERROR_DISK_FULL) return NoSpace(FolderOf(path), -1, FreeBytes(path), x.Message);
                if (code is ERROR_ACCESS_DENIED or ERROR_WRITE_PROTECT) return NotWritable(FolderOf(path), x.Message);
            }
            else
            {
                if (x.HResult is ENOSPC or EDQUOT_LINUX or EDQUOT_MAC) return NoSpace(FolderOf(path), -1, FreeBytes(path), x.Message);
                if (x.HResult is EROFS or EACCES or EPERM) return NotWritable(FolderOf(path), x.Message);
            }
        }
        return null;
    }

    /// <summary>The storage fault of <paramref name="e"/>, or a network-free generic one naming the path.</summary>
    public static UpdateFault FromWrite(Exception e, string path) =>
        FromStorage(e, path) ?? NotWritable(FolderOf(path), e.Message);

    private static string FolderOf(string path)
    {
        if (Directory.Exists(path)) return path;
        return System.IO.Path.GetDirectoryName(path) ?? path;
    }

    /// <summary>Free bytes for an unprivileged writer on the file system holding <paramref name="path"/>; -1 when unknown.</summary>
    public static long FreeBytes(string path)
    {
        try
        {
            var p = System.IO.Path.GetFullPath(path);
            while (!Directory.Exists(p))
            {
                var parent = System.IO.Path.GetDirectoryName(p);
                if (string.IsNullOrEmpty(parent) || parent == p) return -1;
                p = parent;
            }
            return new DriveInfo(p).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return -1;
        }
    }

    /// <summary>
    /// The space check before a download or an unpack: null when <paramref name="needed"/> bytes plus
    /// the margin fit on the file system of <paramref name="folder"/> (or its free space is unknown).
    /// </summary>
    public static UpdateFault? CheckSpace(string folder, long needed)
    {
        if (needed <= 0) return null;
        long free = FreeBytes(folder);
        if (free < 0) return null;
        long want = needed + SpaceMargin(needed);
        if (free >= want) return null;
        return NoSpace(folder, want, free, $"{want} bytes needed on the file system of {folder}, {free} free");
    }

    /// <summary>What is kept free beside the content itself: a tenth of it, at least 1 MiB.</summary>
    public static long SpaceMargin(long needed) => Math.Max(1 << 20, needed / 10);

    /// <summary>
    /// Whether the data folder can be written: creates it when missing and writes, flushes and deletes a
    /// probe file. Null when it can; else the storage fault.
    /// </summary>
    public static UpdateFault? CheckWritable(string folder)
    {
        var probe = System.IO.Path.Combine(folder, ".write-probe");
        try
        {
            Directory.CreateDirectory(folder);
            using (var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.WriteByte(0);
                fs.Flush(true);
            }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (File.Exists(probe)) File.Delete(probe); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            var fault = FromWrite(e, probe) with { Path = folder };
            // A full disk is for the space check to name, with the sizes.
            return fault.Kind == UpdateFaultKind.NoSpace ? null : fault;
        }
    }

    /// <summary>"2.4 MB" / "812 KB", as the dialogs name sizes.</summary>
    public static string SizeText(long bytes)
    {
        var inv = CultureInfo.InvariantCulture;
        if (bytes < 0) return "?";
        if (bytes < 1024 * 1024) return Math.Max(1, (bytes + 1023) / 1024).ToString(inv) + " KB";
        if (bytes < 1024L * 1024 * 1024) return (bytes / 1024.0 / 1024.0).ToString("0.0", inv) + " MB";
        return (bytes / 1024.0 / 1024.0 / 1024.0).ToString("0.00", inv) + " GB";
    }

    public override string ToString() => Kind + (Kind == UpdateFaultKind.Server ? " " + Status.ToString(CultureInfo.InvariantCulture) : "") + ": " + Detail;
}
