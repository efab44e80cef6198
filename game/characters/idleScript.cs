using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.State;

namespace Knockabout.Game.Characters;

/// <summary>The idle character: stands where it is.</summary>
public class idleScript : Component, ICharacter
{
    /// <summary>The idle character created last.</summary>
    public static idleScript? Instance;

    public bool dead;
    /// <summary>The body part whose body receives the pushes.</summary>
    public SceneObject? hip;
    /// <summary>A push has been applied since the last reset.</summary>
    private bool AppliedForce;
    /// <summary>The death handling has run since the last reset.</summary>
    private bool AttackedOnce;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        AppliedForce = false;
        AttackedOnce = false;
    }

    protected override void Update()
    {
        if (!staticVAriables.play)
        {
            CharacterBody.SetAgent(Owner, false);
            return;
        }
        CharacterBody.SetAgent(Owner, true);
        if (dead)
        {
            CharacterBody.SetAgent(Owner, false);
            OnDead();
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Object.Tag == "Player" && staticVAriables.play)
        {
            Debug.Log("Attacked by player");
            dead = true;
        }
    }

    public void MarkDead() => dead = true;

    /// <summary>Pushes the hip once along world up, as an impulse.</summary>
    public void ApplyUpWardForce(float appliedForce) => Push(Vector3.UnitY * appliedForce);

    /// <summary>Pushes the hip once along world forward (+z), as an impulse.</summary>
    public void ApplyForwordForce(float appliedForce) => Push(Vector3.UnitZ * appliedForce);

    private void Push(Vector3 push) => CharacterBody.PushOnce(ref AppliedForce, Owner, hip, push, ForceMode.Impulse);

    private void OnDead()
    {
        // Its own step has already switched the agent off.
        if (!CharacterBody.BeginDeath(ref AttackedOnce, Owner, stopsAgent: false)) return;
        Invoke(nameof(destoryObject), 3f);
    }

    /// <summary>The knocked-over character leaves the arena: deactivated, its flags cleared, ready to stand again.</summary>
    public void destoryObject() => CharacterBody.Remove(Owner, ref dead, ref AppliedForce, ref AttackedOnce);
}
