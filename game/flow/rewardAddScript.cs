using System.Globalization;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Flow;

/// <summary>
/// The lock buttons that a watched advertisement removes for good. A lock button records its index here before
/// its advertisement runs; the advertisement's completion calls <see cref="Reward"/>. Each earned lock is kept in
/// the store under its index ("0", "1", ...) as "true".
/// </summary>
public class rewardAddScript : Component
{
    public static rewardAddScript Instance = null!;

    /// <summary>The lock buttons, by index.</summary>
    public SceneObject[] allbuttons = [];

    /// <summary>The lock whose reward is pending.</summary>
    private int number;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        // An index that names no button: a reward before any lock was pressed grants nothing.
        number = allbuttons.Length;
        Check();
    }

    public void OnClickRewardAddBtn(int buttonNo) => number = buttonNo;

    /// <summary>The advertisement ran to its end: the pending lock is earned.</summary>
    public void Reward()
    {
        Debug.Log("_____called : " + number.ToString(CultureInfo.InvariantCulture));
        if (number >= 0 && number < allbuttons.Length)
            Prefs.SetString(number.ToString(CultureInfo.InvariantCulture), "true");
        Check();
    }

    /// <summary>Hides every earned lock button.</summary>
    public void Check()
    {
        for (int i = 0; i < allbuttons.Length; i++)
            if (Prefs.GetString(i.ToString(CultureInfo.InvariantCulture), "") == "true")
                allbuttons[i].SetActive(false);
    }
}
