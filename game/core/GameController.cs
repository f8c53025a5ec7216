using Platform;
using Platform.StateMachine;

namespace Larkspan.Game.Core;

/// <summary>
/// Runs the level's states one after the other as a ring (main level, run, finish), and reports the start and the
/// end of the level to the engine's analytics. A state says it is done through <see cref="CurrentStateFinished"/>.
/// </summary>
public sealed class GameController : Component
{
    /// <summary>Order matters! The states in the order in which they run.</summary>
    [DataField] private List<GameState> _states = new();

    private StateMachine<GameState>? _gameStateMachine;
    private int _stateIndex;

    /// <summary>The state entered last, or null before the first.</summary>
    public GameState? CurrentState => _gameStateMachine?.CurrentState;

    protected override void OnCreate()
    {
        if (_states.Count == 0)
        {
            Engine.Log.Info("[GAMECONTROLLER] States not found!");
            Enabled = false;
            return;
        }
        _gameStateMachine = new StateMachine<GameState>();
    }

    // The start is reported before the first frame rather than at creation: the start-up flow creates the first
    // level and replaces it with the stored one in the same frame, and a level nobody played must not count.
    protected override void OnStart()
    {
        if (_states.Count == 0) return;
        SendLevelEvent("LevelStarted");
        ChangeState(_states[0]);
    }

    /// <summary>Enters the next state of the list; wrapping round to the first reports the level finished first.</summary>
    public void CurrentStateFinished()
    {
        _stateIndex = (_stateIndex + 1) % _states.Count;
        if (_stateIndex == 0) SendLevelEvent("LevelFinished");
        ChangeState(_states[_stateIndex]);
    }

    /// <summary>Leaves the current state and enters it again; without a current state nothing happens.</summary>
    public void RestartCurrentState()
    {
        if (_gameStateMachine?.CurrentState is { } current) _gameStateMachine.ResetState(current);
    }

    private void ChangeState(GameState state) => _ = _gameStateMachine!.SetState(state);

    private void SendLevelEvent(string name)
    {
        var engine = Engine;
        _ = engine.Analytics.CustomEvent(name, new Dictionary<string, object?> { ["Level Name"] = engine.Scenes.ActiveScene.Name });
    }
}
