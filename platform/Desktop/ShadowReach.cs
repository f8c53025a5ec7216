using System.Numerics;

namespace Platform.Desktop;

/// <summary>
/// Where a caster's planar shadow falls: pushed along the light onto the ground under the caster, its bounding
/// sphere becomes an ellipse no longer than the radius over the light's steepness. A caster out of view whose
/// shadow is out of view as well need not be drawn at all.
/// </summary>
internal readonly struct ShadowReach
{
    private readonly Vector3 _direction;
    private readonly float _stretch;
    private readonly bool _falls;

    public ShadowReach(in SceneLight light)
    {
        _direction = Vector3.Normalize(light.Direction);
        // A light that does not come down onto the ground (or only grazes it) casts no shadow to bound: keep all.
        _falls = _direction.Y < -0.05f;
        _stretch = _falls ? 1f / -_direction.Y : 0f;
    }

    public bool MayShow(in ViewFrustum frustum, Vector3 centre, float radius, float groundHeight)
    {
        if (!_falls) return true;
        var onGround = centre - _direction * ((centre.Y - groundHeight) / _direction.Y);
        return frustum.MayContain(onGround, radius * _stretch);
    }

    /// <summary>
    /// The transform that flattens a point along the light onto the ground at <paramref name="groundHeight"/>
    /// (row-vector convention, engine space): appended to a caster's world matrix it draws the caster's shadow.
    /// </summary>
    public Matrix4x4 Flatten(float groundHeight)
    {
        if (!_falls) return Matrix4x4.CreateScale(1f, 0f, 1f) * Matrix4x4.CreateTranslation(0f, groundHeight, 0f);
        float kx = _direction.X / _direction.Y, kz = _direction.Z / _direction.Y;
        return new Matrix4x4(
            1f, 0f, 0f, 0f,
            -kx, 0f, -kz, 0f,
            0f, 0f, 1f, 0f,
            groundHeight * kx, groundHeight, groundHeight * kz, 1f);
    }
}
