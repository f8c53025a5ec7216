using System.Globalization;
using Larkspan.Brisel.Common.EventBus;
using Larkspan.Game;
using Platform;
using Platform.UI;

namespace LevelManagement;

/// <summary>The win screen, opened by the finish. None of its handlers touch the time scale.</summary>
public sealed class WinScreen : Menu<WinScreen>
{
    // Referenced for the template's own animation; no handler uses it.
#pragma warning disable CS0169
    [DataField] private SceneObject? _winAnim;
#pragma warning restore CS0169
    [DataField] private Text? _result;
    [DataField] private Confetti? _confetti;
    [DataField] private Image? _badge;
    [DataField] private Text? _headline;
    [DataField] private Text? _message;

    // Set by the finish before the screen opens; the shower falls once, on the opening that follows.
    private bool _celebrate;

    // The card's own look, worn until a result is shown and again once the card closes.
    private CardLook _plain;

    private readonly record struct CardLook(string Headline, string Message, Color Badge, Color Result);

    // A weak stop must read as weak at a glance: the badge, its word and the line under it follow the zone.
    private static CardLook LookOf(MeterZone zone) => zone switch
    {
        MeterZone.Green => new("PERFECT!", "Great run! Your whole crowd made it to the goal.", new Color(0.13f, 0.70f, 0.48f), new Color(0.13f, 0.70f, 0.48f)),
        MeterZone.Blue => new("NICE!", "Good run! Half your crowd made it to the goal.", new Color(0.24f, 0.48f, 1f), new Color(0.24f, 0.48f, 1f)),
        _ => new("CLOSE ONE", "A third of your crowd made it. Stop in the green for all!", new Color(0.91f, 0.33f, 0.23f), new Color(0.85f, 0.27f, 0.18f)),
    };

    protected override void OnCreate()
    {
        base.OnCreate();
        _plain = new CardLook(_headline?.Content ?? "", _message?.Content ?? "", _badge?.Color ?? Color.White, _result?.Color ?? Color.White);
    }

    /// <summary>
    /// What the card tells of the level just played: the goals the ball reached and the balls the crowd collected,
    /// under a headline and colours that follow the zone the needle stopped in; a stop in the green showers the card
    /// with confetti when it opens.
    /// </summary>
    public void ShowResult(int goals, int balls, MeterZone zone)
    {
        if (_result is not null)
            _result.Content = string.Create(CultureInfo.InvariantCulture, $"GOALS {goals}   BALLS {balls}");
        Wear(LookOf(zone));
        _celebrate = zone == MeterZone.Green;
    }

    private void Wear(CardLook look)
    {
        if (_headline is not null) _headline.Content = look.Headline;
        if (_message is not null) _message.Content = look.Message;
        if (_badge is not null) _badge.Color = look.Badge;
        if (_result is not null) _result.Color = look.Result;
    }

    protected override void OnEnable()
    {
        if (!_celebrate) return;
        _celebrate = false;
        _confetti?.Play();
    }

    protected override void OnDisable()
    {
        // A card closed before any result is shown without the last level's numbers.
        if (_result is not null) _result.Content = "";
        Wear(_plain);
        _celebrate = false;
    }

    /// <summary>Closes this screen, starts the next level, then tells the finish state that the player moved on.</summary>
    public void OnNextLevelPressed()
    {
        OnBackPressed();
        LevelLoader.LoadNextLevel(Engine);
        EventBus<NextLevelPressedEvent>.Emit(this, new NextLevelPressedEvent());
    }

    public void OnRestartPressed()
    {
        OnBackPressed();
        LevelLoader.ReloadLevel(Engine);
    }

    /// <summary>Goes to the first level; this screen stays on the stack under the main menu.</summary>
    public void OnMainMenuPressed()
    {
        LevelLoader.LoadMainMenuLevel(Engine);
        Menu<MainMenu>.Open();
    }
}
