using System.Numerics;
using Knockabout.Platform.Animation;
using Knockabout.Platform.Navigation;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Editor;

namespace Knockabout.Game.Characters;

/// <summary>
/// What the four kinds of character share about their bodies: a push hands the whole figure to physics at
/// once, so the push moves the hip in the step it is given, before the character's own death handling runs.
/// </summary>
internal static class CharacterBody
{
    /// <summary>The figure on <paramref name="root"/> falls as one loose body, each part keeping the speed it has.</summary>
    public static void GoLimp(SceneObject root) => root.GetComponent<CharacterRig>()?.GoLimp();

    /// <summary>Hands the figure to physics and pushes the hip's body by <paramref name="push"/>; no hip body, no move.</summary>
    public static void Push(SceneObject root, SceneObject? hip, Vector3 push, ForceMode mode)
    {
        if (!hip.Exists() || hip.GetComponent<RigidBody>() is not { } body) return;
        GoLimp(root);
        body.AddForce(push, mode);
    }

    /// <summary>The death handling's switches on the root: animation and the standing collider.</summary>
    public static void SetAlive(SceneObject root, bool alive)
    {
        if (root.GetComponent<AnimationController>() is { } anim) anim.Enabled = alive;
        if (root.GetComponent<Collider>() is { } collider) collider.Enabled = alive;
    }

    /// <summary>The agent on the character's own root, if any, switched on or off.</summary>
    public static void SetAgent(SceneObject root, bool enabled)
    {
        if (root.GetComponent<NavAgent>() is { } agent) agent.Enabled = enabled;
    }

    /// <summary>Sets the "running" parameter of the root's animation controller.</summary>
    public static void SetRunning(SceneObject root, bool running) =>
        root.GetComponent<AnimationController>()?.SetBool("running", running);

    /// <summary>The character component of type <typeparamref name="T"/> on <paramref name="obj"/> or an ancestor.</summary>
    public static T? Find<T>(SceneObject obj) where T : class => obj.GetComponentInParent<T>();

    /// <summary>The figure stands again: every part in its standing pose relative to the root, kinematic and at rest.</summary>
    public static void Stand(SceneObject root) => root.GetComponent<CharacterRig>()?.Stand();

    // ------------------------------------------------------------------ the knock-over protocol's shared steps
    // Each kind keeps its own flags; these do the steps the four kinds share, in the order they share them.

    /// <summary>
    /// A push: only the first since the last reset acts (<paramref name="appliedForce"/> is set either way); an agent
    /// that <paramref name="stopsAgent"/> is switched off at once; then the figure goes limp and the hip is pushed.
    /// </summary>
    public static void PushOnce(ref bool appliedForce, SceneObject root, SceneObject? hip, Vector3 push, ForceMode mode, bool stopsAgent = false)
    {
        if (appliedForce) return;
        appliedForce = true;
        if (stopsAgent) SetAgent(root, false);
        Push(root, hip, push, mode);
    }

    /// <summary>
    /// The start of the death handling: false when it has run since the last reset. Otherwise it marks it as run,
    /// switches the agent off when <paramref name="stopsAgent"/>, lets the figure fall (whatever knocked it over may not
    /// have pushed it: a laser, a touch) and switches the animation and the standing collider off.
    /// </summary>
    public static bool BeginDeath(ref bool attackedOnce, SceneObject root, bool stopsAgent)
    {
        if (attackedOnce) return false;
        attackedOnce = true;
        if (stopsAgent) SetAgent(root, false);
        GoLimp(root);
        SetAlive(root, false);
        FadeOut(root, RemovalSeconds);
        return true;
    }

    /// <summary>Game seconds from a character's knock-over to its removal.</summary>
    public const float RemovalSeconds = 3f;

    /// <summary>The knocked-over figure thins away, gone as it is removed <paramref name="seconds"/> from now.</summary>
    public static void FadeOut(SceneObject root, float seconds) =>
        (root.GetComponent<FadeAway>() ?? root.AddComponent<FadeAway>()).Begin(seconds);

    /// <summary>The delayed removal: the character's root goes inactive, its flags clear, and it is made ready to stand again.
    /// A spawned character (<see cref="SpawnedCharacter"/>) is never put back, so it is destroyed instead, unless the
    /// editor has since taken it in among the placed objects.</summary>
    public static void Remove(SceneObject root, ref bool dead, ref bool appliedForce, ref bool attackedOnce)
    {
        root.SetActive(false);
        if (root.GetComponent<SpawnedCharacter>() is not null && ObjectPlacement.Instance?.objectsInEnviroment.Contains(root) != true)
            root.Scene?.Destroy(root);
        dead = false;
        appliedForce = false;
        attackedOnce = false;
        SetAlive(root, true);
        Stand(root);
    }
}
