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
    private static readonly int Lanes = (int)MathF.Round(2f * LaneLimit / LaneStep) + 1;
    private const float Margin = 0.2f;       // kept between a member's trigger and an object's, for the sideways drift
    private const float PointHalfWidth = 0.3f; // for an object without a collider
    private const float RunLost = 1000f;      // what a meeting that leaves no member costs
    private const float SliceLength = 1f;     // of the runner's way, in which the path keeps one lane
    private const float SteerShare = 0.7f;    // of a slice's length the path may move across in it (the steer eases in)
    private const float MoveCost = 0.05f;     // per unit the path moves across
    private const float StayCost = 0.2f;      // per unit the first lane lies from the runner
    private const float GrazeShare = 0.3f;    // of a hit, what passing within the margin costs the path
    private const float CrowdReach = 1.5f;    // how far the crowd's front reaches ahead of the runner, and its back at least behind
    private const int SweepSteps = 6;         // samples of a moving object's place while the crowd passes it

    private readonly Engine _engine;
    private readonly List<(SceneObject Object, Collider? Collider, BotReading Reading)> _things = new();
    private readonly List<SceneObject> _members = new();
    private readonly List<MemberSpan> _memberSpans = new();
    private float[] _gain = [];
    private int[] _step = [];
    private bool[] _met = [];
    private readonly float[] _value = new float[Lanes], _next = new float[Lanes];
    private readonly List<SceneObject> _all = new();
    private Scene? _scene;
    private SceneObject? _runner;
    private GameplayController? _run;

    public TrackReader(Engine engine) => _engine = engine;

    /// <summary>The steer value in [-1, 1] for the next frame: towards the best lane.</summary>
    public float Steer(SceneObject runner) => SteerTo(runner, PlannedLane(runner));

    /// <summary>The steer value in [-1, 1] that takes the runner towards <paramref name="lane"/> (an x).</summary>
    public static float SteerTo(SceneObject runner, float lane)
    {
        float gap = lane - runner.Transform.Position.X;
        return MathF.Abs(gap) < 0.08f ? 0f : Math.Clamp(gap * 2.5f, -1f, 1f);
    }

    /// <summary>
    /// The x of the one lane that scores best for everything ahead, read as a person reads the track: the lane is
    /// chosen for the crowd as it stands, and what the runner has passed by more than a step is out of mind.
    /// </summary>
    public float BestLane(SceneObject runner)
    {
        var (crowd, middle, _, _) = ReadCrowd(runner);
        float x = runner.Transform.Position.X;
        float z = runner.Transform.Position.Z;
        float best = x, bestScore = float.NegativeInfinity;
        for (float lane = -LaneLimit; lane <= LaneLimit + 1e-3f; lane += LaneStep)
        {
            float score = LaneScore(lane, z, crowd, lane + middle) - StayCost * MathF.Abs(lane - x);
            if (score > bestScore) { bestScore = score; best = lane; }
        }
        return best;
    }

    /// <summary>
    /// The x of the lane the auto-play bot heads for now: where the best path through the track ahead stands when it
    /// meets the first thing that matters (the runner's own x when nothing ahead does). The path moves between rows
    /// of wall whose gaps do not line up, and keeps a gap until the crowd's last row is through it.
    /// </summary>
    public float PlannedLane(SceneObject runner)
    {
        var (crowd, middle, last, first) = ReadCrowd(runner);
        int slices = (int)MathF.Ceiling((LookAhead - last) / SliceLength) + 1;
        if (_gain.Length < slices * Lanes)
        {
            _gain = new float[slices * Lanes];
            _step = new int[slices * Lanes];
            _met = new bool[slices];
        }
        Array.Clear(_gain, 0, slices * Lanes);
        Array.Clear(_met, 0, slices);
        Gains(runner.Transform.Position.Z, last, first, crowd, middle, slices);
        return Plan(runner.Transform.Position.X, slices);
    }

    // The crowd as the readings see it: its members' spans from the runner, its size, its middle across, and how far
    // its last row reaches behind the runner and its first ahead.
    private (CrowdSize Crowd, float Middle, float Last, float First) ReadCrowd(SceneObject runner)
    {
        if (!ReferenceEquals(runner, _runner) || !ReferenceEquals(_engine.Scenes.ActiveScene, _scene)) Collect(runner);
        float x = runner.Transform.Position.X;
        float z = runner.Transform.Position.Z;
        _memberSpans.Clear();
        for (int i = 0; i < _members.Count; i++)
        {
            var m = _members[i];
            if (!m.IsAlive() || !m.ActiveInHierarchy) continue;
            var collider = m.GetComponent<Collider>();
            var (min, max) = Span(m, collider);
            var (back, front) = Depth(m, collider);
            _memberSpans.Add(new MemberSpan((min + max) / 2 - x, (max - min) / 2, back - z, front - z));
        }
        var crowd = new CrowdSize(_memberSpans.Count, _members.Count);
        float middle = 0f, last = 0f, first = 0f;
        for (int i = 0; i < _memberSpans.Count; i++)
        {
            middle += _memberSpans[i].Offset / _memberSpans.Count;
            last = MathF.Min(last, _memberSpans[i].Back);
            first = MathF.Max(first, _memberSpans[i].Front);
        }
        if (_memberSpans.Count == 0) _memberSpans.Add(new MemberSpan(0f, PointHalfWidth, -PointHalfWidth, PointHalfWidth));
        return (crowd, middle, last, first);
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
            if (reading.ShiftIn is { } shift) (min, max) = Swept(o, shift, min, max, dz, -CrowdReach);
            int touching = 0;
            if (reading.ByMiddle) touching = middle >= min && middle <= max ? 1 : 0;
            else
                for (int m = 0; m < _memberSpans.Count; m++)
                    if (Touches(_memberSpans[m], lane, min, max)) touching++;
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

    // What meeting the track ahead is worth, lane by lane, in the slice of the runner's way where the meeting happens:
    // a member standing behind the runner meets a thing only once the runner is that far past it, maybe in another lane.
    private void Gains(float z, float last, float first, CrowdSize crowd, float middle, int slices)
    {
        for (int i = 0; i < _things.Count; i++)
        {
            var (o, collider, reading) = _things[i];
            // A spent object (an opened cage, a gate passed) turns its trigger off: nothing is left to meet.
            if (!o.IsAlive() || !o.ActiveInHierarchy || (collider.IsAlive() && !collider.IsActiveAndEnabled)) continue;
            float near = o.Transform.Position.Z - z - PointHalfWidth, far = near + 2f * PointHalfWidth;
            if (collider.IsAlive())
            {
                var (lo, hi) = collider.Bounds;
                (near, far) = (lo.Z - z, hi.Z - z);
            }
            // An object stays in the reading until the crowd's last row is past it: a deep crowd still has members
            // beside a wall the runner has left behind.
            if (far < last - Margin || near - first > LookAhead) continue;
            float dz = MathF.Max(0f, reading.Lengthwise ? near : (near + far) / 2f);
            var (min, max) = Span(o, collider);
            if (reading.ShiftIn is { } shift) (min, max) = Swept(o, shift, min, max, dz, last);
            float weight = 1f / (1f + dz * 0.15f);

            if (reading.Change is { } change || !reading.EachMember || reading.GoesWithOne)
            {
                float worth = reading.Value;
                if (reading.Change is { } c)
                {
                    int after = crowd.After(c(o, crowd));
                    worth = after == 0 ? -RunLost : reading.Value * (after - crowd.Members);
                }
                if (worth == 0f) continue;
                worth *= weight;
                if (reading.ByMiddle)
                {
                    // The door the crowd's middle goes through, as the runner reaches it.
                    int s = Slice(near, slices);
                    _met[s] = true;
                    for (int l = 0; l < Lanes; l++)
                        if (LaneX(l) + middle >= min && LaneX(l) + middle <= max) _gain[s * Lanes + l] += worth;
                    continue;
                }
                // Once for the crowd: in each lane, at the first member that would reach it there.
                for (int l = 0; l < Lanes; l++)
                {
                    int at = -1;
                    for (int m = 0; m < _memberSpans.Count; m++)
                    {
                        var span = _memberSpans[m];
                        if (span.Back > far + Margin || !Touches(span, LaneX(l), min, max)) continue;
                        int s = Slice(near - span.Front, slices);
                        if (at < 0 || s < at) at = s;
                    }
                    if (at < 0) continue;
                    _met[at] = true;
                    _gain[at * Lanes + l] += worth;
                }
                continue;
            }
            // Each member that runs into it: in the slice where that member reaches it; a long one (a gap's edge)
            // in every slice the member spends beside it. A lane that passes it within the margin costs a share: in a
            // gap as narrow as the crowd, grazing both sides is better than striking one.
            float each = reading.Value * weight;
            for (int m = 0; m < _memberSpans.Count; m++)
            {
                var span = _memberSpans[m];
                if (span.Back > far + Margin) continue;   // this member is past it already
                int from = Slice(near - span.Front, slices), to = reading.Lengthwise ? Slice(far - span.Back, slices) : from;
                float lo = min - span.Offset - span.HalfWidth, hi = max - span.Offset + span.HalfWidth;
                var (w0, w1) = LaneRange(lo - Margin, hi + Margin);
                var (h0, h1) = LaneRange(lo, hi);
                if (w0 > w1) continue;
                for (int s = from; s <= to; s++)
                {
                    _met[s] = true;
                    for (int l = w0; l <= w1; l++) _gain[s * Lanes + l] += each * (l >= h0 && l <= h1 ? 1f : GrazeShare);
                }
            }
        }
    }

    // The best path from the far slice back to the runner: in each slice the lane can move only as far as the runner
    // can steer while it runs one slice on (steering is as fast as running, slower on a speed pad), and a move costs
    // a little, so the runner keeps its lane when nothing is gained.
    private float Plan(float x, int slices)
    {
        float pace = _run.IsAlive() ? MathF.Max(1f, _run.Pace.Factor) : 1f;
        int reach = Math.Max(1, (int)(SliceLength * SteerShare / pace / LaneStep));
        float[] value = _value, next = _next;
        for (int s = slices - 1; s >= 0; s--)
        {
            for (int l = 0; l < Lanes; l++)
            {
                float best = float.NegativeInfinity;
                int to = l;
                if (s < slices - 1)
                    for (int k = Math.Max(0, l - reach); k <= Math.Min(Lanes - 1, l + reach); k++)
                    {
                        float v = next[k] - MoveCost * MathF.Abs(k - l) * LaneStep;
                        if (v > best) { best = v; to = k; }
                    }
                else best = 0f;
                value[l] = _gain[s * Lanes + l] + best;
                _step[s * Lanes + l] = to;
            }
            (value, next) = (next, value);
        }
        // next holds the first slice's values now; the runner starts where it is, give or take one slice's steer.
        int here = Math.Clamp((int)MathF.Round((x + LaneLimit) / LaneStep), 0, Lanes - 1);
        int lane = here;
        float top = float.NegativeInfinity;
        for (int l = Math.Max(0, here - reach); l <= Math.Min(Lanes - 1, here + reach); l++)
        {
            float v = next[l] - StayCost * MathF.Abs(LaneX(l) - x);
            if (v > top) { top = v; lane = l; }
        }
        for (int s = 0; s < slices; s++)
        {
            if (_met[s]) return LaneX(lane);
            if (s < slices - 1) lane = _step[s * Lanes + lane];
        }
        return x;
    }

    private static float LaneX(int lane) => -LaneLimit + lane * LaneStep;

    // The lanes whose x lies strictly between lo and hi (an empty range when none does).
    private static (int From, int To) LaneRange(float lo, float hi) =>
        (Math.Max(0, (int)MathF.Floor((lo + LaneLimit) / LaneStep + 1e-4f) + 1), Math.Min(Lanes - 1, (int)MathF.Ceiling((hi + LaneLimit) / LaneStep - 1e-4f) - 1));

    // The slice of the runner's way in which it has run the given distance on (what lies behind is met now).
    private static int Slice(float distance, int slices) => Math.Clamp((int)(distance / SliceLength), 0, slices - 1);

    private static bool Touches(MemberSpan span, float lane, float min, float max)
    {
        float c = lane + span.Offset;
        return c + span.HalfWidth + Margin > min && c - span.HalfWidth - Margin < max;
    }

    // Where a moving object will reach while the crowd passes it: its span now, swept over the time from the crowd's
    // front meeting it to its last row leaving it, at the run's pace now (before the run, where it stands).
    private (float Min, float Max) Swept(SceneObject o, Func<SceneObject, float, float> shift, float min, float max, float dz, float back)
    {
        float pace = _run.IsAlive() ? _run.speed * _run.Pace.Factor : 0f;
        if (pace <= 0f) return (min, max);
        float from = MathF.Max(0f, dz - CrowdReach) / pace, to = MathF.Max(0f, dz + MathF.Max(CrowdReach, -back)) / pace;
        float lo = float.MaxValue, hi = float.MinValue;
        for (int k = 0; k <= SweepSteps; k++)
        {
            float s = shift(o, from + (to - from) * k / SweepSteps);
            lo = MathF.Min(lo, s);
            hi = MathF.Max(hi, s);
        }
        return (min + lo, max + hi);
    }

    // The z of a member's back and front edges in the world.
    private static (float Back, float Front) Depth(SceneObject member, Collider? collider)
    {
        if (collider.IsAlive() && collider.IsActiveAndEnabled) return (collider.Bounds.Min.Z, collider.Bounds.Max.Z);
        float z = member.Transform.Position.Z;
        return (z - PointHalfWidth, z + PointHalfWidth);
    }

    // A member across the track, from the runner: its middle's offset and half width; its back and front edges along it.
    private readonly record struct MemberSpan(float Offset, float HalfWidth, float Back, float Front);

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
