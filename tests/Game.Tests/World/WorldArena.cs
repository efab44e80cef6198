using System.Numerics;
using Knockabout.Platform.Character;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Flow;
using Knockabout.Game.Hazards;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Tests.World;

/// <summary>The arena as the game starts it, with catalogue objects set down as placed ones (listed with the editor,
/// so play gives them their physics and build mode puts them back), the player walked by the keys.</summary>
internal sealed class WorldArena : IDisposable
{
    public GameHarness H { get; }
    public ObjectPlacement Editor => ObjectPlacement.Instance!;
    public playWindow Modes => playWindow.instance!;
    public SceneObject Player => H.Find("Player");
    public RigidBody PlayerBody => Player.GetComponent<RigidBody>()!;
    public FollowCameraRig Rig => H.Find("CameraRig").GetComponent<FollowCameraRig>()!;

    public WorldArena()
    {
        H = GameHarness.Arena();
        H.Step();
        H.Tap("playMainBtn");
        H.Step();
    }

    /// <summary>Sets down a placed copy of catalogue entry <paramref name="index"/> with its feet at <paramref name="at"/>,
    /// turned <paramref name="yaw"/> degrees; with physics on and harmless to touch unless asked otherwise.</summary>
    public SceneObject Place(int index, Vector3 at, float yaw = 0f, bool physics = true)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        var obj = H.Scene.Instantiate(Editor.objectsToPlace[index], at, rotation);
        var marker = obj.GetComponent<prefebScript>()!;
        marker.prefebIndex = index;
        marker.position = obj.Position;
        marker.rotation = obj.EulerAngles;
        if (obj.GetComponentInChildren<settingUpKinematicScript>() is { } prop)
        {
            prop.applyPhysic = physics;
            prop.isTouchable = true;
        }
        Editor.objectsInEnviroment.Add(obj);
        return obj;
    }

    /// <summary>A block of crates <paramref name="wide"/> across x, <paramref name="deep"/> along +z and
    /// <paramref name="high"/>, its near bottom-left corner crate at <paramref name="corner"/>.</summary>
    public List<SceneObject> Crates(Vector3 corner, int wide, int deep, int high)
    {
        var list = new List<SceneObject>();
        for (int y = 0; y < high; y++)
            for (int z = 0; z < deep; z++)
                for (int x = 0; x < wide; x++)
                    list.Add(Place(CatalogueIndex.Crate, corner + new Vector3(x * 1.0f, y * 1.0f, z * 1.0f)));
        return list;
    }

    public void Play()
    {
        H.Tap("playBtn");
        H.Step();
    }

    public void Teleport(Vector3 at, float yaw = 0f)
    {
        Player.Position = at;
        Player.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        PlayerBody.Velocity = Vector3.Zero;
        Rig.Yaw = yaw;
        Rig.SnapToTarget();
        H.Step(2);
    }

    /// <summary>Holds the walk keys (x right, y forward) for <paramref name="seconds"/>.</summary>
    public void Hold(Vector2 move, float seconds)
    {
        H.Engine.Input.Move = move;
        H.Run(seconds);
        H.Engine.Input.Move = Vector2.Zero;
    }

    /// <summary>Puts the player in <paramref name="car"/> (as the enter button does).</summary>
    public void GetIn(SceneObject car)
    {
        Modes.car = car;
        Modes.OnClickCarEnter();
        H.Step();
    }

    /// <summary>Full throttle until the car's speed along its heading reaches <paramref name="speed"/> (at most
    /// <paramref name="maxSeconds"/>), then the keys as <paramref name="then"/>.</summary>
    public float DriveUpTo(SceneObject car, float speed, float maxSeconds = 4f)
    {
        var motor = car.GetComponent<CharacterMotor>()!;
        H.Engine.Input.Move = new Vector2(0, 1);
        float t = 0f;
        for (; t < maxSeconds && motor.ForwardSpeed < speed; t += H.Host.FrameTime) H.Step();
        return motor.ForwardSpeed;
    }

    public void Dispose() => H.Dispose();
}
