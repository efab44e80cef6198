using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Characters;

/// <summary>The cannon's settings, on its root; before the first frame they go to the muzzle and the base.</summary>
public class cannonScript : Component
{
    /// <summary>What to aim at: 0 the player, 1 an attacker, 2 a defender, 3 a follower; any other value: nothing.</summary>
    public int target;
    /// <summary>Push strength given to each shot.</summary>
    public float power;
    /// <summary>Firing interval in game seconds.</summary>
    public float Rate;
    /// <summary>0 fires balls, 1 fires ragdolls.</summary>
    public int ammo;

    protected override void Start() => PushSettings();

    /// <summary>
    /// Hands the settings to the first muzzle and the first base on this object or below it. The muzzle also asks
    /// for this before it schedules its shots, so the period it reads is this cannon's whatever order the two start
    /// in; handing the same values twice changes nothing.
    /// </summary>
    public void PushSettings()
    {
        if (GetComponentInChildren<gererateScript>() is { } muzzle)
        {
            muzzle.timer = Rate;
            muzzle.force = power;
            muzzle.ammo = ammo;
        }
        if (GetComponentInChildren<faceTowardsPlayerScript>() is { } turn) turn.target = target;
    }
}
