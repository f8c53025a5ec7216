using System.Numerics;
using Larkspan.Game;
using Larkspan.Game.AutoPlay;
using LevelManagement;
using Platform;
using Platform.Physics;
using Xunit;

namespace Tests.Game.Play;

/// <summary>
/// The contacts of the kinds that change the crowd by a number of their own, met by the shipped crowd: a cage frees
/// its friends once, whichever members touch it after the first; a gate changes the crowd by the sign of the door
/// its middle goes through, once; an enemy crowd and the crowd fall away pair by pair until one side is gone.
/// </summary>
public sealed class TrackObjectContactTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public void Dispose() => _game.Dispose();

    private Engine Engine => _game.Engine;

    private PlayerListScript Crowd => Engine.FindComponent<PlayerListScript>()!;

    private int Members() => Crowd.StackList.Count(s => s.ActiveSelf);

    // Sets which slots are members, by a pattern of 1s and 0s over the crowd's slots in filling order; the crowd
    // keeps as many slots as the pattern is long, so a case's full crowd is the same however many the rig holds.
    private void SetCrowd(string members)
    {
        var slots = Crowd.StackList;
        for (int i = 0; i < slots.Count; i++) slots[i].SetActive(i < members.Length && members[i] == '1');
        Crowd.StackList = slots.Take(members.Length).ToList();
    }

    private FriendScripts Member(int slot) => Crowd.StackList[slot].GetComponent<FriendScripts>()!;

    private SceneObject Place(TrackObjectKind kind, Vector3 at) =>
        Engine.Instantiate(Engine.Assets.LoadTemplate(kind.Template), at, Quaternion.Identity);

    private static void Touch(FriendScripts member, SceneObject touched) =>
        member.OnTriggerEnter(touched.GetComponentInChildren<Collider>()!);

    private SceneObject Runner => Crowd.SceneObject;

    private void ClearTrack() => TrackClearing.ClearTrack(Engine, Runner.Transform);

    // The lane the bot heads for with the given pieces ahead (x across, each at a few steps in front of the runner).
    private float BestLane(string crowd, params (TrackObjectKind Kind, float X, Action<SceneObject>? Set)[] pieces)
    {
        ClearTrack();
        SetCrowd(crowd);
        var at = Runner.Transform.Position;
        foreach (var (kind, x, set) in pieces)
        {
            var piece = Place(kind, new Vector3(x, at.Y, at.Z + 8f));
            set?.Invoke(piece);
        }
        _game.Host.Step();
        return new TrackReader(Engine).BestLane(Runner);
    }

    [Theory]
    [InlineData("11000000", 3, 5)]
    [InlineData("10100000", 2, 4)]   // the gaps fill first
    [InlineData("11111100", 3, 8)]   // more friends than empty slots: the crowd is full, the rest are lost
    public void Cage_FreesItsFriends_OnceForTheWholeCrowd(string crowd, int friends, int expected)
    {
        SetCrowd(crowd);
        var cage = Place(TrackObjectKinds.Cage, Member(0).Transform.Position + new Vector3(0f, 0f, 1f));
        cage.GetComponent<FriendCage>()!.Friends = friends;
        _game.Host.Step();

        Touch(Member(0), cage);
        Assert.Equal(expected, Members());
        // The members behind the first touch it too: nothing more joins.
        Touch(Member(1), cage);
        Touch(Member(0), cage);
        _game.Host.Step(2);
        Assert.Equal(expected, Members());
        Assert.True(cage.GetComponent<FriendCage>()!.Opened);
    }

    // The bot frees a cage that brings members, and steers past it to a free friend when the crowd is too full for
    // the cage's friends to count.
    [Theory]
    [InlineData("11000000", 1f)]
    [InlineData("11111111", -1f)]
    public void Bot_FreesACage_WhenItsFriendsHaveRoom(string crowd, float side)
    {
        float lane = BestLane(crowd,
            (TrackObjectKinds.Cage, 2.2f, c => c.GetComponent<FriendCage>()!.Friends = 4),
            (TrackObjectKinds.Ball, -2.2f, null));
        Assert.True(MathF.Sign(lane) == side, $"lane {lane}");
    }

    private static Action<SceneObject> Doors(GateSign leftSign, int left, GateSign rightSign, int right) => gate =>
    {
        var pair = gate.GetComponent<ChoiceGate>()!.SceneObject;
        var l = pair.FindChild("LeftDoor")!.GetComponent<GateDoor>()!;
        var r = pair.FindChild("RightDoor")!.GetComponent<GateDoor>()!;
        (l.Sign, l.Amount, r.Sign, r.Amount) = (leftSign, left, rightSign, right);
    };

    // Whichever door a member touches first, the crowd's middle picks the door; the other members and the other
    // door change nothing more. The slots cap a gain.
    [Theory]
    [InlineData(-2.5f, "11000000", GateSign.Plus, 2, GateSign.Times, 3, 4)]
    [InlineData(2.5f, "11000000", GateSign.Plus, 2, GateSign.Times, 3, 6)]
    [InlineData(2.5f, "11111000", GateSign.Plus, 2, GateSign.Times, 3, 8)]
    [InlineData(2.5f, "11111000000000000000", GateSign.Plus, 2, GateSign.Times, 3, 15)]
    [InlineData(-2.5f, "11100000", GateSign.Minus, 1, GateSign.Times, 2, 2)]
    [InlineData(2.5f, "11111100", GateSign.Plus, 9, GateSign.Minus, 4, 2)]
    public void Gate_ChangesTheCrowdOnce_ByTheDoorItsMiddleGoesThrough(float runnerX, string crowd, GateSign leftSign, int left, GateSign rightSign, int right, int expected)
    {
        SetCrowd(crowd);
        var at = Runner.Transform.Position;
        Runner.Transform.Position = at with { X = runnerX };
        var gate = Place(TrackObjectKinds.Gate, new Vector3(0f, at.Y, at.Z + 1.5f));
        Doors(leftSign, left, rightSign, right)(gate);
        _game.Host.Step();
        var leftDoor = gate.FindChild("LeftDoor")!;
        var rightDoor = gate.FindChild("RightDoor")!;

        Touch(Member(0), leftDoor);
        Assert.Equal(expected, Members());
        Touch(Member(0), leftDoor);
        Touch(Member(1), rightDoor);
        _game.Host.Step(30);
        Assert.Equal(expected, Members());
        Assert.Same(runnerX < 0f ? leftDoor : rightDoor, gate.GetComponent<ChoiceGate>()!.Chosen!.SceneObject);
    }

    // The bot weighs a door by what it does to the crowd it has: a sum beats a multiplier on a small crowd and
    // loses to it on a larger one; of two losses it takes the smaller.
    [Theory]
    [InlineData("11000000", GateSign.Plus, 3, GateSign.Times, 2, -1f)]
    [InlineData("11100000", GateSign.Plus, 2, GateSign.Times, 3, 1f)]
    [InlineData("11111000", GateSign.Minus, 4, GateSign.Minus, 1, 1f)]
    public void Bot_TakesTheBetterDoor(string crowd, GateSign leftSign, int left, GateSign rightSign, int right, float side)
    {
        float lane = BestLane(crowd, (TrackObjectKinds.Gate, 0f, Doors(leftSign, left, rightSign, right)));
        // The door is the one the crowd's middle heads into, which a crowd short on one side leans away from.
        float middle = lane + Crowd.StackList.Where(s => s.ActiveSelf).Average(s => s.Transform.LocalPosition.X);
        Assert.True(MathF.Sign(middle) == side, $"lane {lane}, middle {middle}");
    }

    // One pair at the meeting, then one more every interval (0.12 s, about 7 frames), never two at once; the side
    // left standing decides: enemies gone and the run goes on, or the crowd gone and the run failed.
    [Theory]
    [InlineData("11111000", 3, 2, 0, false)]
    [InlineData("11000000", 4, 0, 2, true)]
    [InlineData("11100000", 3, 0, 0, true)]   // even: the last member goes with the last enemy
    public void EnemyCrowd_FallsAwayPairByPair_UntilOneSideIsGone(string crowd, int enemies, int members, int enemiesLeft, bool failed)
    {
        SetCrowd(crowd);
        var at = Runner.Transform.Position;
        var horde = Place(TrackObjectKinds.EnemyCrowd, at + new Vector3(0f, 0f, 2f));
        var fight = horde.GetComponent<EnemyCrowd>()!;
        fight.Enemies = enemies;
        _game.Host.Step();
        int before = Members();

        Touch(Member(0), horde);
        var counts = new List<(int Members, int Enemies)> { (Members(), fight.Left) };
        Assert.Equal((before - 1, enemies - 1), counts[0]);
        for (int i = 0; i < 60; i++)
        {
            _game.Host.Step();
            if (!horde.IsAlive()) break;
            counts.Add((Members(), fight.Left));
        }
        for (int i = 1; i < counts.Count; i++)
        {
            Assert.True(counts[i - 1].Members - counts[i].Members is 0 or 1, $"two members at once at frame {i}: {string.Join(" ", counts)}");
            Assert.Equal(counts[i - 1].Members - counts[i].Members, counts[i - 1].Enemies - counts[i].Enemies);
        }
        int pairs = Math.Min(before, enemies);
        int fellAt = counts.FindIndex(c => c.Enemies == enemies - 2);
        if (pairs > 1) Assert.InRange(fellAt, 6, 9);
        Assert.Equal(members, Members());
        Assert.Equal(enemiesLeft == 0, !horde.IsAlive());
        if (horde.IsAlive()) Assert.Equal(enemiesLeft, fight.Left);
        Assert.Equal(failed, MenuManager.In(Engine)!.Top is DieScreen);
    }

    // The bot goes round an enemy crowd it cannot beat, even into a wall; one it outnumbers costs less than the wall.
    [Theory]
    [InlineData("11111100", 3, 1f)]
    [InlineData("11000000", 3, -1f)]
    public void Bot_MeetsOnlyAnEnemyCrowdItOutnumbers(string crowd, int enemies, float side)
    {
        float lane = BestLane(crowd,
            (TrackObjectKinds.EnemyCrowd, 2f, e => e.GetComponent<EnemyCrowd>()!.Enemies = enemies),
            (TrackObjectKinds.Wall, -0.5f, null), (TrackObjectKinds.Wall, -1.5f, null), (TrackObjectKinds.Wall, -2.5f, null),
            (TrackObjectKinds.Wall, -3.5f, null), (TrackObjectKinds.Wall, -4.5f, null), (TrackObjectKinds.Wall, 0.5f, null),
            (TrackObjectKinds.Wall, 3.5f, null), (TrackObjectKinds.Wall, 4.5f, null));
        Assert.True(MathF.Sign(lane) == side, $"lane {lane}");
    }
}
