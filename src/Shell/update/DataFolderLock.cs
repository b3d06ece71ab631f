using Engine;
using Moonshell.Update;

namespace Moonshell.Update;

/// <summary>
/// The lock on the data folder: one copy of the game at a time writes into it. The file
/// "moonshell.lock" in the data folder is held open exclusively for the life of the process (an
/// advisory lock the OS drops when the process ends, however it ends). A second copy finds it held,
/// writes nothing and says so; a folder that cannot be written at all is not a lock fault (the update's
/// write checks name it).
/// </summary>
public static class DataFolderLock
{
    public const string FileName = "moonshell.lock";

    private static readonly object s_gate = new();
    private static FileStream? s_held;
    private static string? s_path;

    /// <summary>The lock file of the current data folder.</summary>
    public static string LockPath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>True while this process holds the lock of the current data folder.</summary>
    public static bool Held
    {
        get { lock (s_gate) return s_held is not null && s_path == LockPath; }
    }

    /// <summary>True when the last <see cref="Acquire"/> found another copy holding the lock.</summary>
    public static bool HeldByOther { get; private set; }

    /// <summary>
    /// Takes the lock of the current data folder unless this process has it. Null when this process
    /// holds it (or the folder cannot be written, so nothing will be); the lock fault when another
    /// copy holds it.
    /// </summary>
    public static UpdateFault? Acquire()
    {
        lock (s_gate)
        {
            var path = LockPath;
            if (s_held is not null && s_path == path) return null;
            ReleaseLocked();
            try
            {
                Directory.CreateDirectory(Application.PersistentDataPath);
                var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                try
                {
                    fs.SetLength(0);
                    fs.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
                    fs.Flush();
                }
                catch (IOException) { }
                s_held = fs;
                s_path = path;
                HeldByOther = false;
                return null;
            }
            catch (IOException e) when (UpdateFault.FromStorage(e, path) is null)
            {
                HeldByOther = true;
                Logger.LogError("The data folder is in use by another copy of the game ({0}): {1}", path, e.Message);
                return UpdateFault.Locked(Application.PersistentDataPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                HeldByOther = false;
                Logger.LogError("The data folder's lock cannot be made ({0}): {1}", path, e.Message);
                return null;
            }
        }
    }

    /// <summary>Lets go of the lock (a test, or a change of data folder).</summary>
    public static void Release()
    {
        lock (s_gate) ReleaseLocked();
    }

    private static void ReleaseLocked()
    {
        try { s_held?.Dispose(); } catch (IOException) { }
        s_held = null;
        s_path = null;
    }
}
