using Larkspan.Game;
using Larkspan.Game.AutoPlay;
using Platform;
using Xunit;

namespace Tests.Game.AutoPlay;

/// <summary>
/// The launcher's --autoplay bot plays as its caller's hooks say: at its best, or as the human-like player of a given
/// seed; either way the same play every time, which a caller that plays a level twice (headless, then in the window)
/// relies on.
/// </summary>
public sealed class LauncherBotTests : IDisposable
{
    private readonly BotLevels _levels = new(levels: 1);
    private readonly string _work = Path.Combine(Path.GetTempPath(), "runner-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _levels.Dispose();
        try { Directory.Delete(_work, recursive: true); } catch (IOException) { }
    }

    public static TheoryData<ulong?, ulong?, bool> Plays => new()
    {
        { null, null, true },
        { 3, 3, true },
        { null, 3, false },
        { 3, 4, false },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void Bot_PlaysAsTheHooksHandicapSays_TheSamePlayForTheSameHandicap(ulong? first, ulong? second, bool same)
    {
        var a = Steering(first);
        var b = Steering(second);
        Assert.True(a.SequenceEqual(b) == same, $"the runner's path with {Name(first)} and with {Name(second)} should {(same ? "" : "not ")}be the same");
    }

    private static string Name(ulong? seed) => seed is { } s ? $"the human-like player of seed {s}" : "the bot";

    // Where the runner stood across the track, frame by frame, in a headless play of the level.
    private List<float> Steering(ulong? handicap)
    {
        var path = new List<float>();
        var error = new StringWriter();
        int code = GameLauncher.Run(new LaunchOptions
        {
            Headless = true, ContentRoot = _levels.Root, DataDirectory = Path.Combine(_work, Guid.NewGuid().ToString("N")),
            Level = 1, Seed = 1, Autoplay = true, Frames = 600,
        }, TextWriter.Null, error, hooks: new Handicapped(handicap is { } s ? PlayerHandicap.Casual(s) : null, path));
        Assert.True(code == 0, error.ToString());
        Assert.NotEmpty(path);
        return path;
    }

    private sealed class Handicapped(PlayerHandicap? player, List<float> path) : IPlayHooks
    {
        public PlayerHandicap? BotHandicap => player;

        public void AfterFrame(Engine engine)
        {
            if (engine.FindComponent<PlayerListScript>() is { } crowd) path.Add(crowd.Transform.Position.X);
        }
    }
}
