using System.Numerics;
using Platform;

namespace Larkspan.Game;

/// <summary>
/// What scenery stands beside a track and how it varies: one template placed in rows every <see cref="Spacing"/>,
/// a piece on each side at a random distance from the middle, each with a random height, size and colour from the
/// ranges here. A palette holds one; <see cref="SceneryScatter"/> places it.
/// </summary>
[DataRecord]
public sealed class SceneryStyle
{
    public Template? Template;

    /// <summary>The step between rows along the track, and how far a piece may stray from its row.</summary>
    public float Spacing = 12f, Jitter;

    /// <summary>How far from the middle a piece stands (the same range on both sides), and its height (world y).</summary>
    public Vector2 Across = new(8f, 16f), Height;

    /// <summary>The size range; with <see cref="UniformScale"/> one draw between the x of each sets all three axes.</summary>
    public Vector3 ScaleMin = Vector3.One, ScaleMax = Vector3.One;
    public bool UniformScale;

    /// <summary>Colours for the piece's own mesh, one picked per piece; none keeps the template's.</summary>
    public Color[] Colors = [];
}
