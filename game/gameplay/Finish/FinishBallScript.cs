using Larkspan.Game.Audio;
using Larkspan.Game.Core;
using Platform;
using Platform.Physics;

namespace Larkspan.Game;

/// <summary>
/// The finish ball: knocks loose "Shatter" pieces away and opens the nets of the goals it passes; once the launch
/// reaches its far point it calls the win every 2 s.
/// </summary>
public sealed class FinishBallScript : Component, IUpdatable, ITriggerListener
{
    public float radius = 100f;
    public float power = 100f;
    [DataField] private PowerMeter? _powerMeter;
    [DataField] private FinishController? _finishController;

    // The goals whose nets this ball has opened; the ball turns back through the last one, which counts once.
    private readonly List<SceneObject> _goalsReached = new();

    /// <summary>How many goals the ball has broken through.</summary>
    public int GoalsReached => _goalsReached.Count;

    public void OnUpdate()
    {
        if (!_powerMeter!.StopBall) return;
        StartRoutine(WaitAndWin(2f));
        _powerMeter.StopBall = false;
    }

    private IEnumerator<object?> WaitAndWin(float waitTime)
    {
        // One wait, yielded again each time (a yield starts its count afresh), so the repeat allocates nothing.
        var wait = Wait.Seconds(waitTime);
        while (true)
        {
            yield return wait;
            _finishController!.Win();
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        var hit = other.SceneObject;
        if (hit.CompareTag("Shatter"))
        {
            var body = hit.GetComponent<Rigidbody>()!;
            body.IsKinematic = false;
            body.AddExplosionForce(power, hit.Transform.Position, radius);
        }
        if (hit.CompareTag("Goal"))
        {
            Engine.Audio.Play(GameSounds.GoalBreak);
            if (!_goalsReached.Contains(hit)) _goalsReached.Add(hit);
            var net = hit.Transform.GetChild(0).GetChild(0);
            net.Find("surfaceShatter")!.SceneObject.SetActive(false);
            net.Find("BlendedNet")!.SceneObject.SetActive(true);
        }
    }

    public void OnTriggerStay(Collider other) { }

    public void OnTriggerExit(Collider other) { }
}
