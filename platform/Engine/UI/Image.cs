namespace Platform.UI;

/// <summary>A rectangle of colour, textured when <see cref="Texture"/> is set; rounded when <see cref="CornerRadius"/> is above 0.</summary>
public sealed class Image : Graphic
{
    public Texture? Texture;

    /// <summary>Radius of the corners in reference units; 0 for square corners.</summary>
    public float CornerRadius;

    public override UiDrawKind Kind => UiDrawKind.Image;
}
