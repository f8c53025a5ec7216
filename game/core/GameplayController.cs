using Larkspan.Game.Audio;
using LevelManagement;
using Platform;
using Platform.Physics;
using Platform.UI;

namespace Larkspan.Game.Core;

/// <summary>
/// The run: the runner advances on its own at <see cref="speed"/> and is steered sideways with the on-screen
/// joystick. Crossing the finish line ends the state one frame after the flag is first seen; losing the crowd
/// fails the level (<see cref="Failed"/>) and the state stays current under the failure screen.
/// </summary>
public class GameplayController : GameState, IUpdatable
{
    private bool stateEnd;
    protected Joystick? joystick;
    [DataField] private PlayerCollisionHandler? _playerCollisionHandler;
    [DataField] private SceneObject? player;

    /// <summary>Forward speed in units per second, and the sideways speed at full deflection.</summary>
    public float speed;

    /// <summary>A speed pad's or a slow patch's change to the forward speed, for a while.</summary>
    public RunPace Pace { get; } = new();

    protected override void OnEnable()
    {
        joystick = Engine.FindComponent<Joystick>();
        Engine.Audio.PlayMusic(GameMusic.Run);
        // The store keeps the last score a pickup wrote, across levels and runs; the finish feeds what it reads, so
        // each run starts from none, as its score text does.
        Engine.Store.SetInt(global::Constants.Settings.ScoreBall, 0);
    }

    public void OnUpdate()
    {
        if (_playerCollisionHandler!._FinishTrigger) End();
        // The finish state, entered inside End, has already set the speed to 0 by the time this runs.
        if (joystick.IsAlive()) PlayerMove();
    }

    private void End()
    {
        if (stateEnd) _controller!.CurrentStateFinished();
        else stateEnd = true;
    }

    // Forward is a displacement of the transform; sideways goes through the body so the track's edges hold it.
    private void PlayerMove()
    {
        var body = player!.GetComponent<Rigidbody>()!;
        float dt = Engine.Time.DeltaTime;
        player.Transform.Translate(new(0f, 0f, speed * Pace.Factor * dt));
        Pace.Advance(dt);
        float h = GameControls.Steer(Engine.Input, joystick!);
        var v = body.Velocity;
        body.Velocity = new(h * speed, v.Y, v.Z);
    }

    /// <summary>Fails the level: hides the joystick, stops the runner, opens the failure screen, reports the loss.</summary>
    public void Failed()
    {
        JoystickCanvasController.Instance!.SetActive(false);
        speed = 0f;
        Menu<DieScreen>.Open();
        Engine.Audio.Play(GameSounds.Fail);
        Engine.Audio.PlayMusic(GameMusic.Menu);
        AnalyticsNotifier.Instance!.NotifyLevelComplete(false);
    }
}
