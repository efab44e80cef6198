using System.Numerics;
using Knockabout.Platform.Navigation;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Characters;

/// <summary>The attacker: runs at the player's character on the ground and knocks itself and what it reaches over.</summary>
public class attackerScript : Component, ICharacter
{
    /// <summary>The attacker created last.</summary>
    public static attackerScript? Instance;

    public static attackerScript? GetInstance() => Instance;

    /// <summary>The agent that is steered.</summary>
    public NavAgent? agent;
    /// <summary>The chase target.</summary>
    public SceneObject? player;
    /// <summary>The body part whose body receives the pushes.</summary>
    public SceneObject? hip;
    public bool dead;
    /// <summary>A defender has claimed this attacker.</summary>
    public bool allocated;
    /// <summary>Nothing sets it; when true at death the attacker is destroyed 5 s later instead of deactivated.</summary>
    public bool generateBySpawner;
    /// <summary>A push has been applied since the last reset.</summary>
    private bool AppliedForce;
    /// <summary>The death handling has run since the last reset.</summary>
    private bool AttackedOnce;
    /// <summary>The defender that claimed this attacker.</summary>
    public SceneObject? defender;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        generateBySpawner = false;
        player = playerScript.Instance?.Owner;
        AppliedForce = false;
        AttackedOnce = false;
    }

    protected override void Update()
    {
        if (!staticVAriables.play)
        {
            CharacterBody.SetAgent(Owner, false);
            CharacterBody.SetRunning(Owner, false);
            return;
        }
        if (dead)
        {
            OnDead();
            return;
        }
        CharacterBody.SetAgent(Owner, true);
        if (agent is null) return;
        if (player.Exists()) agent.SetDestination(player.Position);
        CharacterBody.SetRunning(Owner, agent.RemainingDistance >= 2f);
        agent.Speed = agent.RemainingDistance < 1f ? 0.5f : 5f;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!staticVAriables.play) return;
        var other = collision.Object;
        if (other.Tag == "Player")
        {
            Debug.Log("Attacked");
            dead = true;
            OnDead();
        }
        if (CharacterBody.Find<DefenderScript>(other) is { } d)
        {
            d.dead = true;
            dead = true;
            OnDead();
        }
        if (CharacterBody.Find<followerScript>(other) is { } f)
        {
            f.dead = true;
            dead = true;
            OnDead();
        }
        if (CharacterBody.Find<idleScript>(other) is { } i)
        {
            i.dead = true;
            dead = true;
            OnDead();
        }
    }

    public void MarkDead() => dead = true;

    /// <summary>Pushes the hip once along world up, as an impulse; the attacker stops navigating at once.</summary>
    public void ApplyUpWardForce(float appliedForce) => Push(Vector3.UnitY * appliedForce);

    /// <summary>Pushes the hip once along world forward (+z), as an impulse; the attacker stops navigating at once.</summary>
    public void ApplyForwordForce(float appliedForce) => Push(Vector3.UnitZ * appliedForce);

    private void Push(Vector3 push) => CharacterBody.PushOnce(ref AppliedForce, Owner, hip, push, ForceMode.Impulse, stopsAgent: true);

    private void OnDead()
    {
        if (!CharacterBody.BeginDeath(ref AttackedOnce, Owner, stopsAgent: true)) return;
        if (RagDollHandler.Instance is { } registry)
        {
            registry.attackerList.Remove(Owner);
            registry.attackerListToDistroy.Remove(Owner);
        }
        if (defender.Exists() && defender.GetComponent<DefenderScript>() is { } claimer) claimer.hasAttacker = false;
        if (generateBySpawner)
        {
            Destroy(Owner, 5f);
            CharacterBody.FadeOut(Owner, 5f);
        }
        else Invoke(nameof(destoryObject), 3f);
    }

    /// <summary>The knocked-over attacker leaves the arena: deactivated, its flags and claim cleared, ready to stand again.</summary>
    public void destoryObject()
    {
        allocated = false;
        CharacterBody.Remove(Owner, ref dead, ref AppliedForce, ref AttackedOnce);
    }
}
