using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Where a user-interface object sits inside its parent's rectangle. Coordinates run x right and y down; anchors and
/// the pivot are fractions of a rectangle (0, 0 its top left, 1, 1 its bottom right).
/// The anchors mark a region of the parent; <see cref="Size"/> is added to that region's size (so with the two
/// anchors equal it is the plain size, and with anchors 0 and 1 and size 0 the object fills its parent);
/// <see cref="Offset"/> moves the pivot away from its anchored spot. Sizes and offsets are reference units.
/// An object of a canvas without a layout fills its parent. The transform's local scale (x, y) scales the
/// rectangle and everything under it about the pivot; its local position is not used.
/// </summary>
public sealed class RectLayout : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Offset;
    public Vector2 Size = new(100, 100);

    /// <summary>The rectangle of the latest layout pass (window pixels on a screen-space canvas).</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>
    /// This object's rectangle inside <paramref name="parent"/>, with <paramref name="unit"/> pixels per reference unit;
    /// <paramref name="pivotPoint"/> receives the pivot's position.
    /// </summary>
    public UiRect Resolve(UiRect parent, Vector2 unit, out Vector2 pivotPoint)
    {
        var aMin = parent.PointAt(AnchorMin);
        var aMax = parent.PointAt(AnchorMax);
        var span = aMax - aMin;
        var sz = span + Size * unit;
        pivotPoint = aMin + span * Pivot + Offset * unit;
        var min = pivotPoint - sz * Pivot;
        return new UiRect(min.X, min.Y, sz.X, sz.Y);
    }

    /// <summary>Anchors to the parent's four edges with no margin.</summary>
    public void FillParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Offset = Vector2.Zero;
        Size = Vector2.Zero;
    }
}
