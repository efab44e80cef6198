using System.Numerics;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Character;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;
using Knockabout.Game.Player;

namespace Knockabout.Game.Content;

// The player's animated figure and its movement sounds, the limp copy that replaces it when a hazard hits,
// the revive button, and MainUi's wiring for the death, the revive and the revive point.
public static partial class ArenaScene
{
    static partial void BuildPlayerDeath(ArenaContext ctx)
    {
        var scene = ctx.Scene;
        var player = ctx.Player;

        // The animated figure takes the place of the plain one, in the same "Model" object.
        var model = ctx.PlayerModel;
        foreach (var part in model.Children.ToArray()) scene.DestroyImmediate(part);
        var animator = PlayerFigure.BuildAnimated(model);
        if (player.GetComponent<CharacterMotor>() is { } motor)
        {
            // The controller turns the character and knows when it stands; the figure only follows.
            animator.turnSpeed = 0f;
            animator.runSpeed = motor.RunSpeed;
        }

        var script = player.AddComponent<playerScript>();
        script.walkSound = MovementSound(player, "walkSound", SoundBank.Footsteps, loop: true);
        script.jumpSound = MovementSound(player, "jumpSound", SoundBank.Jump, loop: false);
        script.land = MovementSound(player, "land", SoundBank.Land, loop: false);
        ctx.PlayerScript = script;

        // Limp bodies need a stiffer solver than boxes and balls do.
        if (scene.Physics.SolverIterations.Solver < LimpBody.SolverIterations.Solver) scene.Physics.SolverIterations = LimpBody.SolverIterations;

        // The copy stands where the character's feet are, a centimetre up so it does not start inside the floor.
        var deadPlayer = new ObjectTemplate("deadPlayer");
        PlayerFigure.BuildLimpCopy(deadPlayer.Prototype, footY: 0.01f);
        ctx.DeadPlayer = deadPlayer;

        var death = scene.CreateObject("ragdoll");
        ctx.Ragdoll = death.AddComponent<ragdoll>();
        var reviveSound = death.CreateChild("reviveSound").AddComponent<SoundSource>();
        reviveSound.Clip = SoundBank.ReviveChime;

        // In the in-game panel, so the pause window hides it.
        var ui = ctx.MainUi;
        var revive = ScreenKit.Button(ctx.PlayerPanal, "revive", "REVIVE", Anchor.Bottom, new Vector2(0f, -58f), new Vector2(260f, 80f),
            Palette.Green, ui.playerEnviromentCapture, fontSize: 40f);
        revive.Owner.SetActive(false);
        ctx.Revive = revive.Owner;

        // A body on the floor is framed lower than a standing character.
        if (ctx.CameraRig.GetComponent<FollowCameraRig>() is { } rig) ctx.CameraRig.AddComponent<LimpCameraFraming>().rig = rig;

        ui.player = player;
        ui.playerCamera = ctx.CameraRig;
        ui.deadPlayer = deadPlayer;
        ui.revive = revive.Owner;
        ui.playerPositionObject = ctx.PlayerPositionObject;
        ui.reviveSound = reviveSound;
        ui.deadPalyer = model;

        // The position button belongs to the mode switch, which leaves its handler to this step.
        if (ctx.PositionBtn?.GetComponent<Button>() is { OnClick: null } positionBtn) positionBtn.OnClick = ui.onClickPositionBtn;
    }

    /// <summary>A movement sound on its own child of the character: silent until enabled, then it sounds.</summary>
    static SoundSource MovementSound(SceneObject player, string name, AudioClip clip, bool loop)
    {
        var source = player.CreateChild(name).AddComponent<SoundSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.PlayOnEnable = true;
        source.Enabled = false;
        return source;
    }
}
