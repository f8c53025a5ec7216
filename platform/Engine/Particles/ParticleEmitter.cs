using System.Numerics;

namespace Platform.Particles;

/// <summary>
/// A particle effect: <see cref="Play"/> emits a burst of <see cref="BurstCount"/> particles from the object's
/// position, and, with a <see cref="Rate"/> above 0, keeps emitting that many per second until <see cref="Stop"/>.
/// Particles fly out along the object's up axis within <see cref="SpreadAngle"/> degrees of it, fall under
/// <see cref="Gravity"/>, and go from the start to the end size and colour over their <see cref="Lifetime"/>.
/// They live in world space (moving the emitter does not drag them along), in an array made once for
/// <see cref="MaxParticles"/>, so simulating and drawing allocate nothing. Deactivating the object clears them.
/// </summary>
public sealed class ParticleEmitter : Component, ISlotted
{
    private Particle[] _particles = [];
    private int _count;
    private int _pendingBurst;
    private float _rateDebt;
    private bool _playing;
    private int _slot = -1;
    int ISlotted.Slot { get => _slot; set => _slot = value; }

    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    [field: DataField] public int BurstCount { get; set; } = 20;

    /// <summary>Particles per second while playing; 0 for a single burst.</summary>
    [field: DataField] public float Rate { get; set; }

    /// <summary>Seconds each particle lives.</summary>
    [field: DataField] public float Lifetime { get; set; } = 1f;

    /// <summary>Starting speed in units per second.</summary>
    [field: DataField] public float Speed { get; set; } = 3f;

    /// <summary>Largest angle in degrees between a particle's starting direction and the object's up axis (0 to 180).</summary>
    [field: DataField] public float SpreadAngle { get; set; } = 30f;

    [field: DataField] public float StartSize { get; set; } = 0.2f;
    [field: DataField] public float EndSize { get; set; }
    [field: DataField] public Color StartColor { get; set; } = Color.White;
    [field: DataField] public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>Downward acceleration in units per second squared.</summary>
    [field: DataField] public float Gravity { get; set; }

    /// <summary>Most particles alive at once; more are not emitted.</summary>
    [field: DataField] public int MaxParticles { get; set; } = 128;

    /// <summary>Plays whenever the component becomes enabled on an active object.</summary>
    [field: DataField] public bool PlayOnEnable { get; set; } = true;

    /// <summary>Playing: a burst not yet emitted, or a rate still emitting.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Playing or with particles still alive.</summary>
    public bool IsAlive => _playing || _count > 0;

    public int ParticleCount => _count;

    /// <summary>The live particles, for the renderer; valid until the next simulation.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Emits a burst at the next simulation and, with a rate, keeps emitting. Does nothing while inactive.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) return;
        _playing = true;
        _pendingBurst = Math.Min(_pendingBurst + Math.Max(0, BurstCount), _particles.Length);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> removes them now.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _pendingBurst = 0;
        _rateDebt = 0;
        if (clear) _count = 0;
    }

    protected internal override void OnEnable()
    {
        Validate();
        int capacity = Math.Max(1, MaxParticles);
        if (_particles.Length != capacity) _particles = new Particle[capacity];
        Engine.Particles.Register(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        Stop(clear: true);
        Engine.Particles.Unregister(this);
    }

    private void Validate()
    {
        if (!(Lifetime > 0) || !float.IsFinite(Lifetime) || MaxParticles < 1 || BurstCount < 0 || !(Rate >= 0) || !float.IsFinite(Speed))
            Engine.Log.Error($"ParticleEmitter on '{Name}': lifetime {Lifetime} must be above 0, max particles {MaxParticles} at least 1, " +
                              $"burst {BurstCount} and rate {Rate} 0 or more, speed {Speed} finite.");
    }

    internal void Simulate(float dt, RandomSource random)
    {
        var fall = new Vector3(0, -Gravity * dt, 0);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (!(p.Age < p.Lifetime))
            {
                p = _particles[--_count];
                continue;
            }
            p.Velocity += fall;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = StartSize + (EndSize - StartSize) * t;
            p.Color = Color.Lerp(StartColor, EndColor, t);
            i++;
        }
        if (_playing && Rate > 0)
        {
            _rateDebt += Rate * dt;
            int due = (int)_rateDebt;
            _rateDebt -= due;
            _pendingBurst += due;
        }
        if (_pendingBurst > 0) Emit(_pendingBurst, random);
        _pendingBurst = 0;
        if (!(Rate > 0)) _playing = false;
    }

    private void Emit(int n, RandomSource random)
    {
        var t = Transform;
        var origin = t.Position;
        var rotation = t.Rotation;
        float cosMax = MathF.Cos(Math.Clamp(SpreadAngle, 0f, 180f) * (MathF.PI / 180f));
        for (int k = 0; k < n && _count < _particles.Length; k++)
        {
            // Uniform over the spherical cap around the up axis.
            float cos = 1f - random.Value() * (1f - cosMax);
            float sin = MathF.Sqrt(MathF.Max(0, 1f - cos * cos));
            float phi = random.Value() * 2f * MathF.PI;
            var direction = Vector3.Transform(new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi)), rotation);
            _particles[_count++] = new Particle
            {
                Position = origin,
                Velocity = direction * Speed,
                Size = StartSize,
                Color = StartColor,
                Lifetime = Lifetime,
            };
        }
    }
}
