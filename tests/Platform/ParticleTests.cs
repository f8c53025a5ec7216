/*
 * Tests particle emitters by stepping a headless engine and looking at the live particles. The
 * Emitter helper builds each one on an inactive object, so the settings are in place before the
 * emitter is enabled. Host.Step then moves time on in steps of a sixtieth of a second, which the
 * expected ages, distances and counts are worked out from.
 */
using System.Numerics;
using Platform;
using Platform.Particles;
using Tests.Support;
using Xunit;

namespace Tests.Platform;

public class ParticleTests : IDisposable
{
    private readonly EngineFixture _f = new();
    public void Dispose() => _f.Dispose();

    private ParticleEmitter Emitter(Action<ParticleEmitter> setup)
    {
        var o = _f.Engine.CreateObject("fx");
        o.SetActive(false);
        var e = o.AddComponent<ParticleEmitter>();
        setup(e);
        o.SetActive(true);
        return e;
    }

    [Fact]
    public void Burst_EmitsAgesAndDies_OverItsLifetime()
    {
        var e = Emitter(e =>
        {
            e.PlayOnEnable = false;
            e.BurstCount = 10; e.Lifetime = 0.5f; e.Speed = 2; e.SpreadAngle = 20;
            e.StartSize = 1; e.EndSize = 0; e.StartColor = new Color(1, 0, 0, 1); e.EndColor = new Color(0, 0, 1, 0);
        });
        _f.Host.Step();
        // With PlayOnEnable off, activation alone must emit nothing.
        Assert.Equal(0, e.ParticleCount);

        e.Play();
        _f.Host.Step();
        Assert.Equal(10, e.ParticleCount);
        Assert.Contains(e, _f.Engine.Particles.Emitters.ToArray());
        // A burst with no rate has nothing more to emit, so playing ends while its particles live
        // on.
        Assert.False(e.IsPlaying);

        _f.Host.Step(15);                      // a quarter second: half way through life
        foreach (var p in e.Particles)
        {
            Assert.Equal(0.5f, p.Size, 1);
            Assert.Equal(0.5f, p.Color.R, 1);
            Assert.Equal(0.5f, p.Color.A, 1);
            // Out along the up axis, within 20 degrees of it, at 2 units per second.
            Assert.Equal(0.5f, p.Position.Length(), 2);
            Assert.True(p.Position.Y >= 0.5f * MathF.Cos(20 * MathF.PI / 180) - 1e-3f);
        }

        // Together with the 15 steps before, this makes 31, one more than the 30 that a life of
        // 0.5 seconds lasts.
        _f.Host.Step(16);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void Gravity_PullsParticlesDown()
    {
        var e = Emitter(e => { e.BurstCount = 5; e.Speed = 0; e.Gravity = 10; e.Lifetime = 2; });
        // The range leaves room for stepwise movement: 30 steps that add speed before moving give
        // 10 / 3600 * 465, about 1.29.
        _f.Host.Step(31);
        // Half a second of falling from rest: about 1.25 units.
        foreach (var p in e.Particles) Assert.InRange(p.Position.Y, -1.4f, -1.1f);
    }

    [Fact]
    public void Rate_KeepsEmittingUntilStopped_AndDeactivationClears()
    {
        // The long lifetime keeps particles from dying during the test, so the count is the number
        // emitted: 30 a second for 60 steps, give or take one.
        var e = Emitter(e => { e.BurstCount = 0; e.Rate = 30; e.Lifetime = 10; });
        _f.Host.Step(60);
        Assert.InRange(e.ParticleCount, 29, 31);
        e.Stop();
        _f.Host.Step(30);
        Assert.InRange(e.ParticleCount, 29, 31);

        e.SceneObject.SetActive(false);
        Assert.Equal(0, e.ParticleCount);
        Assert.True(_f.Engine.Particles.Emitters.IsEmpty);
        // Play on an inactive object must have no effect.
        e.Play();
        Assert.False(e.IsPlaying);
    }

    [Fact]
    public void Burst_NeverExceedsMaxParticles()
    {
        var e = Emitter(e => { e.BurstCount = 50; e.MaxParticles = 16; });
        e.Play();
        _f.Host.Step();
        Assert.Equal(16, e.ParticleCount);
    }
}
