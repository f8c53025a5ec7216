using Platform;

namespace Bench.Game;

/// <summary>
/// A fingerprint of what exists in the engine: running routines and tweens, colliders, bodies, trigger and
/// solid contacts (and the solid contacts begun so far), islands of touching bodies, drawn shapes, log lines, the
/// menu stack and the scene. When it differs across a frame or across the frame before (whose start-ups the next
/// physics step finishes), something began or ended: an event frame. The other frames are the steady state, in
/// which nothing may allocate; the game's test of steady frames uses the same rule.
/// </summary>
internal static class FrameEvents
{
    public static (int, int, int, int, int, int, int, long, int, int, int, int) Fingerprint(Engine e) =>
        (e.Routines.Count, e.Tweens.ActiveCount, e.Physics.ColliderCount, e.Physics.BodyCount, e.Physics.ContactCount,
         e.Physics.SolidContactCount, e.Physics.IslandCount, e.Physics.SolidContactsBegun, e.Rendering.Renderers.Count,
         e.Log.Capture.Entries.Count, LevelManagement.MenuManager.Instance?.Stack.Count ?? 0, e.Scenes.ActiveScene.BuildIndex);
}
