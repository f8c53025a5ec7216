/*
 * Builds a one-object scene around the level rig template, overriding the track's start, the
 * palette and the scenery seed, and runs it in a headless host over a temporary copy of the
 * assets. Each test creates its own rig, which has been started and stepped one frame by the time
 * its constructor returns, then reads the resulting transforms and colours. Expected positions
 * derive from the start and finish constants, expected colours from the palette asset itself.
 */
using System.Numerics;
using Larkspan.Game;
using Platform;
using Platform.Cameras;
using Platform.Hosting;
using Platform.Rendering;
using Tests.Support;
using Xunit;

namespace Tests.Game.Gameplay;

/// <summary>
/// The shipped level rig laid out from a level's start alone: the ground pieces span what they must, the runner waits
/// at its lead, the palette paints the pieces, and the scenery is rebuilt from its seed.
/// </summary>
public class LevelRigTests
{
    /// <summary>
    /// Only Start is written into the scene. Finish must match where the rig puts its finish line
    /// by itself, which the first test checks before using it in the spans.
    /// </summary>
    private const float Start = -100f, Finish = 56f;

    /// <summary>
    /// With two dollar signs, double braces insert values and single braces stay literal JSON.
    /// </summary>
    private static string Level(int seed, string palette = "Frost") => $$"""
        { "objects": [ { "template": "templates/level/LevelRig.template.json", "set": {
            "TrackLayout": { "Start": {{Start}} },
            "LevelLook": { "Palette": { "asset": "palettes/{{palette}}.asset.json" } },
            "Scenery/SceneryScatter": { "Seed": {{seed}} } } } ] }
        """;

    private sealed class Rig : IDisposable
    {
        private readonly TestContent _content = new();

        public Rig(string level)
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "assets"), "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(_content.Root, Path.GetRelativePath(Path.Combine(AppContext.BaseDirectory, "assets"), file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                // Without the overwrite flag this throws if the target exists, so the assets are
                // copied before the scene is added.
                File.Copy(file, target);
            }
            _content.With("levels/Rig.scene.json", level).WithBuildList("levels/Rig.scene.json");
            Host = HeadlessHost.ForContent(_content.Root, [.. GameStart.GameAssemblies()]);
            Host.Start();
            Host.Step();
        }

        public HeadlessHost Host { get; }
        /// <summary>
        /// Throws unless the scene has exactly one root, which holds while the scene text lists one
        /// object.
        /// </summary>
        public SceneObject Root => Host.Engine.Scenes.ActiveScene.Roots.Single();
        public SceneObject Find(string path) => Root.FindChild(path) ?? throw new InvalidOperationException($"no '{path}' in the rig");

        /// <summary>
        /// Child order is kept, so comparing two of these lists compares order as well as values.
        /// </summary>
        public List<(Vector3 Position, Vector3 Scale, Color Color)> Scenery() =>
            Find("Scenery").Transform.ChildList.Select(t => (t.Position, t.LocalScale, t.SceneObject.GetComponent<MeshRenderer>()!.Color)).ToList();

        public void Dispose()
        {
            // The host goes first because it runs on the content folder.
            Host.Dispose();
            _content.Dispose();
        }
    }

    [Fact]
    public void Pieces_SpanFromTheStartAndTheFinishLine_AndTheRunnerWaitsAtItsLead()
    {
        using var rig = new Rig(Level(seed: 1));
        Assert.Equal(Finish, rig.Find("FinishArea/FinishLine").Transform.Position.Z);
        (string Piece, float From, float To)[] spans =
        [
            ("Track", Start, Finish),
            ("Pitch", Finish, Finish + 166f),
            ("EdgeLeft", Start, Finish + 166f),
            ("EdgeRight", Start, Finish + 166f),
            ("Ground", Start - 100f, Finish + 266f),
        ];
        foreach (var (piece, from, to) in spans)
        {
            // A piece's position is taken as its centre and its Z scale as its length: Pitch runs
            // from 56 to 222, so it needs centre 139 and scale 166.
            var t = rig.Find(piece).Transform;
            Assert.True(Math.Abs(t.Position.Z - (from + to) / 2) < 1e-3f && Math.Abs(t.LocalScale.Z - (to - from)) < 1e-3f,
                $"{piece} spans z {t.Position.Z - t.LocalScale.Z / 2}..{t.Position.Z + t.LocalScale.Z / 2}, expected {from}..{to}");
        }
        Assert.Equal(Start + 12f, rig.Find("Runner").Transform.Position.Z, 1e-3f);
    }

    [Fact]
    public void Palette_PaintsTheSkyAndPieces_AndItsSceneryStandsBesideTheTrack()
    {
        using var rig = new Rig(Level(seed: 1, palette: "Night"));
        var palette = rig.Host.Engine.Assets.LoadAsset<LevelPalette>("palettes/Night.asset.json");
        Assert.Equal(palette.Sky, rig.Find("MainCamera").GetComponent<Camera>()!.ClearColor);
        foreach (var (piece, color) in new[] { ("Track", palette.Track), ("Pitch", palette.Pitch), ("EdgeLeft", palette.Edge), ("EdgeRight", palette.Edge), ("Ground", palette.Ground) })
            Assert.True(color == rig.Find(piece).GetComponent<MeshRenderer>()!.Color, $"{piece} is not in the palette's colour");

        var scenery = rig.Scenery();
        var style = palette.Scenery!;
        Assert.NotEmpty(scenery);
        Assert.All(scenery, p =>
        {
            Assert.InRange(MathF.Abs(p.Position.X), style.Across.X, style.Across.Y);
            // The far limit is 56 + 166 + 28 = 250, plus the jitter.
            Assert.InRange(p.Position.Z, Start - style.Jitter, Finish + 166f + 28f + style.Jitter);
            Assert.Contains(p.Color, style.Colors);
        });
        // Integer division lets an odd count put its extra piece on the other side: of 7 pieces, 3
        // must have negative X.
        Assert.Equal(scenery.Count / 2, scenery.Count(p => p.Position.X < 0));
    }

    [Fact]
    public void Scenery_IsTheSameForTheSameSeed_AndOtherForAnother()
    {
        using var first = new Rig(Level(seed: 5));
        using var again = new Rig(Level(seed: 5));
        using var other = new Rig(Level(seed: 6));
        Assert.Equal(first.Scenery(), again.Scenery());
        // Equal counts ensure that the difference asserted next lies in placement, scale or
        // colour, not in the number of pieces.
        Assert.Equal(first.Scenery().Count, other.Scenery().Count);
        Assert.NotEqual(first.Scenery(), other.Scenery());
    }
}
