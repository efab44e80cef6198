using System.Numerics;
using Knockabout.Platform.Navigation;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Editor;
using Knockabout.Game.State;

namespace Knockabout.Game.Characters;

/// <summary>The follower: walks to the level's flag during play.</summary>
public class followerScript : Component, ICharacter
{
    /// <summary>The agent that is steered.</summary>
    public NavAgent? agent;
    /// <summary>The body part whose body receives the pushes.</summary>
    public SceneObject? hip;
    public bool dead;
    /// <summary>A push has been applied since the last reset.</summary>
    private bool AppliedForce;
    /// <summary>The death handling has run since the last reset.</summary>
    private bool AttackedOnce;

    protected override void Start()
    {
        AppliedForce = false;
        AttackedOnce = false;
    }

    protected override void Update()
    {
        if (dead)
        {
            OnDead();
            return;
        }
        if (!staticVAriables.play)
        {
            CharacterBody.SetAgent(Owner, false);
            CharacterBody.SetRunning(Owner, false);
            return;
        }
        CharacterBody.SetAgent(Owner, true);
        if (agent is null) return;
        // With no flag in the arena there is nowhere to go: the follower stands where it is.
        var flag = ObjectPlacement.Instance?.flag;
        if (flag.Exists()) agent.SetDestination(flag.Position);
        else agent.ResetPath();
        CharacterBody.SetRunning(Owner, agent.RemainingDistance > 5f);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Object.Tag == "Player" && staticVAriables.play)
        {
            Debug.Log("Attacked");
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
        if (!CharacterBody.BeginDeath(ref AttackedOnce, Owner, stopsAgent: true)) return;
        RagDollHandler.Instance?.followerList.Remove(Owner);
        Invoke(nameof(destoryObject), 3f);
    }

    /// <summary>The knocked-over follower leaves the arena: deactivated, its flags cleared, ready to stand again.</summary>
    public void destoryObject() => CharacterBody.Remove(Owner, ref dead, ref AppliedForce, ref AttackedOnce);
}
