using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Editor;

namespace Knockabout.Game.Layout;

/// <summary>
/// Entering and leaving play: what the editor does to the placed objects and to what it carries when the mode switch
/// starts or ends a play run.
/// </summary>
public sealed class PlaySetup(ObjectPlacement editor) : EditorPart(editor)
{
    /// <summary>Play began while something was carried: a fresh copy of its entry is carried again when play ends.</summary>
    public bool OnPlayDropCheck;

    /// <summary>Play begins: anything carried is thrown away, and its entry remembered.</summary>
    public void OnPlayDropItem()
    {
        if (!Editor.Carrying.isAlreadyPick) return;
        OnPlayDropCheck = true;
        Editor.Carrying.OnClickDelete();
    }

    /// <summary>Play begins: the switchable bodies come alive where their physics is on, and every zone (a fan's
    /// air, a laser beam, the car's door, a pad) takes what already stands in it as entering, now that play is on.</summary>
    public void SetUpOjects()
    {
        foreach (var placed in Editor.Placed.objectsInEnviroment.ToArray())
            if (placed.Exists() && LayoutRecord.PlaySwitchOf(placed) is { } body) body.Kind.SetUpForPlay(body.Marker);
        Editor.JointTool.HoldJointsForPlay();
        Physics.ReenterTriggers();
        ForgetCharactersGone();
    }

    /// <summary>
    /// The characters a run spawned and the return to build mode destroyed stay in the registry's lists (readers skip
    /// them); a new run starts without them, or every build/play toggle would keep two more dead figures in memory.
    /// </summary>
    private static void ForgetCharactersGone()
    {
        if (RagDollHandler.Instance is not { } registry) return;
        foreach (var list in new[] { registry.attackerList, registry.defenderList, registry.followerList, registry.idleList })
            list.RemoveAll(o => !o.Exists());
    }

    /// <summary>Every placed object back at its placed pose and shown again.</summary>
    public void runTimeReset()
    {
        foreach (var placed in Editor.Placed.objectsInEnviroment.ToArray())
            if (placed.Exists() && placed.GetComponent<prefebScript>() is { } marker) marker.Reset();
    }

    /// <summary>Play ends: the entry that was carried when it began is carried again.</summary>
    public void OnExitPlay()
    {
        if (!OnPlayDropCheck) return;
        OnPlayDropCheck = false;
        Editor.Carrying.PickObject(Editor.Carrying.currentIndex);
    }

    /// <summary>Play ends: the switchable bodies are frozen again.</summary>
    public void UnSetOjects()
    {
        Editor.JointTool.ReleaseJointsAfterPlay();
        foreach (var placed in Editor.Placed.objectsInEnviroment.ToArray())
            if (placed.Exists() && LayoutRecord.PlaySwitchOf(placed) is { } body) body.Kind.UnSetAfterPlay(body.Marker);
    }
}
