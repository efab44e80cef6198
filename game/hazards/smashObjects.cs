using System.Numerics;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.State;

namespace Knockabout.Game.Hazards;

/// <summary>
/// A breakable object (glass and the like). Its own object carries a mesh renderer, a collider and a sound
/// source that starts its smash sound when switched on; <see cref="child"/> is the inactive object holding
/// the broken pieces, where they should appear.
/// </summary>
public class smashObjects : Component
{
    /// <summary>The broken pieces: an inactive object from which the shown pieces are copied.</summary>
    public SceneObject? child;

    /// <summary>True: the object shatters on contact during play.</summary>
    public bool isBreakable;

    /// <summary>True: the player may touch the object without being knocked down.</summary>
    public bool isTouchable;

    public SoundSource? smashAudio;

    /// <summary>The current copy of the pieces: hidden until a shatter shows it.</summary>
    private SceneObject? temp;

    /// <summary>Game seconds after a shatter when the shards, settled by then, begin to fade, and when they are gone
    /// (just before the object switches off, 4 s after the shatter).</summary>
    public const float FadeFrom = 2.2f, GoneAt = 3.8f;

    /// <summary>Game seconds since the shards were shown; negative while none are.</summary>
    [NotCopied] private float _shownFor = -1f;
    [NotCopied] private (MeshRenderer Look, float Opacity, Vector3 Size)[] _shards = [];

    /// <summary>How fast the thing that broke the object was coming (world, m/s); the shards fly on with part of it.</summary>
    private Vector3 _impact;

    protected override void Start()
    {
        smashAudio = GetComponent<SoundSource>();
        temp = PiecesCopy();
    }

    // The pieces copy has no parent, so it would outlive a deleted object.
    protected override void OnDestroy() => Destroy(temp);

    /// <summary>The shatter: the whole object hides and its pieces fly; it switches off 4 s later.</summary>
    public void Smash()
    {
        Show(false);
        if (temp.Exists() && !temp.ActiveSelf && child.Exists())
        {
            // The object may have been moved in the editor since the copy was made: break where it stands now.
            temp.SetPositionAndRotation(child.Position, child.Rotation);
            temp.SetActive(true);
            Scatter(temp);
            _shards = temp.GetComponentsInChildren<MeshRenderer>().Select(r => (r, r.Material.Opacity, r.Size)).ToArray();
            _shownFor = 0f;
        }
        _impact = Vector3.Zero;
        Invoke(nameof(destoryObject), 4f);
    }

    /// <summary>The smash sound, at the stored effects volume.</summary>
    public void SoundEffect()
    {
        if (smashAudio is null) return;
        smashAudio.Volume = Prefs.GetFloat("sound", 1f);
        smashAudio.Enabled = true;
    }

    /// <summary>The shards, settled on the floor, thin away and shrink a little before they go.</summary>
    protected override void Update()
    {
        if (_shownFor < 0f || !temp.Exists() || !temp.ActiveSelf) return;
        _shownFor += Time.DeltaTime;
        if (_shownFor < FadeFrom) return;
        float left = 1f - Math.Clamp((_shownFor - FadeFrom) / (GoneAt - FadeFrom), 0f, 1f);
        foreach (var (look, opacity, size) in _shards)
        {
            look.Material.Opacity = opacity * left;
            look.Size = size * (0.6f + 0.4f * left);
            look.Enabled = left > 0f;
        }
    }

    private void destoryObject()
    {
        _shownFor = -1f;
        _shards = [];
        Owner.SetActive(false);
        Destroy(temp);
        temp = PiecesCopy();
        Show(true);
        if (smashAudio is not null) smashAudio.Enabled = false;
    }

    /// <summary>The whole object's look and collider (a model without them just has nothing to switch).</summary>
    private void Show(bool whole)
    {
        if (GetComponent<MeshRenderer>() is { } look) look.Enabled = whole;
        if (GetComponent<Collider>() is { } solid) solid.Enabled = whole;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Object;
        bool play = staticVAriables.play;
        _impact = -collision.RelativeVelocity;

        if (play && isBreakable && other.Tag != "Ground")
        {
            Smash();
            SoundEffect();
        }
        else if (other.Tag == "Player" && play && !isTouchable)
        {
            HazardHit.Capture();
        }
        else if (other.GetComponentInParent<attackerScript>() is { } attacker && play && (!isTouchable || isBreakable))
        {
            attacker.dead = true;
        }
        else if (other.GetComponentInParent<followerScript>() is { } follower && play && (!isTouchable || isBreakable))
        {
            follower.dead = true;
        }
        else if (other.GetComponentInParent<DefenderScript>() is { } defender && play && (!isTouchable || isBreakable))
        {
            defender.dead = true;
        }
        else
        {
            Debug.Log("colision name " + other.Name);
        }

        if (play && HazardHit.WalkerInParents(other) is not null) Smash();
        _impact = Vector3.Zero;
    }

    /// <summary>A hidden copy of the pieces where <see cref="child"/> stands (none without pieces to copy).</summary>
    private SceneObject? PiecesCopy() => child.Exists() ? Instantiate(child, child.Position, child.Rotation) : null;

    /// <summary>Sends the shards off: a burst out from the middle, on with the blow that broke the object, and a tumble.</summary>
    private void Scatter(SceneObject pieces)
    {
        var random = Engine.Random;
        var middle = Owner.Position + Vector3.UnitY * 0.5f;
        var bodies = pieces.GetComponentsInChildren<RigidBody>();
        if (bodies.Count > 0)
        {
            var sum = Vector3.Zero;
            foreach (var b in bodies) sum += b.Owner.Position;
            middle = sum / bodies.Count;
        }
        var carried = _impact * 0.35f;
        if (carried.Length() > 4f) carried = Vector3.Normalize(carried) * 4f;
        foreach (var body in bodies)
        {
            var outward = body.Owner.Position - middle;
            outward = outward.LengthSquared() > 1e-6f ? Vector3.Normalize(outward) : Vector3.UnitY;
            float burst = 0.8f + (float)random.NextDouble() * 1.2f;
            body.Velocity = carried + outward * burst + Vector3.UnitY * (0.6f + (float)random.NextDouble() * 0.8f);
            body.AngularVelocity = new Vector3(Spin(random), Spin(random), Spin(random));
        }
    }

    private static float Spin(Random random) => ((float)random.NextDouble() * 2f - 1f) * 9f;
}
