using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The blow zone of a fan (a trigger volume): what enters it is blown away, once per entry. The three kinds of
/// fan share this reaction and differ only in who counts as the player, how the player's limp copy is thrown
/// and how hard each kind of character is blown.
/// </summary>
public abstract class FanBlowZone : Component
{
    /// <summary>Played when the fan catches the player.</summary>
    public SoundSource? FanSound;

    /// <summary>Forward push (world +z) given to each kind of character.</summary>
    private protected abstract (float Attacker, float Defender, float Follower, float Idle) Pushes { get; }

    /// <summary>Is the object that entered the zone the player's character?</summary>
    private protected virtual bool IsPlayer(SceneObject other) => other.Tag == "Player";

    /// <summary>Throws the limp copy that the capture has just made.</summary>
    private protected virtual void ThrowPlayer() => ragdoll.Instance.ApplyForwordForce(40f);

    protected override void OnTriggerEnter(Collider other)
    {
        // Nothing a reaction does changes play mode, so one test up front stands for the test in every branch.
        if (!staticVAriables.play) return;
        var obj = other.Owner;
        if (IsPlayer(obj))
        {
            if (FanSound is not null)
            {
                FanSound.Volume = Prefs.GetFloat("sound", 1f);
                FanSound.Play();
            }
            MainUi.Instance.playerDeadthMotionCapture();
            ThrowPlayer();
        }
        var push = Pushes;
        if (CharacterBody.Find<attackerScript>(obj) is { } a) HazardHit.Kill(a, forward: push.Attacker);
        if (CharacterBody.Find<DefenderScript>(obj) is { } d) HazardHit.Kill(d, forward: push.Defender);
        if (CharacterBody.Find<followerScript>(obj) is { } f) HazardHit.Kill(f, forward: push.Follower);
        if (CharacterBody.Find<idleScript>(obj) is { } i) HazardHit.Kill(i, forward: push.Idle);
    }
}
