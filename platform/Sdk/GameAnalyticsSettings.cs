using Platform.Storage;
using System.Text.Json;

namespace Platform.Sdk;

/// <summary>
/// The GameAnalytics settings object: the root component of the game's GameAnalytics template, read by
/// <see cref="IGameAnalyticsSdk.Initialize"/>. The game key and secret key are not data fields: they are the user's,
/// read at initialisation from the environment (<see cref="GameKeyVariable"/>, <see cref="SecretKeyVariable"/>) or,
/// failing that, from <see cref="ConfigFileName"/> in the data directory, so they never sit in the project's files.
/// The collector the events go to is chosen the same way: the service's production collector unless
/// <see cref="SandboxVariable"/> (or "sandbox") asks for its sandbox with the sandbox keys it publishes, or
/// <see cref="UrlVariable"/> (or "url") names another base URL.
/// </summary>
public sealed class GameAnalyticsSettings : Component
{
    public const string GameKeyVariable = "GAMEANALYTICS_GAME_KEY";
    public const string SecretKeyVariable = "GAMEANALYTICS_SECRET_KEY";
    public const string UrlVariable = "GAMEANALYTICS_URL";
    public const string SandboxVariable = "GAMEANALYTICS_SANDBOX";

    /// <summary>A JSON object {"gameKey": "...", "secretKey": "...", "url": "...", "sandbox": false} in the data directory.</summary>
    public const string ConfigFileName = "gameanalytics.json";

    /// <summary>The most <see cref="ConfigFileName"/> may hold: a few keys fit many times over.</summary>
    public const int MaxConfigBytes = KeyValueStore.MaxFileBytes;

    public const string ProductionUrl = "https://api.gameanalytics.com";
    public const string SandboxUrl = "https://sandbox-api.gameanalytics.com";

    /// <summary>The keys the service publishes for its sandbox; they are accepted there and nowhere else.</summary>
    public const string SandboxGameKey = "5c6bcb5402204249437fb5a7a80a4959";
    public const string SandboxSecretKey = "16813a12f718bc5c620f56944e1abc3ea13ccbac";

    /// <summary>The build version sent with every event.</summary>
    public string Build = "1.0";

    /// <summary>Logs every queued event at information level.</summary>
    public bool InfoLog;

    public SdkSecret GameKey { get; private set; } = SdkSecret.None;
    public SdkSecret SecretKey { get; private set; } = SdkSecret.None;
    public bool HasKeys => GameKey.IsSet && SecretKey.IsSet;

    /// <summary>The collector's base URL (scheme, host, port, optional path); null when the one configured is unusable.</summary>
    public Uri? CollectorUrl { get; private set; } = new(ProductionUrl);

    /// <summary>The sandbox was asked for: its URL (unless another is named) and its published keys.</summary>
    public bool Sandbox { get; private set; }

    /// <summary>
    /// Reads the keys and the collector, the environment first, each setting on its own. Returns what was wrong with
    /// the configuration, or null; the text names the file or variable and the field, never a key's value.
    /// </summary>
    public string? LoadKeys(string dataDirectory)
    {
        string? gameKey = Environment.GetEnvironmentVariable(GameKeyVariable);
        string? secretKey = Environment.GetEnvironmentVariable(SecretKeyVariable);
        string? url = Environment.GetEnvironmentVariable(UrlVariable);
        string? sandboxText = Environment.GetEnvironmentVariable(SandboxVariable);
        var problems = new List<string>();
        bool? sandbox = null;
        if (!string.IsNullOrEmpty(sandboxText))
        {
            if (TryParseSwitch(sandboxText, out var on)) sandbox = on;
            else problems.Add($"{SandboxVariable}: expected 1, 0, true or false");
        }
        var path = Path.Combine(dataDirectory, ConfigFileName);
        if (ReadConfig(path, ref gameKey, ref secretKey, ref url, ref sandbox) is { } fileProblem) problems.Add(fileProblem);
        Sandbox = sandbox ?? false;
        if (Sandbox)
        {
            gameKey = SandboxGameKey;
            secretKey = SandboxSecretKey;
        }
        GameKey = new SdkSecret(gameKey ?? "");
        SecretKey = new SdkSecret(secretKey ?? "");
        CollectorUrl = new Uri(Sandbox ? SandboxUrl : ProductionUrl);
        if (!string.IsNullOrEmpty(url))
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var parsed) && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
                && string.IsNullOrEmpty(parsed.Query) && string.IsNullOrEmpty(parsed.UserInfo))
                CollectorUrl = parsed;
            else
            {
                CollectorUrl = null;
                // The value itself is not quoted: a URL can carry a password.
                problems.Add($"the collector URL ({UrlVariable} or \"url\" in {ConfigFileName}) is not an http or https base URL (scheme, host, optional port and path); nothing is sent");
            }
        }
        return problems.Count == 0 ? null : string.Join("; ", problems);
    }

    private static bool TryParseSwitch(string text, out bool on)
    {
        switch (text.Trim().ToLowerInvariant())
        {
            case "1": case "true": case "yes": on = true; return true;
            case "0": case "false": case "no": on = false; return true;
            default: on = false; return false;
        }
    }

    private static string? ReadConfig(string path, ref string? gameKey, ref string? secretKey, ref string? url, ref bool? sandbox)
    {
        if (DataFile.TryRead(path, MaxConfigBytes, out var bytes) is { } problem) return $"{path} {problem}";
        if (bytes is null) return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"{path}: expected a JSON object with \"gameKey\" and \"secretKey\"";
            if (string.IsNullOrEmpty(gameKey) && !TryRead(root, "gameKey", ref gameKey)) return $"{path}: \"gameKey\" must be a string";
            if (string.IsNullOrEmpty(secretKey) && !TryRead(root, "secretKey", ref secretKey)) return $"{path}: \"secretKey\" must be a string";
            if (string.IsNullOrEmpty(url) && !TryRead(root, "url", ref url)) return $"{path}: \"url\" must be a string";
            if (sandbox is null && root.TryGetProperty("sandbox", out var sb))
            {
                if (sb.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return $"{path}: \"sandbox\" must be true or false";
                sandbox = sb.GetBoolean();
            }
            return null;
        }
        // The parser's own message quotes the text around the fault, which may be part of a key: give only the line.
        catch (JsonException ex) { return $"{path}: not valid JSON (line {(ex.LineNumber ?? 0) + 1})"; }
        catch (InvalidOperationException) { return $"{path}: a text holds bytes that are not UTF-8 or {JsonText.HalfPair}"; }
    }

    private static bool TryRead(JsonElement root, string name, ref string? value)
    {
        if (!root.TryGetProperty(name, out var e)) return true;
        if (e.ValueKind != JsonValueKind.String) return false;
        value = e.GetString();
        return true;
    }
}
