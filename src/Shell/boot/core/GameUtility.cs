using System.Text;

/// <summary>
/// Path and file helpers. The Safe operations never throw: a file system failure is logged through
/// <see cref="Logger.LogError"/> and reported as false (or absent for reads).
/// </summary>
public static class GameUtility
{
    private static string s_projectDataPath = FormatToEnginePath(Path.Combine(Directory.GetCurrentDirectory(), "Assets"));

    /// <summary>
    /// The project's data folder, whose content is addressed as "Assets/...". Defaults to "Assets"
    /// under the working folder; the content build sets it to its own tree.
    /// </summary>
    public static string ProjectDataPath
    {
        get => s_projectDataPath;
        set => s_projectDataPath = FormatToEnginePath(value ?? "").TrimEnd('/');
    }

    public static string ConnectStrs(params string?[]? strs) => Korvex.CommonUtils.ConnectStrs(strs);

    public static string FormatToEnginePath(string path) => path.Replace('\\', '/');

    public static string FormatToSysFilePath(string path) => path.Replace('/', '\\');

    /// <summary>"Assets" + the part after the project data folder, or "" for a path outside it.</summary>
    public static string FullPathToAssetPath(string full_path)
    {
        var path = FormatToEnginePath(full_path);
        var root = s_projectDataPath;
        if (root.Length == 0 || !path.StartsWith(root, StringComparison.Ordinal)) return "";
        // Only a whole folder name matches: "/p/Assets2/x" is not inside "/p/Assets".
        if (path.Length > root.Length && path[root.Length] != '/') return "";
        return "Assets" + path.Substring(root.Length);
    }

    /// <summary>The extension with its dot, lower-cased ("" when there is none).</summary>
    public static string GetFileExtension(string? path) => Path.GetExtension(path ?? "").ToLowerInvariant();

    public static string[] GetSpecifyFilesInFolder(string path, string[] extensions, bool exclude = false)
    {
        ArgumentNullException.ThrowIfNull(extensions);
        var set = new HashSet<string>(extensions, StringComparer.Ordinal);
        return Directory.GetFiles(path, "*.*", SearchOption.AllDirectories)
            .Where(f => set.Contains(GetFileExtension(f)) != exclude)
            .ToArray();
    }

    public static string[] GetSpecifyFilesInFolder(string path, string pattern) =>
        Directory.GetFiles(path, pattern, SearchOption.AllDirectories);

    public static string[] GetAllFilesInFolder(string path) => GetSpecifyFilesInFolder(path, "*.*");

    public static string[] GetAllDirsInFolder(string path) => Directory.GetDirectories(path, "*", SearchOption.AllDirectories);

    public static void CheckFileAndCreateDirWhenNeeded(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return;
        var dir = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    public static void CheckDirAndCreateWhenNeeded(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath)) return;
        if (!Directory.Exists(folderPath)) Directory.CreateDirectory(folderPath);
    }

    // ---- Safe writes ----

    public static bool SafeWriteAllBytes(string? outFile, byte[]? outBytes) =>
        SafeWrite(outFile, "SafeWriteAllBytes failed! path = {0} with err = {1}", p => File.WriteAllBytes(p, outBytes!));

    public static bool SafeWriteAllLines(string? outFile, string[]? outLines) =>
        SafeWrite(outFile, "SafeWriteAllLines failed! path = {0} with err = {1}", p => File.WriteAllLines(p, outLines!));

    public static bool SafeWriteAllText(string? outFile, string? text) =>
        SafeWrite(outFile, "SafeWriteAllText failed! path = {0} with err = {1}", p => File.WriteAllText(p, text));

    private static bool SafeWrite(string? path, string failMessage, Action<string> write)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            CheckFileAndCreateDirWhenNeeded(path);
            ClearReadOnly(path);
            write(path);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError(failMessage, path, e.Message);
            return false;
        }
    }

    // ---- Safe reads ----

    public static byte[]? SafeReadAllBytes(string? inFile) =>
        SafeRead(inFile, "SafeReadAllBytes failed! path = {0} with err = {1}", File.ReadAllBytes);

    public static string[]? SafeReadAllLines(string? inFile) =>
        SafeRead(inFile, "SafeReadAllLines failed! path = {0} with err = {1}", File.ReadAllLines);

    public static string? SafeReadAllText(string? inFile) =>
        SafeRead(inFile, "SafeReadAllText failed! path = {0} with err = {1}", File.ReadAllText);

    private static T? SafeRead<T>(string? path, string failMessage, Func<string, T> read) where T : class
    {
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            if (!File.Exists(path)) return null;
            ClearReadOnly(path);
            return read(path);
        }
        catch (Exception e)
        {
            Logger.LogError(failMessage, path, e.Message);
            return null;
        }
    }

    // ---- deletes, rename, copy ----

    /// <summary>
    /// Deletes the folder and everything in it: each file (read-only cleared), each subfolder the same
    /// way, then the folder. A link inside the folder is removed itself; what it points to is left alone.
    /// </summary>
    public static void DeleteDirectory(string dirPath)
    {
        foreach (var file in Directory.GetFiles(dirPath))
        {
            if (new FileInfo(file).LinkTarget is null) ClearReadOnly(file);
            File.Delete(file);
        }
        foreach (var dir in Directory.GetDirectories(dirPath))
        {
            if (new DirectoryInfo(dir).LinkTarget is not null) Directory.Delete(dir);
            else DeleteDirectory(dir);
        }
        Directory.Delete(dirPath, false);
    }

    public static bool SafeClearDir(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath)) return true;
        try
        {
            if (Directory.Exists(folderPath)) DeleteDirectory(folderPath);
            Directory.CreateDirectory(folderPath);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeClearDir failed! path = {0} with err = {1}", folderPath, e.Message);
            return false;
        }
    }

    public static bool SafeDeleteDir(string? folderPath)
    {
        if (string.IsNullOrEmpty(folderPath)) return true;
        try
        {
            if (Directory.Exists(folderPath)) DeleteDirectory(folderPath);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeDeleteDir failed! path = {0} with err: {1}", folderPath, e.Message);
            return false;
        }
    }

    public static bool SafeDeleteFile(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return true;
        try
        {
            if (!File.Exists(filePath)) return true;
            ClearReadOnly(filePath);
            File.Delete(filePath);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeDeleteFile failed! path = {0} with err: {1}", filePath, e.Message);
            return false;
        }
    }

    public static bool SafeRenameFile(string? sourceFileName, string? destFileName)
    {
        if (string.IsNullOrEmpty(sourceFileName)) return true;
        try
        {
            if (!File.Exists(sourceFileName)) return true;
            ClearReadOnly(sourceFileName);
            File.Move(sourceFileName, destFileName!);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeRenameFile failed! path = {0} with err: {1}", sourceFileName, e.Message);
            return false;
        }
    }

    public static bool SafeCopyFile(string? fromFile, string? toFile)
    {
        if (string.IsNullOrEmpty(fromFile)) return false;
        try
        {
            if (!File.Exists(fromFile)) return false;
            CheckFileAndCreateDirWhenNeeded(toFile);
            if (File.Exists(toFile)) ClearReadOnly(toFile!);
            File.Copy(fromFile, toFile!, true);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = {2}", fromFile, toFile, e.Message);
            return false;
        }
    }

    private static void ClearReadOnly(string path)
    {
        if (!File.Exists(path)) return;
        var attributes = File.GetAttributes(path);
        if ((attributes & FileAttributes.ReadOnly) != 0) File.SetAttributes(path, attributes & ~FileAttributes.ReadOnly);
    }
}
