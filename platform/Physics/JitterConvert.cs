using System.Numerics;
using Jitter2.LinearMath;

namespace Knockabout.Platform.Physics;

/// <summary>The one place where the game's math types meet the physics library's.</summary>
internal static class JitterConvert
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Rotation matrix of a unit quaternion.</summary>
    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>Axis-aligned box from world corners.</summary>
    public static JBoundingBox ToJBox(Vector3 min, Vector3 max) => new(min.ToJ(), max.ToJ());
}
