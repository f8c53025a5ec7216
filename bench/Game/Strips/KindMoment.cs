using Larkspan.Game;
using Platform;
using Platform.Physics;

namespace Bench.Game.Strips;

/// <summary>
/// The crowd meeting a kind of track object, from the game's state: it begins with the kind's first contact (the
/// sound its contact asks for) or, in a play where the crowd touches none (the bot steered round them all), when
/// the crowd's front first reaches one; it ends when the object met is gone (an enemy crowd fought to the last) or
/// the crowd's back has run past it.
/// </summary>
internal sealed class KindMoment(string name, string what, TrackObjectKind kind, StripFraming framing) : StripMoment(name, what, framing)
{
    private const float PointHalfLength = 0.3f;   // along the track, for an object without a collider

    /// <summary>One way of meeting: the frame it began, the object met, the frame it ended.</summary>
    private sealed class Meeting
    {
        public int? At;
        public Thing? Met;
        public int? End;
        public bool Over;
    }

    /// <summary>An object of the kind, with the last extent along the track its collider had and its place then.</summary>
    private sealed class Thing(SceneObject o)
    {
        public SceneObject Object => o;
        public float Near, Far, Left, Right, Z;
        public float Centre => (Left + Right) / 2f;
        public bool Known;
    }

    private readonly Meeting _contact = new(), _reach = new();
    private readonly List<Thing> _things = new();
    private Scene? _scene;
    private PlayerListScript? _crowd;
    private bool _left;

    public override int? Start => _contact.At ?? _reach.At;
    public override int? End => _contact.At is not null ? _contact.End : _reach.End;
    /// <summary>Whether the crowd touched one, not only reached it.</summary>
    public bool Touched => _contact.At is not null;

    /// <summary>Whether the crowd's middle ran over the one it touched, not only an edge of it.</summary>
    public bool RanOver => _contact.Over;

    public override string Missing => $"(no {kind.Tag} was touched or reached)";

    public override void See(Engine engine, int frame, IReadOnlyCollection<string> sounds)
    {
        if (_left) return;
        if (!ReferenceEquals(engine.Scenes.ActiveScene, _scene))
        {
            // Only the level the play begins on: the next one (after the win) may hold the kind again.
            if (_crowd is not null)
            {
                _left = true;
                foreach (var m in (ReadOnlySpan<Meeting>)[_contact, _reach])
                    if (m.At is not null) m.End ??= frame;
                return;
            }
            Collect(engine);
        }
        if (!_crowd.IsAlive() || !Extent(_crowd, out float front, out float back, out float middle)) return;
        foreach (var t in _things) Update(t);

        if (_contact.At is null && sounds.Contains(kind.Sound.Name)) Begin(_contact, frame, Met(front, back, middle));
        if (_reach.At is null)
            foreach (var t in _things)
                if (Alive(t) && t.Known && t.Near <= front) { Begin(_reach, frame, t); break; }
        foreach (var m in (ReadOnlySpan<Meeting>)[_contact, _reach])
        {
            if (m.At is null || m.End is not null) continue;
            if (m.Met is null || !Alive(m.Met) || back > m.Met.Far) m.End = frame;
            else if (middle >= m.Met.Left && middle <= m.Met.Right) m.Over = true;
        }
    }

    private static void Begin(Meeting m, int frame, Thing? met)
    {
        m.At = frame;
        m.Met = met;
    }

    private void Collect(Engine engine)
    {
        _scene = engine.Scenes.ActiveScene;
        _things.Clear();
        foreach (var o in engine.AllObjects())
            if (o.ActiveInHierarchy && o.CompareTag(kind.Tag)) _things.Add(new Thing(o));
        _crowd = engine.FindComponents<PlayerListScript>().FirstOrDefault();
    }

    // The extent along the track from the collider while it is on; an object whose trigger went off (a cage opened,
    // an enemy crowd met) keeps its last extent, carried along as far as the object has moved since.
    private static void Update(Thing t)
    {
        if (!Alive(t)) return;
        var o = t.Object;
        var collider = o.GetComponent<Collider>();
        float z = o.Transform.Position.Z;
        if (collider.IsAlive() && collider.IsActiveAndEnabled)
        {
            var (min, max) = collider.Bounds;
            if (max.Z > min.Z)
            {
                (t.Near, t.Far, t.Left, t.Right, t.Z, t.Known) = (min.Z, max.Z, min.X, max.X, z, true);
                return;
            }
        }
        float x = o.Transform.Position.X;
        if (!t.Known) (t.Near, t.Far, t.Left, t.Right, t.Z, t.Known) = (z - PointHalfLength, z + PointHalfLength, x - PointHalfLength, x + PointHalfLength, z, true);
        float moved = z - t.Z;
        (t.Near, t.Far, t.Z) = (t.Near + moved, t.Far + moved, z);
    }

    private static bool Alive(Thing t) => t.Object.IsAlive() && t.Object.ActiveInHierarchy;

    // The object touched: of those beside the crowd along the track, the one nearest its middle across.
    private Thing? Met(float front, float back, float middle)
    {
        Thing? best = null;
        float bestGap = float.PositiveInfinity;
        foreach (var t in _things)
        {
            if (!t.Known || t.Near > front + 1f || t.Far < back - 1f) continue;
            float gap = MathF.Abs(t.Centre - middle);
            if (gap < bestGap) (best, bestGap) = (t, gap);
        }
        return best;
    }

    // The crowd's front and back along the track and its middle across, over the members on the track.
    private static bool Extent(PlayerListScript crowd, out float front, out float back, out float middle)
    {
        (front, back, middle) = (float.NegativeInfinity, float.PositiveInfinity, 0f);
        int n = 0;
        foreach (var slot in crowd.StackList)
        {
            if (!slot.ActiveInHierarchy) continue;
            var p = slot.Transform.Position;
            (front, back, middle) = (MathF.Max(front, p.Z), MathF.Min(back, p.Z), middle + p.X);
            n++;
        }
        middle /= Math.Max(1, n);
        return n > 0;
    }
}
