using System.Numerics;
using Knockabout.Game.Tests.Hazards;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Content;
using Knockabout.Game.Flow;

namespace Knockabout.Game.Tests.Zones;

/// <summary>What already stands in a zone when play starts is taken as entering it, on the real arena.</summary>
public class ZonesAtPlayStartTests
{
    private static bool PlayerDown => MainUi.Instance.mixamoPalyer.Exists() && !MainUi.Instance.player.ActiveSelf;

    [Fact]
    public void ACarBesideThePlayer_ShowsDriveAsPlayStarts()
    {
        // The car's door zone reaches 1.7 m either side of it: the player at its start stands in it.
        using var a = HazardArena.Start(new Placed(CatalogueIndex.Car, ArenaScene.PlayerStart + new Vector3(1.6f, 0f, 0f)));
        a.H.Step(5);
        Assert.False(a.H.Ui.IsVisible("carEnterBtn"), "no Drive in build mode");
        a.Play();
        a.H.Step(2);
        Assert.True(a.H.Ui.IsVisible("carEnterBtn"), "Drive shows without walking out and in again");
        Assert.Same(a.Objects[0], playWindow.instance!.car);
    }

    [Fact]
    public void AFanOverThePlayer_BlowsItDownAsPlayStarts()
    {
        // The blow zone runs 6 m along +z from the blades: the player stands 3 m in front of the fan.
        using var a = HazardArena.Start(new Placed(CatalogueIndex.FanBlue, ArenaScene.PlayerStart - new Vector3(0f, 0f, 3f)));
        a.H.Step(5);
        Assert.False(PlayerDown);
        a.Play();
        a.H.Step(2);
        Assert.True(PlayerDown, "the fan throws the player standing in its air");
        Assert.Contains(a.H.Plays, p => p.Clip == SoundBank.FanGust.Name);
    }

    [Fact]
    public void APaneAcrossALaser_ShattersAsPlayStarts()
    {
        // The beam runs along x at 1 m; the pane, turned edge-on to x, stands across it.
        var at = new Vector3(6f, 0f, 4f);
        using var a = HazardArena.Start(new Placed(CatalogueIndex.Laser, at), new Placed(CatalogueIndex.GlassPane, at, 90f, Breakable: true));
        var pane = a.Objects[1];
        a.H.Step(5);
        Assert.True(pane.GetComponent<MeshRenderer>()!.Enabled);
        a.Play();
        a.H.Step(2);
        Assert.False(pane.GetComponent<MeshRenderer>()!.Enabled, "the beam cuts the pane it crosses");
    }

    /// <summary>Notes what begins touching the object it sits on.</summary>
    private sealed class Touches : Component
    {
        public readonly List<string> Begun = new();
        protected override void OnCollisionEnter(Collision collision) => Begun.Add(collision.Object.Name);
        protected override void OnCollisionExit(Collision collision) => Begun.Add("left by " + collision.Object.Name);
    }

    [Fact]
    public void ACrateWithPhysicsStandingOnAPad_LandsOnItAnewAsPlayStarts()
    {
        // The pad's top is 0.44 m up; what a pad does to what lands on it starts from this meeting.
        var at = new Vector3(-6f, 0f, 4f);
        using var a = HazardArena.Start(new Placed(CatalogueIndex.JumpPad, at), new Placed(CatalogueIndex.Crate, at + new Vector3(0f, 0.44f, 0f), Physics: true));
        var pad = a.Objects[0];
        var crate = a.Objects[1];
        a.H.Step(5);
        var touches = pad.AddComponent<Touches>();
        a.Play();
        a.H.Step(2);
        Assert.Equal(new[] { crate.Name }, touches.Begun);
        // The pad throws what lands on it: the crate leaves once, flying, rather than flickering off and on.
        a.H.Step(30);
        Assert.Equal(new[] { crate.Name, "left by " + crate.Name }, touches.Begun);
        Assert.False(crate.GetComponent<RigidBody>()!.IsKinematic);
        Assert.True(crate.Position.Y > 2f, $"the crate was not thrown: it is at {crate.Position}");
    }
}
