using Knockabout.Game.Editor.Kinds;
namespace Knockabout.Game.Editor;

/// <summary>
/// The properties chosen in the properties window for the next copy taken from the catalogue. They stay after the
/// window closes, so every further copy of repeat placement, and the copy taken again after play, gets them too.
/// </summary>
public sealed class EditorChoices
{
    private readonly Dictionary<SwitchProperty, bool> _switches = new();

    /// <summary>The choice for an on/off property; off until chosen.</summary>
    public bool this[SwitchProperty property]
    {
        get => _switches.GetValueOrDefault(property);
        set => _switches[property] = value;
    }

    /// <summary>The cannon's ammunition (0 balls, 1 ragdolls; the ragdoll type shares it) and target.</summary>
    public int ammoNo;
    public int target;
    /// <summary>The cannon's launch force, and the rate slider's value (the negated firing interval).</summary>
    public float PowerValue;
    public float rateValue;
}
