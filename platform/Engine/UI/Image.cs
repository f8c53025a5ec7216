namespace Platform.UI;

/// <summary>A rectangle of colour, textured when <see cref="texture"/> is set; rounded when <see cref="cornerRadius"/> is above 0.</summary>
public sealed class Image : Graphic
{
    public Texture? texture;

    /// <summary>Radius of the corners in reference units; 0 for square corners.</summary>
    public float cornerRadius;

    public override UiDrawKind Kind => UiDrawKind.Image;
}
