using Platform;
using Platform.Data;
using Platform.Particles;
using Platform.Physics;

namespace Larkspan.Game;

/// <summary>
/// What --validate checks of the track-object kinds against the content: each kind's template holds an object with
/// the kind's tag and a trigger collider (else the pieces made from it could not be touched), and exists where the
/// content has generated levels (the generator places its pieces from it; content without any may do without the
/// kind), and every crowd's <see cref="HitBursts"/> has the emitter each kind's burst is played on (else that burst is
/// never seen). A template that does not load is reported with the other files; it is not named again here.
/// </summary>
internal static class TrackObjectCheck
{
    public static List<string> Problems(Engine engine)
    {
        var assets = engine.Assets;
        var problems = new List<string>();
        bool generates = assets.Folder.Check(LevelGeneration.LevelTable.FileName, out _) is null;
        foreach (var kind in TrackObjectKinds.All)
        {
            if (assets.Problem(kind.Template) is { } missing)
            {
                if (generates || missing != ContentFolder.FileNotFound) problems.Add($"track object \"{kind.Tag}\": its template '{kind.Template}' {(missing == ContentFolder.FileNotFound ? "does not exist" : missing)}");
                continue;
            }
            if (Load(assets, kind.Template) is not { } template) continue;
            bool touchable = false;
            template.Root.Walk(o => touchable |= o.CompareTag(kind.Tag) && o.GetComponent<Collider>() is { IsTrigger: true });
            if (!touchable)
                problems.Add($"{kind.Template}: track object \"{kind.Tag}\": no object in it has the tag \"{kind.Tag}\" and a trigger collider, so the crowd cannot touch it");
        }
        foreach (var path in assets.Folder.FindFiles("", ".template.json"))
        {
            if (Load(assets, path) is not { } template) continue;
            template.Root.Walk(o =>
            {
                if (o.GetComponent<HitBursts>() is null) return;
                foreach (var kind in TrackObjectKinds.All)
                    if (o.FindChild(kind.Burst.Emitter)?.GetComponent<ParticleEmitter>() is null)
                        problems.Add($"{path}: object '{o.Name}' has HitBursts but no child '{kind.Burst.Emitter}' with a ParticleEmitter, where the burst of track object \"{kind.Tag}\" plays");
            });
        }
        return problems;
    }

    private static Template? Load(AssetDatabase assets, string path)
    {
        try { return assets.LoadTemplate(path); }
        catch (DataException) { return null; }
    }
}
