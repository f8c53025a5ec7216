using System.Numerics;
using Larkspan.Game;
using Larkspan.Game.AutoPlay;
using Platform;
using Xunit;

namespace Tests.Game.Play;

/// <summary>
/// The bot steers a path, not one lane: it takes a crowd through rows of wall whose gaps do not line up, holding
/// each gap until the crowd's last row is through it and moving across between the rows, and a big crowd (many
/// rows deep) loses no one on the way. The level's own pieces are cleared; the bot plays the run.
/// </summary>
public sealed class BotPathTests : IDisposable
{
    private const float Gap = 3.2f;   // a typical gap of the generated levels' corridors, wider than the crowd by its margins

    private readonly ShippedGame _game = new();

    public void Dispose() => _game.Dispose();

    private Engine Engine => _game.Engine;

    private PlayerListScript Crowd => Engine.FindComponent<PlayerListScript>()!;

    private SceneObject Runner => Crowd.SceneObject;

    private void SetCrowd(int members)
    {
        var slots = Crowd.StackList;
        for (int i = 0; i < slots.Count; i++) slots[i].SetActive(i < members);
    }

    private void ClearTrack() => TrackClearing.ClearTrack(Engine, Runner.Transform);

    private SceneObject Place(TrackObjectKind kind, float x, float z, float width = 0f)
    {
        var at = Runner.Transform.Position;
        var o = Engine.Instantiate(Engine.Assets.LoadTemplate(kind.Template), new Vector3(x, at.Y, z), Quaternion.Identity);
        // A wall piece is drawn 0.5 wide and scaled across to its width, as the generator lays it.
        if (width > 0f) o.Transform.LocalScale = new Vector3(width / 0.5f, 1f, 1f);
        return o;
    }

    // A row of wall across the track at z, open for a gap centred on the given x.
    private void WallRow(float z, float gapCentre, float gap = Gap)
    {
        float left = gapCentre - gap / 2f, right = gapCentre + gap / 2f;
        for (float x = -5f; x < left - 1e-3f; x += 1f) Place(TrackObjectKinds.Wall, (x + MathF.Min(x + 1f, left)) / 2f, z, MathF.Min(1f, left - x));
        for (float x = 5f; x > right + 1e-3f; x -= 1f) Place(TrackObjectKinds.Wall, (x + MathF.Max(x - 1f, right)) / 2f, z, MathF.Min(1f, x - right));
    }

    // The crowd, at the middle of the track, meets rows of wall with their gaps at the given centres (each row `apart`
    // past the last), a free friend just past the first row's wall to one side; the bot plays until the crowd is past
    // the last row, and tells how many members are left.
    private int PlayThrough(int members, float apart, float[] gaps, float gap = Gap)
    {
        ClearTrack();
        SetCrowd(members);
        float z = Runner.Transform.Position.Z;
        for (int r = 0; r < gaps.Length; r++) WallRow(z + 10f + r * apart, gaps[r], gap);
        Place(TrackObjectKinds.Friend, gaps[0] + 2.6f, z + 11f);
        return Play(z + 10f + (gaps.Length - 1) * apart + 12f);
    }

    // The bot plays the run until the runner is at z = end; how many members are left.
    private int Play(float end)
    {
        _game.Host.Step();
        var bot = new AutoPlayer(Engine);
        for (int frame = 0; frame < 60 * 20 && Runner.Transform.Position.Z < end; frame++)
        {
            bot.BeforeFrame();
            _game.Host.Step();
        }
        Assert.True(Runner.Transform.Position.Z >= end, "the run stopped before the crowd was through");
        return Crowd.MemberCount;
    }

    [Theory]
    [InlineData(8, 12f, new[] { 0f, 2.2f })]               // the second gap out of the first's reach: a path, not a lane
    [InlineData(8, 12f, new[] { 0f, -2.2f, 0.4f })]
    [InlineData(30, 16f, new[] { 0f, 2.2f })]              // a crowd many rows deep holds each gap until its last row is through
    [InlineData(45, 18f, new[] { -1f, 1.6f, -1.2f })]
    public void Bot_TakesTheCrowd_ThroughRowsWhoseGapsDoNotLineUp_LosingNoOne(int members, float apart, float[] gaps)
    {
        // The friend beside the first row is taken only once the crowd is through (or not at all).
        Assert.InRange(PlayThrough(members, apart, gaps), members, members + 1);
    }

    // A gap a little wider than the first rows (2.7 across) but narrower than them with the margins the bot keeps:
    // the path grazes both sides rather than striking one.
    [Theory]
    [InlineData(8, new[] { 2.4f })]
    [InlineData(40, new[] { -2f, 1f })]
    public void Bot_TakesTheCrowd_ThroughAGapAsNarrowAsTheCrowd(int members, float[] gaps)
    {
        Assert.InRange(PlayThrough(members, 16f, gaps, gap: 2.85f), members, members + 1);
    }

    // Two enemies stand before five friends: each enemy takes one member and goes, so a crowd many rows deep gains by
    // going through them (its rows behind do not meet the enemies the first row took).
    [Fact]
    public void Bot_TakesADeepCrowd_ThroughTwoEnemies_ToTheFiveFriendsBehindThem()
    {
        ClearTrack();
        SetCrowd(30);
        float z = Runner.Transform.Position.Z;
        Place(TrackObjectKinds.Enemy, 1.9f, z + 12f);
        Place(TrackObjectKinds.Enemy, 3.1f, z + 12f);
        for (int i = 0; i < 5; i++) Place(TrackObjectKinds.Friend, 2.5f, z + 13.5f + i * 0.8f);
        // Round them the crowd keeps its 30 (the friends are past before its last rows are by the enemies); through
        // them it loses one or two and gains the five.
        Assert.InRange(Play(z + 26f), 30 - 2 + 5, 30 - 1 + 5);
    }
}
