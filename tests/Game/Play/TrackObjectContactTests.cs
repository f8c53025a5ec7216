using System.Numerics;
using Larkspan.Game;
using Larkspan.Game.AutoPlay;
using Platform;
using Platform.Physics;
using Xunit;

namespace Tests.Game.Play;

/// <summary>
/// The contacts of the kinds that change the crowd by a number of their own, met by the shipped crowd: a cage frees
/// its friends once, whichever members touch it after the first.
/// </summary>
public sealed class TrackObjectContactTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public void Dispose() => _game.Dispose();

    private Engine Engine => _game.Engine;

    private PlayerListScript Crowd => Engine.FindComponent<PlayerListScript>()!;

    private int Members() => Crowd.StackList.Count(s => s.ActiveSelf);

    // Sets which slots are members, by a pattern of 1s and 0s over the crowd's slots in filling order.
    private void SetCrowd(string members)
    {
        var slots = Crowd.StackList;
        for (int i = 0; i < slots.Count; i++) slots[i].SetActive(i < members.Length && members[i] == '1');
    }

    private FriendScripts Member(int slot) => Crowd.StackList[slot].GetComponent<FriendScripts>()!;

    private SceneObject Place(TrackObjectKind kind, Vector3 at) =>
        Engine.Instantiate(Engine.Assets.LoadTemplate(kind.Template), at, Quaternion.Identity);

    private static void Touch(FriendScripts member, SceneObject touched) =>
        member.OnTriggerEnter(touched.GetComponentInChildren<Collider>()!);

    private SceneObject Runner => Crowd.SceneObject;

    // The level's own pieces go, so the bot reads only what a case puts before the runner.
    private void ClearTrack()
    {
        var all = new List<SceneObject>();
        foreach (var root in Engine.Scenes.ActiveScene.Roots) root.CollectHierarchy(all);
        foreach (var o in all)
            if (TrackObjectKinds.Of(o) is not null && !Under(o.Transform, Runner.Transform) && o.IsAlive()) o.DestroyImmediate();
    }

    private static bool Under(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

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
}
