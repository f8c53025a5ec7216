using System.Numerics;
using Platform;
using Platform.Data;

namespace Larkspan.Game;

/// <summary>
/// A block that slides across the track and back on a rail, taking every member it touches. Its place is a function
/// of the level's time alone (a sine over <see cref="period"/>), so a replay meets it where the play did, and the
/// bots can read where it will be when the crowd gets there (<see cref="ShiftIn"/>).
/// </summary>
public sealed class SlidingWall : Component, IUpdatable
{
    /// <summary>How far the block slides either side of where the piece stands, and the seconds of one slide there and back.</summary>
    [DataField(Min = 0, Max = 5)] private float travel = 2.6f;
    [DataField(Min = 0.5, Max = 20)] private float period = 3.2f;

    /// <summary>Where in its slide the block is when the level begins, as a share of the period; added to the share its
    /// place along the track gives, so a row of them does not move as one.</summary>
    [DataField(Min = 0, Max = 1)] private float phase;

    /// <summary>The block that moves (it carries the trigger) and the rail it runs on, stretched to the slide.</summary>
    [DataField(Required = true)] private Transform? block;
    [DataField] private Transform? rail;

    private float _age;
    private float _start;

    public float Travel { get => travel; internal set => travel = value; }
    public float Period { get => period; internal set => period = value; }

    /// <summary>Where in its slide the block began, as a share of the period (its phase and its place along the track together).</summary>
    public float StartShare { get => _start; internal set => _start = value; }

    /// <summary>Seconds since the block began sliding: the level's time, for a piece of the level.</summary>
    public float Age => _age;

    /// <summary>The block's offset across from the piece's middle after <paramref name="age"/> seconds of the level.</summary>
    public float OffsetAt(float age) => travel * MathF.Sin(2f * MathF.PI * (age / period + _start));

    /// <summary>How far across the block will have moved <paramref name="seconds"/> from now.</summary>
    public float ShiftIn(float seconds) => OffsetAt(_age + seconds) - OffsetAt(_age);

    protected override void OnStart()
    {
        float along = Transform.Position.Z * 0.13f;
        _start = phase + (along - MathF.Floor(along));
        if (rail.IsAlive() && block.IsAlive())
        {
            var s = rail.LocalScale;
            rail.LocalScale = new Vector3(2f * travel + block.LocalScale.X, s.Y, s.Z);
        }
        Place();
    }

    public void OnUpdate()
    {
        _age += Engine.Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        if (!block.IsAlive()) return;
        var p = block.LocalPosition;
        block.LocalPosition = new Vector3(OffsetAt(_age), p.Y, p.Z);
    }
}
