using Knockabout.Platform.Audio;
using Knockabout.Platform.Character;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Flow;
using Knockabout.Game.State;

namespace Knockabout.Game.Player;

/// <summary>The car's trigger zone (a child of the car body): the enter button, kinematic switching, engine sounds.</summary>
public class carScript : Component
{
    /// <summary>The car's root, which carries the motor and its input.</summary>
    public SceneObject? parentCar;
    /// <summary>The enter button; the mode switch's own one replaces it before the first frame.</summary>
    public SceneObject? enterInCarBtn;
    /// <summary>Driving sound.</summary>
    public SoundSource? EngineSound;
    /// <summary>Idling sound.</summary>
    public SoundSource? IdleEngine;
    /// <summary>The player drives this car.</summary>
    public bool InCar;

    /// <summary>Driving-sound pitch at rest and at <see cref="TopPitchSpeed"/> (m/s) and above: the engine revs up with speed.</summary>
    public const float RestPitch = 0.8f, TopPitch = 1.7f, TopPitchSpeed = 12f;

    private RigidBody? rb;
    private CharacterMotor? _motor;
    private float volume;

    protected override void Start()
    {
        InCar = false;
        rb = GetComponentInParent<RigidBody>();
        _motor = GetComponentInParent<CharacterMotor>();
        if (playWindow.instance is { } modes) enterInCarBtn = modes.carEnterBtn;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // A crate or ball rolling in beside the player must not take the button away from the player standing there.
        if (IsPlayerInPlay(other)) enterInCarBtn?.SetActive(true);
        else if (!staticVAriables.play) enterInCarBtn?.SetActive(false);
        if (playWindow.instance is { } modes) modes.car = parentCar;
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Hidden in the zone (getting in, knocked over) is not walking out of it.
        if (!other.Owner.ActiveInHierarchy || !IsPlayerInPlay(other)) return;
        enterInCarBtn?.SetActive(false);
        if (EngineSound is not null) EngineSound.Enabled = false;
        if (IdleEngine is not null) IdleEngine.Enabled = false;
    }

    private static bool IsPlayerInPlay(Collider other) => other.Owner.Tag == "Player" && staticVAriables.play;

    protected override void FixedUpdate()
    {
        if (rb is null) return;
        // Frozen where it stands unless it is settling at the start of a run or someone drives it; one left in the
        // air (got out of in a jump, or still falling when the first second ends) comes down onto the ground first.
        bool falling = !rb.IsKinematic && _motor is { IsGrounded: false };
        rb.IsKinematic = !(staticVAriables.carToGetGround || InCar || falling);

        float dt = Time.DeltaTime;
        float slider = MainUi.Instance is { sound: { } s } ? s.Value : 1f;
        float speed = rb.Velocity.Length();
        if (speed > 1f && InCar)
        {
            if (EngineSound is not null)
            {
                EngineSound.Enabled = true;
                if (volume < slider) volume += dt;
                EngineSound.Volume = volume;
                EngineSound.Pitch = PitchFor(speed);
            }
            if (IdleEngine is not null) IdleEngine.Enabled = false;
        }
        else
        {
            if (volume > 0f) volume -= dt;
            if (EngineSound is not null) EngineSound.Volume = volume;
            if (IdleEngine is not null)
            {
                IdleEngine.Volume = slider;
                IdleEngine.Enabled = InCar;
            }
        }
    }

    /// <summary>The driving sound's pitch at <paramref name="speed"/> m/s.</summary>
    public static float PitchFor(float speed) =>
        RestPitch + (TopPitch - RestPitch) * Math.Clamp(speed / TopPitchSpeed, 0f, 1f);
}
