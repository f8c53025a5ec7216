using System.Numerics;
using Larkspan.Game;
using Platform;
using Platform.Rendering;
using Xunit;

namespace Tests.Game.Play;

/// <summary>
/// The shipped crowd's sticks as planks: a row's plank spans the members present in it, from hand to hand, a row
/// of one shows none, the plank is held in front of the bodies rather than through them, and it goes wherever its
/// stick goes (the finish slides the sticks away).
/// </summary>
public sealed class StickLookTests : IDisposable
{
    // A member's body reaches this far from its slot's place, across and along the track.
    private const float BodyRadius = 0.23f;

    private readonly ShippedGame _game = new();

    public void Dispose() => _game.Dispose();

    private Engine E => _game.Engine;

    // Which slots of the eight are members ('1'), and for each stick whether its plank shows and from which slot's
    // place to which it reaches.
    [Theory]
    [InlineData("11000000", 0, true, 0, 1)]
    [InlineData("11100000", 0, true, 0, 2)]
    [InlineData("10100000", 0, true, 0, 2)]
    [InlineData("01100000", 0, true, 1, 2)]
    [InlineData("01000000", 0, false, 0, 0)]
    [InlineData("11011000", 1, true, 3, 4)]
    [InlineData("11010000", 1, false, 0, 0)]
    [InlineData("11000011", 2, true, 6, 7)]
    [InlineData("11000101", 2, true, 5, 7)]
    [InlineData("00000111", 2, true, 5, 7)]
    public void Plank_SpansTheMembersOfItsRow_AndNoneForOneAlone(string members, int stick, bool shown, int from, int to)
    {
        var list = E.FindComponent<PlayerListScript>()!;
        for (int i = 0; i < members.Length; i++) list.StackList[i].SetActive(members[i] == '1');
        foreach (var s in list.StickList) s.SetActive(true);
        _game.Host.Step(40);

        var look = list.StickList[stick].GetComponent<StickLook>()!;
        var plank = list.StickList[stick].FindChild("Plank")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(shown, look.Span.Shown);
        Assert.Equal(shown, plank.IsActiveAndEnabled);
        if (!shown) return;

        float left = list.StackList[from].Transform.Position.X, right = list.StackList[to].Transform.Position.X;
        var box = plank.Transform;
        float half = box.LossyScale.X / 2;
        Assert.InRange(box.Position.X - half, left - 0.35f, left - 0.1f);
        Assert.InRange(box.Position.X + half, right + 0.1f, right + 0.35f);
        // Held in front of the row at about hand height, clear of every body in it.
        float rowZ = list.StackList[from].Transform.Position.Z;
        Assert.True(box.Position.Z - box.LossyScale.Z / 2 > rowZ + BodyRadius, $"the plank reaches back to z {box.Position.Z - box.LossyScale.Z / 2}, the row stands at {rowZ}");
        Assert.InRange(box.Position.Y - list.StackList[from].Transform.Position.Y, -0.2f, 0.15f);
    }

    [Fact]
    public void Plank_GoesWhereItsStickGoes()
    {
        var stick = E.FindComponent<PlayerListScript>()!.StickList[0];
        var plank = stick.FindChild("Plank")!.Transform;
        _game.Host.Step();
        var before = plank.Position;
        stick.Transform.Position += new Vector3(20f, 0f, 0f);
        _game.Host.Step();
        Assert.Equal(before.X + 20f, plank.Position.X, 3);
        Assert.Equal(before.Z, plank.Position.Z, 3);
    }
}
