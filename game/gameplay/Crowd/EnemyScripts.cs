using Platform;
using Platform.Physics;

namespace Larkspan.Game;

/// <summary>An enemy on the track: shows its effect when a member of the crowd runs into it.</summary>
public sealed class EnemyScripts : Component, ITriggerListener
{
    // Keep the effect outside the enemy's own hierarchy: the member that touches the enemy destroys it.
    [DataField] private SceneObject? _vfx;

    public void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(TrackObjectKinds.Friend.Tag)) _vfx!.SetActive(true);
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }
}
