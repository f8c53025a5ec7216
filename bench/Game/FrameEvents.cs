using Platform;

namespace Bench.Game;

/// <summary>
/// A fingerprint of what exists in the engine: running routines and tweens, colliders, bodies, trigger and
/// solid contacts, islands of touching bodies, drawn shapes, log lines. When it differs across a frame, something began or ended in that frame (a
/// pickup, a state change, a sequence built, an object shown or hidden): an event frame. The other frames are the
/// steady state, in which nothing may allocate.
/// </summary>
internal static class FrameEvents
{
    public static (int, int, int, int, int, int, int, int, int) Fingerprint(Engine e) =>
        (e.Routines.Count, e.Tweens.ActiveCount, e.Physics.ColliderCount, e.Physics.BodyCount, e.Physics.ContactCount,
         e.Physics.SolidContactCount, e.Physics.IslandCount, e.Rendering.Renderers.Count, e.Log.Capture.Entries.Count);
}
