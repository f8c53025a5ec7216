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
}
