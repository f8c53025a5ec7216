namespace Platform.Physics;

/// <summary>One of a shape's own axes; a capsule lies along it.</summary>
public enum Axis
{
    X,
    Y,
    Z,
}
