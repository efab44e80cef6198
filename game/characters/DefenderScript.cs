using System.Numerics;
using Knockabout.Platform.Navigation;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Characters;

/// <summary>The defender: claims a free attacker and runs into it, or escorts the player.</summary>
public class DefenderScript : Component, ICharacter
{
    /// <summary>The agent that is steered.</summary>
    public NavAgent? agent;
    /// <summary>The chase target: the claimed attacker, or the player's character.</summary>
    public SceneObject? player;
    /// <summary>The body part whose body receives the pushes.</summary>
    public SceneObject? hip;
    public bool dead;
    /// <summary>The death handling has run since the last reset.</summary>
    private bool AttackedOnce;
    /// <summary>A push has been applied since the last reset.</summary>
    private bool AppliedForce;
    /// <summary>A target is held; no new choice is made.</summary>
    public bool hasAttacker;

    protected override void Start()
    {
        assignAttacker();
        hasAttacker = false;
        AttackedOnce = false;
        AppliedForce = false;
    }

    /// <summary>Claims the first free living attacker in the registry; with none, escorts the player 5 m short.</summary>
    public void assignAttacker()
    {
        if (hasAttacker) return;
        if (RagDollHandler.Instance is { } registry)
        {
            foreach (var entry in registry.attackerList)
            {
                // Entries can name attackers that are gone (destroyed at the end of a play run): pass over them.
                if (!entry.Exists() || entry.GetComponent<attackerScript>() is not { } attacker) continue;
                if (attacker.allocated) continue;
                attacker.allocated = true;
                player = entry;
                hasAttacker = true;
                attacker.defender = Owner;
                if (agent is not null) agent.StoppingDistance = 0f;
                return;
            }
        }
        player = playerScript.Instance?.Owner;
        if (agent is not null) agent.StoppingDistance = 5f;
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
        // A claimed attacker destroyed at the end of a run leaves only the spot where it was last seen to head for.
        if (player.Exists()) agent.SetDestination(player.Position);
        float left = agent.RemainingDistance, stop = agent.StoppingDistance;
        CharacterBody.SetRunning(Owner, (left > 6f && stop == 5f) || (left > 1f && stop == 0f));
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!staticVAriables.play) return;
        var other = collision.Object;
        if (other.Tag == "Player")
        {
            Debug.Log("Attacked");
            dead = true;
        }
        if (CharacterBody.Find<idleScript>(other) is { } i)
        {
            i.dead = true;
            dead = true;
            OnDead();
        }
        if (CharacterBody.Find<followerScript>(other) is { } f)
        {
            f.dead = true;
            dead = true;
            OnDead();
        }
    }

    public void MarkDead() => dead = true;

    /// <summary>Pushes the hip once along world up; the speed changes by the magnitude whatever the mass.</summary>
    public void ApplyUpWardForce(float appliedForce) => Push(Vector3.UnitY * appliedForce);

    /// <summary>Pushes the hip once along world forward (+z); the speed changes by the magnitude whatever the mass.</summary>
    public void ApplyForwordForce(float appliedForce) => Push(Vector3.UnitZ * appliedForce);

    private void Push(Vector3 push) => CharacterBody.PushOnce(ref AppliedForce, Owner, hip, push, ForceMode.VelocityChange);

    private void OnDead()
    {
        if (!CharacterBody.BeginDeath(ref AttackedOnce, Owner, stopsAgent: true)) return;
        hasAttacker = false;
        RagDollHandler.Instance?.defenderList.Remove(Owner);
        Invoke(nameof(destoryObject), 3f);
    }

    /// <summary>The knocked-over defender leaves the arena: deactivated, its flags cleared, ready to stand again.</summary>
    public void destoryObject() => CharacterBody.Remove(Owner, ref dead, ref AppliedForce, ref AttackedOnce);
}
