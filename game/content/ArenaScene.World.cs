using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Player;

namespace Knockabout.Game.Content;

// The arena itself: a 60 m tiled floor with low walls round it, two raised platforms with ramps up to
// them, a low stage to hop onto, the sun, and the flag at the far end. The middle is left open to build in.
public static partial class ArenaScene
{
    /// <summary>Side of the square floor, metres; its top is at y = 0.</summary>
    public const float FloorSize = 60f;

    const float TileSize = 2f;
    const float WallHeight = 1f, WallThickness = 0.5f;

    static partial void BuildWorld(ArenaContext ctx)
    {
        var scene = ctx.Scene;

        var light = scene.CreateObject("Directional Light");
        // From high over the left shoulder of a player looking down the arena: long, soft shadows ahead and to the right.
        light.EulerAngles = new Vector3(52f, 35f, 0f);
        var sun = light.AddComponent<DirectionalLight>();
        sun.Shadows = ShadowMode.Soft;
        ctx.Light = sun;

        var world = scene.CreateObject("World");
        ctx.Floor = BuildFloor(world);
        BuildWalls(world);
        ctx.Platforms = BuildPlatforms(world);
        ctx.Flag = BuildFlag(world, new Vector3(0f, 0f, 22f));

        // Whatever still gets over the walls or under the floor is brought back or switched off.
        var edge = world.CreateChild("OutOfArena").AddComponent<OutOfArenaCatch>();
        edge.halfSize = FloorSize / 2 + 0.5f;
        edge.BuildVolumes();
    }

    static SceneObject BuildFloor(SceneObject world)
    {
        var floor = world.CreateChild("Floor");
        floor.Tag = "Ground";
        floor.LocalPosition = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(FloorSize, 1f, FloorSize);
        // Nothing lies under the floor for it to shade: left out of the sun's depth map, it spares a software
        // renderer a fill of the whole map each time that map is drawn again.
        Models.Box(floor, "Slab", new Vector3(FloorSize, 1f, FloorSize), Vector3.Zero, Palette.Tile).NoShadows();

        // A calm tile look for few draw calls: big squares of a second shade in a checker, then grout lines.
        var tiles = Models.Group(floor, "Tiles", new Vector3(0f, 0.5f, 0f));
        const float patch = 10f;
        int patches = (int)(FloorSize / patch);
        for (int i = 0; i < patches; i++)
            for (int j = 0; j < patches; j++)
            {
                if ((i + j) % 2 == 0) continue;
                var centre = new Vector3(-FloorSize / 2 + patch * (i + 0.5f), 0.004f, -FloorSize / 2 + patch * (j + 0.5f));
                Models.Plane(tiles, $"Patch{i}_{j}", patch, patch, centre, Palette.TileAlt).NoShadows();
            }
        int lines = (int)(FloorSize / TileSize);
        for (int k = 1; k < lines; k++)
        {
            float at = -FloorSize / 2 + k * TileSize;
            Models.Plane(tiles, $"GroutX{k}", 0.05f, FloorSize, new Vector3(at, 0.008f, 0f), Palette.Grout).NoShadows();
            Models.Plane(tiles, $"GroutZ{k}", FloorSize, 0.05f, new Vector3(0f, 0.008f, at), Palette.Grout).NoShadows();
        }
        return floor;
    }

    static void BuildWalls(SceneObject world)
    {
        var walls = world.CreateChild("Walls");
        float half = FloorSize / 2 - WallThickness / 2;
        float y = WallHeight / 2;
        var alongX = new Vector3(FloorSize, WallHeight, WallThickness);
        var alongZ = new Vector3(WallThickness, WallHeight, FloorSize - 2 * WallThickness);
        Models.SolidBox(walls, "WallNorth", alongX, new Vector3(0, y, half), Palette.Wall);
        Models.SolidBox(walls, "WallSouth", alongX, new Vector3(0, y, -half), Palette.Wall);
        Models.SolidBox(walls, "WallEast", alongZ, new Vector3(half, y, 0), Palette.Wall);
        Models.SolidBox(walls, "WallWest", alongZ, new Vector3(-half, y, 0), Palette.Wall);
        // A white cap along the top edge reads well from a distance.
        Models.Box(walls, "CapNorth", alongX with { Y = 0.06f } + new Vector3(0, 0, 0.04f), new Vector3(0, WallHeight + 0.03f, half), Palette.White);
        Models.Box(walls, "CapSouth", alongX with { Y = 0.06f } + new Vector3(0, 0, 0.04f), new Vector3(0, WallHeight + 0.03f, -half), Palette.White);
        Models.Box(walls, "CapEast", alongZ with { Y = 0.06f } + new Vector3(0.04f, 0, 0), new Vector3(half, WallHeight + 0.03f, 0), Palette.White);
        Models.Box(walls, "CapWest", alongZ with { Y = 0.06f } + new Vector3(0.04f, 0, 0), new Vector3(-half, WallHeight + 0.03f, 0), Palette.White);
    }

    static List<SceneObject> BuildPlatforms(SceneObject world)
    {
        var list = new List<SceneObject>();
        var parent = world.CreateChild("Platforms");

        // West: a broad deck 1.2 m up, with a gentle ramp from the middle of the arena.
        list.Add(Deck(parent, "WestDeck", new Vector3(-19f, 0f, 10f), new Vector3(8f, 1.2f, 8f)));
        list.Add(Ramp(parent, "WestRamp", bottom: new Vector3(-9.5f, 0f, 10f), yaw: -90f, run: 5.5f, rise: 1.2f, width: 3f));

        // East: a higher lookout 2.4 m up, reached by a longer, steeper ramp along the east wall.
        list.Add(Deck(parent, "EastDeck", new Vector3(21f, 0f, 18f), new Vector3(8f, 2.4f, 6f)));
        list.Add(Ramp(parent, "EastRamp", bottom: new Vector3(23f, 0f, 4f), yaw: 0f, run: 11f, rise: 2.4f, width: 3f));
        // A parapet along its side by the arena wall, only 4.5 m off: a car driven off there would fly over the wall.
        list.Add(Models.SolidBox(parent, "EastParapet", new Vector3(0.3f, 0.6f, 6f), new Vector3(24.85f, 2.7f, 18f), Palette.Wall));

        // South-west: a low stage a step high, to hop onto without a jump.
        list.Add(Deck(parent, "Stage", new Vector3(-16f, 0f, -16f), new Vector3(9f, 0.25f, 6f)));
        return list;
    }

    /// <summary>A solid block standing on the floor: <paramref name="size"/> (full extents) with its foot centred at <paramref name="foot"/>.</summary>
    static SceneObject Deck(SceneObject parent, string name, Vector3 foot, Vector3 size)
    {
        var deck = Models.SolidBox(parent, name, size, foot + new Vector3(0f, size.Y / 2, 0f), Palette.PlatformTop);
        deck.Tag = "Ground";
        // A darker band just under the top edge marks the drop.
        // Its top stays under the deck's own top, so the two never fight over the same pixels.
        Models.Box(deck, "Edge", new Vector3(size.X + 0.02f, 0.08f, size.Z + 0.02f), new Vector3(0f, size.Y / 2 - 0.06f, 0f), Palette.DarkBlue);
        return deck;
    }

    /// <summary>
    /// A ramp whose walking surface starts at floor level along its lower edge, centred at <paramref name="bottom"/>,
    /// and climbs <paramref name="rise"/> over <paramref name="run"/> metres in the direction of <paramref name="yaw"/>
    /// (degrees; 0 climbs towards +z). It is a thick slab tilted into the floor, so neither end shows a lip.
    /// </summary>
    static SceneObject Ramp(SceneObject parent, string name, Vector3 bottom, float yaw, float run, float rise, float width)
    {
        const float thickness = 0.6f;
        float slope = MathF.Atan2(rise, run);
        float length = MathF.Sqrt(run * run + rise * rise);
        var turn = MathUtil.FromEuler(-slope * MathUtil.Rad2Deg, yaw, 0f);
        var up = Vector3.Transform(Vector3.UnitY, turn);
        var along = Vector3.Transform(Vector3.UnitZ, turn);
        var surfaceCentre = bottom + along * (length / 2);
        var ramp = Models.SolidBox(parent, name, new Vector3(width, thickness, length), surfaceCentre - up * (thickness / 2), Palette.Ramp,
            new Vector3(-slope * MathUtil.Rad2Deg, yaw, 0f));
        ramp.Tag = "Ground";
        // Light stripes across the surface for grip and for a sense of the slope.
        for (float d = 0.8f; d < length - 0.4f; d += 1.2f)
            Models.Box(ramp, $"Stripe{d:0.0}", new Vector3(width * 0.9f, 0.02f, 0.12f), new Vector3(0f, thickness / 2 + 0.01f, d - length / 2), Palette.Cream).NoShadows();
        return ramp;
    }

    /// <summary>The scene's flag: a pole with a cloth, standing on the floor at <paramref name="foot"/>.</summary>
    static SceneObject BuildFlag(SceneObject world, Vector3 foot)
    {
        var flag = Models.Group(world, "Flag", foot);
        flag.AddComponent<flagScript>();
        Models.Cylinder(flag, "Base", 0.5f, 0.12f, new Vector3(0f, 0.06f, 0f), Palette.DarkGrey);
        var pole = Models.Cylinder(flag, "Pole", 0.07f, 3f, new Vector3(0f, 1.5f, 0f), Palette.White);
        var solid = pole.AddComponent<CapsuleCollider>();
        solid.Radius = 0.06f;
        solid.Height = 3f;
        Models.Sphere(flag, "Knob", 0.14f, new Vector3(0f, 3.04f, 0f), Palette.Yellow);
        // The cloth flies to the pole's right, a little wavy: three panels at slight angles.
        var cloth = Models.Group(flag, "Cloth", new Vector3(0.04f, 2.55f, 0f));
        Models.Box(cloth, "Panel0", new Vector3(0.4f, 0.7f, 0.02f), new Vector3(0.2f, 0f, 0f), Palette.Red, new Vector3(0f, -8f, 0f));
        Models.Box(cloth, "Panel1", new Vector3(0.4f, 0.7f, 0.02f), new Vector3(0.59f, -0.02f, 0.03f), Palette.Red, new Vector3(0f, 6f, 0f));
        Models.Box(cloth, "Panel2", new Vector3(0.4f, 0.7f, 0.02f), new Vector3(0.98f, -0.05f, 0.02f), Palette.Red, new Vector3(0f, -5f, 0f));
        Models.Box(cloth, "Star", new Vector3(0.22f, 0.22f, 0.03f), new Vector3(0.55f, 0f, 0.02f), Palette.White, new Vector3(0f, 6f, 45f)).NoShadows();
        return flag;
    }
}
