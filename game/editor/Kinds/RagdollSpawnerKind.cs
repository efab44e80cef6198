using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Game.Characters;

namespace Knockabout.Game.Editor.Kinds;

/// <summary>The ragdoll spawner: no properties; a copy taken from the catalogue always sends attackers.</summary>
public sealed class RagdollSpawnerKind : EntryKind
{
    public override void ApplyChoices(EditorChoices choices, SceneObject copy, int index, PreferenceStore prefs)
    {
        if (copy.GetComponentInChildren<gererateRagDollsScript>() is { } spawner) spawner.ammo = 0;
    }
}
