using System.Numerics;
using Larkspan.Brisel.Common.EventBus;
using Larkspan.Game.Audio;
using Larkspan.Game.Shop;
using LevelManagement;
using Platform;
using Platform.Tweening;

namespace Larkspan.Game.Core;

/// <summary>
/// The finish of a level, on fixed timers from its entry: the cameras switch and the run stops (0 s), the sticks
/// slide away (next frame), the crowd merges into the giant friend (1 s), the finish ball drops onto its spot (3 s)
/// and is fed the collected balls, 0.6 s each, before the power meter is shown. The power meter and the finish
/// ball then call <see cref="Win"/>; the win screen's next-level button ends the state.
/// </summary>
public sealed class FinishController : GameState, IUpdatable, IBuildsObjects
{
    private const string CollectedTag = "BallCollect";
    private static readonly Vector3 BallSpot = new(1f, 33.24f, 70f);
    private static readonly Vector3 PowerMeterSpot = new(-1f, 29f, 68.68f);
    private const float StickSlideX = 20f;
    // The crowd of the first three rows, for which the giant grows by half a unit a friend.
    private const int FullRows = 8;

    private bool stateEnd;
    // The win is called again every 2 s while its screen is up; it is cheered once.
    private bool winHeard;
    [DataField] private CameraSwitcher? _cameraSwitcher;
    [DataField] private GameplayController? _gameplayController;
    [DataField] private SceneObject? FinishBall;
    [DataField(Required = true)] private Template? BallPrefab;
    [DataField] private Transform? BallTransform;
    [DataField] private SceneObject? giantFriend;
    [DataField] private SceneObject? PowerMetter;
    [DataField] private SceneObject? ArrowObj;

    /// <summary>The runner's stick objects; the active ones slide away.</summary>
    public List<SceneObject> StickListFinish = new();

    /// <summary>The runner's friend slots; the active ones merge into the giant friend.</summary>
    public List<SceneObject> StackListFinish = new();

    /// <summary>How many friends merged into the giant friend; read by the power meter.</summary>
    public int FriendCount;

    protected override void OnEnable()
    {
        EventBus<NextLevelPressedEvent>.AddListener(OnNextLevelPressed);
        Engine.Audio.PlayMusic(GameMusic.Finish);
        var giant = giantFriend!.Transform;
        var p = giant.Position;
        giant.Position = new Vector3(0f, p.Y, p.Z);
        PowerMetter!.Transform.Position = PowerMeterSpot;
        _cameraSwitcher!.SwitchPriority();
        _gameplayController!.speed = 0f;
        StartRoutine(WaitAndPlayStickAnim(0f));
        StartRoutine(WaitAndMergingFriend(1f));
        StartRoutine(WaitAndCameraSwitch(3f));
    }

    protected override void OnDisable() => EventBus<NextLevelPressedEvent>.RemoveListener(OnNextLevelPressed);

    private void OnNextLevelPressed(object sender, NextLevelPressedEvent e) => stateEnd = true;

    public void OnUpdate()
    {
        if (stateEnd) _controller!.CurrentStateFinished();
    }

    /// <summary>Shows the win screen and reports the level won; does nothing once the player has moved on.</summary>
    public void Win()
    {
        if (stateEnd) return;
        if (!winHeard)
        {
            Engine.Audio.Play(GameSounds.Win);
            // The level's balls go into the purse once, as the card that counts them up first opens.
            Purse.Bank(Engine, Engine.Store.GetInt(global::Constants.Settings.ScoreBall, 0));
        }
        winHeard = true;
        Menu<WinScreen>.Open();
        JoystickCanvasController.Instance!.SetActive(false);
        PowerMeterEnabledController.Instance!.SetActive(ArrowObj!, false);
        AnalyticsNotifier.Instance!.NotifyLevelComplete(true);
    }

    public void PowerMetterOpen() => PowerMetter!.SetActive(true);

    /// <summary>The finish makes one copy of its ball for every ball the store says was collected, up to the most
    /// the store holds, so a heavy ball template is refused when the level is read, not once the balls are fed.</summary>
    public ObjectsToBuild? ObjectsToBuild() => BallPrefab is not { } ball ? null : new ObjectsToBuild(
        (long)StoreKeys.MaxScoreBall * ball.ObjectCount,
        $"up to {StoreKeys.MaxScoreBall} copies of '{ball.Path}' ({ball.ObjectCount} objects each), one for each ball fed at the finish",
        [(this, nameof(BallPrefab))]);

    /// <summary>Feeds the collected balls into the finish ball one by one, then shows the power meter.</summary>
    public void BallScaleAnim()
    {
        var engine = Engine;
        var tweens = engine.Tweens;
        // The store's key keeps the count within 0 to MaxScoreBall, read from the file or written during this run.
        int count = engine.Store.GetInt(global::Constants.Settings.ScoreBall, 0);
        // Bound to this finish: a restart or a level change while it plays ends it with the scene.
        var sequence = tweens.CreateSequence().StopWhenDestroyed(this);
        var parent = BallTransform!;
        for (int i = 0; i < count; i++)
            engine.Instantiate(BallPrefab, parent.Position, Quaternion.Identity, parent).SetActive(false);

        // Balls placed under the parent in the scene are fed too, in hierarchy order.
        var all = new List<SceneObject>();
        parent.SceneObject.CollectHierarchy(all);
        var ball = FinishBall!.Transform;
        foreach (var o in all)
        {
            if (!o.CompareTag(CollectedTag)) continue;
            var fed = o;
            fed.SetActive(true);
            sequence.Append(tweens.Move(fed.Transform, BallSpot, 0.5f))
                .AppendCallback(() =>
                {
                    fed.SetActive(false);
                    engine.Audio.Play(GameSounds.BallFed);
                })
                .Append(tweens.ScaleBy(ball, new Vector3(0.3f), 0.1f))
                .AppendCallback(() => EventBus<BallDropedEvent>.Emit(this, default));
        }
        sequence.AppendCallback(PowerMetterOpen);
    }

    private IEnumerator<object?> WaitAndPlayStickAnim(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        var tweens = Engine.Tweens;
        foreach (var stick in StickListFinish)
        {
            if (!stick.ActiveInHierarchy) continue;
            var p = stick.Transform.Position;
            tweens.Move(stick.Transform, new Vector3(StickSlideX, p.Y, p.Z), 1f);
        }
    }

    private IEnumerator<object?> WaitAndMergingFriend(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        var friends = new List<SceneObject>();
        foreach (var slot in StackListFinish)
            if (slot.ActiveInHierarchy) friends.Add(slot);
        int n = friends.Count;
        FriendCount = n;

        var tweens = Engine.Tweens;
        var giant = giantFriend!;
        var target = giant.Transform.Position;
        var sequence = tweens.CreateSequence().StopWhenDestroyed(this);
        foreach (var f in friends) sequence.Join(tweens.Move(f.Transform, target, 2f).SetEase(Ease.InElastic));
        foreach (var f in friends) sequence.Append(tweens.Scale(f.Transform, Vector3.Zero, 0.01f));
        sequence.AppendCallback(() => giant.SetActive(true));
        var grown = giant.Transform.LocalScale + new Vector3(GiantGrowth(n));
        sequence.Append(tweens.Scale(giant.Transform, grown, 3f).SetEase(Ease.OutElastic));
    }

    /// <summary>
    /// How much the giant's scale grows on each axis for <paramref name="merged"/> friends: ⌊n/2⌋ − 1 for a crowd that
    /// fills the first rows (eight), then slower, about one unit over the next fifty, so a crowd of sixty makes a giant
    /// a fifth bigger than eight do: still the same shot of the finish, with the giant and its count in it.
    /// </summary>
    internal static float GiantGrowth(int merged) =>
        merged <= FullRows ? merged / 2 - 1 : FullRows / 2 - 1 + (merged - FullRows) / 56f;

    private IEnumerator<object?> WaitAndCameraSwitch(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        _cameraSwitcher!.SwitchPriority();
        FinishBall!.SetActive(true);
        var tweens = Engine.Tweens;
        tweens.CreateSequence()
            .Join(tweens.Move(FinishBall.Transform, BallSpot, 2f).SetEase(Ease.OutBounce))
            .AppendCallback(BallScaleAnim)
            .StopWhenDestroyed(this);
    }
}
