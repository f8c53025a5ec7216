using Tests.Support;
using Larkspan.Game.AutoPlay;
using Larkspan.Game.Core;
using LevelManagement;
using Platform;
using Xunit;

namespace Tests.Game.Play;

/// <summary>
/// A level played headless through its phases as a player meets them: the main menu, a tap, the run steered by the
/// bot, the finish with its power meter, and the win screen, which the finish ball opens again every 2 s. The first
/// play warms pools and caches up; in the second, no steady frame allocates, and the win screen allocates nothing
/// at all while it stays up, its reopening included. A steady frame is one in which nothing began or ended, in it or
/// in the frame before (whose start-ups the physics step finishes): routines, tweens, colliders, bodies, trigger and
/// solid contacts, islands, drawn shapes, log lines, the menu stack and the scene all as they were.
/// </summary>
[Collection(Serial.Heap)]
public class SteadyFrameAllocationTests
{
    private enum Phase { Menus, Run, Finish, Win }

    private const int MenuFrames = 120, WinFrames = 60 * 7, PhaseLimit = 60 * 120;

    private static (int, int, int, int, int, int, int, long, int, int, int, int) Fingerprint(Engine e) =>
        (e.Routines.Count, e.Tweens.ActiveCount, e.Physics.ColliderCount, e.Physics.BodyCount, e.Physics.ContactCount,
         e.Physics.SolidContactCount, e.Physics.IslandCount, e.Physics.SolidContactsBegun, e.Rendering.Renderers.Count,
         e.Log.Capture.Entries.Count, MenuManager.Instance?.Stack.Count ?? 0, e.Scenes.ActiveScene.BuildIndex);

    private sealed record Frame(Phase Phase, int Index, long Bytes, bool Steady);

    [Fact]
    public void AfterAWarmUpPlay_NoSteadyFrameAllocates_AndTheWinScreenAllocatesNothing()
    {
        using var game = new ShippedGame();
        Play(game);
        var frames = Play(game);

        foreach (var phase in Enum.GetValues<Phase>())
            Assert.True(frames.Count(f => f.Phase == phase && f.Steady) > 30, $"the play had almost no steady frames in its {phase} phase");
        var allocating = frames.Where(f => f.Bytes != 0 && (f.Steady || f.Phase == Phase.Win)).ToList();
        Assert.True(allocating.Count == 0, "frames that allocate: " +
            string.Join(", ", allocating.Take(20).Select(f => $"{f.Phase} frame {f.Index} ({(f.Steady ? "steady" : "event")}): {f.Bytes} B")));
    }

    // Loads the first level as the game does, taps to start after a while on the main menu, lets the bot play the
    // run and the finish, and stays on the win screen for a few of its reopenings.
    private static List<Frame> Play(ShippedGame game)
    {
        var engine = game.Engine;
        LevelLoader.LoadLevel(engine, 1, false);
        game.Host.StepUntil(() => engine.FindComponent<GameController>()?.CurrentState is MainLevelState, 600);
        var bot = new AutoPlayer(engine);
        var frames = new List<Frame>();
        var phase = Phase.Menus;
        int inPhase = 0;
        var previous = Fingerprint(engine);
        GC.Collect();
        while (!(phase == Phase.Win && inPhase >= WinFrames))
        {
            if (++inPhase > PhaseLimit) throw new TimeoutException($"the play stayed in its {phase} phase for two minutes of game time");
            var centre = engine.Input.ScreenSize / 2;
            if (phase == Phase.Menus && inPhase == MenuFrames) engine.Input.FeedPointerDown(centre);
            if (phase == Phase.Menus && inPhase == MenuFrames + 1) engine.Input.FeedPointerUp(centre);
            if (phase is Phase.Run or Phase.Finish) bot.BeforeFrame();

            var before = Fingerprint(engine);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            engine.Step();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            frames.Add(new Frame(phase, frames.Count, bytes, Fingerprint(engine) == before && before == previous));
            previous = before;

            var state = engine.FindComponent<GameController>()?.CurrentState;
            var next = phase switch
            {
                Phase.Menus when state is GameplayController => Phase.Run,
                Phase.Run when state is FinishController => Phase.Finish,
                Phase.Finish when Menu<WinScreen>.Instance!.SceneObject.ActiveInHierarchy => Phase.Win,
                _ => phase,
            };
            Assert.False(Menu<DieScreen>.Instance?.SceneObject.ActiveInHierarchy == true, "the bot lost the level");
            if (next == phase) continue;
            phase = next;
            inPhase = 0;
            // The bot may be holding the pointer on the meter; the player lets go and stays on the win screen.
            if (phase == Phase.Win && engine.Input.PointerHeld) engine.Input.FeedPointerUp(engine.Input.PointerPosition);
        }
        return frames;
    }
}
