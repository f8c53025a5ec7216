using Larkspan.Game.Core;
using Platform;

namespace LevelManagement;

/// <summary>
/// The back control (Escape, a pad's east button) presses back on the visible top menu. During a run (the in-game menu on top) it
/// pauses, and on the pause menu it resumes, so the key never leaves the game frozen behind a closed pause menu.
/// The end screens ignore it: closing one would leave a dead run or a won level with no way on but its buttons.
/// </summary>
public sealed class MenuBackKey : Component, IUpdatable
{
    public void OnUpdate()
    {
        var engine = Engine;
        if (!GameControls.Back(engine.Input)) return;
        var top = MenuManager.Instance?.Top;
        if (!top.IsAlive() || !top.SceneObject.ActiveInHierarchy) return;
        switch (top)
        {
            case GameMenu game: game.OnPausePressed(); break;
            case PauseMenu pause: pause.OnResumePressed(); break;
            case DieScreen or WinScreen: break;
            default: top.OnBackPressed(); break;
        }
    }
}
