using System.Numerics;
using Xunit.Abstractions;
using static Knockabout.Game.Tests.Characters.CharacterWorld;
using Knockabout.Platform.Animation;
using Knockabout.Platform.Navigation;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Characters;
using Knockabout.Game.Player;

namespace Knockabout.Game.Tests.Characters;

/// <summary>How hazards knock the four kinds over: the push on the hip, the death handling, the removal 3 s later.</summary>
public class KnockOverTests(ITestOutputHelper output)
{
    /// <summary>
    /// The hip's change of speed for each kind and direction: impulse over the hip's mass for attackers, followers and
    /// idle characters, the raw magnitude for defenders, along world up or world forward whichever way the character
    /// faces. Only the first push since the last reset acts; only the attacker's push stops its agent at once.
    /// </summary>
    [Theory]
    [InlineData("attacker", true, 40f, false)]
    [InlineData("attacker", false, -40f, false)]
    [InlineData("defender", true, 30f, true)]
    [InlineData("defender", false, -30f, true)]
    [InlineData("follower", true, 50f, false)]
    [InlineData("follower", false, 160f, false)]
    [InlineData("idle", true, 80f, false)]
    [InlineData("idle", false, 10f, false)]
    public void Push_ChangesTheHipsSpeed_ByItsForceMode_AlongWorldAxes_OncePerReset(string kind, bool up, float magnitude, bool velocityChange)
    {
        using var w = new CharacterWorld();
        var character = w.Place(kind, 3f, 4f, yaw: 137f);
        w.Play = true;
        w.H.Step();
        w.HoldStill(character);
        w.H.Step(5);
        var agent = character.GetComponent<NavAgent>()!;
        Assert.True(agent.Enabled);

        var hip = Hip(character);
        Push(character, up, magnitude);
        var axis = up ? Vector3.UnitY : Vector3.UnitZ;
        var expected = axis * (velocityChange ? magnitude : magnitude / hip.Mass);
        Assert.True(Vector3.Distance(expected, hip.Velocity) < 0.05f, $"hip moves at {hip.Velocity}, expected {expected}");
        Assert.Equal(kind == "attacker", !agent.Enabled);
        // The whole body is loose now, the standing capsule out of the way.
        Assert.True(Rig(character).IsLimp);
        Assert.All(Rig(character).Bodies, b => Assert.False(b.IsKinematic));
        Assert.False(character.GetComponent<CapsuleCollider>()!.Enabled);

        // A second hit before the reset pushes nothing, either way.
        var before = hip.Velocity;
        Push(character, !up, 500f);
        Push(character, up, 500f);
        Assert.Equal(before, hip.Velocity);
    }

    [Fact]
    public void UpwardThenForward_MovesTheHipOnlyUpward()
    {
        using var w = new CharacterWorld();
        var character = w.Place("attacker", 0f, 6f);
        w.H.Step(2);
        var attacker = character.GetComponent<attackerScript>()!;
        attacker.dead = true;
        attacker.ApplyUpWardForce(40f);
        attacker.ApplyForwordForce(-40f);
        var v = Hip(character).Velocity;
        Assert.True(v.Y > 3.9f && MathF.Abs(v.Z) < 0.05f, $"hip moves at {v}");
    }

    /// <summary>
    /// The death handling runs once, however long `dead` stays set: the agent, the animation and the standing capsule go
    /// off, one registry entry goes, and the character is put away 3 s of game time later (6 s of real time at half
    /// speed), standing again with its flags clear. Defenders and followers also die in build mode; attackers and idle
    /// characters wait for play.
    /// </summary>
    [Theory]
    [InlineData("attacker", 1f)]
    [InlineData("attacker", 0.5f)]
    [InlineData("defender", 1f)]
    [InlineData("defender", 0.5f)]
    [InlineData("follower", 1f)]
    [InlineData("idle", 1f)]
    [InlineData("idle", 0.5f)]
    public void Death_RunsOnce_LeavesOneListEntry_AndPutsTheCharacterAway3GameSecondsLater(string kind, float timeScale)
    {
        using var w = new CharacterWorld();
        w.Engine().Time.TimeScale = timeScale;
        var character = w.Place(kind, 5f, 5f);
        var list = w.ListOf(kind);
        list.Add(character);
        list.Add(character);
        if (kind == "attacker") w.Registry.attackerListToDistroy.Add(character);
        w.H.Step(3);

        // Dead in build mode: only defenders and followers die before play starts.
        SetDead(character);
        w.H.Step(10);
        bool diesInBuild = kind is "defender" or "follower";
        Assert.Equal(diesInBuild, Rig(character).IsLimp);
        w.Play = true;
        if (!diesInBuild) w.H.Step();
        var controller = character.GetComponent<AnimationController>()!;
        Assert.False(controller.Enabled);
        Assert.False(character.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.False(character.GetComponent<NavAgent>()!.Enabled);
        Assert.True(Rig(character).IsLimp);
        Assert.Equal(kind == "idle" ? 2 : 1, list.Count);
        Assert.Empty(w.Registry.attackerListToDistroy);

        // Kept dead on every frame: still one removal, 3 game seconds after the first dead frame.
        float realToGo = 3f / timeScale;
        int frames = (int)MathF.Round(realToGo * 60f) - (diesInBuild ? 9 : 1);
        for (int i = 0; i < frames - 2; i++)
        {
            SetDead(character);
            w.H.Step();
            Assert.True(character.ActiveSelf, $"put away too early, {i + 1} frames after its death");
        }
        w.H.Step(4);
        Assert.False(character.ActiveSelf, "not put away after 3 s");
        Assert.Equal(kind == "idle" ? 2 : 1, list.Count);

        // Standing again for the restore: animation and capsule on, every part kinematic in its standing pose.
        var rig = Rig(character);
        Assert.True(controller.Enabled && character.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.False(rig.IsLimp);
        for (int i = 0; i < rig.bones.Length; i++)
        {
            Assert.True(rig.Bodies[i].IsKinematic);
            Assert.True(Vector3.Distance(rig.standPositions[i], rig.bones[i].LocalPosition) < 1e-4f);
        }
        character.SetActive(true);
        w.H.Step(2);
        Push(character, true, 40f);
        Assert.True(Hip(character).Velocity.Y > 1f, "the flags were not cleared: a push after the reset did nothing");
        output.WriteLine($"{kind} at time scale {timeScale}: put away after {frames + 2} frames");
    }

    public static TheoryData<string, string, float, float> Throws() => new()
    {
        { "attacker", "barrel", 80f, -80f },
        { "attacker", "animation switched off", 0f, 0f },
        { "defender", "cannon ball", 0f, 10f },
        { "follower", "hammer", 50f, 50f },
        { "idle", "fan", 0f, 160f },
        { "follower", "jump pad", 300f, 0f },
    };

    /// <summary>
    /// A knocked-over character falls like a body: in one piece, never through the floor, at rest on it within 5 s (most within 3).
    /// (Without `dead`, so that it is not put away after 3 s; a switched-off animation drops it as a push does.)
    /// </summary>
    [Theory]
    [MemberData(nameof(Throws))]
    public void KnockedOver_FallsInOnePiece_AndComesToRestOnTheFloorWithinFiveSeconds(string kind, string by, float up, float forward)
    {
        using var w = new CharacterWorld();
        var character = w.Place(kind, 0f, 8f, yaw: 200f);
        w.Play = true;
        w.H.Step();
        w.HoldStill(character);
        w.H.Step(20);
        if (up == 0f && forward == 0f) character.GetComponent<AnimationController>()!.Enabled = false;
        if (up != 0f) Push(character, true, up);
        if (forward != 0f) Push(character, false, forward);

        var joints = character.GetComponentsInChildren<LimbJoint>();
        var rig = Rig(character);
        string lowAt = "";
        float lowest = float.PositiveInfinity, widest = 0f, restedAt = float.NaN;
        for (int frame = 1; frame <= 300; frame++)
        {
            w.H.Step();
            Assert.All(rig.Bodies, b => Assert.True(float.IsFinite(b.Position.Y + b.Velocity.Length()), $"{b.Owner.Name} is not finite"));
            if (LowestPart(character) < lowest)
            {
                lowest = LowestPart(character);
                lowAt = $"{WorldExtensions.LowestPartName(character)} at frame {frame}";
            }
            widest = MathF.Max(widest, joints.Max(j =>
                Vector3.Distance(j.Owner.TransformPoint(j.anchor), j.connectedBody!.Owner.TransformPoint(j.connectedAnchor))));
            bool still = rig.Bodies.All(b => b.IsSleeping || (b.Velocity.Length() < 0.05f && b.AngularVelocity.Length() < 0.2f));
            if (still && float.IsNaN(restedAt)) restedAt = frame / 60f;
            if (!still) restedAt = float.NaN;
        }
        float restLowest = LowestPart(character);
        output.WriteLine($"{kind} by {by}: widest joint gap {widest:F3} m, lowest {lowest:F3} m ({lowAt}), at rest from {restedAt:F2} s, lowest at rest {restLowest:F3} m, hip at {Hip(character).Position}");

        Assert.True(widest < LimbJoint.GapSlack + 0.01f, $"a joint opened {widest:F3} m");
        Assert.True(lowest > -0.07f, $"a part sank {-lowest:F3} m into the floor");
        if (by == "jump pad") return; // thrown 30 m/s up: it lands late
        Assert.False(float.IsNaN(restedAt), "still moving after 5 s");
        Assert.True(restLowest > -0.02f && restLowest < 0.06f, $"at rest its lowest point is at {restLowest:F3} m");
        Assert.True(Hip(character).Position.Y < 0.45f, "the body has not fallen");
    }
}

internal static class WorldExtensions
{
    public static Engine Engine(this CharacterWorld w) => w.H.Engine;

    /// <summary>Gives a living character nowhere to go: it stands where it is, also in play mode.</summary>
    public static void HoldStill(this CharacterWorld w, SceneObject character)
    {
        var spot = w.H.Scene.CreateObject("spot");
        spot.Position = character.Position;
        if (character.GetComponent<attackerScript>() is { } a) a.player = spot;
        if (character.GetComponent<DefenderScript>() is { } d) d.player = spot;
    }

    public static string LowestPartName(SceneObject character) =>
        character.GetComponentsInChildren<RigidBody>().Where(b => b.Owner != character)
            .OrderBy(b => CharacterWorld.LowestPart(b.Owner)).First().Owner.Name;
}
