using System.Numerics;

namespace Platform.Particles;

/// <summary>
/// One live particle as the renderer sees it: where it is, how large (world units across) and its colour now.
/// The motion state behind it is the simulation's own.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public float Size;
    public Color Color;
    internal Vector3 Velocity;
    internal float Age;
    internal float Lifetime;
}
