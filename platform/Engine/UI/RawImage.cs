namespace Platform.UI;

/// <summary>A texture shown over the whole rectangle, tinted by the colour; draws nothing without a texture.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture;

    public override UiDrawKind Kind => UiDrawKind.RawImage;
}
