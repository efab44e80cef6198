using System.Numerics;
using Knockabout.Platform.Character;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.State;

namespace Knockabout.Game.Player;

/// <summary>
/// In play, the free camera key lifts the camera off the player to fly round the arena while the game runs: the walk
/// keys fly it along the view, Space rises, Ctrl sinks, Shift goes faster, and the view turns as ever. The player stands
/// meanwhile. The key again, or build mode, brings it back behind the player. It flies in real time, so it moves round a
/// scene stopped or slowed by the play speed keys.
/// </summary>
public class FreeFlyCamera : Component
{
    /// <summary>The key that lifts the camera off the player and brings it back.</summary>
    public const string FlyKey = "V";
    /// <summary>Flying speed, metres a second; with Shift held, <see cref="FastFactor"/> times it.</summary>
    public float speed = 6f;
    public float FastFactor = 3f;
    /// <summary>Lowest height the camera flies at, metres above the floor.</summary>
    public float lowest = 0.2f;

    public FollowCameraRig? rig;
    public SceneObject? camera;
    /// <summary>The player's walk input, stilled while flying.</summary>
    public MotorInput? walk;

    /// <summary>The camera is off the player.</summary>
    public bool flying => rig is { Flying: true };

    protected override void Update()
    {
        if (rig is null) return;
        if (!staticVAriables.play)
        {
            if (flying) Land();
            return;
        }
        if (Input.KeyPressed(FlyKey))
        {
            if (flying) Land();
            else TakeOff();
        }
        if (flying) Fly(Time.UnscaledDeltaTime);
    }

    /// <summary>Lifts the camera off the player where it is now.</summary>
    public void TakeOff()
    {
        if (rig is null || flying) return;
        var from = camera.Exists() ? camera.Position : rig.Owner.Position;
        rig.Flying = true;
        rig.Owner.Position = from;
        if (walk is not null) walk.Enabled = false;
    }

    /// <summary>Back behind the player.</summary>
    public void Land()
    {
        if (rig is null) return;
        rig.Flying = false;
        if (walk is not null) walk.Enabled = true;
    }

    private void Fly(float dt)
    {
        if (!camera.Exists() || dt <= 0f) return;
        var move = Input.Move;
        float up = (Input.KeyHeld("Space") ? 1f : 0f) - (Input.KeyHeld("LeftControl") || Input.KeyHeld("RightControl") ? 1f : 0f);
        var step = camera.Forward * move.Y + camera.Right * move.X + Vector3.UnitY * up;
        if (step.LengthSquared() > 1f) step = Vector3.Normalize(step);
        bool fast = Input.KeyHeld("LeftShift") || Input.KeyHeld("RightShift");
        var p = rig!.Owner.Position + step * speed * (fast ? FastFactor : 1f) * dt;
        p.Y = MathF.Max(p.Y, lowest);
        rig.Owner.Position = p;
    }
}
