using System.Numerics;
using Larkspan.Game;
using Larkspan.Game.AutoPlay;
using Platform;
using Xunit;

namespace Tests.Game.Play;

/// <summary>
/// The kinds that take members by where they are: a sliding wall reaches as far as its travel and no farther, over
/// the level's time; a bridge loses a member whose middle is off its edge and keeps one whose middle is on it; and
/// the bot reads both, heading for where a slider will not be when the crowd gets there and staying on a bridge to
/// its far end. The crowd stands at the start, the run not begun, so only the pieces move.
/// </summary>
public sealed class TrackObjectMotionTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public void Dispose() => _game.Dispose();

    private Engine Engine => _game.Engine;

    private PlayerListScript Crowd => Engine.FindComponent<PlayerListScript>()!;

    private SceneObject Runner => Crowd.SceneObject;

    private bool IsMember(int slot) => Crowd.StackList[slot].ActiveSelf;

    private void SetCrowd(string members)
    {
        var slots = Crowd.StackList;
        for (int i = 0; i < slots.Count; i++) slots[i].SetActive(i < members.Length && members[i] == '1');
    }

    private Vector3 SlotAt(int slot) => Crowd.StackList[slot].Transform.Position;

    private SceneObject Place(TrackObjectKind kind, Vector3 at) =>
        Engine.Instantiate(Engine.Assets.LoadTemplate(kind.Template), at, Quaternion.Identity);

    private void ClearTrack() => TrackClearing.ClearTrack(Engine, Runner.Transform);

    // A slider level with the members of slots 0 to 2, standing in a row across: it stands beside them, 3.6 to the
    // right of the middle one, and slides for two of its periods. Its block is 1.4 wide and a member's trigger 0.5,
    // so it reaches the right member (1.1 out) with a travel past 1.55, the middle one past 2.65, the left past 3.75.
    [Theory]
    [InlineData(1.3f, "111")]
    [InlineData(2.2f, "110")]
    [InlineData(3.3f, "100")]
    public void SlidingWall_TakesTheMembersWithinItsTravel_AndNoOthers(float travel, string expected)
    {
        ClearTrack();
        SetCrowd("111");
        var middle = SlotAt(1);
        var slider = Place(TrackObjectKinds.SlidingWall, middle + new Vector3(3.6f, 0f, 0f)).GetComponent<SlidingWall>()!;
        (slider.Travel, slider.Period) = (travel, 1.5f);

        float reach = 0f;
        for (int frame = 0; frame < 180; frame++)
        {
            _game.Host.Step();
            reach = MathF.Max(reach, MathF.Abs(slider.OffsetAt(slider.Age)));
        }

        Assert.Equal(expected, string.Concat(Enumerable.Range(0, 3).Select(i => IsMember(i) ? '1' : '0')));
        Assert.InRange(reach, travel * 0.98f, travel);
    }

    // The bridge's right edge a little past or short of the middle of the one member: it falls only with its middle off.
    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(-0.1f, false)]
    [InlineData(-0.4f, false)]
    public void Bridge_LosesAMember_OnlyWhenItsMiddleIsOffTheEdge(float edgePastMember, bool kept)
    {
        ClearTrack();
        SetCrowd("11");
        var member = SlotAt(0);
        // Slot 1 stands on the bridge's middle, well inside; slot 0 by the left edge.
        float half = SlotAt(1).X - member.X + edgePastMember;
        var gap = Place(TrackObjectKinds.Gap, new Vector3(SlotAt(1).X, member.Y, member.Z - 2f));
        gap.GetComponent<BridgeGap>()!.Width = half * 2f;
        _game.Host.Step(3);

        Assert.Equal(kept, IsMember(0));
        Assert.True(IsMember(1));
    }

    // The block is at the far left and slides right for the time the crowd takes to reach it: the bot, on the right
    // where the block is not now, moves away from where it will be.
    [Fact]
    public void Bot_HeadsFor_WhereTheSliderWillNotBe()
    {
        ClearTrack();
        SetCrowd("111");
        var at = Runner.Transform.Position;
        Runner.Transform.Position = at with { X = 2f };
        float speed = Crowd.Run!.speed;
        float meet = 8f / speed;
        var slider = Place(TrackObjectKinds.SlidingWall, new Vector3(0f, at.Y, at.Z + 8f)).GetComponent<SlidingWall>()!;
        (slider.Travel, slider.Period) = (2.6f, meet * 2f);
        _game.Host.Step();
        // Now at the far left (a quarter before the low turn of the sine), a half period on at the far right.
        slider.StartShare = 0.75f - (slider.Age + 2f / 60f) / slider.Period;
        // Two frames: the trigger the bot reads is where the block was at the last physics step.
        _game.Host.Step(2);
        Assert.True(slider.OffsetAt(slider.Age) < -2f, $"the block is at {slider.OffsetAt(slider.Age)}");

        float lane = new TrackReader(Engine).BestLane(Runner);

        Assert.True(lane < 0.3f, $"lane {lane}");
    }

    // Halfway along a long bridge, with a ball off its edge: the bot stays on the bridge to its end.
    [Theory]
    [InlineData(-1.8f)]
    [InlineData(0f)]
    [InlineData(1.8f)]
    public void Bot_KeepsOnTheBridge_ToItsFarEnd(float bridgeX)
    {
        ClearTrack();
        SetCrowd("11111111");
        var at = Runner.Transform.Position;
        Runner.Transform.Position = at with { X = bridgeX };
        var gap = Place(TrackObjectKinds.Gap, new Vector3(bridgeX, at.Y, at.Z - 8f));
        gap.GetComponent<BridgeGap>()!.Length = 12f;
        Place(TrackObjectKinds.Ball, new Vector3(bridgeX > 0 ? -2.5f : 2.5f, at.Y, at.Z + 2f));
        _game.Host.Step();

        float lane = new TrackReader(Engine).BestLane(Runner);

        Assert.InRange(lane, bridgeX - 0.41f, bridgeX + 0.41f);
    }
}
