using System.Numerics;
using Larkspan.Game;
using Platform;
using Platform.Physics;
using Platform.UI;
using Xunit;

namespace Tests.Game.Play;

/// <summary>
/// The count over the shipped crowd: it shows the members present, pops when the number changes, and labels the
/// change, adding up changes that come close together the same way; it stands over the crowd's middle and fades
/// once the finish line is crossed.
/// </summary>
public sealed class CrowdCountTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public void Dispose() => _game.Dispose();

    private Engine E => _game.Engine;

    // Contacts a few frames apart (inside the change label's time); the shipped crowd starts with two members.
    [Theory]
    [InlineData("", 2, "", 0)]
    [InlineData("Friend", 3, "+1", 1)]
    [InlineData("Friend Friend Friend", 5, "+3", 3)]
    [InlineData("Enemy", 1, "-1", -1)]
    [InlineData("Friend Wall", 2, "-1", -1)]
    [InlineData("Enemy Enemy", 0, "-2", -2)]
    public void Contacts_ShowTheCountAndTheChange(string contacts, int shown, string label, int change)
    {
        var count = E.FindComponent<CrowdCount>()!;
        foreach (var tag in contacts.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Touch(tag);
            _game.Host.Step(5);
        }
        _game.Host.Step();

        Assert.Equal(shown, count.Shown);
        Assert.Equal(shown.ToString(), Child<Text>(count, "Badge/Count").Content);
        Assert.Equal(change, count.ShownChange);
        if (change != 0) Assert.Equal(label, Child<Text>(count, "Change/ChangeText").Content);
        Assert.Equal(change != 0, Child<CanvasGroup>(count, "Change").Alpha > 0.9f);
    }

    // The signs over gates, cages and enemy crowds stand in the world ahead of the crowd, and as it nears them they
    // pass behind its count on screen: the player's own number stays on top.
    [Fact]
    public void TheCount_DrawsOverTheSignsOnTheTrack()
    {
        E.Scenes.LoadScene(16);
        _game.Host.Step(3);
        E.UI.LayoutForDrawing();
        int lastSign = -1, firstCount = -1, i = 0;
        foreach (var item in E.UI.DrawList)
        {
            if (item.Canvas.IsWorldSpace)
            {
                if (item.Canvas.GetComponent<CrowdCount>() is not null) { if (firstCount < 0) firstCount = i; }
                else lastSign = i;
            }
            i++;
        }
        Assert.True(lastSign >= 0 && firstCount >= 0, "the level shows no sign on the track, or no count");
        Assert.True(firstCount > lastSign, "a sign on the track draws over the crowd's count");
    }

    [Fact]
    public void AChange_PopsTheBadge_ThenTheLabelFades_AndTheBadgeFollowsTheCrowdsMiddle()
    {
        var count = E.FindComponent<CrowdCount>()!;
        var badge = Child<Transform>(count, "Badge");
        Touch("Friend");                                  // fills the right-hand slot of the front row
        _game.Host.Step(7);
        Assert.True(badge.LocalScale.X > 1.2f, $"the badge is at scale {badge.LocalScale.X} while it should pop");
        _game.Host.Step(60);
        Assert.Equal(1f, badge.LocalScale.X, 3);
        Assert.Equal(0, count.ShownChange);
        Assert.Equal(0f, Child<CanvasGroup>(count, "Change").Alpha, 3);

        var list = E.FindComponent<PlayerListScript>()!;
        var middle = Vector3.Zero;
        int n = 0;
        foreach (var slot in list.StackList)
            if (slot.ActiveInHierarchy) { middle += slot.Transform.Position; n++; }
        middle /= n;
        var at = count.Transform.Position;
        Assert.True(MathF.Abs(at.X - middle.X) < 0.05f && MathF.Abs(at.Z - middle.Z) < 0.05f && at.Y > middle.Y + 1f,
            $"the count stands at {at}, the crowd's middle is {middle}");
    }

    [Fact]
    public void CrossingTheFinishLine_FadesTheCount()
    {
        var count = E.FindComponent<CrowdCount>()!;
        var group = count.GetComponent<CanvasGroup>()!;
        _game.Host.Step();
        Assert.Equal(1f, group.Alpha);
        E.FindComponent<PlayerCollisionHandler>()!._FinishTrigger = true;
        _game.Host.Step(30);
        Assert.Equal(0f, group.Alpha);
    }

    // The first member still present meets an object with the tag, as a contact of the physics step would; the object
    // stands off the track so the physics step does not meet it a second time before it is gone.
    private void Touch(string tag)
    {
        var list = E.FindComponent<PlayerListScript>()!;
        var member = list.StackList.First(s => s.ActiveInHierarchy);
        var other = E.CreateObject("Other");
        other.Tag = tag;
        other.Transform.Position = member.Transform.Position + new Vector3(0f, -50f, 0f);
        member.GetComponent<FriendScripts>()!.OnTriggerEnter(other.AddComponent<BoxCollider>());
    }

    private static T Child<T>(CrowdCount count, string path) where T : Component =>
        count.SceneObject.FindChild(path)!.GetComponent<T>()!;
}
