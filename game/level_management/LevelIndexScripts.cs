using Platform;
using Platform.UI;

namespace LevelManagement;

/// <summary>
/// The level label. Its creation also brings the player back to the stored level, so it must sit on an object
/// created once per run in the start-up flow (a copy in a level scene would reload on every load of that level).
/// </summary>
public sealed class LevelIndexScripts : Component
{
    // What the label shares with all code, kept with the running engine: each engine has its own label.
    private sealed class Shared
    {
        public Text? _text;
        public int value;
        public bool StayOnStartLevel;
    }

    private static Shared In(Engine engine) => engine.Services.Get<Shared>();

    /// <summary>The running engine's label text, shared by all code; null when the label's object has no text.</summary>
    public static Text? _text => In(Engine.Current)._text;

    /// <summary>
    /// For a launch that starts on a level of its own choosing: the label still shows the stored number but leaves
    /// the player on that level instead of sending them to the stored one.
    /// </summary>
    public static void StayOnStartLevel(Engine engine) => In(engine).StayOnStartLevel = true;

    protected override void OnCreate()
    {
        var engine = Engine;
        var store = engine.Store;
        var shared = In(engine);
        shared._text = GetComponent<Text>();
        shared.value = StoredLevel.Read(engine);
        SetLabel(shared, shared.value);
        if (shared.StayOnStartLevel) return;
        int count = engine.Scenes.SceneCountInBuildSettings;
        if (count == 0) return;
        int fallback = store.GetInt(Constants.Settings.IsRandom, Constants.Settings.DefaultIsRandom) == 1
            ? engine.Random.Range(1, count)
            : 0;
        // While levels are in order the stored number is the build index of the level to play.
        int m = shared.value % count;
        engine.Scenes.LoadScene(m != 0 ? m : fallback);
    }

    /// <summary>Shows "LEVEL {index}" on the label, if there is one.</summary>
    public static void TextYazdir(int index) => SetLabel(In(Engine.Current), index);

    private static void SetLabel(Shared shared, int index)
    {
        if (shared._text.IsAlive()) shared._text.Content = $"LEVEL {index}";
    }
}
