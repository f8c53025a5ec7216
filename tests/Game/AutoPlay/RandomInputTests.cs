using System.Numerics;
using Larkspan.Game;
using Larkspan.Game.Core;
using LevelManagement;
using Platform;
using Platform.Cameras;
using Platform.Hosting;
using Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Tests.Game.AutoPlay;

/// <summary>
/// Random presses, drags, releases, keys and steering over every screen (3 seeds x 2,000 frames by default,
/// 20 x 10,000 in the long run). The host is strict, so any logged error or exception fails the frame; after every
/// frame the game must be in a valid state: one live camera, a non-empty menu stack, time scale 0 only while the
/// pause menu is open (the menu stack once the start-up has created it). On the test levels and on the shipped game
/// from its splash. Even seeds cut each level's crowd to one, to reach the failure screen. A quit (Escape on the main menu) starts a new run on the same seed's input stream.
/// </summary>
public sealed class RandomInputTests(ITestOutputHelper output) : IDisposable
{
    private static readonly KeyCode[] Keys = [KeyCode.Escape, KeyCode.Escape, KeyCode.Space, KeyCode.Enter, KeyCode.Left, KeyCode.Right, KeyCode.A, KeyCode.D, KeyCode.R];
    private readonly BotLevels _levels = new(levels: 3);

    public void Dispose() => _levels.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RandomInput_KeepsTheGameValid_OnEveryScreen(bool shippedContent)
    {
        int seeds = LongRuns.Pick(quick: 3, full: 20);
        int frames = LongRuns.Pick(quick: 2_000, full: 10_000);
        var screens = new SortedSet<string>(StringComparer.Ordinal);
        int quits = 0;
        for (int seed = 1; seed <= seeds; seed++) quits += Play(seed, frames, screens, shippedContent);
        output.WriteLine($"{(shippedContent ? "shipped content" : "test levels")}: {seeds} seeds x {frames} frames, {quits} quits; " +
                         $"screens on top: {string.Join(", ", screens)}.");
        Assert.Contains("GameMenu", screens);
        Assert.Contains("state GameplayController", screens);
    }

    // The shipped game from its start-up scene (splash first), or the test levels from level 1.
    private HeadlessHost Start(int seed, bool shippedContent)
    {
        var host = shippedContent
            ? new HeadlessHost(new EngineOptions
            {
                ContentRoot = Path.Combine(AppContext.BaseDirectory, "assets"),
                Assemblies = GameStart.GameAssemblies(),
                Strict = true,
                LogToConsole = false,
                PersistToDisk = false,
                Seed = (ulong)seed,
            })
            : _levels.Host(seed: (ulong)seed);
        host.Start(shippedContent ? 0 : 1);
        return host;
    }

    private int Play(int seed, int frames, ISet<string> screens, bool shippedContent)
    {
        var random = new Random(seed);
        int quits = 0;
        int frame = 0;
        while (frame < frames)
        {
            using var host = Start(seed, shippedContent);
            bool held = false, menusSeen = false;
            KeyCode? keyDown = null;
            PlayerListScript? crowd = null;
            for (; frame < frames && !host.Engine.Application.IsQuitting; frame++)
            {
                Feed(host.Engine.Input, random, ref held, ref keyDown);
                host.Engine.Step();
                if (host.Engine.Application.IsQuitting) break;
                // Even seeds cut every new level's crowd to one, so that runs fail and the failure screen gets its share.
                if (seed % 2 == 0 && host.Engine.FindComponent<PlayerListScript>() is { } list && list != crowd)
                {
                    crowd = list;
                    for (int i = 1; i < list.StackList.Count; i++) list.StackList[i].SetActive(false);
                }
                menusSeen |= MenuManager.Instance is not null;
                Check(host.Engine, $"seed {seed}, frame {frame}", menusSeen, screens);
            }
            if (host.Engine.Application.IsQuitting) { quits++; frame++; }
        }
        return quits;
    }

    private static void Feed(Input input, Random random, ref bool held, ref KeyCode? keyDown)
    {
        var size = input.ScreenSize;
        Vector2 Anywhere() => new((float)random.NextDouble() * size.X, (float)random.NextDouble() * size.Y);
        if (keyDown is { } k) { input.FeedKey(k, false); keyDown = null; }
        double roll = random.NextDouble();
        if (!held && roll < 0.08) { input.FeedPointerDown(Anywhere()); held = true; }
        else if (held && roll < 0.12) { input.FeedPointerUp(Anywhere()); held = false; }
        else if (held && roll < 0.6) input.FeedPointerMove(Anywhere());
        if (random.NextDouble() < 0.01) { keyDown = Keys[random.Next(Keys.Length)]; input.FeedKey(keyDown.Value, true); }
        if (random.NextDouble() < 0.05) input.FeedPadAxis(PadAxis.LeftX, (float)random.NextDouble() * 2 - 1);
    }

    // Before the menu manager first exists (the splash) only the camera is checked.
    private static void Check(Engine engine, string where, bool menusSeen, ISet<string> screens)
    {
        int cameras = engine.FindComponents<Camera>().Count;
        Assert.True(cameras == 1, $"{where}: {cameras} live cameras");
        if (!menusSeen) return;
        var menus = MenuManager.Instance;
        Assert.True(menus is not null && menus.Stack.Count > 0, $"{where}: the menu stack is empty");
        bool paused = false;
        foreach (var m in menus.Stack) paused |= m is PauseMenu;
        Assert.True(engine.Time.TimeScale != 0f || paused, $"{where}: time scale 0 with no pause menu open (top: {menus.Top?.GetType().Name})");
        if (menus.Top is { } top && top.SceneObject.ActiveInHierarchy) screens.Add(top.GetType().Name);
        if (engine.FindComponent<GameController>()?.CurrentState is { } state) screens.Add("state " + state.GetType().Name);
    }
}
