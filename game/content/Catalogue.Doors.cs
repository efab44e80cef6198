/*
 * Builds the object templates for three mechanical doors, a steel wall and a double door, each out
 * of primitive shapes placed in metres around a root at floor level. Every builder obtains a
 * template and its root, fills the root with meshes and collision boxes, then returns the
 * template. The sliding door, swing door and gate share MechanicalDoor, the wall names its own
 * script type, and the double door wires doorScript by hand to two leaves made by Leaf. Thin trim
 * is set a few millimetres proud of the surface behind it, so moving or thickening a base shape
 * means shifting its trim too.
 */
using static Knockabout.Game.Content.CatalogueParts;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Hazards;

namespace Knockabout.Game.Content;

// Doors, the gate and the walls. They stand fixed; moving leaves carry bodies of their own, clear of the frame.
public static partial class CatalogueContent
{
    /// <summary>
    /// Gives its three callers the same script type; the root comes back empty through the out
    /// parameter and the caller has to furnish it.
    /// </summary>
    private static ObjectTemplate MechanicalDoor(string name, int index, float mass, out SceneObject root) =>
        Template<mechinacalDoorScript>(name, index, mass, out root);

    private static ObjectTemplate SlidingDoor()
    {
        // A steel door hung from a rail in front of its frame.
        var t = MechanicalDoor("Sliding door", CatalogueIndex.SlidingDoor, 120f, out var root);
        var panel = Mat(DoorSteel);
        Shape(root, PrimitiveMesh.Box, V(0, 1.12f, 0.13f), V(1.5f, 2.2f, 0.06f), panel);
        // One box covers panel, frame and rail together: 1.64 wide matches the jambs' outer edges
        // (0.76 + 0.06 on each side), and 2.44 high reaches the header's top (2.37 + 0.07).
        Box(root, V(0, 1.22f, 0.04f), V(1.64f, 2.44f, 0.32f));
        var frame = Mat(0x3E4A56);
        Part(root, "jamb", PrimitiveMesh.Box, V(-0.76f, 1.15f, 0), V(0.12f, 2.3f, 0.2f), frame);
        Part(root, "jamb", PrimitiveMesh.Box, V(0.76f, 1.15f, 0), V(0.12f, 2.3f, 0.2f), frame);
        Part(root, "header", PrimitiveMesh.Box, V(0, 2.37f, 0), V(1.64f, 0.14f, 0.2f), frame);
        Part(root, "rail", PrimitiveMesh.Box, V(0, 2.33f, 0.15f), V(1.64f, 0.06f, 0.08f), Mat(Chrome));
        foreach (float x in new[] { -0.5f, 0.5f })
            Part(root, "roller", PrimitiveMesh.Cylinder, V(x, 2.27f, 0.15f), V(0.09f, 0.05f, 0.09f), Mat(Iron), AlongZ);
        // The panel's front face lies at z 0.16 and this pane's at 0.167, so the two never share a
        // plane and flicker.
        Part(root, "window", PrimitiveMesh.Box, V(0, 1.65f, 0.162f), V(0.9f, 0.4f, 0.01f), Glass(0x9FC6DA, 0.6f));
        Part(root, "handle", PrimitiveMesh.Box, V(0.6f, 1.05f, 0.175f), V(0.04f, 0.4f, 0.03f), Mat(Chrome));
        // Hazard chevrons along the foot of the panel.
        Part(root, "kick", PrimitiveMesh.Box, V(0, 0.16f, 0.162f), V(1.5f, 0.2f, 0.01f), Mat(Yellow));
        // Seven chevrons run from -0.63 to -0.63 + 6 × 0.21 = 0.63, centred on the panel, and
        // stand 1.5 mm in front of the yellow strip.
        for (int i = 0; i < 7; i++)
            Part(root, "chevron", PrimitiveMesh.Box, V(-0.63f + i * 0.21f, 0.16f, 0.166f), V(0.06f, 0.26f, 0.005f), Mat(Black), V(0, 0, 40));
        return t;
    }

    private static ObjectTemplate SwingDoor()
    {
        // A wooden door standing a little ajar on its hinges.
        var t = MechanicalDoor("Swing door", CatalogueIndex.SwingDoor, 60f, out var root);
        var frame = Mat(0xEDE6D6);
        // The frame is three separate solid pieces, not one box as on the sliding door, which
        // keeps the 0.9 m opening between the jambs clear.
        SolidShape(root, V(-0.5f, 1.05f, 0), V(0.1f, 2.1f, 0.15f), frame);
        SolidPart(root, "jamb", V(0.5f, 1.05f, 0), V(0.1f, 2.1f, 0.15f), frame);
        SolidPart(root, "header", V(0, 2.15f, 0), V(1.1f, 0.1f, 0.15f), frame);

        // The group's origin is the hinge line, so everything under it is measured from there and
        // turns with it. Unturned, the leaf would span x -0.43 to 0.43, 2 cm inside each jamb.
        var leaf = Models.Group(root, "leaf", V(-0.44f, 0, 0.05f), V(0, -25, 0));
        var wood = Mat(DoorWood);
        SolidShape(leaf, V(0.44f, 1.04f, 0), V(0.86f, 2.04f, 0.05f), wood);
        var inset = Mat(0x845A32);
        foreach (float z in new[] { 0.027f, -0.027f })
        {
            Part(leaf, "panel", PrimitiveMesh.Box, V(0.44f, 1.5f, z), V(0.6f, 0.7f, 0.01f), inset);
            Part(leaf, "panel", PrimitiveMesh.Box, V(0.44f, 0.55f, z), V(0.6f, 0.7f, 0.01f), inset);
            // Scaling z by 2.2 puts the knob's centre about 0.059 from the leaf's middle; with a
            // radius of 0.035 it just sinks into the face at 0.025.
            Part(leaf, "knob", PrimitiveMesh.Sphere, V(0.78f, 1.0f, z * 2.2f), V(0.07f, 0.07f, 0.07f), Mat(0xD4AF37));
        }
        foreach (float y in new[] { 0.3f, 1.75f })
            Part(leaf, "hinge", PrimitiveMesh.Cylinder, V(0, y, 0), V(0.04f, 0.14f, 0.04f), Mat(Iron));
        return t;
    }

    private static ObjectTemplate Gate()
    {
        // An iron gate between two stone posts.
        var t = MechanicalDoor("Gate", CatalogueIndex.Gate, 150f, out var root);
        var stone = Mat(0xB7B1A5);
        Shape(root, PrimitiveMesh.Box, V(-1.15f, 0.75f, 0), V(0.35f, 1.5f, 0.35f), stone);
        // A single box spans both posts and the bars between them (1.15 + 0.175 = 1.325 each way,
        // 2.65 in all), so the gaps between bars are closed to bodies.
        Box(root, V(0, 0.85f, 0), V(2.65f, 1.7f, 0.35f));
        Part(root, "post", PrimitiveMesh.Box, V(1.15f, 0.75f, 0), V(0.35f, 1.5f, 0.35f), stone);
        foreach (float x in new[] { -1.15f, 1.15f })
        {
            Part(root, "cap", PrimitiveMesh.Box, V(x, 1.53f, 0), V(0.42f, 0.06f, 0.42f), Mat(0x9C968A));
            Part(root, "ball", PrimitiveMesh.Sphere, V(x, 1.64f, 0), V(0.16f, 0.16f, 0.16f), Mat(0x9C968A));
        }
        var iron = Mat(Iron);
        foreach (float y in new[] { 0.2f, 1.1f })
            Part(root, "rail", PrimitiveMesh.Box, V(0, y, 0), V(1.96f, 0.05f, 0.04f), iron);
        // Steps of 0.13 give 15 bars from -0.91 to 0.91. The limit of 0.92 leaves room for
        // rounding in the running sum, which could otherwise drop the last bar.
        for (float x = -0.91f; x <= 0.92f; x += 0.13f)
        {
            Part(root, "bar", PrimitiveMesh.Cylinder, V(x, 0.66f, 0), V(0.03f, 1.2f, 0.03f), iron);
            Part(root, "spear", PrimitiveMesh.Cone, V(x, 1.31f, 0), V(0.06f, 0.1f, 0.06f), iron);
        }
        // The eighth bar also falls at x = 0; the stile is thicker and encloses it.
        Part(root, "stile", PrimitiveMesh.Box, V(0, 0.66f, 0), V(0.05f, 1.24f, 0.05f), iron);
        Part(root, "latch", PrimitiveMesh.Box, V(0.06f, 0.7f, 0.04f), V(0.14f, 0.05f, 0.03f), Mat(0xB08D57));
        return t;
    }

    private static ObjectTemplate MechanicalWall()
    {
        // A riveted steel wall on hydraulic rams, with a hazard band at its foot.
        var t = Template<mechinacalWallscript>("Mechanical wall", CatalogueIndex.MechanicalWall, 600f, out var root);
        SolidShape(root, V(0, 1.25f, 0), V(3f, 2.5f, 0.3f), Mat(WallSteel));
        var seam = Mat(0x545C63);
        foreach (float y in new[] { 0.85f, 1.7f })
            Part(root, "seam", PrimitiveMesh.Box, V(0, y, 0), V(3.01f, 0.04f, 0.31f), seam);
        Part(root, "seam", PrimitiveMesh.Box, V(0, 1.25f, 0), V(0.04f, 2.5f, 0.31f), seam);
        var rivet = Mat(0xA9B1B8);
        // Ten columns, -1.35 to 1.35, with slack in the limit for float rounding. The middle
        // columns fall at ±0.15 and so miss the upright seam at x = 0.
        for (float x = -1.35f; x <= 1.36f; x += 0.3f)
            foreach (float y in new[] { 0.95f, 1.6f, 1.8f, 2.4f })
                Part(root, "rivet", PrimitiveMesh.Sphere, V(x, y, 0.15f), V(0.05f, 0.05f, 0.03f), rivet);
        Part(root, "band", PrimitiveMesh.Box, V(0, 0.3f, 0.152f), V(3f, 0.36f, 0.005f), Mat(Yellow));
        for (int i = 0; i < 12; i++)
            Part(root, "stripe", PrimitiveMesh.Box, V(-1.38f + i * 0.25f, 0.3f, 0.156f), V(0.1f, 0.44f, 0.004f), Mat(Black), V(0, 0, 35));
        foreach (float x in new[] { -1f, 1f })
        {
            Part(root, "ram", PrimitiveMesh.Cylinder, V(x, 0.8f, -0.25f), V(0.18f, 1.4f, 0.18f), Mat(0x2F3439));
            // The rod starts at y 1.45, inside the ram that ends at 1.5, so no gap shows between
            // them.
            Part(root, "rod", PrimitiveMesh.Cylinder, V(x, 1.85f, -0.25f), V(0.08f, 0.8f, 0.08f), Mat(Chrome));
            Part(root, "mount", PrimitiveMesh.Box, V(x, 2.25f, -0.2f), V(0.2f, 0.12f, 0.12f), Mat(0x2F3439));
        }
        Part(root, "beacon", PrimitiveMesh.Sphere, V(0, 2.56f, 0), V(0.16f, 0.16f, 0.16f), Glow(0xFF9800));
        return t;
    }

    private static ObjectTemplate DoubleDoor()
    {
        // Two wooden leaves that swing open on their outer hinges while the player stands in the doorway.
        var t = Template("Double door", CatalogueIndex.DoubleDoor, 150f, out var root);
        var frame = Mat(0x5D3A1A);
        SolidShape(root, V(0, 2.5f, 0), V(2.8f, 0.2f, 0.25f), frame);
        SolidPart(root, "jamb", V(-1.3f, 1.2f, 0), V(0.2f, 2.4f, 0.25f), frame);
        SolidPart(root, "jamb", V(1.3f, 1.2f, 0), V(0.2f, 2.4f, 0.25f), frame);
        Part(root, "sign", PrimitiveMesh.Box, V(0, 2.5f, 0.13f), V(0.7f, 0.12f, 0.01f), Glow(0x2ECC71));

        // The last argument points each leaf at the middle: +1 from the left hinge, -1 from the
        // right.
        var left = Leaf(root, "leftDoor", -1.18f, 1f);
        var right = Leaf(root, "rightDoor", 1.18f, -1f);

        // The trigger hangs on a child of the root, not on a leaf, so it stays put while the
        // leaves turn. It reaches 1.5 m to either side, farther than an open leaf's 1.165 m.
        var doorway = root.CreateChild("doorway");
        Trigger(doorway, V(0, 1.15f, 0), V(2.4f, 2.3f, 3f));
        var door = doorway.AddComponent<doorScript>();
        door.leftDoor = left;
        door.rightDoor = right;
        door.doorSound = Sound(doorway, SoundBank.DoorOpen);
        door.openDoorSound = SoundBank.DoorOpen;
        door.closeDoorSound = SoundBank.DoorShut;
        return t;
    }

    /// <summary>A door leaf hinged at <paramref name="hingeX"/>, reaching toward the middle (<paramref name="toward"/> ±1).
    /// Closed at local rotation zero; it turns about its own y axis.</summary>
    private static SceneObject Leaf(SceneObject root, string name, float hingeX, float toward)
    {
        const float width = 1.16f, height = 2.3f;
        var leaf = Models.Group(root, name, V(hingeX, 0, 0));
        Body(leaf, 40f);
        // Half the width plus 5 mm keeps the leaf off its hinge line. The left leaf then spans x
        // -1.175 to -0.015 and the right one mirrors it, leaving 3 cm between them.
        float cx = toward * (width / 2f + 0.005f);
        SolidShape(leaf, V(cx, 0.02f + height / 2f, 0), V(width, height, 0.06f), Mat(DoorWood));
        foreach (float z in new[] { 0.032f, -0.032f })
        {
            Part(leaf, "window", PrimitiveMesh.Box, V(cx, 1.65f, z), V(0.7f, 0.7f, 0.01f), Glass(0xBFE6F5, 0.5f));
            Part(leaf, "panel", PrimitiveMesh.Box, V(cx, 0.6f, z), V(0.7f, 0.8f, 0.01f), Mat(0x845A32));
            Part(leaf, "push", PrimitiveMesh.Box, V(toward * (width - 0.12f), 1.05f, z * 1.6f), V(0.04f, 0.35f, 0.03f), Mat(Chrome));
        }
        return leaf;
    }
}
