using System.Numerics;
using Platform;

namespace Larkspan.Game;

/// <summary>One of a <see cref="PoseByAspect"/> camera's poses: where it stands, how it turns and how wide it sees.</summary>
[DataRecord]
public sealed class CameraPose
{
    /// <summary>The narrowest window (width over height) this pose is for; it holds up to the next pose's.</summary>
    public float FromAspect;

    /// <summary>In the camera object's parent's space, like the object's own local pose.</summary>
    public Vector3 Position;

    /// <summary>Euler degrees, as an object's rotation is given.</summary>
    public Vector3 Rotation;

    /// <summary>Vertical field of view in degrees; 0 keeps the camera's own.</summary>
    public float FieldOfView;
}
