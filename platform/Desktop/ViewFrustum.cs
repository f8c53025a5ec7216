using System.Numerics;
using Platform.Cameras;

namespace Platform.Desktop;

/// <summary>
/// A conservative visibility test of bounding spheres against the camera's view volume (engine space), so that the
/// long stretch of track behind and far ahead of the camera costs no vertex work. A sphere is kept unless it lies
/// wholly outside one side plane or behind the eye.
/// </summary>
internal readonly struct ViewFrustum
{
    private const float FarDistance = 500f;
    private readonly Vector3 _eye;
    private readonly Quaternion _inverse;
    private readonly float _tanX, _tanY, _secX, _secY;

    public ViewFrustum(in CameraView view, float aspect)
    {
        _eye = view.Position;
        _inverse = Quaternion.Conjugate(Quaternion.Normalize(view.Rotation));
        float fov = view.FieldOfView > 0 ? view.FieldOfView : 60f;
        _tanY = MathF.Tan(fov * MathF.PI / 360f);
        _tanX = _tanY * aspect;
        _secX = MathF.Sqrt(1 + _tanX * _tanX);
        _secY = MathF.Sqrt(1 + _tanY * _tanY);
    }

    public bool MayContain(Vector3 centre, float radius)
    {
        var p = Vector3.Transform(centre - _eye, _inverse);
        if (p.Z < -radius || p.Z > FarDistance + radius) return false;
        // Distance to a side plane through the eye is (|x| - z·tan) / sec.
        if (MathF.Abs(p.X) - p.Z * _tanX > radius * _secX) return false;
        if (MathF.Abs(p.Y) - p.Z * _tanY > radius * _secY) return false;
        return true;
    }
}
