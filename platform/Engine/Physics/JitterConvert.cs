using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Platform.Physics;

// The dynamics library has its own vector types with the same single-precision layout as System.Numerics;
// reinterpreting them costs nothing and keeps the conversions out of sight.
internal static class JitterConvert
{
    static JitterConvert()
    {
        if (Jitter2.Precision.IsDoublePrecision)
            throw new InvalidOperationException("The physics layer expects the single-precision build of Jitter2.");
    }

    public static JVector ToJ(Vector3 v) => Unsafe.As<Vector3, JVector>(ref v);
    public static Vector3 ToV(JVector v) => Unsafe.As<JVector, Vector3>(ref v);
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
