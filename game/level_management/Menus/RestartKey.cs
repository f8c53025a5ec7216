using Larkspan.Game.Core;
using Platform;

namespace LevelManagement;

/// <summary>
/// The desktop's restart key: R reloads the current level at once (time running again), reported as a restart,
/// with the main menu over it as after every load. Ignored on the start-up scene, which is not a level.
/// </summary>
public sealed class RestartKey : Component, IUpdatable
{
    public void OnUpdate()
    {
        var engine = Engine;
        if (!GameControls.Restart(engine.Input) || engine.Scenes.ActiveScene.BuildIndex < 1) return;
        engine.Time.TimeScale = 1f;
        LevelLoader.ReloadLevel(Engine);
    }
}
