namespace Knockabout.Game;

/// <summary>The preference keys that more than one part of the game reads or writes.</summary>
public static class PrefKeys
{
    /// <summary>Float: the effects' volume, 0 to 1 (default 1).</summary>
    public const string Sound = "sound";

    // The properties window's remembered switches, each followed by the catalogue index: "isTouchable5".
    public const string IsTouchable = "isTouchable";
    public const string ApplyPhysic = "applyPhysic";
    public const string IsBreakable = "isBreakable";

    // The cannon's remembered settings, one set for every cannon.
    public const string Power = "power";
    public const string Rate = "rate";
    public const string Ammo = "ammo";
    public const string Target = "target";
}
