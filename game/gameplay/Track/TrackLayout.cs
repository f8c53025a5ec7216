using System.Numerics;
using Platform;

namespace Larkspan.Game;

/// <summary>
/// Lays out a level's ground from where its track starts and where its finish line stands, so a level states one
/// number (<see cref="Start"/>) instead of the positions and lengths of five pieces that must agree: the track runs
/// from the start to the finish line, the pitch on from there, the edges along both, the ground beyond them all,
/// the runner waits a little way in from the start, and the scenery stands along it all (<see cref="SceneryRange"/>,
/// which a <see cref="SceneryScatter"/> asks for). Runs at creation, before the pieces' colliders and the runner's
/// body are made.
/// </summary>
public sealed class TrackLayout : Component
{
    /// <summary>The farthest from the origin any length or position here may be: about ten times the longest
    /// track shipped. The ground and the scenery are laid along the whole run, so a wild value would lay without end.</summary>
    public const double MaxReach = 6000;

    /// <summary>Where the track begins (world z); the run goes towards +z.</summary>
    [DataField(Min = -MaxReach, Max = MaxReach)] public float Start = -208f;

    /// <summary>How far past the finish line the pitch reaches, how far the ground goes beyond both ends, and how far
    /// from the start the runner stands; the scenery runs from the start to this far past the pitch.</summary>
    [DataField(Min = 0, Max = MaxReach)] public float PitchLength = 166f, GroundMargin = 100f, RunnerLead = 12f, SceneryPast = 28f;

    public Transform? FinishLine, Runner, Track, Pitch, EdgeLeft, EdgeRight, Ground;

    /// <summary>Where the scenery stands (world z): from the start to <see cref="SceneryPast"/> beyond the pitch; null
    /// when the track is not laid. Read from the fields alone, so it holds before creation as after.</summary>
    public (float From, float To)? SceneryRange() =>
        FinishZ() is { } finish ? (Start, finish + PitchLength + SceneryPast) : null;

    private float? FinishZ() =>
        FinishLine.IsAlive() && FinishLine.Position.Z is var z && Math.Abs(z) <= MaxReach ? z : null;

    protected override void OnCreate()
    {
        if (!FinishLine.IsAlive()) return;
        if (FinishZ() is not { } finish)
        {
            Engine?.Log.Error($"TrackLayout on '{SceneObject.Name}': the finish line stands at z {FinishLine.Position.Z}, farther than {MaxReach} from the origin; the track is not laid.");
            return;
        }
        float end = finish + PitchLength;
        if (Runner.IsAlive()) Place(Runner, Start + RunnerLead);
        Stretch(Track, Start, finish);
        Stretch(Pitch, finish, end);
        Stretch(EdgeLeft, Start, end);
        Stretch(EdgeRight, Start, end);
        Stretch(Ground, Start - GroundMargin, end + GroundMargin);
    }

    private static void Place(Transform t, float z)
    {
        var p = t.Position;
        t.Position = new Vector3(p.X, p.Y, z);
    }

    // A unit box scaled along z spans [from, to] when centred between them.
    private static void Stretch(Transform? t, float from, float to)
    {
        if (!t.IsAlive()) return;
        Place(t, (from + to) * 0.5f);
        var s = t.LocalScale;
        t.LocalScale = new Vector3(s.X, s.Y, to - from);
    }
}
