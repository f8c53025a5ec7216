namespace Platform.Rendering;

/// <summary>
/// The primitive shapes a <see cref="MeshRenderer"/> draws, each of unit size centred on its object:
/// a 1×1×1 box, a sphere of diameter 1, a capsule and a cylinder 1 wide and 2 tall, a 1×1 plane facing +y.
/// The object's scale sizes them.
/// </summary>
public enum MeshShape
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
}
