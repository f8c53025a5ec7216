using Larkspan.Game;
using Platform;

namespace Tests.Game.Play;

/// <summary>Takes the level's own track pieces away, so a case meets (and the bot reads) only what it puts there.</summary>
internal static class TrackClearing
{
    /// <summary>Destroys every track object of the active scene but those under <paramref name="runner"/> (its crowd).</summary>
    public static void ClearTrack(Engine engine, Transform runner)
    {
        var all = new List<SceneObject>();
        foreach (var root in engine.Scenes.ActiveScene.Roots) root.CollectHierarchy(all);
        foreach (var o in all)
            if (TrackObjectKinds.Of(o) is not null && !Under(o.Transform, runner) && o.IsAlive()) o.DestroyImmediate();
    }

    private static bool Under(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }
}
