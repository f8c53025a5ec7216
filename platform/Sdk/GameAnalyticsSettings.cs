using System.Text.Json;

namespace Platform.Sdk;

/// <summary>
/// The GameAnalytics settings object: the root component of the game's GameAnalytics template, read by
/// <see cref="IGameAnalyticsSdk.Initialize"/>. The game key and secret key are not data fields: they are the user's,
/// read at initialisation from the environment (<see cref="GameKeyVariable"/>, <see cref="SecretKeyVariable"/>) or,
/// failing that, from <see cref="ConfigFileName"/> in the data directory, so they never sit in the project's files.
/// </summary>
public sealed class GameAnalyticsSettings : Component
{
    public const string GameKeyVariable = "GAMEANALYTICS_GAME_KEY";
    public const string SecretKeyVariable = "GAMEANALYTICS_SECRET_KEY";

    /// <summary>A JSON object {"gameKey": "...", "secretKey": "..."} in the data directory.</summary>
    public const string ConfigFileName = "gameanalytics.json";

    /// <summary>The build version sent with every event.</summary>
    public string Build = "1.0";

    /// <summary>Logs every queued event at information level.</summary>
    public bool InfoLog;

    public SdkSecret GameKey { get; private set; } = SdkSecret.None;
    public SdkSecret SecretKey { get; private set; } = SdkSecret.None;
    public bool HasKeys => GameKey.IsSet && SecretKey.IsSet;

    /// <summary>
    /// Reads the two keys, the environment first, each key on its own. Returns what was wrong with the configuration
    /// file, or null; the text names the file and the field, never a value.
    /// </summary>
    public string? LoadKeys(string dataDirectory)
    {
        string? gameKey = Environment.GetEnvironmentVariable(GameKeyVariable);
        string? secretKey = Environment.GetEnvironmentVariable(SecretKeyVariable);
        string? problem = null;
        if (string.IsNullOrEmpty(gameKey) || string.IsNullOrEmpty(secretKey))
        {
            var path = Path.Combine(dataDirectory, ConfigFileName);
            problem = ReadConfig(path, ref gameKey, ref secretKey);
        }
        GameKey = new SdkSecret(gameKey ?? "");
        SecretKey = new SdkSecret(secretKey ?? "");
        return problem;
    }

    private static string? ReadConfig(string path, ref string? gameKey, ref string? secretKey)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return $"{path}: expected a JSON object with \"gameKey\" and \"secretKey\"";
            if (string.IsNullOrEmpty(gameKey) && !TryRead(doc.RootElement, "gameKey", ref gameKey)) return $"{path}: \"gameKey\" must be a string";
            if (string.IsNullOrEmpty(secretKey) && !TryRead(doc.RootElement, "secretKey", ref secretKey)) return $"{path}: \"secretKey\" must be a string";
            return null;
        }
        // The parser's own message quotes the text around the fault, which may be part of a key: give only the line.
        catch (JsonException ex) { return $"{path}: not valid JSON (line {(ex.LineNumber ?? 0) + 1})"; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return $"{path}: could not be read ({ex.GetType().Name})"; }
    }

    private static bool TryRead(JsonElement root, string name, ref string? value)
    {
        if (!root.TryGetProperty(name, out var e)) return true;
        if (e.ValueKind != JsonValueKind.String) return false;
        value = e.GetString();
        return true;
    }
}
