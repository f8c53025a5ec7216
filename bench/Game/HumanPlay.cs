using Larkspan.Game;
using Larkspan.Game.AutoPlay;
using Larkspan.Game.Core;
using LevelManagement;
using Platform;
using Platform.Hosting;
using Platform.Sdk;

namespace Bench.Game;

/// <summary>
/// One play of one level by the human-like player (or the bot, without a handicap), from the level's main menu to
/// its win or failure screen: whether it won, how many friends it brought over the finish line, and how many of
/// them the meter counted, and how long it ran (the frames spent in the run, from the tap to the finish line). The bot's play is also the check that each shipped level plays through the game's own
/// screens and services: its engine is strict (a logged error fails the play), it has what the splash makes (the
/// analytics controllers), and a won level must have reported its start and its completion once each.
/// </summary>
internal static class HumanPlay
{
    public readonly record struct Outcome(bool Won, int Crowd, int Counted, int RunFrames);

    private const int FrameLimit = 60 * 150;

    public static Outcome Play(string content, int level, ulong seed, PlayerHandicap? handicap)
    {
        using var host = new HeadlessHost(new EngineOptions
        {
            ContentRoot = content,
            Assemblies = GameStart.GameAssemblies(),
            LogToConsole = false,
            PersistToDisk = false,
            Seed = seed,
            Clock = new FixedStepClock(),
            Strict = handicap is null,
        });
        var engine = host.Engine;
        engine.Store.SetInt(global::Constants.Settings.LevelIndex, level);
        host.Start(level);
        if (handicap is null) GameStart.CreateSplashObjects(engine, level);
        var player = new AutoPlayer(engine, handicap);
        int crowd = 0, run = 0;
        FinishController? finish = null;
        GameController? controller = null;
        for (int frame = 0; frame < FrameLimit; frame++)
        {
            player.BeforeFrame();
            engine.Step();
            var top = MenuManager.Instance?.Top;
            if (!controller.IsAlive()) controller = engine.FindComponent<GameController>();
            if (controller.IsAlive() && controller.CurrentState is GameplayController) run++;
            if (top is DieScreen && top.SceneObject.ActiveInHierarchy) return new Outcome(false, 0, 0, run);
            if (frame % 30 == 0 && !finish.IsAlive()) finish = engine.FindComponent<FinishController>();
            if (finish.IsAlive() && finish.FriendCount > 0) crowd = finish.FriendCount;
            if (top is WinScreen && top.SceneObject.ActiveInHierarchy)
            {
                if (handicap is null) CheckReported(engine, level);
                return new Outcome(true, crowd, engine.FindComponent<PowerMeter>()?.MetterCount ?? 0, run);
            }
        }
        throw new TimeoutException($"level {level}, seed {seed}: neither won nor lost within {FrameLimit / 60} s of game time");
    }

    // What reached the GameAnalytics layer: the level's start and its completion, once each.
    private static void CheckReported(Engine engine, int level)
    {
        var records = ((LocalGameAnalytics)Sdks.For(engine).GameAnalytics).Queue.Snapshot()
            .Where(r => r.Kind == QueuedEventKind.Progression).Select(r => $"{r.Status} {r.Progression}").ToList();
        string[] expected = [$"Start Level_{level - 1}", $"Complete Level_{level - 1}"];
        if (!records.SequenceEqual(expected))
            throw new InvalidOperationException($"level {level}: the bot's win reported [{string.Join(", ", records)}] to GameAnalytics, not [{string.Join(", ", expected)}]");
    }
}
