namespace Platform.Rendering;

/// <summary>
/// Draws one primitive shape at its object's transform in a flat colour, optionally textured.
/// Figures made of several shapes (a character's body and head, a goal's posts and net) are child objects,
/// each with its own renderer. Enabled renderers on active objects are listed in <see cref="RenderList"/>;
/// the window backend reads that list every frame, the headless host ignores it.
/// </summary>
public sealed class MeshRenderer : Component, ISlotted
{
    /// <summary>Which primitive to draw.</summary>
    public MeshShape Shape = MeshShape.Box;

    /// <summary>Colour multiplied with the texture; an alpha below 1 draws the shape see-through.</summary>
    public Color Color = Color.White;

    /// <summary>An image wrapped over the shape; none draws the flat colour.</summary>
    public Texture? Texture;

    /// <summary>Whether the shape throws a flattened shadow onto the ground along the light.</summary>
    public bool CastShadows;

    /// <summary>World height of the ground the shadow falls on (the top of the track the shape moves over).</summary>
    public float ShadowGroundHeight;

    private int _listSlot = -1;
    int ISlotted.Slot { get => _listSlot; set => _listSlot = value; }

    protected internal override void OnEnable() => Engine.Rendering.Add(this);
    protected internal override void OnDisable() => Engine.Rendering.Remove(this);
}
