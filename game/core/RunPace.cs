namespace Larkspan.Game.Core;

/// <summary>
/// The run's pace over its speed: 1 but for a while after a speed pad (faster) or a slow patch (slower). Kept apart
/// from <see cref="GameplayController.speed"/>, which the scene sets and a fail or the finish stops at 0, so a pace
/// running out can never start a runner that was stopped, and the speed is the level's again once it has.
/// </summary>
public sealed class RunPace
{
    private float _left;

    /// <summary>What the speed is multiplied by now.</summary>
    public float Factor { get; private set; } = 1f;

    /// <summary>Seconds until the pace is back to 1.</summary>
    public float Left => _left;

    /// <summary>Runs at <paramref name="factor"/> for the next <paramref name="seconds"/>, in place of any change before it.</summary>
    public void Change(float factor, float seconds)
    {
        Factor = factor;
        _left = seconds;
    }

    /// <summary>One frame of run time gone.</summary>
    public void Advance(float dt)
    {
        if (_left <= 0f) return;
        _left -= dt;
        if (_left <= 0f)
        {
            _left = 0f;
            Factor = 1f;
        }
    }
}
