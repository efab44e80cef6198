using System.Numerics;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Time;
using Knockabout.Game.Flow;
using Knockabout.Game.State;

namespace Knockabout.Game.Hazards;

/// <summary>A double door that swings open while the player stands in its trigger volume. Sits on the
/// object of that volume; the leaves are closed at local rotation zero and hinge on their own y axis.</summary>
public class doorScript : Component
{
    public SceneObject? leftDoor;
    public SceneObject? rightDoor;
    public SoundSource? doorSound;
    public AudioClip? openDoorSound;
    public AudioClip? closeDoorSound;

    /// <summary>Fastest swing, degrees per second; a leaf slows as it nears where it is going.</summary>
    private const float SwingSpeed = 240f;

    // Where each leaf is swinging to (local rotation), and where the swing left it last. The leaves get there
    // over a few tenths of a second; a leaf put somewhere else meanwhile (the reset at the end of play) stays there.
    private Quaternion _leftTo = Quaternion.Identity, _leftWas = Quaternion.Identity;
    private Quaternion _rightTo = Quaternion.Identity, _rightWas = Quaternion.Identity;

    protected override void Start()
    {
        if (leftDoor.Exists()) _leftTo = _leftWas = leftDoor.LocalRotation;
        if (rightDoor.Exists()) _rightTo = _rightWas = rightDoor.LocalRotation;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag != "Player" || !staticVAriables.play) return;
        // A further quarter turn from wherever each leaf is headed: two entries without an exit make half a turn.
        _leftTo *= MathUtil.FromEuler(0f, 90f, 0f);
        _rightTo *= MathUtil.FromEuler(0f, -90f, 0f);
        Sound(openDoorSound);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Owner.Tag != "Player" || !staticVAriables.play) return;
        _leftTo = MathUtil.FromEuler(Vector3.Zero);
        _rightTo = MathUtil.FromEuler(Vector3.Zero);
        Sound(closeDoorSound);
    }

    private void Sound(AudioClip? clip)
    {
        doorSound!.Clip = clip;
        doorSound.Volume = MainUi.Instance.sound.Value;
        doorSound.Play();
    }

    protected override void FixedUpdate()
    {
        Swing(leftDoor, ref _leftTo, ref _leftWas);
        Swing(rightDoor, ref _rightTo, ref _rightWas);
    }

    /// <summary>Turns a leaf a step towards <paramref name="to"/>, easing in at the end; a leaf with a kinematic body turns
    /// by its body, so it pushes what stands in its way rather than passing through it.</summary>
    private static void Swing(SceneObject? leaf, ref Quaternion to, ref Quaternion was)
    {
        if (!leaf.Exists()) return;
        var now = leaf.LocalRotation;
        if (MathUtil.Angle(now, was) > 1f) to = now;
        float left = MathUtil.Angle(now, to);
        if (left < 0.01f)
        {
            was = now;
            return;
        }
        float step = MathF.Min(SwingSpeed, 30f + left * 6f) * GameTime.FixedStep;
        var next = left <= step ? to : MathUtil.RotateTowards(now, to, step);
        was = next;
        var parent = leaf.Parent?.Rotation ?? Quaternion.Identity;
        if (leaf.GetComponent<RigidBody>() is { IsKinematic: true, IsSimulated: true } body) body.MoveRotation(parent * next);
        else leaf.LocalRotation = next;
    }
}
