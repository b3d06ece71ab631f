using System.Text.Json;
using System.Text.Json.Serialization;

namespace Moonshell.Desktop;

/// <summary>
/// What a player's build knows without a command line: the file "moonshell.json" beside the
/// executable, written by the publish tool. Every key is optional; the command line wins over each.
/// <code>
/// {
///   "name": "月殼大冒險",                       // the window title and the app name the platform bridge reports
///   "assets": "assets",                          // built-in assets, relative to the executable's folder
///   "dataFolderName": "moonshell",               // the app's folder in the system's place for app data
///   "contentServer": "https://cdn.example/game/", // where the launcher updates from
///   "gameServer": "play.example:9300",           // the game server
///   "reportUrl": "https://collector.example/report", // where error and crash reports are posted
///   "font": "fonts/main.ttf",                    // a Traditional Chinese font the build carries
///   "latinFont": "fonts/latin.ttf"               // a Latin font to back it
/// }
/// </code>
/// </summary>
public sealed record PublishedConfig
{
    public const string FileName = "moonshell.json";

    [JsonPropertyName("name")] public string? Name { get; init; }

    [JsonPropertyName("assets")] public string? Assets { get; init; }

    [JsonPropertyName("dataFolderName")] public string? DataFolderName { get; init; }

    [JsonPropertyName("contentServer")] public string? ContentServer { get; init; }

    [JsonPropertyName("gameServer")] public string? GameServer { get; init; }

    [JsonPropertyName("reportUrl")] public string? ReportUrl { get; init; }

    [JsonPropertyName("font")] public string? Font { get; init; }

    [JsonPropertyName("latinFont")] public string? LatinFont { get; init; }

    private static readonly JsonSerializerOptions s_json = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The config in <paramref name="folder"/>, or null when there is none. A file that cannot be read or parsed is a <see cref="HostOptionsException"/>.</summary>
    public static PublishedConfig? Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize<PublishedConfig>(File.ReadAllBytes(path), s_json)
                ?? throw new HostOptionsException($"{path} holds no settings (null)");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new HostOptionsException($"cannot read {path}: {e.Message}");
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, s_json);

    /// <summary>
    /// The host's defaults with this config applied: paths against <paramref name="programFolder"/>,
    /// addresses checked by the same rules as their command-line options (a bad one names this file).
    /// </summary>
    public HostOptions ToDefaults(string programFolder)
    {
        var o = new HostOptions();
        try
        {
            if (DataFolderName is not null) o = o with { DataFolder = Engine.Application.DefaultDataFolder(DataFolderName) };
        }
        catch (ArgumentException e)
        {
            throw new HostOptionsException($"{FileName}: dataFolderName {e.Message}");
        }
        if (Assets is not null) o = o with { AssetsFolder = Path.GetFullPath(Path.Combine(programFolder, Assets)) };
        if (Font is not null) o = o with { BundledFont = Path.GetFullPath(Path.Combine(programFolder, Font)) };
        if (LatinFont is not null) o = o with { BundledLatinFont = Path.GetFullPath(Path.Combine(programFolder, LatinFont)) };
        if (!string.IsNullOrWhiteSpace(Name)) o = o with { ProductName = Name };
        try
        {
            if (ContentServer is not null) o = o with { ContentServerUrl = HostOptions.ServerUrl("contentServer", ContentServer) };
            if (ReportUrl is not null) o = o with { ReportUrl = HostOptions.HttpUrl("reportUrl", ReportUrl) };
            if (GameServer is not null)
            {
                var (host, port) = HostOptions.HostPort("gameServer", GameServer);
                o = o with { GameServerHost = host, GameServerPort = port };
            }
        }
        catch (HostOptionsException e)
        {
            throw new HostOptionsException($"{FileName}: {e.Message}");
        }
        return o;
    }
}
