using System.Numerics;
using Larkspan.Game;
using Larkspan.Game.AutoPlay;
using Larkspan.Game.Core;
using LevelManagement;
using Platform;

namespace Bench.Game;

/// <summary>What the level is doing during a frame, as far as the benchmark is concerned.</summary>
internal enum Phase { Loading, Menus, Run, Finish, Done }

/// <summary>
/// Plays the measured level once with scripted input, the way a player would: waits on the main menu, releases a
/// touch to start, then lets the game's auto-play bot steer the run and stop the power meter, and stays on the win
/// (or failure) screen for a while instead of going on to the next level. Call <see cref="FeedInput"/> before each frame and <see cref="Observe"/>
/// after it; <see cref="Phase"/> names the frame about to run.
/// </summary>
internal sealed class LevelPlay
{
    /// <summary>Frames spent on the main menu before the first touch, and on the closing screen at the end.</summary>
    public const int MenuFrames = 150, ClosingFrames = 150;

    // A phase that outlasts this has gone wrong (a run that never ends, a screen that never opens).
    private const int PhaseLimit = 60 * 120;

    private readonly Engine _engine;
    private readonly LevelContent _content;
    private int _frames;
    private bool _closing;
    private AutoPlayer? _bot;

    public LevelPlay(Engine engine, LevelContent content)
    {
        _engine = engine;
        _content = content;
    }

    public Phase Phase { get; private set; } = Phase.Done;

    /// <summary>Whether the run ended on the failure screen rather than the win screen.</summary>
    public bool Failed { get; private set; }

    /// <summary>
    /// Starts the engine the way the game starts: on the start-up scene, stepped until it has handed over to the
    /// first level, so that the menus and global objects exist; without a start-up scene, at the level itself.
    /// </summary>
    /// With <paramref name="paced"/> the frame rate the start-up configuration sets is kept, as in the player's window;
    /// otherwise frames run as fast as they can.
    public static void StartEngine(Engine engine, LevelContent content, Action step, bool paced = false)
    {
        engine.Start(content.HasStartup ? 0 : content.LevelIndex);
        if (!paced) engine.Application.TargetFrameRate = 0;
        if (!content.HasStartup) return;
        for (int i = 0; engine.Scenes.ActiveScene.BuildIndex < 1; i++)
        {
            if (i > PhaseLimit) throw new TimeoutException("The start-up scene did not hand over to a level within two minutes of game time.");
            step();
        }
    }

    /// <summary>Asks for the level the way the game loads one (main menu opened, then the scene), and starts watching.</summary>
    // Several engines may be played in turn in one process: the menus and the game's state are found through the
    // engine running, so each call runs as this one's.
    public void Begin()
    {
        using var running = _engine.Enter();
        // A play cut short may leave the bot's finger down.
        if (_engine.Input.PointerHeld) _engine.Input.FeedPointerUp(_engine.Input.PointerPosition);
        LevelLoader.LoadLevel(_engine, _content.LevelIndex, false);
        Enter(Phase.Loading);
        _bot = new AutoPlayer(_engine);
        _closing = false;
        Failed = false;
    }

    public void FeedInput()
    {
        using var running = _engine.Enter();
        var input = _engine.Input;
        var centre = input.ScreenSize / 2;
        switch (Phase)
        {
            case Phase.Menus when !_closing && _frames == MenuFrames: input.FeedPointerDown(centre); break;
            case Phase.Menus when !_closing && _frames == MenuFrames + 1: input.FeedPointerUp(centre); break;
            case Phase.Run or Phase.Finish: _bot!.BeforeFrame(); break;
            // The bot may have been mid-tap when the closing screen opened.
            case Phase.Menus when _closing && _frames == 0 && input.PointerHeld: input.FeedPointerUp(input.PointerPosition); break;
        }
    }

    public void Observe()
    {
        using var running = _engine.Enter();
        _frames++;
        if (_frames > PhaseLimit) throw new TimeoutException($"The level stayed in its {Phase} phase for two minutes of game time.");
        var state = _engine.Scenes.ActiveScene.BuildIndex == _content.LevelIndex ? _engine.FindComponent<GameController>()?.CurrentState : null;
        switch (Phase)
        {
            case Phase.Loading when state is MainLevelState:
                Enter(Phase.Menus);
                break;
            case Phase.Menus when _closing && _frames >= ClosingFrames:
                Enter(Phase.Done);
                break;
            case Phase.Menus when !_closing && state is not null and not MainLevelState:
                Enter(Phase.Run);
                break;
            case Phase.Run when IsOpen(Menu<DieScreen>.In(_engine)):
                Failed = true;
                Close();
                break;
            case Phase.Run when state is FinishController:
                Enter(Phase.Finish);
                break;
            case Phase.Finish when IsOpen(Menu<WinScreen>.In(_engine)):
                Close();
                break;
        }
    }

    private void Close()
    {
        Enter(Phase.Menus);
        _closing = true;
    }

    private void Enter(Phase phase)
    {
        Phase = phase;
        _frames = 0;
    }

    private static bool IsOpen(Menu? menu) => menu is not null && menu.SceneObject.ActiveInHierarchy;
}
