namespace Platform.Rendering;

/// <summary>
/// A soft round shadow on the ground under its object (characters, balls): cheaper than a cast shadow and
/// readable from the game's high camera. It shrinks and fades as the object rises above the ground.
/// </summary>
public sealed class BlobShadow : Component, ISlotted
{
    /// <summary>Radius on the ground, in world units, when the object stands on it.</summary>
    public float Radius = 0.5f;

    /// <summary>Darkness at the centre, 0 to 1.</summary>
    public float Opacity = 0.45f;

    /// <summary>World height of the ground the shadow lies on.</summary>
    public float GroundHeight;

    private int _listSlot = -1;
    int ISlotted.Slot { get => _listSlot; set => _listSlot = value; }

    protected internal override void OnEnable() => Engine.Rendering.Add(this);
    protected internal override void OnDisable() => Engine.Rendering.Remove(this);

    /// <summary>Radius and opacity for the object's current height: half size and a third of the darkness at 4 units up.</summary>
    public (float Radius, float Opacity) Footprint()
    {
        float height = MathF.Max(0f, Transform.Position.Y - GroundHeight);
        float k = 1f / (1f + height * 0.25f);
        return (Radius * Transform.LossyScale.X * k, Opacity * k * k);
    }
}
