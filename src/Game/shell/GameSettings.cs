using System.Text.Json;
using System.Text.Json.Serialization;

namespace Crushpit.Game.Shell;

/// <summary>External links the game opens in the browser.</summary>
public sealed class LinkSettings
{
    public string PrivacyPolicy { get; set; } = "https://crushpit.example.com/privacy";
    public string StoreListing { get; set; } = "https://crushpit.example.com/games";
    public string RatingPage { get; set; } = "https://crushpit.example.com/rate";
    public string MoreGames { get; set; } = "https://crushpit.example.com/more";
    /// <summary>The ten cross-promotion pages, in the order of the more-games panel's buttons.</summary>
    public List<string> CrossPromotion { get; set; } = Enumerable.Range(1, 10).Select(i => "https://crushpit.example.com/promo/" + i).ToList();
}

/// <summary>
/// The game's build settings, read from "settings.json" in the data folder with defaults in code.
/// A missing file uses the defaults; a malformed one logs one line, uses the defaults and is left untouched.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    public LinkSettings Links { get; set; } = new();
    /// <summary>Sections other systems own (adverts), kept as raw JSON and read by them.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Extra { get; set; }

    private static readonly JsonSerializerOptions options = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, WriteIndented = true };

    /// <summary>The settings of the running game, loaded once per engine.</summary>
    public static GameSettings Current
    {
        get
        {
            var rt = GameRuntime.Current;
            return rt.Services.GetOrAdd(rt.DataDirectory, Load);
        }
    }

    public static GameSettings Load(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return new GameSettings();
        try
        {
            var s = JsonSerializer.Deserialize<GameSettings>(File.ReadAllText(path), options) ?? new GameSettings();
            s.Links ??= new LinkSettings();
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            Log.Warn($"settings file {path} could not be read ({e.Message}); using the built-in defaults and leaving the file as it is");
            return new GameSettings();
        }
    }

    /// <summary>Reads one section owned by another system, or a fresh default.</summary>
    public T Section<T>(string name) where T : new()
    {
        if (Extra == null || !Extra.TryGetValue(name, out var el)) return new T();
        try { return el.Deserialize<T>(options) ?? new T(); }
        catch (JsonException e)
        {
            Log.Warn($"settings section '{name}' could not be read ({e.Message}); using the built-in defaults");
            return new T();
        }
    }
}
