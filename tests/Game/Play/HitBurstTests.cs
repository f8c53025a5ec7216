using System.Numerics;
using Larkspan.Game;
using Platform;
using Platform.Particles;
using Platform.Physics;
using Xunit;

namespace Tests.Game.Play;

public sealed class HitBurstTests : IDisposable
{
    private readonly ShippedGame _game = new();

    public void Dispose() => _game.Dispose();

    // A member of the shipped crowd meets an object with the tag: the matching burst starts at the member's (or
    // the picked-up object's) place, in its colour, and outlives the member's hiding; a lost member also shakes the view.
    [Theory]
    [InlineData("Enemy", "EnemyBurst", "#E0343A", true)]
    [InlineData("Wall", "WallBurst", "#C0502F", true)]
    [InlineData("Friend", "JoinBurst", "#FFFFFF", false)]
    [InlineData("Ball", "BallBurst", "#FFD23A", false)]
    public void Contact_StartsItsBurstWhereItHappened(string tag, string burst, string color, bool shakes)
    {
        var engine = _game.Engine;
        var runner = engine.FindComponent<HitBursts>()!.SceneObject;
        var member = runner.FindChild("Slot0")!;
        var other = engine.CreateObject("Other");
        other.Tag = tag;
        other.Transform.Position = member.Transform.Position + new Vector3(0f, 0f, 0.3f);
        var at = tag is "Enemy" or "Wall" ? member.Transform.Position : other.Transform.Position;

        member.GetComponent<FriendScripts>()!.OnTriggerEnter(other.AddComponent<BoxCollider>());
        _game.Host.Step();

        var emitter = runner.FindChild(burst)!.GetComponent<ParticleEmitter>()!;
        Assert.True(emitter.ParticleCount > 0, $"{burst} emitted nothing");
        Assert.All(emitter.Particles.ToArray(), p => Assert.InRange(Vector3.Distance(p.Position, at), 0f, 0.5f));
        Assert.True(Color.TryParseHex(color, out var expected));
        Assert.Equal(expected.R, emitter.Particles[0].Color.R, 1);
        Assert.Equal(shakes, engine.Cameras.ShakeOffset != Vector3.Zero);
    }
}
