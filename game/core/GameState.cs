using Platform;
using Platform.StateMachine;

namespace Larkspan.Game.Core;

/// <summary>
/// A state of the level's <see cref="GameController"/>: a component that runs only while it is the current state.
/// Keep it disabled in the scene; entering enables it and leaving disables it.
/// </summary>
public abstract class GameState : StateComponent
{
    /// <summary>The controller that this state tells when it is done.</summary>
    [DataField] protected GameController? _controller;
}
