using Larkspan.Game.Audio;
using Platform;
using Platform.Physics;

namespace Larkspan.Game;

/// <summary>Sits on the runner and raises <see cref="_FinishTrigger"/> when it touches the finish line.</summary>
public sealed class PlayerCollisionHandler : Component, ITriggerListener
{
    /// <summary>Set once the runner has touched the finish line; never cleared.</summary>
    public bool _FinishTrigger;

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Finish")) return;
        other.SceneObject.Destroy();
        _FinishTrigger = true;
        Engine.Audio.Play(GameSounds.FinishCross);
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }
}
