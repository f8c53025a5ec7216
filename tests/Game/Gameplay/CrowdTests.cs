using Larkspan.Game;
using Platform;
using Platform.Physics;
using Platform.UI;
using Tests.Support;
using Xunit;

namespace Tests.Game.Gameplay;

public sealed class CrowdTests : IDisposable
{
    private readonly EngineFixture _f = new();

    public void Dispose() => _f.Dispose();

    private List<SceneObject> Objects(string prefix, string pattern) =>
        pattern.Where(c => c != ' ').Select((c, i) =>
        {
            var o = _f.Engine.CreateObject(prefix + i);
            o.SetActive(c == '1');
            return o;
        }).ToList();

    // Slots in groups of 3, 2 and 3 (spaces only for reading); sticks of groups 1, 2 and 3 (the last one).
    [Theory]
    [InlineData(true, "100 00 000", "000", "100")]
    [InlineData(true, "000 01 001", "000", "011")]
    [InlineData(true, "000 00 000", "111", "111")]    // adding never hides a stick
    [InlineData(false, "000 00 000", "111", "000")]
    [InlineData(false, "000 10 000", "111", "010")]
    [InlineData(false, "000 01 000", "111", "010")]
    [InlineData(false, "111 11 111", "000", "000")]   // removing never shows one
    [InlineData(true, "10", "00", "10")]              // a short crowd: groups 2 and 3 are empty
    [InlineData(false, "10", "11", "10")]             // two sticks: groups 2 and 3 share the last
    public void StickSystem_ShowsAfterAddingAndHidesAfterRemoving_PerGroup(bool adding, string slots, string sticks, string expected)
    {
        var list = _f.Engine.CreateObject("Crowd").AddComponent<PlayerListScript>();
        list.StackList = Objects("Slot", slots);
        list.StickList = Objects("Stick", sticks);
        var friend = _f.Engine.CreateObject("Member").AddComponent<FriendScripts>();
        friend.playerListScript = list;

        friend.StickSystem(adding);

        Assert.Equal(expected, string.Concat(list.StickList.Select(s => s.ActiveSelf ? '1' : '0')));
    }

    private PlayerListScript Crowd(string slots, string sticks)
    {
        var list = _f.Engine.CreateObject("Crowd").AddComponent<PlayerListScript>();
        list.StackList = Objects("Slot", slots);
        list.StickList = Objects("Stick", sticks);
        foreach (var slot in list.StackList) slot.AddComponent<FriendScripts>().playerListScript = list;
        return list;
    }

    private Collider Touching(string tag)
    {
        var o = _f.Engine.CreateObject("Touched " + tag);
        o.Tag = tag;
        return o.AddComponent<BoxCollider>();
    }

    private static string Pattern(List<SceneObject> objects) => string.Concat(objects.Select(o => o.ActiveSelf ? '1' : '0'));

    // A member lost to an enemy or a wall is hidden at once, but the stick of its group goes only once its pop has
    // played out (0.4 s), the one refresh that hides a stick in play; a group with a member left keeps its stick.
    [Theory]
    [InlineData("Enemy", "100 10 000", "110", "100")]
    [InlineData("Wall", "100 10 000", "110", "100")]
    [InlineData("Enemy", "100 11 000", "110", "110")]
    public void LosingAMember_RefreshesTheSticks_WhenItsPopEnds(string tag, string slots, string sticks, string expected)
    {
        var crowd = Crowd(slots, sticks);
        var member = crowd.StackList[3];

        member.GetComponent<FriendScripts>()!.OnTriggerEnter(Touching(tag));
        Assert.False(member.ActiveSelf);
        _f.Host.RunFor(0.35f);
        Assert.Equal(sticks, Pattern(crowd.StickList));
        _f.Host.RunFor(0.1f);

        Assert.Equal(expected, Pattern(crowd.StickList));
        Assert.Equal(System.Numerics.Vector3.One, member.Transform.LocalScale);
    }

    // A free friend fills the first empty slot and the sticks of groups with members are shown; with every slot
    // taken no slot changes, but the sticks are refreshed all the same.
    [Theory]
    [InlineData("100 00 000", "000", "110 00 000", "100")]
    [InlineData("111 00 100", "000", "111 10 100", "111")]
    [InlineData("111 11 111", "000", "111 11 111", "111")]
    [InlineData("111 11 111", "101", "111 11 111", "111")]
    public void AFreeFriend_FillsTheFirstEmptySlot_AndRefreshesTheSticks_EvenWithTheCrowdFull(string slots, string sticks, string expectedSlots, string expectedSticks)
    {
        var crowd = Crowd(slots, sticks);
        var free = Touching("Friend");

        crowd.StackList[0].GetComponent<FriendScripts>()!.OnTriggerEnter(free);
        _f.Host.Step();

        Assert.Equal(expectedSlots.Replace(" ", ""), Pattern(crowd.StackList));
        Assert.Equal(expectedSticks, Pattern(crowd.StickList));
        Assert.False(free.SceneObject.IsAlive());
    }

    // The enemy's effect answers a member of the crowd, and nothing else that touches it.
    [Theory]
    [InlineData("Friend", true)]
    [InlineData("Enemy", false)]
    [InlineData("Wall", false)]
    [InlineData("Ball", false)]
    [InlineData("Player", false)]
    [InlineData("", false)]
    public void AnEnemysEffect_FiresOnlyForAFriend(string tag, bool fires)
    {
        var enemy = _f.Engine.CreateObject("Enemy").AddComponent<EnemyScripts>();
        var vfx = _f.Engine.CreateObject("Vfx");
        vfx.SetActive(false);
        typeof(EnemyScripts).GetField("_vfx", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(enemy, vfx);

        enemy.OnTriggerEnter(Touching(tag));

        Assert.Equal(fires, vfx.ActiveSelf);
    }

    // A ball starts the member's flip from the next frame, as a routine of the member's own script: switching the
    // script off does not cancel it, but a member gone before that frame (hidden or destroyed) never flips.
    [Theory]
    [InlineData("nothing", true)]
    [InlineData("disable the script", true)]
    [InlineData("deactivate the member", false)]
    [InlineData("destroy the member", false)]
    public void Flip_AfterABall_StartsNextFrame_UnlessTheMemberIsGone(string change, bool flips)
    {
        var engine = _f.Engine;
        var member = engine.CreateObject("Member");
        var friend = member.AddComponent<FriendScripts>();
        friend._scoreText = engine.CreateObject("Score").AddComponent<Text>();
        friend._scoreText.Content = "0";
        var ball = engine.CreateObject("Ball");
        ball.Tag = "Ball";
        var collider = ball.AddComponent<BoxCollider>();

        friend.OnTriggerEnter(collider);
        switch (change)
        {
            case "disable the script": friend.Enabled = false; break;
            case "deactivate the member": member.SetActive(false); break;
            case "destroy the member": member.DestroyImmediate(); break;
        }
        _f.Host.Step(4);

        Assert.Equal("1", friend._scoreText.Content);
        Assert.Equal(flips, MathF.Abs(member.Transform.LocalRotation.W) < 0.999f);
    }

    // Many at once, as a gate or a cage brings them: each joins the first empty slot (gaps first), friends past the
    // last empty slot change nothing; leaving takes the last-filled places first. Slots as in the stick cases.
    [Theory]
    [InlineData("100 00 000", 2, "111 00 000", 2)]
    [InlineData("101 01 000", 3, "111 11 100", 3)]
    [InlineData("111 11 110", 4, "111 11 111", 1)]
    [InlineData("111 11 111", 1, "111 11 111", 0)]
    [InlineData("100 00 000", 0, "100 00 000", 0)]
    [InlineData("111 01 101", -2, "111 01 000", 2)]
    [InlineData("110 00 000", -1, "100 00 000", 1)]
    public void GatherAndRemove_ManyAtOnce_FillFirstEmptySlotsAndTakeLastFilled(string slots, int change, string expected, int moved)
    {
        var list = _f.Engine.CreateObject("Crowd").AddComponent<PlayerListScript>();
        list.StackList = Objects("Slot", slots);
        list.StickList = Objects("Stick", "000");
        foreach (var slot in list.StackList) slot.AddComponent<FriendScripts>().playerListScript = list;
        var by = list.StackList[0].GetComponent<FriendScripts>()!;

        int done = change >= 0 ? by.Gather(change) : list.Remove(-change);
        _f.Host.Step(2);

        Assert.Equal(moved, done);
        Assert.Equal(expected.Replace(" ", ""), string.Concat(list.StackList.Select(s => s.ActiveSelf ? '1' : '0')));
        Assert.Equal(expected.Count(c => c == '1'), list.MemberCount);
        // Only a gather shows sticks: group 1 always has a member here.
        Assert.Equal(change >= 0, list.StickList[0].ActiveSelf);
    }
}
