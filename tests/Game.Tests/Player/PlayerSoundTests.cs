/*
 * Drives a character at set velocities, a frame at a time, and checks which of its three sound
 * sources is enabled, how loud it is and how often its clip was started. Rig.Make builds a small
 * scene with the volume slider, the body, the script and its sources, and puts its own MainUi in
 * the static Instance. The velocity tests float the body free and set its velocity through Move
 * before each step. The landing tests ask for a tagged floor and let gravity bring the body down.
 * Each test disposes its rig, and with it the harness.
 */
using System.Numerics;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;
using Knockabout.Game.Content;
using Knockabout.Game.Flow;
using Knockabout.Game.Player;

namespace Knockabout.Game.Tests.Player;

/// <summary>The character's walk, jump and landing sounds, read from its body's velocity each frame.</summary>
public class PlayerSoundTests
{
    private const float Slider = 0.8f;
    /// <summary>
    /// Expected fades are multiples of this, so it has to match the time one harness step takes: 12
    /// frames at one unit per second are 0.2.
    /// </summary>
    private const float Frame = 1f / 60f;

    private sealed class Rig : IDisposable
    {
        public GameHarness H = null!;
        public playerScript Script = null!;
        public RigidBody Body = null!;
        public Slider Sound = null!;
        public SoundSource Walk => Script.walkSound;
        public SoundSource Jump => Script.jumpSound;
        public SoundSource Land => Script.land;

        /// <summary>A character floating free (no gravity, no floor) unless <paramref name="floorTag"/> asks for a floor under it.</summary>
        public static Rig Make(string? floorTag = null)
        {
            var r = new Rig();
            r.H = GameHarness.Tiny(s =>
            {
                var canvas = s.CreateObject("Canvas");
                var host = canvas.CreateChild("ui");
                // Switched off before MainUi is added, so the component sits on an inactive object
                // and serves here to hold the slider; Instance is set by hand below.
                host.SetActive(false);
                var ui = host.AddComponent<MainUi>();
                r.Sound = canvas.CreateChild("sound").AddComponent<Slider>();
                r.Sound.SetValueWithoutNotify(Slider);
                ui.sound = r.Sound;
                MainUi.Instance = ui;

                var player = s.CreateObject("Player");
                player.Tag = "Player";
                // The floor's top is at y = 0 (centre −0.5, 1 high), so with a floor the feet
                // start half a metre above it and the character has a real landing to make.
                player.Position = new Vector3(0f, floorTag is null ? 10f : 0.5f, 0f);
                r.Body = player.AddComponent<RigidBody>();
                r.Body.FreezeRotation = true;
                r.Body.UseGravity = floorTag is not null;
                var capsule = player.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.3f;
                capsule.Height = 1.8f;
                // Half the height, which puts the capsule's bottom at the object's origin: the
                // player's y is the height of its feet.
                capsule.Center = new Vector3(0f, 0.9f, 0f);
                r.Script = player.AddComponent<playerScript>();
                r.Script.walkSound = Source(player, "walkSound", SoundBank.Footsteps, loop: true);
                r.Script.jumpSound = Source(player, "jumpSound", SoundBank.Jump, loop: false);
                r.Script.land = Source(player, "land", SoundBank.Land, loop: false);

                if (floorTag is not null)
                {
                    var floor = s.CreateObject("Floor");
                    floor.Tag = floorTag;
                    floor.Position = new Vector3(0f, -0.5f, 0f);
                    floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
                }
            });
            return r;
        }

        /// <summary>
        /// The source is left disabled with PlayOnEnable set, so switching it from off to on is
        /// what starts the clip. PlaysOf counts those starts.
        /// </summary>
        private static SoundSource Source(SceneObject player, string name, AudioClip clip, bool loop)
        {
            var s = player.CreateChild(name).AddComponent<SoundSource>();
            s.Clip = clip;
            s.Loop = loop;
            s.PlayOnEnable = true;
            s.Enabled = false;
            return s;
        }

        /// <summary>One frame at velocity <paramref name="v"/> (held exactly: no gravity, no drag).</summary>
        public void Move(Vector3 v, int frames = 1)
        {
            // The velocity is written again before every step, so whatever a step did to it does
            // not carry into the next one.
            for (int i = 0; i < frames; i++)
            {
                Body.Velocity = v;
                H.Step();
            }
        }

        /// <summary>
        /// Counts over the rig's whole life, not since the last Move, and matches clips by name.
        /// </summary>
        public int PlaysOf(AudioClip clip) => H.Plays.Count(p => p.Clip == clip.Name);

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// The rows sit on both sides of strict limits. Walking needs x or z beyond 0.5 by itself, so
    /// (0.45, 0.45) is standing although its length is 0.64, and y under 1, with −3 still counting.
    /// Jumping needs y over 1; it turns the landing sound off and clears audioPlay, and while that
    /// is false running makes no footsteps.
    /// </summary>
    public static TheoryData<string, Vector3, bool, bool, bool, bool, bool> Velocities => new()
    {
        // name, velocity, audioPlay before: walk sounding, jump sounding, land still on, audioPlay after
        { "walking along +x", new Vector3(0.6f, 0f, 0f), true, true, false, true, true },
        { "walking along -x", new Vector3(-0.6f, 0f, 0f), true, true, false, true, true },
        { "walking along +z", new Vector3(0f, 0f, 0.6f), true, true, false, true, true },
        { "walking along -z", new Vector3(0f, 0f, -0.6f), true, true, false, true, true },
        { "exactly 0.5 sideways is standing", new Vector3(0.5f, 0f, -0.5f), true, false, false, true, true },
        { "diagonal under 0.5 on each axis", new Vector3(0.45f, 0f, 0.45f), true, false, false, true, true },
        { "walking up a slope", new Vector3(2f, 0.99f, 0f), true, true, false, true, true },
        { "rising at exactly 1 is neither", new Vector3(2f, 1f, 0f), true, false, false, true, true },
        { "jumping while running", new Vector3(2f, 1.5f, 0f), true, false, true, false, false },
        { "jumping on the spot", new Vector3(0f, 3f, 0f), true, false, true, false, false },
        { "walking off a ledge", new Vector3(2f, -3f, 0f), true, true, false, true, true },
        { "falling straight down", new Vector3(0f, -3f, 0f), true, false, false, true, true },
        { "running after a jump, before landing", new Vector3(2f, 0f, 0f), false, false, false, true, false },
    };

    [Theory]
    [MemberData(nameof(Velocities))]
    public void EachFrame_TheVelocityDecidesWhichSoundPlays(string name, Vector3 v, bool audioPlay, bool walk, bool jump, bool land, bool audioPlayAfter)
    {
        using var r = Rig.Make();
        // Switched on beforehand so that a jump turning it off can be seen; left off, the rows
        // expecting it on could not hold.
        r.Land.Enabled = true;
        r.Script.audioPlay = audioPlay;

        r.Move(v);

        Assert.True(walk == r.Walk.Enabled, $"{name}: walk sound {(r.Walk.Enabled ? "on" : "off")}");
        Assert.True(jump == r.Jump.Enabled, $"{name}: jump sound {(r.Jump.Enabled ? "on" : "off")}");
        Assert.True(land == r.Land.Enabled, $"{name}: land sound {(r.Land.Enabled ? "on" : "off")}");
        Assert.True(audioPlayAfter == r.Script.audioPlay, $"{name}: audioPlay {r.Script.audioPlay}");
        if (jump) Assert.Equal(Slider, r.Jump.Volume, 4);
    }

    /// <summary>
    /// The fade is followed through its whole course on one rig, so each stage starts from the
    /// volume the one before it left.
    /// </summary>
    [Fact]
    public void Footsteps_FadeInAtOneUnitPerSecond_UpToTheSlider_AndOutWhenTheCharacterStops()
    {
        using var r = Rig.Make();
        var walking = new Vector3(2f, 0f, 1f);

        r.Move(walking, 12);
        Assert.Equal(12 * Frame, r.Walk.Volume, 4);
        Assert.Equal(1, r.PlaysOf(SoundBank.Footsteps));

        // It stops rising once it has reached the slider (at most a frame's step past it).
        r.Move(walking, 60);
        // The 72 frames so far would give 1.2 without a limit; 0.8 is reached after about 48.
        Assert.InRange(r.Walk.Volume, Slider, Slider + Frame + 1e-4f);
        float top = r.Walk.Volume;

        // The source goes off as soon as the character stops, yet its volume keeps falling by a
        // frame's worth each step: 0.1 over these six.
        r.Move(Vector3.Zero, 6);
        Assert.False(r.Walk.Enabled);
        Assert.Equal(top - 6 * Frame, r.Walk.Volume, 4);

        // Walking again picks the fade up where it was, on a fresh start of the loop.
        r.Move(walking);
        // Six frames down and one up leave it five frames below the top.
        Assert.Equal(top - 5 * Frame, r.Walk.Volume, 4);
        Assert.Equal(2, r.PlaysOf(SoundBank.Footsteps));
    }

    [Fact]
    public void LoweringTheSlider_LeavesTheFootstepsAsLoud_UntilTheyFadeOut()
    {
        using var r = Rig.Make();
        var walking = new Vector3(0f, 0f, 3f);
        // 60 frames are a full second of fading in, more than the 0.8 s the slider's level takes.
        r.Move(walking, 60);
        float loud = r.Walk.Volume;

        r.Sound.Value = 0.2f;
        // If the volume followed the slider down at the fade's rate, these 30 frames would take
        // 0.5 off it.
        r.Move(walking, 30);

        Assert.Equal(loud, r.Walk.Volume, 4);
    }

    [Fact]
    public void AJump_WhooshesOnce_AndSilencesTheFootstepsUntilLanding()
    {
        using var r = Rig.Make();
        r.Move(new Vector3(2f, 0f, 0f), 10);

        // Ten frames above the jump limit must still give a single start of the clip.
        r.Move(new Vector3(2f, 4f, 0f), 10);
        // With audioPlay true this velocity would sound footsteps, as when walking off a ledge.
        // The jump cleared the flag and there is no floor to set it again, so they stay off.
        r.Move(new Vector3(2f, -2f, 0f), 10);

        Assert.Equal(1, r.PlaysOf(SoundBank.Jump));
        Assert.False(r.Walk.Enabled);
        Assert.False(r.Jump.Enabled);
        Assert.False(r.Script.audioPlay);
    }

    [Fact]
    public void LandingOnGround_Thumps_AtTheSliderVolume_AndLetsTheFootstepsPlayAgain()
    {
        using var r = Rig.Make(floorTag: "Ground");
        // The state a jump leaves behind, so that the landing has something to restore.
        r.Script.audioPlay = false;
        // Moved away from the 0.8 set in Make, so the thump's volume shows that the slider's
        // present value is used.
        r.Sound.Value = 0.35f;

        // Falling half a metre takes about 0.32 s, some 20 frames; the rest of the 40 show that
        // resting on the floor does not thump again.
        r.H.Step(40);

        Assert.True(r.Land.Enabled);
        Assert.True(r.Script.audioPlay);
        var thump = Assert.Single(r.H.Plays, p => p.Clip == SoundBank.Land.Name);
        Assert.Equal(0.35f, thump.Volume, 4);
    }

    /// <summary>
    /// The same drop onto a floor that differs only in its tag, so the tag alone decides whether a
    /// landing counts; audioPlay stays false too.
    /// </summary>
    [Fact]
    public void LandingOnAnythingElse_IsSilent()
    {
        using var r = Rig.Make(floorTag: "Untagged");
        r.Script.audioPlay = false;

        r.H.Step(40);

        Assert.False(r.Land.Enabled);
        Assert.False(r.Script.audioPlay);
        Assert.Equal(0, r.PlaysOf(SoundBank.Land));
    }
}
