using System.Globalization;
using Knockabout.Game.Flow;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Editor.Kinds;

/// <summary>
/// An on/off property of the properties window: its field in a saved record, the key it is remembered under
/// (followed by the catalogue index), and the row that shows it: caption, hint, and the names of the row and of its
/// two buttons. A kind lists the switches it has (<see cref="EntryKind{TMarker}"/>); the window, the remembered keys,
/// the saved record and the layout file all follow from those lists.
/// </summary>
public sealed class SwitchProperty(string layoutField, string rememberedKey, string caption, string hint,
    string rowName, string onButtonName, string offButtonName)
{
    public static readonly SwitchProperty Touchable = new(LayoutRecord.Touchable, PrefKeys.IsTouchable, "Touchable", "harmless to touch",
        "touchableCheckbox", "touchableOnBtn", "touchableOffBtn");

    public static readonly SwitchProperty Physics = new(LayoutRecord.ApplyPhysic, PrefKeys.ApplyPhysic, "Physics", "falls and tumbles in play",
        "ApplyphysicCheckbox", "ApplyphysiOnBtn", "ApplyphysicOffBtn");

    public static readonly SwitchProperty Breakable = new(LayoutRecord.Breakable, PrefKeys.IsBreakable, "Breakable", "shatters when hit",
        "breakableCheckbox", "breakableOnBtn", "breakableOffBtn");

    /// <summary>A switch whose remembered key and widget names follow from its field name: "slippery" is remembered as
    /// "isSlippery" + index and shown in the row "slipperyCheckbox" with "slipperyOnBtn" and "slipperyOffBtn".</summary>
    public SwitchProperty(string layoutField, string caption, string hint)
        : this(layoutField, "is" + char.ToUpperInvariant(layoutField[0]) + layoutField[1..], caption, hint,
            layoutField + "Checkbox", layoutField + "OnBtn", layoutField + "OffBtn") { }

    /// <summary>The field name in a saved record ("touchable").</summary>
    public string LayoutField { get; } = layoutField;

    /// <summary>The remembered window setting's key, before the catalogue index ("isTouchable").</summary>
    public string RememberedKey { get; } = rememberedKey;

    /// <summary>The remembered setting's key for catalogue entry <paramref name="index"/> ("isTouchable3").</summary>
    public string KeyFor(int index) => RememberedKey + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>What the row says, and the line under it.</summary>
    public string Caption { get; } = caption;
    public string Hint { get; } = hint;

    /// <summary>Names of the row's panel and of the two buttons that show its state.</summary>
    public string RowName { get; } = rowName;
    public string OnButtonName { get; } = onButtonName;
    public string OffButtonName { get; } = offButtonName;

    public override string ToString() => LayoutField;
}
