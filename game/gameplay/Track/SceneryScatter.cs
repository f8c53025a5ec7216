using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Larkspan.Game;

/// <summary>
/// Scenery beside the track, rebuilt from a seed at creation: rows of the style's template along the layout's
/// scenery range, two pieces a row. The style is the scatter's own <see cref="Style"/>, else the palette of
/// <see cref="Look"/>; the range is <see cref="Layout"/>'s, else <see cref="From"/> to <see cref="To"/> (world z).
/// The same seed, range and style make the same scenery on every machine; the generator is seeded here, so the
/// play's own random draws are not touched. How many objects that makes is known from the data alone, so the data
/// reader counts it against a file's object limit.
/// </summary>
public sealed class SceneryScatter : Component, IBuildsObjects
{
    public SceneryStyle? Style;
    public LevelLook? Look;
    public TrackLayout? Layout;
    public int Seed;
    public float From, To;

    /// <summary>The most rows one scatter lays: several times a long track's, so a wild range or spacing cannot
    /// fill the scene without end.</summary>
    public const int MaxRows = 2000;

    private SceneryStyle? ChosenStyle => Style ?? Look?.Palette?.Scenery;

    private (float From, float To) Range => Layout?.SceneryRange() ?? (From, To);

    // The row count stops a step too small to move a float this far out from repeating one row for ever.
    private static int RowCount(float from, float to, float spacing)
    {
        int rows = 0;
        float row = from;
        for (; rows <= MaxRows && row <= to + 1e-3f; rows++) row += spacing;
        return rows;
    }

    // Null when nothing can be placed, with the reason.
    private static string? Refusal(SceneryStyle style, float from, float to) =>
        !(style.Spacing > 0f) || !float.IsFinite(from) || !float.IsFinite(to) ? "Spacing must be above 0 and From, To finite numbers"
        : (to - from) / style.Spacing > MaxRows ? $"{from} to {to} every {style.Spacing} is more than {MaxRows} rows"
        : null;

    public ObjectsToBuild? ObjectsToBuild()
    {
        if (ChosenStyle is not { Template: { } template } style) return null;
        var (from, to) = Range;
        if (Refusal(style, from, to) is not null) return null;
        long copies = 2L * RowCount(from, to, style.Spacing);
        List<(Component, string)> causes = Style is not null ? [(this, nameof(Style))] : [(Look!, nameof(LevelLook.Palette))];
        causes.Add(Layout is not null ? (Layout, nameof(TrackLayout.Start)) : (this, nameof(From)));
        var from_ = from.ToString(CultureInfo.InvariantCulture);
        var to_ = to.ToString(CultureInfo.InvariantCulture);
        var palette = Style is null && Look?.Palette is { AssetPath: { Length: > 0 } path } ? $", named in '{path}' at Scenery.Template" : "";
        return new ObjectsToBuild(copies * template.ObjectCount,
            $"{copies} copies of '{template.Path}' ({template.ObjectCount} objects each{palette}) along z {from_} to {to_} every {style.Spacing.ToString(CultureInfo.InvariantCulture)}",
            causes);
    }

    protected override void OnCreate()
    {
        if (ChosenStyle is not { Template: { } template } style || Engine is not { } engine) return;
        var (from, to) = Range;
        if (Refusal(style, from, to) is { } refusal)
        {
            engine.Log.Error($"SceneryScatter on '{SceneObject.Name}': {refusal}; nothing placed.");
            return;
        }
        var random = new RandomSource((ulong)(uint)Seed);
        int rows = RowCount(from, to, style.Spacing);
        float row = from;
        for (int n = 0; n < rows; n++, row += style.Spacing)
        {
            Place(engine, style, template, random, -1f, row);
            Place(engine, style, template, random, 1f, row);
        }
    }

    private void Place(Engine engine, SceneryStyle s, Template template, RandomSource random, float side, float row)
    {
        var position = new Vector3(side * random.Range(s.Across.X, s.Across.Y), random.Range(s.Height.X, s.Height.Y), row + random.Range(-s.Jitter, s.Jitter));
        var scale = s.UniformScale
            ? new Vector3(random.Range(s.ScaleMin.X, s.ScaleMax.X))
            : new Vector3(random.Range(s.ScaleMin.X, s.ScaleMax.X), random.Range(s.ScaleMin.Y, s.ScaleMax.Y), random.Range(s.ScaleMin.Z, s.ScaleMax.Z));
        var piece = engine.Instantiate(template, position, Quaternion.Identity, Transform);
        piece.Transform.LocalScale = scale;
        if (s.Colors.Length > 0 && piece.GetComponent<MeshRenderer>() is { } mesh) mesh.Color = s.Colors[random.Range(0, s.Colors.Length)];
    }
}
