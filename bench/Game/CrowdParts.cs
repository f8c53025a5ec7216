using System.Diagnostics;
using Larkspan.Game;
using Platform;
using Platform.Desktop;
using Platform.Rendering;
using Raylib_cs;

namespace Bench.Game;

/// <summary>
/// Where a full crowd's drawing time goes: the level played with a crowd of 60 in a 540x960 window, and at a few
/// moments of the run the same frame drawn again and again with parts of the crowd hidden in turn (members past
/// the first 8, or only their bodies, heads and caps, or arms), each draw timed until the GL has finished it. The
/// variants take turns draw by draw, so the machine's load falls on all of them alike; a variant's figure is
/// the median of its draws, beside the frame with the first 8 members only.
/// </summary>
internal static class CrowdParts
{
    private const int FullCrowd = 60, TodaysCrowd = 8, Moments = 4, RunFramesApart = 500, Rounds = 40, DrawsPerTurn = 3;

    public static int Run(string[] args)
    {
        if (DisplayCheck.Problem() is { } problem)
        {
            Console.Error.WriteLine($"crowd-parts needs a display: {problem}");
            return 1;
        }
        using var content = LevelContent.Prepare(crowd: FullCrowd);
        using var engine = new Engine(content.Options());
        var play = new LevelPlay(engine, content);
        using var host = new DesktopHost(engine, new DesktopOptions { Title = "crowd parts", Width = 540, Height = 960 }) { BeforeStep = play.FeedInput };
        host.Open();
        LevelPlay.StartEngine(engine, content, () => host.RunFrame());
        play.Begin();
        Console.WriteLine($"crowd-parts: {content.Describe()}; draw to the GL's finish, median of {Rounds * DrawsPerTurn} draws each, against the first {TodaysCrowd} members only");
        for (int run = 0, moment = 0; play.Phase != Phase.Done && moment < Moments;)
        {
            if (!host.RunFrame()) return 1;
            play.Observe();
            if (play.Phase == Phase.Run && ++run % RunFramesApart == 0) Measure(host, ++moment);
        }
        return 0;
    }

    private sealed record Variant(string Name, Func<int, string, bool> Shows);

    private static readonly Variant[] Variants =
    [
        new($"first {TodaysCrowd} only", (slot, _) => slot < TodaysCrowd),
        new($"all {FullCrowd}", (_, _) => true),
        new($"past {TodaysCrowd}: bodies only", (slot, part) => slot < TodaysCrowd || part == "Body"),
        new($"past {TodaysCrowd}: no bodies", (slot, part) => slot < TodaysCrowd || part != "Body"),
        new($"past {TodaysCrowd}: no arms", (slot, part) => slot < TodaysCrowd || !part.StartsWith("Arm", StringComparison.Ordinal)),
    ];

    private static void Measure(DesktopHost host, int moment)
    {
        var crowd = host.Engine.FindComponent<PlayerListScript>() ?? throw new InvalidOperationException("the level has no crowd.");
        var parts = new List<(MeshRenderer Renderer, int Slot, bool Was)>();
        var found = new List<MeshRenderer>();
        for (int slot = 0; slot < crowd.StackList.Count; slot++)
        {
            found.Clear();
            crowd.StackList[slot].GetComponentsInChildren(found, includeInactive: true);
            foreach (var r in found) parts.Add((r, slot, r.Enabled));
        }
        var times = Variants.Select(_ => new List<double>()).ToArray();
        var triangles = new long[Variants.Length];
        var view = host.Engine.Cameras.Output;
        for (int round = 0; round < Rounds; round++)
            for (int v = 0; v < Variants.Length; v++)
            {
                foreach (var p in parts) p.Renderer.Enabled = p.Was && Variants[v].Shows(p.Slot, p.Renderer.SceneObject.Name);
                // The first draw after a change fills the batches anew; it is not timed.
                for (int draw = 0; draw <= DrawsPerTurn; draw++)
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(view.ClearColor.ToRaylib());
                    long start = Stopwatch.GetTimestamp();
                    host.Scene.Draw(view);
                    Rlgl.DrawRenderBatchActive();
                    GlRenderer.Finish();
                    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    Raylib.EndDrawing();
                    if (draw > 0) times[v].Add(ms);
                    triangles[v] = host.Scene.Triangles;
                }
            }
        foreach (var p in parts) p.Renderer.Enabled = p.Was;
        double baseline = Median(times[0]);
        Console.WriteLine($"moment {moment} ({parts.Count(p => p.Was)} member shapes shown; load {Harness.MachineLoad.Now():F1})");
        for (int v = 0; v < Variants.Length; v++)
            Console.WriteLine($"  {Variants[v].Name,-26} {Median(times[v]),7:F3} ms = {Median(times[v]) / baseline:F2}x   {triangles[v],7:N0} triangles");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
