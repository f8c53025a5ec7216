namespace Platform.UI;

/// <summary>What a draw item shows.</summary>
public enum UiDrawKind
{
    /// <summary>A filled rectangle, textured when the image has a texture, with optional rounded corners.</summary>
    Image,

    /// <summary>A texture stretched over the rectangle, tinted by the colour.</summary>
    RawImage,

    /// <summary>A text laid out inside the rectangle.</summary>
    Text,
}
