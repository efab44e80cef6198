using Knockabout.Platform.Audio;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Flow;

namespace Knockabout.Game.Player;

/// <summary>
/// The character's movement sounds, read from its body's velocity every frame: footsteps that fade in up to the
/// sound setting while it moves along the ground, a whoosh when it rises, a thump when it lands on the ground.
/// After a jump the footsteps stay silent until the character touches the ground again.
/// </summary>
public class playerScript : Component
{
    public static playerScript Instance = null!;

    /// <summary>Each sounds while its component is enabled.</summary>
    public SoundSource walkSound = null!, jumpSound = null!, land = null!;

    /// <summary>Walking may sound (cleared by a jump, set again by landing).</summary>
    public bool audioPlay;

    private RigidBody rb = null!;

    /// <summary>The footsteps' current volume.</summary>
    private float volume;

    protected override void Awake()
    {
        Instance = this;
        audioPlay = true;
        rb = GetComponent<RigidBody>()!;
    }

    protected override void Update()
    {
        float slider = MainUi.Instance.sound.Value;
        bool sideways = rb.Velocity.X > 0.5f || rb.Velocity.Z > 0.5f || rb.Velocity.Z < -0.5f || rb.Velocity.X < -0.5f;

        if (sideways && rb.Velocity.Y < 1.0f && audioPlay)
        {
            walkSound.Enabled = true;
            if (volume < slider) volume += Time.DeltaTime;
            walkSound.Volume = volume;
        }
        else if (rb.Velocity.Y > 1.0f)
        {
            audioPlay = false;
            walkSound.Enabled = false;
            jumpSound.Volume = slider;
            jumpSound.Enabled = true;
            land.Enabled = false;
        }
        else
        {
            if (volume > 0f) volume -= Time.DeltaTime;
            walkSound.Volume = volume;
            walkSound.Enabled = false;
            jumpSound.Enabled = false;
        }
    }

    protected override void OnCollisionEnter(Collision collision) => TouchedGround(collision.Object);

    /// <summary>Landing: on an object tagged "Ground" the thump sounds and walking may sound again.</summary>
    private void TouchedGround(SceneObject other)
    {
        if (other.Tag != "Ground") return;
        land.Volume = MainUi.Instance.sound.Value;
        land.Enabled = true;
        audioPlay = true;
    }
}
