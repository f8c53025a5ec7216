using Larkspan.Game.Core;
using Platform;
using Platform.Physics;

namespace Larkspan.Game.AutoPlay;

/// <summary>
/// Reads the track ahead of the runner and picks the lane to steer to: the one whose crowd members would gather the
/// most free friends and balls and lose the fewest to enemies and walls, each weighed as its kind's
/// <see cref="BotReading"/> says, near things over far ones, preferring to stay put. The level's track objects are
/// collected once per scene; each frame only walks them.
/// </summary>
internal sealed class TrackReader
{
    private const float LookAhead = 24f;
    private const float LaneLimit = 2.6f;    // runner x either side of the middle; the track's edges hold it anyway
    private const float LaneStep = 0.2f;
    private const float Margin = 0.2f;       // kept between a member's trigger and an object's, for the sideways drift
    private const float PointHalfWidth = 0.3f; // for an object without a collider
    private const float RunLost = 1000f;      // what a meeting that leaves no member costs
    private const float CrowdReach = 1.5f;    // how far the crowd's members reach ahead of and behind the runner
    private const int SweepSteps = 6;         // samples of a moving object's place while the crowd passes it

    private readonly Engine _engine;
    private readonly List<(SceneObject Object, Collider? Collider, BotReading Reading)> _things = new();
    private readonly List<SceneObject> _members = new();
    private readonly List<(float Offset, float HalfWidth)> _memberSpans = new();
    private readonly List<SceneObject> _all = new();
    private Scene? _scene;
    private SceneObject? _runner;
    private GameplayController? _run;

    public TrackReader(Engine engine) => _engine = engine;

    /// <summary>The steer value in [-1, 1] for the next frame: towards the best lane.</summary>
    public float Steer(SceneObject runner) => SteerTo(runner, BestLane(runner));

    /// <summary>The steer value in [-1, 1] that takes the runner towards <paramref name="lane"/> (an x).</summary>
    public static float SteerTo(SceneObject runner, float lane)
    {
        float gap = lane - runner.Transform.Position.X;
        return MathF.Abs(gap) < 0.08f ? 0f : Math.Clamp(gap * 2.5f, -1f, 1f);
    }

    /// <summary>The x of the lane that scores best for the runner where it is now.</summary>
    public float BestLane(SceneObject runner)
    {
        if (!ReferenceEquals(runner, _runner) || !ReferenceEquals(_engine.Scenes.ActiveScene, _scene)) Collect(runner);
        float x = runner.Transform.Position.X;
        float z = runner.Transform.Position.Z;

        _memberSpans.Clear();
        for (int i = 0; i < _members.Count; i++)
        {
            var m = _members[i];
            if (!m.IsAlive() || !m.ActiveInHierarchy) continue;
            var (min, max) = Span(m, m.GetComponent<Collider>());
            _memberSpans.Add(((min + max) / 2 - x, (max - min) / 2));
        }
        var crowd = new CrowdSize(_memberSpans.Count, _members.Count);
        float middle = 0f;
        for (int i = 0; i < _memberSpans.Count; i++) middle += _memberSpans[i].Offset / _memberSpans.Count;
        if (_memberSpans.Count == 0) _memberSpans.Add((0f, PointHalfWidth));

        float best = x, bestScore = float.NegativeInfinity;
        for (float lane = -LaneLimit; lane <= LaneLimit + 1e-3f; lane += LaneStep)
        {
            float score = LaneScore(lane, z, crowd, lane + middle) - 0.2f * MathF.Abs(lane - x);
            if (score > bestScore) { bestScore = score; best = lane; }
        }
        return best;
    }

    private float LaneScore(float lane, float z, CrowdSize crowd, float middle)
    {
        float score = 0f;
        for (int i = 0; i < _things.Count; i++)
        {
            var (o, collider, reading) = _things[i];
            // A spent object (an opened cage, a gate passed) turns its trigger off: nothing is left to meet.
            if (!o.IsAlive() || !o.ActiveInHierarchy || (collider.IsAlive() && !collider.IsActiveAndEnabled)) continue;
            float dz = o.Transform.Position.Z - z;
            if (reading.Lengthwise && collider.IsAlive())
            {
                var (near, far) = collider.Bounds;
                if (far.Z - z < -1f) continue;
                dz = MathF.Max(0f, near.Z - z);
            }
            else if (dz < -1f) continue;
            if (dz > LookAhead) continue;
            var (min, max) = Span(o, collider);
            if (reading.ShiftIn is { } shift) (min, max) = Swept(o, shift, min, max, dz);
            int touching = 0;
            if (reading.ByMiddle) touching = middle >= min && middle <= max ? 1 : 0;
            else
                for (int m = 0; m < _memberSpans.Count; m++)
                {
                    var (offset, half) = _memberSpans[m];
                    float c = lane + offset;
                    if (c + half + Margin > min && c - half - Margin < max) touching++;
                }
            if (touching == 0) continue;
            float worth;
            if (reading.Change is { } change)
            {
                int after = crowd.After(change(o, crowd));
                worth = after == 0 ? -RunLost : reading.Value * (after - crowd.Members);
            }
            else worth = reading.Value * (reading.EachMember ? touching : 1f);
            score += worth / (1f + dz * 0.15f);
        }
        return score;
    }

    // Where a moving object will reach while the crowd passes it: its span now, swept over the time from the crowd's
    // front meeting it to its back leaving it, at the run's pace now (before the run, where it stands).
    private (float Min, float Max) Swept(SceneObject o, Func<SceneObject, float, float> shift, float min, float max, float dz)
    {
        float pace = _run.IsAlive() ? _run.speed * _run.Pace.Factor : 0f;
        if (pace <= 0f) return (min, max);
        float from = MathF.Max(0f, dz - CrowdReach) / pace, to = MathF.Max(0f, dz + CrowdReach) / pace;
        float lo = float.MaxValue, hi = float.MinValue;
        for (int k = 0; k <= SweepSteps; k++)
        {
            float s = shift(o, from + (to - from) * k / SweepSteps);
            lo = MathF.Min(lo, s);
            hi = MathF.Max(hi, s);
        }
        return (min + lo, max + hi);
    }

    // The x extent of an object's trigger in the world (walls are scaled across the track), or a small one round it.
    private static (float Min, float Max) Span(SceneObject o, Collider? collider)
    {
        if (collider.IsAlive() && collider.IsActiveAndEnabled)
        {
            var (min, max) = collider.Bounds;
            return (min.X, max.X);
        }
        float x = o.Transform.Position.X;
        return (x - PointHalfWidth, x + PointHalfWidth);
    }

    private void Collect(SceneObject runner)
    {
        _scene = _engine.Scenes.ActiveScene;
        _runner = runner;
        _things.Clear();
        _members.Clear();
        _all.Clear();
        foreach (var root in _scene.Roots) root.CollectHierarchy(_all);
        // The crowd's slots are the list the crowd keeps; without one, the friends that run under the runner.
        var crowd = _engine.FindComponent<PlayerListScript>();
        var slots = crowd?.StackList;
        _run = crowd?.Run;
        for (int i = 0; i < _all.Count; i++)
        {
            var o = _all[i];
            bool under = IsUnder(o.Transform, runner.Transform);
            bool ours = slots is not null ? slots.Contains(o) : under;
            if (TrackObjectKinds.Of(o) is not { } kind) continue;
            // The crowd's own slots carry the free friends' tag; anything else under the runner is its own.
            if (kind == TrackObjectKinds.Friend && ours) _members.Add(o);
            else if (kind == TrackObjectKinds.Friend || !under) _things.Add((o, o.GetComponent<Collider>(), kind.Bot));
        }
        _all.Clear();
    }

    // The runner may stand inside a level rig beside the track's pieces, so its own objects are told by ancestry.
    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }
}
