using System.Numerics;
using Knockabout.Platform.Physics;

namespace Knockabout.Game.Tests;

/// <summary>How far colliders reach in the world, for tests that ask whether something rests on the floor or sank.</summary>
internal static class Reach
{
    /// <summary>The lowest world point of a box, ball or capsule collider (turned as its object is), metres.</summary>
    public static float Lowest(Collider c)
    {
        var o = c.Owner;
        switch (c)
        {
            case SphereCollider s:
                return o.TransformPoint(s.Center).Y - s.Radius;
            case CapsuleCollider k:
                var up = o.TransformDirection(Vector3.UnitY) * (k.Height / 2f - k.Radius);
                var mid = o.TransformPoint(k.Center);
                return MathF.Min((mid + up).Y, (mid - up).Y) - k.Radius;
            case BoxCollider b:
                float low = float.PositiveInfinity;
                for (int i = 0; i < 8; i++)
                {
                    var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * b.Size + b.Center;
                    low = MathF.Min(low, o.TransformPoint(corner).Y);
                }
                return low;
            default:
                throw new InvalidOperationException(c.GetType().Name);
        }
    }
}
