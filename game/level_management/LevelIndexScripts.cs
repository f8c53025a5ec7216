using Platform;
using Platform.UI;

namespace LevelManagement;

/// <summary>
/// The level label. Its creation also brings the player back to the stored level, so it must sit on an object
/// created once per run in the start-up flow (a copy in a level scene would reload on every load of that level).
/// </summary>
public sealed class LevelIndexScripts : Component
{
    /// <summary>The label's text, shared by all code; null when the label's object has no text.</summary>
    public static Text? _text;

    private static int value;

    /// <summary>
    /// Set by a launch that starts on a level of its own choosing: the label still shows the stored number but
    /// leaves the player on that level instead of sending them to the stored one.
    /// </summary>
    public static bool StayOnStartLevel;

    static LevelIndexScripts() => StaticState.Register(static () =>
    {
        _text = null;
        value = 0;
        StayOnStartLevel = false;
    });

    protected override void OnCreate()
    {
        var engine = Engine;
        var store = engine.Store;
        _text = GetComponent<Text>();
        value = StoredLevel.Read(engine);
        TextYazdir(value);
        if (StayOnStartLevel) return;
        int count = engine.Scenes.SceneCountInBuildSettings;
        if (count == 0) return;
        int fallback = store.GetInt(Constants.Settings.IsRandom, Constants.Settings.DefaultIsRandom) == 1
            ? engine.Random.Range(1, count)
            : 0;
        // While levels are in order the stored number is the build index of the level to play.
        int m = value % count;
        engine.Scenes.LoadScene(m != 0 ? m : fallback);
    }

    /// <summary>Shows "LEVEL {index}" on the label, if there is one.</summary>
    public static void TextYazdir(int index)
    {
        if (_text.IsAlive()) _text.Content = $"LEVEL {index}";
    }
}
