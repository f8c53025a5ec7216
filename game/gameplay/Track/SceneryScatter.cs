using System.Numerics;
using Platform;
using Platform.Rendering;

namespace Larkspan.Game;

/// <summary>
/// Scenery beside the track, rebuilt from a seed at creation: rows of the <see cref="Style"/>'s template from
/// <see cref="From"/> to <see cref="To"/> (world z), two pieces a row. The same seed, range and style make the same
/// scenery on every machine; the generator is seeded here, so the play's own random draws are not touched.
/// </summary>
public sealed class SceneryScatter : Component
{
    public SceneryStyle? Style;
    public int Seed;
    public float From, To;

    /// <summary>The most rows one scatter lays: several times a long track's, so a wild range or spacing cannot
    /// fill the scene without end.</summary>
    public const int MaxRows = 2000;

    protected override void OnCreate()
    {
        if (Style?.Template is not { } template || Engine is not { } engine) return;
        if (!(Style.Spacing > 0f) || !float.IsFinite(From) || !float.IsFinite(To))
        {
            engine.Log.Error($"SceneryScatter on '{SceneObject.Name}': Spacing must be above 0 and From, To finite numbers; nothing placed.");
            return;
        }
        if ((To - From) / Style.Spacing > MaxRows)
        {
            engine.Log.Error($"SceneryScatter on '{SceneObject.Name}': {From} to {To} every {Style.Spacing} is more than {MaxRows} rows; nothing placed.");
            return;
        }
        var random = new RandomSource((ulong)(uint)Seed);
        // The count stops a step too small to move a float this far out from repeating one row for ever.
        float row = From;
        for (int n = 0; n <= MaxRows && row <= To + 1e-3f; n++, row += Style.Spacing)
        {
            Place(engine, template, random, -1f, row);
            Place(engine, template, random, 1f, row);
        }
    }

    private void Place(Engine engine, Template template, RandomSource random, float side, float row)
    {
        var s = Style!;
        var position = new Vector3(side * random.Range(s.Across.X, s.Across.Y), random.Range(s.Height.X, s.Height.Y), row + random.Range(-s.Jitter, s.Jitter));
        var scale = s.UniformScale
            ? new Vector3(random.Range(s.ScaleMin.X, s.ScaleMax.X))
            : new Vector3(random.Range(s.ScaleMin.X, s.ScaleMax.X), random.Range(s.ScaleMin.Y, s.ScaleMax.Y), random.Range(s.ScaleMin.Z, s.ScaleMax.Z));
        var piece = engine.Instantiate(template, position, Quaternion.Identity, Transform);
        piece.Transform.LocalScale = scale;
        if (s.Colors.Length > 0 && piece.GetComponent<MeshRenderer>() is { } mesh) mesh.Color = s.Colors[random.Range(0, s.Colors.Length)];
    }
}
