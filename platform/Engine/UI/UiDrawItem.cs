using System.Numerics;

namespace Platform.UI;

/// <summary>
/// One thing to draw, resolved by a layout pass: the graphic, its rectangle, its final colour (tint and canvas-group
/// alpha applied) and its rotation. For a screen-space canvas the rectangle is in window pixels (origin top left,
/// y down); for a world-space one it is in canvas units, mapped to the world by <see cref="Canvas.CanvasToWorld"/>.
/// </summary>
public readonly struct UiDrawItem
{
    internal UiDrawItem(Canvas canvas, Graphic graphic, UiRect rect, Color color, float rotation, Vector2 pivot, Vector2 unit)
    {
        Canvas = canvas;
        Graphic = graphic;
        Rect = rect;
        Color = color;
        Rotation = rotation;
        Pivot = pivot;
        Unit = unit;
    }

    public Canvas Canvas { get; }
    public Graphic Graphic { get; }
    public UiDrawKind Kind => Graphic.Kind;
    public UiRect Rect { get; }

    /// <summary>The colour to draw with: the graphic's colour times its tint, alpha times every enclosing group's alpha.</summary>
    public Color Color { get; }

    /// <summary>Degrees counter-clockwise as seen on screen, about <see cref="Pivot"/>; 0 for almost everything.</summary>
    public float Rotation { get; }

    /// <summary>The point the rectangle turns about (the layout's pivot).</summary>
    public Vector2 Pivot { get; }

    /// <summary>Pixels (or canvas units) per reference unit at this item, for font sizes and corner radii.</summary>
    public Vector2 Unit { get; }

    /// <summary>The text component of a text item, else null.</summary>
    public Text? Text => Graphic as Text;

    /// <summary>The texture of an image or raw image, else null.</summary>
    public Texture? Texture => Graphic switch
    {
        Image i => i.Texture,
        RawImage r => r.Texture,
        _ => null,
    };

    /// <summary>The font size in pixels (or canvas units) of a text item.</summary>
    public float FontSize => Graphic is Text t ? t.FontSize * Unit.Y : 0f;

    /// <summary>The corner radius in pixels (or canvas units) of an image, at most half its shorter side.</summary>
    public float CornerRadius =>
        Graphic is Image i && i.CornerRadius > 0
            ? MathF.Min(i.CornerRadius * MathF.Min(Unit.X, Unit.Y), 0.5f * MathF.Min(MathF.Abs(Rect.Width), MathF.Abs(Rect.Height)))
            : 0f;
}
