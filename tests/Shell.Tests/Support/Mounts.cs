using System.Diagnostics;
using Moonshell.Boot;
using Moonshell.Update;

namespace Moonshell.Shell.Tests.Support;

/// <summary>
/// File systems a test mounts over one of its folders: a small tmpfs (a disk that fills up) or a
/// read-only bind mount (a data folder that cannot be written). Mounting needs root, which the test
/// machines have; the mount is undone on dispose.
/// </summary>
public sealed class Mount : IDisposable
{
    public string Path { get; }

    private Mount(string path) => Path = path;

    /// <summary>A tmpfs of <paramref name="bytes"/> over <paramref name="path"/> (created when missing).</summary>
    public static Mount Tmpfs(string path, long bytes)
    {
        Directory.CreateDirectory(path);
        Run("mount", "-t", "tmpfs", "-o", "size=" + bytes, "tmpfs", path);
        return new Mount(path);
    }

    /// <summary>Makes <paramref name="path"/> read-only: a bind mount of itself, remounted read-only.</summary>
    public static Mount ReadOnly(string path)
    {
        Directory.CreateDirectory(path);
        Run("mount", "--bind", path, path);
        Run("mount", "-o", "remount,bind,ro", path);
        return new Mount(path);
    }

    /// <summary>Changes the size of a tmpfs (the player made room).</summary>
    public void Resize(long bytes) => Run("mount", "-o", "remount,size=" + bytes, Path);

    /// <summary>Fills the file system until it is full (a file of that name takes what is left).</summary>
    public void Fill(string name = "filler")
    {
        var fs = new FileStream(System.IO.Path.Combine(Path, name), FileMode.Create, FileAccess.Write, FileShare.ReadWrite, 1);
        var block = new byte[64 * 1024];
        try
        {
            while (true) fs.Write(block);
        }
        catch (IOException)
        {
            // Full. Smaller writes take the last pages.
            try { while (true) fs.Write(block, 0, 512); } catch (IOException) { }
        }
        try { fs.Dispose(); } catch (IOException) { }
    }

    public void Dispose()
    {
        // The data folder's lock file may still be open: a lazy unmount detaches it at once anyway.
        DataFolderLock.Release();
        if (!TryRun("umount", Path)) TryRun("umount", "-l", Path);
    }

    private static void Run(params string[] args)
    {
        if (!TryRun(args, out var err)) throw new InvalidOperationException(string.Join(" ", args) + " failed (the recovery tests mount file systems and need root): " + err);
    }

    private static bool TryRun(params string[] args) => TryRun(args, out _);

    private static bool TryRun(string[] args, out string error)
    {
        var psi = new ProcessStartInfo(args[0]) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args.Skip(1)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}
