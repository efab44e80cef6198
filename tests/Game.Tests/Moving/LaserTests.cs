/*
 * Checks a laser beam whose length follows what stands in front of it, and what happens to things
 * that cross it. Laser builds the emitter and the beam's trigger box, and Wall and Glass supply
 * obstacles and a breakable target. The length tests read the beam's z scale after a step, in and
 * out of play. The crossing tests first step once with the target parked far away, then move it
 * into the beam and step again, so the contact starts while play is already set. The static
 * staticVAriables.play decides between the two modes.
 */
using System.Numerics;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Hazards;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests.Moving;

public class LaserTests
{
    /// <summary>The emitter: 1 m above the floor at (10, 1, 0), shining along world +x.</summary>
    private static readonly Vector3 EmitterAt = new(10f, 1f, 0f);

    /// <summary>A point inside the beam, 2 m from the emitter.</summary>
    private static readonly Vector3 InBeam = EmitterAt + new Vector3(2f, 0f, 0f);

    /// <summary>
    /// The root stands on the floor while emitter and beam are placed in world space 1 m above it.
    /// The script sits on the beam and is handed the emitter through `line`.
    /// </summary>
    private static laserScript Laser(HazardRig rig)
    {
        var root = rig.Scene.CreateObject("Laser");
        root.Position = EmitterAt with { Y = 0f };
        root.AddComponent<RigidBody>().IsKinematic = true;
        var emitter = root.CreateChild("emitter");
        emitter.Position = EmitterAt;
        // A quarter turn about y points the emitter's forward axis along world +x, the direction
        // in which the walls and targets are set out.
        emitter.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
        var beam = root.CreateChild("beam");
        beam.SetPositionAndRotation(emitter.Position, emitter.Rotation);
        var trigger = beam.AddComponent<BoxCollider>();
        // The box centre lies half a unit ahead, so stretching the beam along z moves its middle
        // forward and keeps its near end at the emitter: at scale 3 the middle is 1.5 m out.
        trigger.Center = new Vector3(0f, 0f, 0.5f);
        trigger.IsTrigger = true;
        var laser = beam.AddComponent<laserScript>();
        laser.line = emitter;
        return laser;
    }

    /// <summary>
    /// The script expresses the beam's length as the z scale of its object, so this reads directly
    /// as metres.
    /// </summary>
    private static float Length(laserScript l) => l.Owner.LocalScale.Z;

    [Fact]
    public void InBuildMode_TheBeamIsThreeUnitsLong_WhateverIsInFront()
    {
        using var rig = new HazardRig();
        var laser = Laser(rig);
        // The wall is nearer than the beam's three units, so a beam that measured its surroundings
        // in build mode would come out 1 long.
        Wall(rig, 1f);
        rig.H.Step();
        Assert.Equal(new Vector3(0.2f, 0.37f, 3f), laser.Owner.LocalScale);
    }

    /// <summary>A wall across the beam whose near face is <paramref name="distance"/> metres from the emitter.</summary>
    private static SceneObject Wall(HazardRig rig, float distance)
    {
        var wall = rig.Scene.CreateObject("wall");
        // The wall is 0.5 m thick and placed by its centre, hence the extra 0.25 that puts its
        // near face at `distance`.
        wall.Position = EmitterAt + new Vector3(distance + 0.25f, 0f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 3f, 3f);
        return wall;
    }

    /// <summary>
    /// The distances lie on both sides of the build-mode length of 3, so the beam has to shrink in
    /// one case and grow in the others.
    /// </summary>
    [Theory]
    [InlineData(2.5f)]
    [InlineData(40f)]
    [InlineData(300f)]
    public void InPlay_TheBeamEndsAtTheFirstSolidThingInFront(float distance)
    {
        using var rig = new HazardRig();
        var laser = Laser(rig);
        Wall(rig, distance);
        // A second wall 5 m behind the first shows that the nearest hit counts, not just any hit.
        Wall(rig, distance + 5f);
        // Trigger volumes (the beam's own among them) are not in the way.
        var zone = rig.Scene.CreateObject("zone");
        // At 1 m this zone is closer than the wall in each case, so a beam stopped by triggers
        // would end near it and fail the length check.
        zone.Position = EmitterAt + new Vector3(1f, 0f, 0f);
        var volume = zone.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        staticVAriables.play = true;
        rig.H.Step();
        Assert.Equal(distance, Length(laser), 3);
        Assert.Equal(new Vector2(0.2f, 0.37f), new Vector2(laser.Owner.LocalScale.X, laser.Owner.LocalScale.Y));
    }

    [Fact]
    public void InPlay_WithNothingInFront_TheBeamIs818Long_AndShortensAsSomethingComesIntoIt()
    {
        using var rig = new HazardRig();
        var laser = Laser(rig);
        staticVAriables.play = true;
        rig.H.Step();
        Assert.Equal(818f, Length(laser));

        // The wall is added while play is running, so passing requires the length to be measured
        // anew after the first frame, not once at the start.
        var wall = Wall(rig, 600f);
        rig.H.Step();
        Assert.Equal(600f, Length(laser), 2);

        // Leaving play restores the fixed length although the wall still stands at 600.
        staticVAriables.play = false;
        rig.H.Step();
        Assert.Equal(3f, Length(laser));
    }

    /// <summary>A pane of glass as the catalogue makes one: mesh, collider, the smash sound (sounds when switched on) and hidden pieces.</summary>
    private static smashObjects Glass(HazardRig rig, bool breakable)
    {
        var pane = rig.Scene.CreateObject("Glass pane");
        // Parked far from the beam, so that nothing touches the pane until the test moves it.
        pane.Position = HazardRig.Away;
        pane.AddComponent<RigidBody>().IsKinematic = true;
        pane.AddComponent<MeshRenderer>();
        pane.AddComponent<BoxCollider>().Size = new Vector3(0.05f, 1f, 1f);
        var audio = pane.AddComponent<SoundSource>();
        audio.Clip = SoundBank.Click;
        audio.PlayOnEnable = true;
        // With PlayOnEnable set, switching the source on is what sounds it. It is kept off here so
        // that a recorded play can be put down to the smash.
        audio.Enabled = false;
        var pieces = pane.CreateChild("pieces");
        pieces.SetActive(false);
        var smash = pane.AddComponent<smashObjects>();
        smash.child = pieces;
        smash.smashAudio = audio;
        smash.isBreakable = breakable;
        return smash;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABreakableObjectCrossingTheBeam_Shatters_WithItsSound(bool breakable)
    {
        using var rig = new HazardRig();
        Laser(rig);
        var glass = Glass(rig, breakable);
        // Stored before play so that the smash picks it up: the one recorded sound must have this
        // volume, 0.4.
        rig.H.Store.SetFloat("sound", 0.4f);
        staticVAriables.play = true;
        rig.H.Step();

        HazardRig.Put(glass.Owner, InBeam);
        rig.H.Step();

        // A shattered pane loses both its mesh and its collider; an unbreakable one keeps both and
        // stays silent. Comparing with `!breakable` covers the two cases in one line.
        Assert.Equal(!breakable, glass.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(!breakable, glass.GetComponent<Collider>()!.Enabled);
        if (breakable) Assert.Equal(0.4f, Assert.Single(rig.H.Plays, p => p.Clip == SoundBank.Click.Name).Volume, 4);
        else Assert.Empty(rig.H.Plays);
        Assert.False(rig.Captured);
    }

    [Fact]
    public void ThePlayerCrossingTheBeam_IsCaptured_WithoutAPush()
    {
        using var rig = new HazardRig();
        Laser(rig);
        staticVAriables.play = true;
        rig.H.Step();

        // The player's origin is at its feet, so y = 0 stands it on the floor with the beam
        // crossing its body 1 m up.
        HazardRig.Put(rig.Player, InBeam with { Y = 0f });
        rig.H.Step();

        Assert.True(rig.Captured);
        // Only the limp body settling under its joints and gravity; any hazard's push is tens of m/s.
        var speed = HazardRig.SpeedOf(rig.CopyHip!);
        // The copy cannot be expected at exact rest, so the limit of 1 m/s leaves room for
        // settling yet stays far below a hazard's push.
        Assert.True(speed.Length() < 1f, $"the copy was pushed: {speed}");
    }

    [Theory]
    [InlineData("attacker")]
    [InlineData("defender")]
    [InlineData("follower")]
    [InlineData("idle")]
    public void ACharacterCrossingTheBeam_DiesWhereItStands(string kind)
    {
        using var rig = new HazardRig();
        Laser(rig);
        var (root, character, hip) = rig.Character(kind, HazardRig.Away);
        staticVAriables.play = true;
        rig.H.Step();

        HazardRig.Put(root, InBeam with { Y = 0f });
        rig.H.Step();

        Assert.True(HazardRig.IsDead(character), $"the {kind} is not dead");
        Assert.Equal(Vector3.Zero, hip.Velocity);
    }

    [Fact]
    public void OnlyTheColliderOnTheCharactersOwnObject_IsCaught_NotItsLimbs()
    {
        using var rig = new HazardRig();
        Laser(rig);
        var (root, idle, _) = rig.Character<idleScript>(HazardRig.Away);
        var hand = root.CreateChild("hand");
        // The hand hangs 0.5 m below the root. With the root moved to 0.5 m above the beam's axis,
        // the hand's centre lands exactly on that axis, while the body capsule, which starts at
        // the root, stays above.
        hand.LocalPosition = new Vector3(0f, -0.5f, 0f);
        hand.AddComponent<SphereCollider>().Radius = 0.1f;
        staticVAriables.play = true;
        rig.H.Step();

        // The body stands clear above the beam; only the hand hangs into it.
        HazardRig.Put(root, InBeam + new Vector3(0f, 0.5f, 0f));
        // The hand is in the beam during both steps, and the character must still be alive after
        // them.
        rig.H.Step(2);
        Assert.False(idle.dead);
    }

    [Fact]
    public void InBuildMode_TheBeamHarmsNothing()
    {
        using var rig = new HazardRig();
        Laser(rig);
        var glass = Glass(rig, true);
        var (root, idle, _) = rig.Character<idleScript>(HazardRig.Away);
        rig.H.Step();

        // All three inside the 3 m beam of build mode, apart from each other.
        HazardRig.Put(glass.Owner, EmitterAt + new Vector3(2.7f, 0f, 0f));
        // In build mode the beam runs from x = 10 to 13. Player, idle character and glass stand at
        // 11, 12 and 12.7, so they would all be caught if the beam were live.
        HazardRig.Put(root, EmitterAt with { X = 12f, Y = 0f });
        HazardRig.Put(rig.Player, EmitterAt with { X = 11f, Y = 0f });
        rig.H.Step(3);

        Assert.True(glass.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(idle.dead);
        Assert.False(rig.Captured);
    }
}
