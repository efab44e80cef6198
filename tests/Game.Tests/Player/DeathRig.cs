using System.Numerics;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Character;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;
using Knockabout.Game.Content;
using Knockabout.Game.Flow;
using Knockabout.Game.Player;

namespace Knockabout.Game.Tests.Player;

/// <summary>
/// A small scene with what the death capture and the revive work on: a floor, the character, a camera rig,
/// the revive point, the revive button, the revive sound, the `ragdoll` and the limp copy template. `MainUi`
/// sits on an inactive object so the screens' own start-up stays out of these tests; its operations are called
/// directly, as the hazards and buttons call them.
/// </summary>
internal sealed class DeathRig : IDisposable
{
    public static readonly Vector3 PlayerAt = new(3f, 0f, 2f);
    public static readonly Quaternion PlayerTurn = MathUtil.FromEuler(0f, 40f, 0f);
    public static readonly Vector3 RevivePointAt = new(0f, 0f, -8f);
    public const float SoundLevel = 0.6f;

    public GameHarness H { get; }
    public MainUi Ui { get; private set; } = null!;
    public SceneObject Player { get; private set; } = null!;
    public FollowCameraRig Rig { get; private set; } = null!;
    public SceneObject RevivePoint { get; private set; } = null!;
    public SceneObject Revive { get; private set; } = null!;

    public DeathRig()
    {
        H = GameHarness.Tiny(Build);
        MainUi.Instance = Ui;
        H.Step();
    }

    private void Build(Scene s)
    {
        var floor = s.CreateObject("Floor");
        floor.Tag = "Ground";
        floor.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        s.Physics.SolverIterations = LimpBody.SolverIterations;

        Player = s.CreateObject("Player");
        Player.Tag = "Player";
        Player.SetPositionAndRotation(PlayerAt, PlayerTurn);
        Player.AddComponent<RigidBody>().FreezeRotation = true;
        var capsule = Player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.85f;
        capsule.Center = new Vector3(0f, 0.925f, 0f);

        Rig = FollowCameraRig.Create(s, "CameraRig", out _);
        Rig.SetTarget(Player);

        RevivePoint = s.CreateObject("playerPositionObject");
        RevivePoint.Position = RevivePointAt;

        var canvas = s.CreateObject("Canvas");
        var host = canvas.CreateChild("ui");
        host.SetActive(false);
        Ui = host.AddComponent<MainUi>();
        var slider = canvas.CreateChild("sound").AddComponent<Slider>();
        slider.SetValueWithoutNotify(SoundLevel);
        Ui.sound = slider;

        var revive = canvas.CreateChild("revive").AddComponent<Button>();
        revive.Anchor = Anchor.Bottom;
        revive.Offset = new Vector2(0f, -92f);
        revive.Size = new Vector2(300f, 100f);
        revive.OnClick = Ui.playerEnviromentCapture;
        Revive = revive.Owner;
        Revive.SetActive(false);

        var death = s.CreateObject("ragdoll");
        death.AddComponent<ragdoll>();
        var chime = death.CreateChild("reviveSound").AddComponent<SoundSource>();
        chime.Clip = SoundBank.ReviveChime;

        var template = new ObjectTemplate("deadPlayer");
        PlayerFigure.BuildLimpCopy(template.Prototype, 0.01f);

        Ui.player = Player;
        Ui.playerCamera = Rig.Owner;
        Ui.deadPlayer = template;
        Ui.revive = Revive;
        Ui.playerPositionObject = RevivePoint;
        Ui.reviveSound = chime;
        Ui.deadPalyer = Player;
    }

    /// <summary>The limp copies in the scene (each is a root named after the template).</summary>
    public List<SceneObject> Copies() => H.Scene.Roots.Where(r => r.Name == "deadPlayer" && !r.IsDestroyed).ToList();

    public void Dispose() => H.Dispose();
}
