using System.Numerics;

namespace Platform.Desktop;

/// <summary>
/// Where a caster's planar shadow can fall: its bounding sphere pushed along the light onto the shadow plane, where
/// it becomes an ellipse no longer than the radius over the light's steepness. A caster out of view whose shadow
/// is out of view as well need not be drawn at all.
/// </summary>
internal readonly struct ShadowReach
{
    private readonly Vector3 _direction;
    private readonly float _plane, _stretch;
    private readonly bool _falls;

    public ShadowReach(in SceneLight light)
    {
        _direction = Vector3.Normalize(light.Direction);
        _plane = light.ShadowPlaneHeight;
        // A light that does not come down onto the plane (or only grazes it) casts no shadow to bound: keep all.
        _falls = _direction.Y < -0.05f;
        _stretch = _falls ? 1f / -_direction.Y : 0f;
    }

    public bool MayShow(in ViewFrustum frustum, Vector3 centre, float radius)
    {
        if (!_falls) return true;
        var onPlane = centre - _direction * ((centre.Y - _plane) / _direction.Y);
        return frustum.MayContain(onPlane, radius * _stretch);
    }
}
