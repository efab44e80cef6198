/*
 * Carries four cannon settings between the editor's choices, the cannonScript on an object, the
 * preference store and the saved record. ApplyChoices puts the choices on a new copy and remembers
 * them; TakeChoicesFrom goes the other way, so a duplicate matches its source. Save and Restore
 * move the same four fields between marker and record without touching the choices.
 */
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Characters;
using Knockabout.Game.Flow;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Editor.Kinds;

/// <summary>
/// The cannon: power, firing interval, ammunition and target, on its <see cref="cannonScript"/>. Its settings are
/// remembered once for every cannon, not per entry.
/// </summary>
public sealed class CannonKind : EntryKind
{
    public override Type MarkerType => typeof(cannonScript);

    public override IReadOnlyList<RecordField> RecordFields { get; } =
    [
        new(LayoutRecord.Rate, RecordFieldType.Number), new(LayoutRecord.Target, RecordFieldType.Whole),
        new(LayoutRecord.Ammo, RecordFieldType.Whole), new(LayoutRecord.Power, RecordFieldType.Number),
    ];

    public override IEnumerable<SceneObject?> WindowRows(PropertiesWindow window) =>
        [window.cannonPowerMain, window.cannonAmmoMain, window.cannonRateMain, window.targetMain];

    public override void ApplyChoices(EditorChoices choices, SceneObject copy, int index, PreferenceStore prefs)
    {
        if (copy.GetComponent<cannonScript>() is { } cannon)
        {
            cannon.power = choices.PowerValue;
            // The slider holds the negated interval, so that further right fires faster.
            cannon.Rate = -choices.rateValue;
            cannon.ammo = choices.ammoNo;
            cannon.target = choices.target;
        }
        // Written even when the copy has no cannonScript, and under keys without the index, so
        // cannon entries share one set. The rate is kept as the slider value: a stored -5 means an
        // interval of 5 on the cannon.
        prefs.SetFloat(PrefKeys.Power, choices.PowerValue);
        prefs.SetFloat(PrefKeys.Rate, choices.rateValue);
        prefs.SetInt(PrefKeys.Ammo, choices.ammoNo);
        prefs.SetInt(PrefKeys.Target, choices.target);
    }

    public override void TakeChoicesFrom(EditorChoices choices, SceneObject placed)
    {
        if (placed.GetComponent<cannonScript>() is not { } cannon) return;
        choices.PowerValue = cannon.power;
        // Undoes the negation in ApplyChoices: an interval of 5 becomes the slider value -5.
        choices.rateValue = -cannon.Rate;
        choices.ammoNo = cannon.ammo;
        choices.target = cannon.target;
    }

    public override Component? RecordMarker(SceneObject placed) => placed.GetComponent<cannonScript>();

    public override void Save(Component marker, RecordWriter record)
    {
        var cannon = (cannonScript)marker;
        // Unlike the preference, the record holds the interval itself, so Restore assigns it with
        // no sign change. The writing order matches RecordFields.
        record.Float(LayoutRecord.Rate, cannon.Rate);
        record.Int(LayoutRecord.Target, cannon.target);
        record.Int(LayoutRecord.Ammo, cannon.ammo);
        record.Float(LayoutRecord.Power, cannon.power);
    }

    public override void Restore(Component marker, RecordReader record)
    {
        var cannon = (cannonScript)marker;
        cannon.Rate = record.Float(LayoutRecord.Rate);
        cannon.target = record.Int(LayoutRecord.Target);
        cannon.ammo = record.Int(LayoutRecord.Ammo);
        cannon.power = record.Float(LayoutRecord.Power);
    }
}
