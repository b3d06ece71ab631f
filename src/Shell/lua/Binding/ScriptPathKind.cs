namespace Moonshell.Lua.Binding;

/// <summary>
/// What a string handed from a script to C# may name, as the one gate (<see cref="ScriptPaths.Check"/>)
/// checks it before the member runs. C# callers are not restricted.
/// </summary>
public enum ScriptPathKind
{
    /// <summary>Not a path or address.</summary>
    None,
    /// <summary>A file or folder read: inside the data folder, the built-in assets, the app folders or the temp folder.</summary>
    Read,
    /// <summary>A file or folder written, moved, renamed or deleted: inside the data folder or the temp folder.</summary>
    Write,
    /// <summary>An http(s) address, or a file path or "file://" address read (as <see cref="Read"/>).</summary>
    Url,
    /// <summary>An http(s) address only.</summary>
    WebUrl,
    /// <summary>A relative name joined below one of the app's folders: no root, no "..", no scheme, no link out.</summary>
    Name,
    /// <summary>A folder inside the data folder (stores kept there).</summary>
    DataFolder,
}
