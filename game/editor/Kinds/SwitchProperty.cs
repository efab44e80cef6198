using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// An on/off property of the properties window: its row, the editor's choice field and the two buttons that show
/// it, the key it is remembered under (followed by the catalogue index), and its field in a saved record.
/// </summary>
public sealed class SwitchProperty
{
    public static readonly SwitchProperty Touchable = new(PrefKeys.IsTouchable, LayoutRecord.Touchable,
        e => e.touchableCheckbox, e => e.touchAble, (e, on) => e.touchAble = on, e => e.touchableOnBtn, e => e.touchableOffBtn);

    public static readonly SwitchProperty Physics = new(PrefKeys.ApplyPhysic, LayoutRecord.ApplyPhysic,
        e => e.ApplyphysicCheckbox, e => e.applyPhysic, (e, on) => e.applyPhysic = on, e => e.ApplyphysiOnBtn, e => e.ApplyphysicOffBtn);

    public static readonly SwitchProperty Breakable = new(PrefKeys.IsBreakable, LayoutRecord.Breakable,
        e => e.breakableCheckbox, e => e.breakable, (e, on) => e.breakable = on, e => e.breakableOnBtn, e => e.breakableOffBtn);

    /// <summary>Every switch, in the order the window reads them when it opens.</summary>
    public static readonly IReadOnlyList<SwitchProperty> All = [Touchable, Physics, Breakable];

    private readonly Func<ObjectPlacement, SceneObject?> _row, _onButton, _offButton;
    private readonly Func<ObjectPlacement, bool> _choice;
    private readonly Action<ObjectPlacement, bool> _choose;

    private SwitchProperty(string rememberedKey, string layoutField, Func<ObjectPlacement, SceneObject?> row,
        Func<ObjectPlacement, bool> choice, Action<ObjectPlacement, bool> choose,
        Func<ObjectPlacement, SceneObject?> onButton, Func<ObjectPlacement, SceneObject?> offButton)
    {
        RememberedKey = rememberedKey;
        LayoutField = layoutField;
        (_row, _choice, _choose, _onButton, _offButton) = (row, choice, choose, onButton, offButton);
    }

    /// <summary>The remembered window setting's key, before the catalogue index ("isTouchable").</summary>
    public string RememberedKey { get; }

    /// <summary>The remembered setting's key for catalogue entry <paramref name="index"/> ("isTouchable3").</summary>
    public string KeyFor(int index) => RememberedKey + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The field name in a saved record ("touchable").</summary>
    public string LayoutField { get; }

    public SceneObject? Row(ObjectPlacement editor) => _row(editor);
    public bool Choice(ObjectPlacement editor) => _choice(editor);
    public void Choose(ObjectPlacement editor, bool on) => _choose(editor, on);
    public SceneObject? OnButton(ObjectPlacement editor) => _onButton(editor);
    public SceneObject? OffButton(ObjectPlacement editor) => _offButton(editor);
}
