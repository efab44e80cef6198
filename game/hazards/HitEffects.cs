using System.Numerics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Flow;
using Knockabout.Game.State;

namespace Knockabout.Game.Hazards;

/// <summary>
/// What a hit looks like where it lands: a spray of sparks or dust that falls and bounces on the floor, and a jolt
/// of the camera that is weaker the farther away the hit is (a blast's flash of light is its explosion's own). Each is cheap and short, and bounded: no more than <see cref="MostSprays"/> sprays live at once, and
/// everything made here is gone the moment play ends.
/// </summary>
public static class HitEffects
{
    /// <summary>Sprays alive at once; a hit beyond them shows none (a chain of barrels still has plenty).</summary>
    public const int MostSprays = 12;

    /// <summary>Bits in one spray at most.</summary>
    public const int MostBits = 24;

    private static readonly List<SceneObject> Sprays = new();

    /// <summary>Sprays alive now.</summary>
    public static int LiveSprays
    {
        get
        {
            Sprays.RemoveAll(s => !s.Exists());
            return Sprays.Count;
        }
    }

    /// <summary>
    /// A spray of <paramref name="count"/> glowing bits from <paramref name="at"/>, thrown up to <paramref name="speed"/> m/s
    /// round <paramref name="along"/> (zero: all round), that fall, bounce on what is below and fade within
    /// <paramref name="seconds"/>. Null when too many sprays are alive already.
    /// </summary>
    public static SceneObject? Spray(Component from, Vector3 at, Color colour, int count, float speed, float seconds = 0.7f,
        float size = 0.05f, Vector3 along = default, bool glows = true)
    {
        if (from.Scene is not { } scene || LiveSprays >= MostSprays) return null;
        var root = scene.CreateObject("spray");
        root.Position = at;
        float floor = scene.Physics.Raycast(at + Vector3.UnitY * 0.2f, -Vector3.UnitY, out var hit, 30f)
            ? hit.Point.Y : at.Y - 30f;
        var random = scene.Engine.Random;
        count = Math.Clamp(count, 1, MostBits);
        var spray = root.AddComponent<Spray>();
        spray.Start(seconds, floor);
        var look = new Material(colour) { Emissive = glows ? colour : Color.Black };
        for (int i = 0; i < count; i++)
        {
            var bit = root.CreateChild("bit");
            var r = bit.AddComponent<MeshRenderer>();
            float grow = 0.6f + (float)random.NextDouble() * 0.8f;
            r.Size = glows ? new Vector3(size * 0.6f, size * 0.6f, size * 2.5f) * grow : new Vector3(size * grow);
            r.Material = look.Clone();
            r.CastShadows = false;
            var dir = new Vector3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 1.4f - 0.2f, (float)random.NextDouble() * 2f - 1f);
            if (along != default) dir = Vector3.Normalize(along) * 1.2f + dir * 0.6f;
            dir = dir.LengthSquared() > 1e-4f ? Vector3.Normalize(dir) : Vector3.UnitY;
            spray.Add(bit, dir * speed * (0.35f + 0.65f * (float)random.NextDouble()));
        }
        Sprays.Add(root);
        return root;
    }

    /// <summary>Jolts the player's camera by <paramref name="strength"/> (0..1) for a hit at <paramref name="at"/>, less the
    /// farther it is, nothing beyond <paramref name="reach"/> metres.</summary>
    public static void Shake(Vector3 at, float strength, float reach)
    {
        if (MainUi.Instance?.playerCamera is not { } rig || !rig.Exists()) return;
        if (rig.GetComponentInChildren<CameraView>() is not { } view) return;
        float near = 1f - Math.Clamp(Vector3.Distance(view.Owner.Position, at) / reach, 0f, 1f);
        if (near > 0f) view.Shake(strength * near);
    }
}

/// <summary>The bits of one spray: each flies, falls, skips on the floor and shrinks away. Gone when play ends.</summary>
public sealed class Spray : Component
{
    private const float Gravity = 9.81f;

    [NotCopied] private readonly List<(SceneObject Bit, MeshRenderer Look, Vector3 Size)> _bits = new();
    [NotCopied] private readonly List<Vector3> _speeds = new();
    private float _age, _life = 0.7f, _floor;

    internal void Start(float seconds, float floorHeight)
    {
        _life = MathF.Max(0.1f, seconds);
        _floor = floorHeight;
    }

    internal void Add(SceneObject bit, Vector3 velocity)
    {
        var look = bit.GetComponent<MeshRenderer>()!;
        _bits.Add((bit, look, look.Size));
        _speeds.Add(velocity);
        Aim(bit, velocity);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        _age += dt;
        if (!staticVAriables.play || _age >= _life)
        {
            Destroy(Owner);
            return;
        }
        float left = 1f - _age / _life;
        for (int i = 0; i < _bits.Count; i++)
        {
            var (bit, look, size) = _bits[i];
            var v = _speeds[i];
            v.Y -= Gravity * dt;
            var p = bit.Position + v * dt;
            // A skip on the floor: most of the fall's speed is lost, some of the slide's.
            if (p.Y < _floor + 0.02f && v.Y < 0f)
            {
                p.Y = _floor + 0.02f;
                v = new Vector3(v.X * 0.6f, -v.Y * 0.3f, v.Z * 0.6f);
            }
            _speeds[i] = v;
            bit.Position = p;
            Aim(bit, v);
            look.Size = size * left;
        }
    }

    /// <summary>A spark streaks along its flight.</summary>
    private static void Aim(SceneObject bit, Vector3 v)
    {
        if (v.LengthSquared() < 1e-4f) return;
        var d = Vector3.Normalize(v);
        var up = MathF.Abs(d.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY;
        bit.Rotation = MathUtil.LookRotation(d, up);
    }
}
