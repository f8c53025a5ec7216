using System.Globalization;
using Larkspan.Brisel.Common.EventBus;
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

    // Set by the finish before the screen opens; the shower falls once, on the opening that follows.
    private bool _celebrate;

    /// <summary>
    /// What the card tells of the level just played: the goals the ball reached and the balls the crowd collected;
    /// <paramref name="celebrate"/> (a stop in the green) showers the card with confetti when it opens.
    /// </summary>
    public void ShowResult(int goals, int balls, bool celebrate)
    {
        if (_result is not null)
            _result.Content = string.Create(CultureInfo.InvariantCulture, $"GOALS {goals}   BALLS {balls}");
        _celebrate = celebrate;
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
