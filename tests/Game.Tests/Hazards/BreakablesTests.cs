/*
 * Slides a glass pane into one character or prop after another, drops a crate on it, or smashes it
 * directly, on an arena started afresh for the test. The outcome is read from outside: a hidden
 * renderer means the pane has shattered, the sound list and the log show what went with it, and
 * PartyRig reports who was captured or killed. The hidden pieces are a separate root object which
 * is destroyed and replaced after a shatter, so PiecesOf has to be asked again once that has
 * happened.
 */
using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Content;
using Knockabout.Game.Hazards;

namespace Knockabout.Game.Tests.Hazards;

/// <summary>Breakable objects: who shatters them, who they knock down, and the shatter from the blow to the reset.</summary>
public class BreakablesTests
{
    /// <summary>Shatters: the glass hides and shows its pieces; Sound: with the smash sound; Debug: the "colision name " line.</summary>
    public sealed record Reaction(bool Shatters = false, bool Sound = false, bool Captured = false, bool Dead = false, bool Debug = false);

    /// <summary>
    /// Shatters and Sound are separate flags because an attacker, defender or follower breaks even
    /// an unbreakable pane, and then without the smash sound. Touchable spares the attacker's life
    /// on such a pane, but the pane still goes.
    /// </summary>
    public static TheoryData<bool, bool, Party, bool, Reaction> Table => new()
    {
        // breakable, touchable, party, play -> reaction
        { true, false, Party.Player, true, new(Shatters: true, Sound: true) },
        { true, true, Party.Player, true, new(Shatters: true, Sound: true) },
        { true, false, Party.Attacker, true, new(Shatters: true, Sound: true) },
        { true, false, Party.Idle, true, new(Shatters: true, Sound: true) },
        { true, false, Party.Prop, true, new(Shatters: true, Sound: true) },
        { false, false, Party.Player, true, new(Captured: true) },
        { false, false, Party.Attacker, true, new(Dead: true, Shatters: true) },
        { false, false, Party.Defender, true, new(Dead: true, Shatters: true) },
        { false, false, Party.Follower, true, new(Dead: true, Shatters: true) },
        { false, false, Party.Idle, true, new(Debug: true) },
        { false, false, Party.Prop, true, new(Debug: true) },
        { false, true, Party.Player, true, new(Debug: true) },
        { false, true, Party.Attacker, true, new(Debug: true, Shatters: true) },
        { false, true, Party.Prop, true, new(Debug: true) },
        // In build mode nothing breaks and nobody is harmed: every contact is a debug line.
        { true, false, Party.Player, false, new(Debug: true) },
        { true, false, Party.Attacker, false, new(Debug: true) },
        { false, false, Party.Player, false, new(Debug: true) },
        { true, false, Party.Prop, false, new(Debug: true) },
    };

    private static readonly Vector3 GlassAt = new(3f, 0f, 2f);

    /// <summary>
    /// The pane is pushed and the party waits, so each row gets the same blow whoever stands there.
    /// Both outcomes of a flag are checked: a reaction the row does not name must not happen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Properties_x_Party(bool breakable, bool touchable, Party party, bool play, Reaction expected)
    {
        // The pane stands edge-on to x and slides along +x into the party.
        var partyAt = GlassAt + new Vector3(0.02f + 1.3f + PartyRig.HalfWidth(party), 0f, 0f);
        using var a = HazardArena.Start(new Placed(CatalogueIndex.GlassPane, GlassAt, 90f, Touchable: touchable, Breakable: breakable));
        var glass = a.Objects[0];
        // The layout holds only the pane, so there is no placed object to hand over for the party.
        var rig = new PartyRig(a, party, partyAt, null);
        a.H.Step(5);
        if (play) a.Play();
        // Cleared only after setup and the start of play, so that a "colision name " line found
        // later comes from the push.
        a.H.ClearLog();
        // The list of sounds is not cleared but counted, and the check below skips this many.
        int before = a.H.Plays.Count;

        // The centres are 1.32 m plus the party's half width apart, so at 4 m/s the gap closes in
        // about a third of a second.
        glass.GetComponent<RigidBody>()!.Velocity = new Vector3(4f, 0f, 0f);
        string name = rig.Object.Name;
        // The condition ends the wait in rows where nobody is knocked down: either the pane has
        // gone or the contact has been logged.
        rig.StepUntilKnocked(40, () => !glass.GetComponent<MeshRenderer>()!.Enabled || a.H.Log.Contains("colision name " + name));
        // Stopped at once, so that the pane does not push on into the party while the results are
        // read.
        glass.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        a.H.Step();
        string where = $"breakable {breakable}, touchable {touchable} x {party}, play {play}";

        bool shattered = !glass.GetComponent<MeshRenderer>()!.Enabled;
        Assert.True(expected.Shatters == shattered, $"{where}: shattered {shattered}");
        // Renderer and collider must go together; a hidden pane that still blocked the way would
        // fail here.
        Assert.Equal(expected.Shatters, !glass.GetComponent<Collider>()!.Enabled);
        Assert.True(expected.Sound == a.H.Plays.Skip(before).Any(p => p.Clip == SoundBank.Shatter.Name), $"{where}: sound");
        Assert.True(expected.Captured == rig.Captured, $"{where}: captured {rig.Captured}");
        Assert.True(expected.Dead == rig.Dead, $"{where}: dead {rig.Dead}");
        Assert.True(expected.Debug == a.H.Log.Contains("colision name " + name), $"{where}: log {string.Join(" | ", a.H.Log)}");
    }

    [Fact]
    public void AShatter_ShowsFlyingShardsWhereThePaneStands_SwitchesOff4sLater_AndTheResetShowsItWholeWithItsPiecesHidden()
    {
        // A crate held above the pane drops onto it when play starts.
        using var a = HazardArena.Start(
            new Placed(CatalogueIndex.GlassPane, GlassAt, Breakable: true),
            new Placed(CatalogueIndex.Crate, GlassAt + new Vector3(0f, 2.4f, 0f), Physics: true));
        var glass = a.Objects[0];
        var smash = glass.GetComponent<smashObjects>()!;
        // Taken before play, while this is the copy that the coming blow will show.
        var pieces = PiecesOf(a, glass);
        Assert.False(pieces.ActiveSelf);
        a.Play();
        a.RunGame(1.5f);

        // Standing on the "Ground" floor did not break it; the crate did.
        Assert.False(glass.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(pieces.ActiveSelf);
        var shards = pieces.GetComponentsInChildren<RigidBody>();
        Assert.NotEmpty(shards);
        // The mean of the shard positions; it relies on the check above that there are shards to
        // divide by.
        var middle = shards.Aggregate(Vector3.Zero, (s, b) => s + b.Owner.Position) / shards.Count;
        // Height is dropped from the comparison because the shards fall; only their place on the
        // floor counts.
        Assert.True(Vector3.Distance(new Vector3(middle.X, 0f, middle.Z), GlassAt) < 2f, $"shards around {HazardArena.F(middle)}");
        // One shard well away from the middle of the pane's height shows that they fly and do not
        // just hang where they appeared.
        Assert.Contains(shards, b => Vector3.Distance(b.Owner.Position, GlassAt + new Vector3(0f, 0.86f, 0f)) > 0.6f);
        Assert.Contains(a.H.Plays, p => p.Clip == SoundBank.Shatter.Name && Math.Abs(p.Volume - HazardArena.SoundLevel) < 1e-3f);

        // Play has now run 1.5 + 3 = 4.5 s, so a switch-off 4 s after the blow is seen only if the
        // crate struck within the first half second.
        a.RunGame(3f);
        Assert.False(glass.ActiveSelf);
        Assert.True(pieces.IsDestroyed);
        // The pane is switched off as an object, yet its renderer and collider are already on
        // again, so switching it back on is enough to show it whole.
        Assert.True(glass.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(glass.GetComponent<Collider>()!.Enabled);
        Assert.False(smash.smashAudio!.Enabled);
        // The old copy is destroyed, so this finds its replacement, which must be hidden until the
        // next blow.
        var fresh = PiecesOf(a, glass);
        Assert.False(fresh.ActiveSelf);

        a.RunGame(0.6f);
        a.BackToBuild();
        a.H.Step();
        Assert.True(glass.ActiveSelf);
        Assert.True(glass.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(Vector3.Distance(GlassAt, glass.Position) < 1e-3f);
        // The same replacement must survive the reset unshown.
        Assert.False(fresh.ActiveSelf);

        // Shards that landed on the pane's stand were no fresh blow: nothing switches it off later in build mode.
        a.RunGame(3f);
        Assert.True(glass.ActiveSelf);
        Assert.True(glass.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void APaneMovedAfterItWasMade_BreaksWhereItStandsNow()
    {
        using var a = HazardArena.Start(new Placed(CatalogueIndex.GlassPane, GlassAt, Breakable: true));
        var glass = a.Objects[0];
        // The move is 5 m long (4 and 3 m along the axes), so shards left at the old place would
        // miss the 0.5 m limit by far.
        var movedTo = GlassAt + new Vector3(-4f, 0f, 3f);
        glass.Position = movedTo;
        a.H.Step();
        a.Play();

        // Called directly, with no blow to shift the pane or scatter the shards.
        glass.GetComponent<smashObjects>()!.Smash();
        a.H.Step();

        // Read one step after the smash, before the shards can travel far, which allows a tighter
        // limit than in the crate test.
        var shards = PiecesOf(a, glass).GetComponentsInChildren<RigidBody>();
        var middle = shards.Aggregate(Vector3.Zero, (sum, b) => sum + b.Owner.Position) / shards.Count;
        Assert.True(Vector3.Distance(new Vector3(middle.X, 0f, middle.Z), movedTo) < 0.5f, $"shards around {HazardArena.F(middle)}, the pane stands at {HazardArena.F(movedTo)}");
    }

    /// <summary>The glass's pieces copy: the free-standing copy of its inactive "pieces" child.</summary>
    private static SceneObject PiecesOf(HazardArena a, SceneObject glass) =>
        a.H.Scene.Roots.Single(o => o.Name == glass.GetComponent<smashObjects>()!.child!.Name && !o.IsDestroyed);
}
