namespace Platform.Physics;

/// <summary>Base of the collider shapes; a trigger collider reports contacts instead of pushing bodies apart.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}
