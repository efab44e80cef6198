/*
 * Carries four settings between the editor window, a copy's cannonScript, the remembered
 * preferences and the saved record. ApplyChoices pushes the window's values out and
 * TakeChoicesFrom pulls them back, while Save and Restore work on the marker that RecordMarker
 * finds. The window and the preferences hold the firing interval negated; the component and the
 * record hold it as it is.
 */
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The cannon: power, firing interval, ammunition and target, on its <see cref="cannonScript"/>. Its settings are
/// remembered once for every cannon, not per entry.
/// </summary>
public sealed class CannonKind : EntryKind
{
    public override IEnumerable<SceneObject?> WindowRows(ObjectPlacement editor) =>
        [editor.cannonPowerMain, editor.cannonAmmoMain, editor.cannonRateMain, editor.targetMain];

    public override void ApplyChoices(ObjectPlacement editor, SceneObject copy, int index, PreferenceStore prefs)
    {
        if (copy.GetComponent<cannonScript>() is { } cannon)
        {
            cannon.power = editor.PowerValue;
            // The slider holds the negated interval, so that further right fires faster.
            cannon.Rate = -editor.rateValue;
            cannon.ammo = editor.ammoNo;
            cannon.target = editor.target;
        }
        // Runs even when the copy has no cannonScript. The keys leave out the index, so each
        // cannon's choices overwrite the last.
        prefs.SetFloat(PrefKeys.Power, editor.PowerValue);
        prefs.SetFloat(PrefKeys.Rate, editor.rateValue);
        prefs.SetInt(PrefKeys.Ammo, editor.ammoNo);
        prefs.SetInt(PrefKeys.Target, editor.target);
    }

    public override void TakeChoicesFrom(ObjectPlacement editor, SceneObject placed)
    {
        if (placed.GetComponent<cannonScript>() is not { } cannon) return;
        editor.PowerValue = cannon.power;
        // Reverses the negation in ApplyChoices: an interval of 2 becomes a slider value of -2,
        // which gives the next copy 2 again.
        editor.rateValue = -cannon.Rate;
        editor.ammoNo = cannon.ammo;
        editor.target = cannon.target;
    }

    public override Component? RecordMarker(SceneObject placed) => placed.GetComponent<cannonScript>();

    public override void Save(Component marker, RecordWriter record)
    {
        var cannon = (cannonScript)marker;
        record.Float(LayoutRecord.Rate, cannon.Rate);
        record.Int(LayoutRecord.Target, cannon.target);
        record.Int(LayoutRecord.Ammo, cannon.ammo);
        record.Float(LayoutRecord.Power, cannon.power);
    }

    public override void Restore(Component marker, RecordReader record)
    {
        var cannon = (cannonScript)marker;
        // No sign change here, because Save wrote the component's own interval.
        cannon.Rate = record.Float(LayoutRecord.Rate);
        cannon.target = record.Int(LayoutRecord.Target);
        cannon.ammo = record.Int(LayoutRecord.Ammo);
        cannon.power = record.Float(LayoutRecord.Power);
    }
}
