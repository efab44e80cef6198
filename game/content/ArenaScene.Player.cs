using System.Numerics;
using Knockabout.Platform.Character;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Player;

namespace Knockabout.Game.Content;

// The player's character, the camera that follows it, and the revive point.
public static partial class ArenaScene
{
    /// <summary>Where the player starts (feet), facing +z down the arena; the revive point starts here too.</summary>
    public static readonly Vector3 PlayerStart = new(0f, 0f, -8f);

    /// <summary>The camera's view offset in build mode: over the right shoulder.</summary>
    public static readonly Vector3 BuildViewOffset = new(0.6f, 1.46f, 0f);

    /// <summary>A moving body at least this heavy (the car, the steel wall, a door) hides the player like a wall does.</summary>
    const float ViewBlockingMass = 100f;
    /// <summary>... and so does a moving box this long on any side, metres.</summary>
    const float ViewBlockingSize = 1.6f;

    const float PlayerHeight = 1.85f, PlayerRadius = 0.3f, PlayerMass = 60f;

    static partial void BuildPlayer(ArenaContext ctx)
    {
        var scene = ctx.Scene;

        var player = scene.CreateObject("Player");
        player.Tag = "Player";
        player.Position = PlayerStart;
        var body = player.AddComponent<RigidBody>();
        body.Mass = PlayerMass;
        body.FreezeRotation = true;
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = PlayerRadius;
        capsule.Height = PlayerHeight;
        capsule.Center = new Vector3(0f, PlayerHeight / 2f, 0f);
        // No friction of its own: the controller decides how the character slides along walls.
        capsule.Friction = 0f;
        var motor = player.AddComponent<CharacterMotor>();
        player.AddComponent<MotorInput>();
        ctx.Player = player;
        ctx.PlayerModel = BuildFigure(player);

        // The camera rig. The view offsets the game gives the camera all lift it 1.46 m; the arm takes that lift
        // back out so the camera looks through the pivot, 1 m above the feet. At the resting tilt a 5 m ray from
        // the camera then meets the floor about 1.8 m in front of the character (0.6 m to its right in build mode):
        // the spot the red dot marks, where the editor places objects.
        var rig = FollowCameraRig.Create(scene, "CameraRig", out var camera);
        rig.PivotHeight = 1f;
        rig.ArmOffset = new Vector3(0f, -BuildViewOffset.Y, 0f);
        rig.Distance = 2.6f;
        // Zoomed fully in, the whole figure, head to shoes, still fits the view at every tilt.
        rig.MinDistance = 2.1f;
        rig.MaxDistance = 4.5f;
        rig.Pitch = 29f;
        rig.MinPitch = -20f;
        rig.MaxPitch = 70f;
        rig.SetTarget(player);
        // The camera comes in front of the walls, doors, steel walls and the car rather than lose the player behind
        // them, or looks down over them when backed against one; light props and characters tumbling past do not shove
        // it about. It may lean out over the low arena wall, never farther.
        rig.ObstacleMargin = 0.25f;
        rig.MaxObstacleLift = 90f;
        rig.BlocksView = BlocksView;
        // Something coming between slides the camera in over a few frames rather than jumping it there; a launch
        // does not outrun the camera.
        rig.ObstaclePullDamping = 0.08f;
        rig.MaxFollowLag = 0.15f;
        float inside = FloorSize / 2 + 0.5f;
        rig.BoundsMin = new Vector3(-inside, 0.3f, -inside);
        rig.BoundsMax = new Vector3(inside, float.PositiveInfinity, inside);
        rig.Owner.Position = PlayerStart;
        camera.LocalPosition = BuildViewOffset;
        motor.CameraReference = camera;
        ctx.CameraRig = rig.Owner;
        ctx.Camera = camera;

        var revive = scene.CreateObject("playerPositionObject");
        revive.Position = PlayerStart;
        // A faint ring on the floor marks the revive point.
        Models.Cylinder(revive, "Ring", 1.0f, 0.015f, new Vector3(0f, 0.01f, 0f), Palette.Green.WithAlpha(0.45f)).NoShadows();
        Models.Cylinder(revive, "Hub", 0.6f, 0.017f, new Vector3(0f, 0.011f, 0f), Palette.Tile.WithAlpha(0.6f)).NoShadows();
        ctx.PlayerPositionObject = revive;
    }

    /// <summary>What hides the player from the camera: scenery, anything held still, and moving things that are heavy
    /// (the car, the steel wall) or big (a swinging door leaf), but no small prop or character.</summary>
    static bool BlocksView(Collider c)
    {
        // A character walking past, standing or knocked down, is looked past, never framed around.
        if (c.Owner.GetComponentInParent<JointedBody>() is not null) return false;
        if (c.AttachedBody is not { IsKinematic: false } body) return true;
        if (body.Mass >= ViewBlockingMass) return true;
        if (c is not BoxCollider box) return false;
        var size = box.Size * box.Owner.LocalScale;
        return MathF.Max(size.X, MathF.Max(size.Y, size.Z)) >= ViewBlockingSize;
    }

    /// <summary>A simple figure in the body's frame (feet at the origin, facing +z), under a child named "Model".</summary>
    static SceneObject BuildFigure(SceneObject player)
    {
        var model = player.CreateChild("Model");
        var shirt = Palette.Orange;
        var trousers = Palette.DarkBlue;

        foreach (var side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            Models.Capsule(model, "Leg" + s, 0.15f, 0.92f, new Vector3(0.1f * side, 0.5f, 0f), trousers);
            Models.Box(model, "Shoe" + s, new Vector3(0.13f, 0.08f, 0.27f), new Vector3(0.1f * side, 0.04f, 0.04f), Palette.Charcoal);
            Models.Capsule(model, "Arm" + s, 0.1f, 0.66f, new Vector3(0.26f * side, 1.22f, 0f), shirt, new Vector3(0f, 0f, 4f * side));
            Models.Sphere(model, "Hand" + s, 0.1f, new Vector3(0.285f * side, 0.88f, 0f), Palette.Skin);
            Models.Sphere(model, "Eye" + s, 0.035f, new Vector3(0.045f * side, 1.75f, 0.108f), Palette.Charcoal).NoShadows();
        }
        Models.Box(model, "Hips", new Vector3(0.32f, 0.2f, 0.2f), new Vector3(0f, 0.97f, 0f), trousers);
        Models.Box(model, "Belt", new Vector3(0.33f, 0.04f, 0.21f), new Vector3(0f, 1.05f, 0f), Palette.Rubber);
        Models.Box(model, "Torso", new Vector3(0.38f, 0.5f, 0.22f), new Vector3(0f, 1.32f, 0f), shirt);
        Models.Box(model, "Collar", new Vector3(0.2f, 0.04f, 0.23f), new Vector3(0f, 1.56f, 0f), Palette.DarkOrange);
        Models.Cylinder(model, "Neck", 0.1f, 0.1f, new Vector3(0f, 1.6f, 0f), Palette.Skin);
        Models.Sphere(model, "Head", 0.24f, new Vector3(0f, 1.73f, 0f), Palette.Skin);
        Models.Part(model, "Hair", PrimitiveMesh.Sphere, new Vector3(0.25f, 0.15f, 0.25f), new Vector3(0f, 1.81f, -0.01f), Palette.Hair);
        return model;
    }
}
