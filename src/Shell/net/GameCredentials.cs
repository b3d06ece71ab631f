using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Moonshell.Boot;
using Moonshell.Boot.Core;

namespace Moonshell.Net;

/// <summary>
/// The secret that binds a guest id to this installation: made once per guest id from the system's
/// random source and kept in the data folder ("game_credentials.json", readable by its owner
/// only, written crash-safely). The game server binds a guest id to the first secret it sees, so a
/// guest id alone (from a log, say) logs in nowhere else. Neither is ever logged.
/// </summary>
public static class GameCredentials
{
    public const string FileName = "game_credentials.json";

    private static readonly object s_lock = new();

    /// <summary>The secret kept for <paramref name="guestId"/>, made and saved on first use; empty for an empty id.</summary>
    public static string SecretFor(string guestId)
    {
        if (string.IsNullOrEmpty(guestId)) return "";
        lock (s_lock)
        {
            var path = Path.Combine(Engine.Application.PersistentDataPath, FileName);
            var secrets = Read(path);
            if (secrets.TryGetValue(guestId, out var known) && known.Length >= 32) return known;
            var secret = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
            secrets[guestId] = secret;
            if (!DurableFile.WriteAtomically(path, JsonSerializer.SerializeToUtf8Bytes(secrets)))
                NetLog.Error("the game credentials could not be saved; the next start logs in as a new player");
            else if (!OperatingSystem.IsWindows())
            {
                try { File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
            return secret;
        }
    }

    private static Dictionary<string, string> Read(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(path)) ?? new();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return new Dictionary<string, string>();
        }
    }
}
