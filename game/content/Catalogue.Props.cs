/*
 * Builds the templates for the simple placeable objects: crates, furniture, ramps, walls, a ball
 * and the like. A method here starts a template with a kinematic body, hangs coloured primitives
 * and a few simple colliders on its tree, and returns it; nothing is kept between calls. Prop puts
 * the switching script on the root, so the object moves as one. The see-saw and the hanging sign
 * start from the plain Template instead, leaving the root fixed and giving a child its own body
 * and script. Thin trim is drawn only, so what a prop looks like and what it collides with are set
 * separately and must be kept in step.
 */
using System.Numerics;
using static Knockabout.Game.Content.CatalogueParts;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Hazards;
using Knockabout.Game.Player;

namespace Knockabout.Game.Content;

// The everyday props: frozen in build mode, free bodies in play when the player turns physics on.
public static partial class CatalogueContent
{
    /// <summary>A prop whose root is the switchable body.</summary>
    private static ObjectTemplate Prop(string name, int index, float mass, out SceneObject root) =>
        Template<settingUpKinematicScript>(name, index, mass, out root);

    /// <summary>
    /// The collider is a full metre cube while the drawn panel is 0.96 m, so the panel sits 2 cm
    /// back and the timbers fill the difference out to the collider's faces.
    /// </summary>
    private static ObjectTemplate Crate()
    {
        var t = Prop("Crate", CatalogueIndex.Crate, 20f, out var root);
        var planks = Mat(DarkWood);
        Shape(root, PrimitiveMesh.Box, V(0, 0.5f, 0), V(0.96f, 0.96f, 0.96f), Mat(Wood));
        Box(root, V(0, 0.5f, 0), V(1, 1, 1));
        // Corner posts and the top and bottom rims.
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sz = -1; sz <= 1; sz += 2)
                Part(root, "post", PrimitiveMesh.Box, V(0.45f * sx, 0.5f, 0.45f * sz), V(0.1f, 1f, 0.1f), planks);
        // Heights 0.05 and 0.95 with a 0.1 m section put the rims at 0 to 0.1 m and 0.9 to 1 m,
        // flush with the floor and the crate's top.
        foreach (float y in new[] { 0.05f, 0.95f })
        {
            Part(root, "rim", PrimitiveMesh.Box, V(0, y, 0.47f), V(1f, 0.1f, 0.06f), planks);
            Part(root, "rim", PrimitiveMesh.Box, V(0, y, -0.47f), V(1f, 0.1f, 0.06f), planks);
            Part(root, "rim", PrimitiveMesh.Box, V(0.47f, y, 0), V(0.06f, 0.1f, 1f), planks);
            Part(root, "rim", PrimitiveMesh.Box, V(-0.47f, y, 0), V(0.06f, 0.1f, 1f), planks);
        }
        // A diagonal brace across each side.
        Part(root, "brace", PrimitiveMesh.Box, V(0, 0.5f, 0.485f), V(1.15f, 0.1f, 0.03f), planks, V(0, 0, 45));
        // The opposite side mirrors the sign of the tilt. At 45 degrees a 1.15 m brace spans about
        // 0.88 m with its corners, so its ends overlap the posts and rims without leaving the
        // cube.
        Part(root, "brace", PrimitiveMesh.Box, V(0, 0.5f, -0.485f), V(1.15f, 0.1f, 0.03f), planks, V(0, 0, -45));
        Part(root, "brace", PrimitiveMesh.Box, V(0.485f, 0.5f, 0), V(0.03f, 0.1f, 1.15f), planks, V(45, 0, 0));
        Part(root, "brace", PrimitiveMesh.Box, V(-0.485f, 0.5f, 0), V(0.03f, 0.1f, 1.15f), planks, V(-45, 0, 0));
        return t;
    }

    /// <summary>
    /// A single box serves as both drawing and collider; tape and label are looks only.
    /// </summary>
    private static ObjectTemplate SmallBox()
    {
        var t = Prop("Small box", CatalogueIndex.SmallBox, 3f, out var root);
        SolidShape(root, V(0, 0.2f, 0), V(0.5f, 0.4f, 0.5f), Mat(Cardboard));
        var tape = Mat(0xE6DCB8);
        // The tape straddles the surface: 0.397 to 0.407 m against a lid at 0.4 m. Standing a few
        // millimetres proud keeps its face from sharing a plane with the cardboard, which would
        // flicker.
        Part(root, "tape", PrimitiveMesh.Box, V(0, 0.402f, 0), V(0.12f, 0.01f, 0.51f), tape);
        Part(root, "tape", PrimitiveMesh.Box, V(0, 0.3f, 0.252f), V(0.12f, 0.2f, 0.01f), tape);
        Part(root, "tape", PrimitiveMesh.Box, V(0, 0.3f, -0.252f), V(0.12f, 0.2f, 0.01f), tape);
        Part(root, "label", PrimitiveMesh.Box, V(0.12f, 0.16f, 0.252f), V(0.16f, 0.1f, 0.01f), Mat(White));
        return t;
    }

    private static ObjectTemplate Plank()
    {
        // The root origin is on the floor, so the 0.08 m thick board is centred at 0.04 m.
        var t = Prop("Long plank", CatalogueIndex.Plank, 8f, out var root);
        SolidShape(root, V(0, 0.04f, 0), V(3f, 0.08f, 0.3f), Mat(Pine));
        var grain = Mat(0xB8925A);
        // Grain lines and nail heads rise only 3 to 5 mm above the board's top at 0.08 m and have
        // no colliders, so things slide over them as over a flat plank.
        Part(root, "grain", PrimitiveMesh.Box, V(-0.3f, 0.081f, 0.07f), V(2.1f, 0.004f, 0.015f), grain);
        Part(root, "grain", PrimitiveMesh.Box, V(0.4f, 0.081f, -0.06f), V(1.8f, 0.004f, 0.015f), grain);
        var nail = Mat(0x6F6F6F);
        foreach (float x in new[] { -1.4f, 1.4f })
            foreach (float z in new[] { -0.09f, 0.09f })
                Part(root, "nail", PrimitiveMesh.Cylinder, V(x, 0.082f, z), V(0.025f, 0.006f, 0.025f), nail);
        return t;
    }

    private static ObjectTemplate Ramp()
    {
        // Its foot faces +Z: a sloped deck climbs from the floor to 0.9 m at the back, resting on a back support.
        var t = Prop("Ramp", CatalogueIndex.Ramp, 60f, out var root);
        // Rise and run describe the line of the deck's underside, from the floor at z = 1.2 to 0.8
        // m up at z = -1.2. The deck's thickness comes on top of that.
        const float rise = 0.8f, run = 2.4f, width = 2f, thick = 0.1f;
        // For 0.8 over 2.4 the slope is about 18.4 degrees and half the deck's length about 1.265
        // m. The unit vector along points uphill toward -Z, and normal points out of the deck's
        // upper face.
        float angle = MathF.Atan2(rise, run);
        float half = MathF.Sqrt(rise * rise + run * run) / 2f;
        var along = new Vector3(0, MathF.Sin(angle), -MathF.Cos(angle));
        var normal = new Vector3(0, MathF.Cos(angle), MathF.Sin(angle));
        // The deck's lower edge sits exactly on the floor at the foot of the ramp.
        var deckCentre = new Vector3(0, 0, run / 2f) + along * half + normal * (thick / 2f);
        // A positive turn about x carries local -Z onto along and local +Y onto normal, so the
        // drawn box agrees with the vectors above. Change the sign of one and the other must
        // follow.
        var tilt = V(angle * MathUtil.Rad2Deg, 0, 0);
        // Height of the deck's highest edge: 0.8 from the rise plus 0.1 * cos(18.4 degrees), about
        // 0.895 m. The support is measured from it, so it follows changes to the slope.
        float top = (deckCentre + along * half + normal * (thick / 2f)).Y;

        Shape(root, PrimitiveMesh.Box, deckCentre, V(width, thick, half * 2f), Mat(Steel), tilt);
        // The support collides as one closed slab across the full width, from z = -1.2 to -1.0,
        // though it is drawn below as an open frame.
        Box(root, V(0, (top - 0.05f) / 2f, 0.1f - run / 2f), V(width, top - 0.05f, 0.2f));
        // Box takes no rotation, so the sloped collider needs a tilted child of its own. The
        // deck's trim hangs on the same child and can be placed in flat deck coordinates.
        var deck = Models.Group(root, "deck", deckCentre, tilt);
        Box(deck, Vector3.Zero, V(width, thick, half * 2f));
        var stripe = Mat(Yellow);
        foreach (float x in new[] { -0.95f, 0.95f })
            Part(deck, "edge", PrimitiveMesh.Box, V(x, thick / 2f + 0.005f, 0), V(0.1f, 0.01f, half * 2f), stripe);
        // Local -Z is the high end, so the strips start 0.35 m below the top edge and step 0.45 m
        // downhill, from z of about -0.915 to 0.885.
        for (int i = 0; i < 5; i++)
            Part(deck, "grip", PrimitiveMesh.Box, V(0, thick / 2f + 0.004f, -half + 0.35f + i * 0.45f), V(1.6f, 0.008f, 0.06f), Mat(0x5E6A78));
        // An open frame under the high end, so that from behind the sloping underside shows through: legs, a rail under
        // the deck's edge, and a brace across.
        var support = Mat(0x4E5966);
        // The legs share the centre line of the support collider, z = -1.1; moving one means
        // moving the other.
        float legHeight = top - 0.05f, backZ = 0.1f - run / 2f;
        foreach (float x in new[] { -(width / 2f - 0.08f), width / 2f - 0.08f })
        {
            Part(root, "leg", PrimitiveMesh.Box, V(x, legHeight / 2f, backZ), V(0.12f, legHeight, 0.16f), support);
            Part(root, "strut", PrimitiveMesh.Box, V(x, top / 4f, -0.3f), V(0.1f, top / 2f, 0.1f), support);
        }
        Part(root, "rail", PrimitiveMesh.Box, V(0, legHeight - 0.05f, backZ), V(width - 0.1f, 0.1f, 0.16f), support);
        // The brace's angle comes from the frame's opening, slightly reduced: atan2(0.745, 1.7) is
        // about 24 degrees, so it still runs corner to corner if the ramp's size changes.
        Part(root, "brace", PrimitiveMesh.Box, V(0, legHeight / 2f, backZ), V(width - 0.2f, 0.07f, 0.06f), support, V(0, 0, MathF.Atan2(legHeight - 0.1f, width - 0.3f) * MathUtil.Rad2Deg));
        var warn = Mat(Yellow);
        foreach (float x in new[] { -(width / 2f - 0.08f), width / 2f - 0.08f })
            Part(root, "reflector", PrimitiveMesh.Box, V(x, legHeight - 0.2f, backZ - 0.085f), V(0.1f, 0.18f, 0.01f), warn);
        return t;
    }

    /// <summary>
    /// Steps are solid blocks rising from the floor and sharing one back face at z = -0.7, each
    /// shorter in depth and taller than the one before. They overlap inside, so no gap shows
    /// between them.
    /// </summary>
    private static ObjectTemplate Stairs()
    {
        // Four steps; the lowest faces +Z and they climb toward the back.
        var t = Prop("Stairs", CatalogueIndex.Stairs, 150f, out var root);
        const int steps = 4;
        const float rise = 0.2f, tread = 0.35f, width = 1.2f;
        float depth = steps * tread;
        var stone = Mat(Concrete);
        var nosing = Mat(Yellow);
        for (int i = 0; i < steps; i++)
        {
            // For the third step (i = 2) h is 0.6 and front is 0, which gives a block 0.7 m deep
            // centred at z = -0.35, from -0.7 to 0.
            float h = rise * (i + 1);
            float front = depth / 2f - tread * i;
            var centre = V(0, h / 2f, (front - depth / 2f) / 2f);
            var size = V(width, h, front + depth / 2f);
            // The lowest step is drawn on the root itself; the others get a child at their centre,
            // whose shape and collider then sit at its origin. Those colliders still belong to the
            // root's body.
            if (i == 0)
            {
                SolidShape(root, centre, size, stone);
            }
            else
            {
                // The invariant culture keeps the names "step2" to "step4" the same under any
                // regional setting.
                var step = Models.Group(root, "step" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), centre);
                SolidShape(step, Vector3.Zero, size, stone);
            }
            Part(root, "nosing", PrimitiveMesh.Box, V(0, h + 0.004f, front - 0.04f), V(width, 0.008f, 0.08f), nosing);
        }
        // A hand rail on each side, from the first step's post to the top step's.
        float railTilt = MathF.Atan2(0.6f, 1.1f) * MathUtil.Rad2Deg;
        // Posts are 0.8 m long and stand on the first step (0.2 m) and the top one (0.8 m), so
        // their tops are at 1.0 and 1.6 m. That is the 0.6 rise over 1.1 run used for the tilt.
        foreach (float x in new[] { -0.56f, 0.56f })
        {
            Part(root, "rail post", PrimitiveMesh.Cylinder, V(x, 0.6f, 0.55f), V(0.04f, 0.8f, 0.04f), Mat(Chrome));
            Part(root, "rail post", PrimitiveMesh.Cylinder, V(x, 1.2f, -0.55f), V(0.04f, 0.8f, 0.04f), Mat(Chrome));
            // A cylinder stands along y, so -90 would lay it toward -Z and adding the tilt of
            // about 28.6 degrees lifts its back end. Its centre is midway between the post tops,
            // and 1.3 m slightly overruns their 1.25 m distance.
            Part(root, "rail", PrimitiveMesh.Cylinder, V(x, 1.3f, 0), V(0.05f, 1.3f, 0.05f), Mat(Chrome), V(railTilt - 90f, 0, 0));
        }
        return t;
    }

    /// <summary>
    /// Base, shaft and capital stack without gaps: 0 to 0.15, 0.15 to 2.35 and 2.35 to 2.5 m. The
    /// collider is a box as wide as the base, so it reaches 0.1 m beyond the round shaft at the
    /// sides.
    /// </summary>
    private static ObjectTemplate Pillar()
    {
        var t = Prop("Pillar", CatalogueIndex.Pillar, 200f, out var root);
        var stone = Mat(Marble);
        Shape(root, PrimitiveMesh.Cylinder, V(0, 1.25f, 0), V(0.6f, 2.2f, 0.6f), stone);
        Box(root, V(0, 1.25f, 0), V(0.8f, 2.5f, 0.8f));
        var trim = Mat(0xD5CFC2);
        Part(root, "base", PrimitiveMesh.Box, V(0, 0.075f, 0), V(0.8f, 0.15f, 0.8f), trim);
        Part(root, "capital", PrimitiveMesh.Box, V(0, 2.425f, 0), V(0.8f, 0.15f, 0.8f), trim);
        Part(root, "torus", PrimitiveMesh.Cylinder, V(0, 0.2f, 0), V(0.7f, 0.08f, 0.7f), trim);
        Part(root, "torus", PrimitiveMesh.Cylinder, V(0, 2.3f, 0), V(0.7f, 0.08f, 0.7f), trim);
        return t;
    }

    private static ObjectTemplate TrafficCone()
    {
        var t = Prop("Traffic cone", CatalogueIndex.TrafficCone, 2f, out var root);
        // The centre is the foot's 0.04 m plus half the cone's 0.7 m height, so the tip is at 0.74
        // m, which is also the collider's height.
        Shape(root, PrimitiveMesh.Cone, V(0, 0.04f + 0.35f, 0), V(0.4f, 0.7f, 0.4f), Mat(ConeOrange));
        Box(root, V(0, 0.37f, 0), V(0.45f, 0.74f, 0.45f));
        Part(root, "foot", PrimitiveMesh.Box, V(0, 0.02f, 0), V(0.45f, 0.04f, 0.45f), Mat(0x2A2A2A));
        var white = Mat(White);
        // A cone of 0.4 m at its foot narrows linearly to its tip 0.7 m up: the stripes hug it.
        foreach (var (y, h) in new[] { (0.3f, 0.08f), (0.5f, 0.06f) })
        {
            // The cone's radius at the stripe's mid-height: at y = 0.3 it is 0.2 * (1 - 0.26 /
            // 0.7), about 0.126 m. The 0.012 added to the diameter lifts the stripe 6 mm off the
            // cone so that it shows.
            float r = 0.2f * (1f - (y - 0.04f) / 0.7f);
            Part(root, "stripe", PrimitiveMesh.Cylinder, V(0, y, 0), V(2 * r + 0.012f, h, 2 * r + 0.012f), white);
        }
        return t;
    }

    private static ObjectTemplate Tyre()
    {
        // Standing upright, rolling toward +Z: a stack of discs along its axle (x) for the rounded tread.
        var t = Prop("Tyre", CatalogueIndex.Tyre, 10f, out var root);
        var rubber = Mat(Rubber);
        Shape(root, PrimitiveMesh.Cylinder, V(0, 0.45f, 0), V(0.9f, 0.18f, 0.9f), rubber, AlongX);
        // The collider is a box around the disc, 0.32 m wide against a drawn rubber width of 0.31
        // m; the round outline is looks only.
        Box(root, V(0, 0.45f, 0), V(0.32f, 0.9f, 0.9f));
        foreach (float x in new[] { -0.12f, 0.12f })
            Part(root, "shoulder", PrimitiveMesh.Cylinder, V(x, 0.45f, 0), V(0.82f, 0.07f, 0.82f), rubber, AlongX);
        // Rim and hub are longer along the axle than the rubber, 0.33 and 0.34 m, so they show on
        // both sides instead of being buried in it.
        Part(root, "rim", PrimitiveMesh.Cylinder, V(0, 0.45f, 0), V(0.48f, 0.33f, 0.48f), Mat(Chrome), AlongX);
        Part(root, "hub", PrimitiveMesh.Cylinder, V(0, 0.45f, 0), V(0.22f, 0.34f, 0.22f), Mat(0x555A60), AlongX);
        var tread = Mat(0x141416);
        for (int i = 0; i < 12; i++)
        {
            // The angle starts at the top and turns toward +Z: i = 0 puts a block above the axle,
            // i = 3 (90 degrees) level with it in front.
            float a = i * 30f * MathUtil.Deg2Rad;
            Part(root, "tread", PrimitiveMesh.Box, V(0, 0.45f + 0.44f * MathF.Cos(a), 0.44f * MathF.Sin(a)), V(0.2f, 0.03f, 0.06f), tread, V(-i * 30f, 0, 0));
        }
        return t;
    }

    private static ObjectTemplate Bench()
    {
        var t = Prop("Bench", CatalogueIndex.Bench, 25f, out var root);
        var wood = Mat(BenchWood);
        var iron = Mat(Iron);
        Shape(root, PrimitiveMesh.Box, V(0, 0.45f, 0.05f), V(1.6f, 0.04f, 0.12f), wood);
        // One block from the floor to the top of the seat at 0.47 m stands in for seat and legs,
        // so the space under the bench is solid.
        Box(root, V(0, 0.235f, 0.02f), V(1.6f, 0.47f, 0.44f));
        Part(root, "slat", PrimitiveMesh.Box, V(0, 0.45f, -0.09f), V(1.6f, 0.04f, 0.12f), wood);
        Part(root, "slat", PrimitiveMesh.Box, V(0, 0.45f, 0.19f), V(1.6f, 0.04f, 0.12f), wood);
        // The backrest is a tilted child so that its collider leans with its slats; -10 degrees
        // about x moves the top toward -Z, away from the sitter. The uprights repeat the angle
        // because they hang on the root.
        var back = Models.Group(root, "back", V(0, 0.72f, -0.2f), V(-10, 0, 0));
        Box(back, Vector3.Zero, V(1.6f, 0.42f, 0.06f));
        Shape(back, PrimitiveMesh.Box, V(0, 0.09f, 0), V(1.6f, 0.12f, 0.04f), wood);
        Part(back, "slat", PrimitiveMesh.Box, V(0, -0.09f, 0), V(1.6f, 0.12f, 0.04f), wood);
        foreach (float x in new[] { -0.7f, 0.7f })
        {
            Part(root, "leg", PrimitiveMesh.Box, V(x, 0.215f, 0.16f), V(0.05f, 0.43f, 0.05f), iron);
            Part(root, "leg", PrimitiveMesh.Box, V(x, 0.215f, -0.16f), V(0.05f, 0.43f, 0.05f), iron);
            Part(root, "rail", PrimitiveMesh.Box, V(x, 0.42f, 0.02f), V(0.05f, 0.04f, 0.42f), iron);
            Part(root, "upright", PrimitiveMesh.Box, V(x, 0.7f, -0.21f), V(0.05f, 0.5f, 0.04f), iron, V(-10, 0, 0));
            Part(root, "armrest", PrimitiveMesh.Box, V(x, 0.62f, 0.0f), V(0.06f, 0.04f, 0.4f), iron);
        }
        return t;
    }

    /// <summary>
    /// Top and legs have separate colliders, so the space under the table stays open to other
    /// objects. The legs end at 0.72 m, exactly the underside of the top.
    /// </summary>
    private static ObjectTemplate Table()
    {
        var t = Prop("Table", CatalogueIndex.Table, 18f, out var root);
        var wood = Mat(Wood);
        SolidShape(root, V(0, 0.75f, 0), V(1.4f, 0.06f, 0.8f), wood);
        var legs = Mat(DarkWood);
        foreach (float x in new[] { -0.62f, 0.62f })
            foreach (float z in new[] { -0.32f, 0.32f })
                SolidPart(root, "leg", V(x, 0.36f, z), V(0.07f, 0.72f, 0.07f), legs);
        Part(root, "apron", PrimitiveMesh.Box, V(0, 0.68f, 0.33f), V(1.2f, 0.08f, 0.03f), legs);
        Part(root, "apron", PrimitiveMesh.Box, V(0, 0.68f, -0.33f), V(1.2f, 0.08f, 0.03f), legs);
        return t;
    }

    private static ObjectTemplate Chair()
    {
        var t = Prop("Chair", CatalogueIndex.Chair, 5f, out var root);
        var paint = Mat(ChairBlue);
        // The seat's underside is at 0.435 m, which is the legs' full height; a change to one
        // needs the other.
        SolidShape(root, V(0, 0.46f, 0), V(0.45f, 0.05f, 0.45f), paint);
        var legs = Mat(0x2C4F82);
        foreach (float x in new[] { -0.19f, 0.19f })
            foreach (float z in new[] { -0.19f, 0.19f })
                SolidPart(root, "leg", V(x, 0.2175f, z), V(0.04f, 0.435f, 0.04f), legs);
        // The back starts at about 0.61 m, clear of the seat at 0.485 m, and the two drawn posts
        // bridge that gap. They have no colliders.
        var back = SolidPart(root, "back", V(0, 0.76f, -0.205f), V(0.45f, 0.3f, 0.04f), paint);
        back.LocalEulerAngles = V(-6, 0, 0);
        foreach (float x in new[] { -0.19f, 0.19f })
            Part(root, "backpost", PrimitiveMesh.Box, V(x, 0.56f, -0.2f), V(0.04f, 0.2f, 0.04f), legs);
        return t;
    }

    private static ObjectTemplate Shelf()
    {
        var t = Prop("Shelf", CatalogueIndex.Shelf, 40f, out var root);
        var wood = Mat(DarkWood);
        Shape(root, PrimitiveMesh.Box, V(0, 0.9f, -0.165f), V(1f, 1.8f, 0.02f), Mat(0x5E3B20));
        // One box covers the whole outline, so nothing can be put between the boards; boards and
        // books are drawn only.
        Box(root, V(0, 0.9f, 0), V(1f, 1.8f, 0.35f));
        foreach (float x in new[] { -0.49f, 0.49f })
            Part(root, "side", PrimitiveMesh.Box, V(x, 0.9f, 0), V(0.02f, 1.8f, 0.35f), wood);
        var bookColours = new uint[] { 0xC0392B, 0x2980B9, 0x27AE60, 0xF1C40F, 0x8E44AD, 0xE67E22, 0x16A085 };
        // From behind: the frame's rails and stiles on the back board, so it reads as a shelf there too.
        var frame = Mat(0x7A4E2C);
        foreach (float x in new[] { -0.46f, 0.46f })
            Part(root, "stile", PrimitiveMesh.Box, V(x, 0.9f, -0.18f), V(0.06f, 1.8f, 0.012f), frame);
        for (int r = 0; r < 5; r++)
            Part(root, "rail", PrimitiveMesh.Box, V(0, 0.03f + r * 0.44f, -0.18f), V(0.86f, 0.05f, 0.012f), frame);
        // Counts books across the shelves and is not reset per shelf, so the pattern of sizes runs
        // on. Rows hold seven books: the second starts at n = 7, with the first colour again but
        // the next width, 0.08 m.
        int n = 0;
        for (int s = 0; s < 5; s++)
        {
            float y = 0.02f + s * 0.44f;
            Part(root, "board", PrimitiveMesh.Box, V(0, y, 0), V(0.96f, 0.03f, 0.34f), wood);
            // The fifth board closes the top and carries no books.
            if (s == 4) break;
            // A row of books, leaving a gap so it reads as a shelf, not a block.
            float x = -0.44f;
            // Here x is the left edge of the next book. The first row's seven books with their 1
            // cm gaps end at about x = 0.17, well short of the side panel at 0.48.
            for (int b = 0; b < 7 && x < 0.3f; b++, n++)
            {
                // Widths cycle through 0.06, 0.08 and 0.10 m and heights through 0.26, 0.34 and
                // 0.30 m. The tallest still fits under the next board, 0.44 m higher.
                float w = 0.06f + 0.02f * ((n * 7) % 3);
                float h = 0.26f + 0.04f * ((n * 5) % 3);
                // A book stands on the board's upper face, half of its 0.03 m thickness above y.
                Part(root, "book", PrimitiveMesh.Box, V(x + w / 2f, y + 0.015f + h / 2f, 0.02f), V(w, h, 0.24f), Mat(bookColours[n % bookColours.Length]));
                x += w + 0.01f;
            }
        }
        return t;
    }

    private static ObjectTemplate BigBlock()
    {
        // A big foam play block: bright faces, darker edges. Light for its size: the player can shove it about.
        var t = Prop("Big block", CatalogueIndex.BigBlock, 40f, out var root);
        // The faces are set 2 cm inside the 2 m collider, and the edge bars come out flush with
        // it.
        Shape(root, PrimitiveMesh.Box, V(0, 1f, 0), V(1.96f, 1.96f, 1.96f), Mat(BlockYellow));
        Box(root, V(0, 1f, 0), V(2, 2, 2));
        var edge = Mat(0xC9861A);
        // The two signs choose a corner in the plane across an edge. Four sign pairs with one bar
        // per axis give the cube's twelve edges; a = -1, b = 1 puts the upright one at x = -0.96,
        // z = 0.96.
        for (int a = -1; a <= 1; a += 2)
            for (int b = -1; b <= 1; b += 2)
            {
                Part(root, "edge", PrimitiveMesh.Box, V(0.96f * a, 1f, 0.96f * b), V(0.08f, 2f, 0.08f), edge);
                Part(root, "edge", PrimitiveMesh.Box, V(0, 1f + 0.96f * a, 0.96f * b), V(2f, 0.08f, 0.08f), edge);
                Part(root, "edge", PrimitiveMesh.Box, V(0.96f * a, 1f + 0.96f * b, 0), V(0.08f, 0.08f, 2f), edge);
            }
        Part(root, "emblem", PrimitiveMesh.Cylinder, V(0, 1f, 0.985f), V(0.9f, 0.01f, 0.9f), Mat(0xE74C3C), AlongZ);
        return t;
    }

    private static ObjectTemplate LowWall()
    {
        var t = Prop("Low wall", CatalogueIndex.LowWall, 300f, out var root);
        Shape(root, PrimitiveMesh.Box, V(0, 0.38f, 0), V(2f, 0.76f, 0.3f), Mat(Brick));
        // The collider takes the size of the coping, the widest part, so it stands 2 cm out from
        // the brick face.
        Box(root, V(0, 0.4f, 0), V(2.04f, 0.8f, 0.34f));
        var mortar = Mat(0xC9C2B6);
        // Mortar courses, and the joints between bricks staggered course by course.
        for (int c = 1; c < 5; c++)
            Part(root, "course", PrimitiveMesh.Box, V(0, c * 0.152f, 0), V(2.01f, 0.014f, 0.31f), mortar);
        // Five courses of 0.152 m make up the 0.76 m of brick. Even courses start their joints at
        // x = -0.8 and odd ones at -0.6, half of the 0.4 m brick length, which gives the staggered
        // bond.
        for (int c = 0; c < 5; c++)
            for (float x = -0.8f + (c % 2) * 0.2f; x < 1f; x += 0.4f)
                Part(root, "joint", PrimitiveMesh.Box, V(x, c * 0.152f + 0.076f, 0), V(0.014f, 0.14f, 0.31f), mortar);
        Part(root, "coping", PrimitiveMesh.Box, V(0, 0.78f, 0), V(2.04f, 0.04f, 0.34f), Mat(0xBBB5AA));
        return t;
    }

    private static ObjectTemplate Ball()
    {
        // A basketball: orange with its dark seams.
        var t = Prop("Ball", CatalogueIndex.Ball, 0.6f, out var root);
        Shape(root, PrimitiveMesh.Sphere, V(0, 0.3f, 0), V(0.6f, 0.6f, 0.6f), Mat(BallOrange));
        // A sphere collider lets the ball roll. Its centre is raised by its radius because the
        // root origin is at the ball's lowest point, not its middle.
        var sphere = root.AddComponent<SphereCollider>();
        sphere.Radius = 0.3f;
        sphere.Center = V(0, 0.3f, 0);
        var seam = Mat(0x2A1A10);
        // The seams are three thin discs at right angles through the ball's centre. They are 3 mm
        // larger in radius than the ball, so only their rims show, as rings.
        Part(root, "seam", PrimitiveMesh.Cylinder, V(0, 0.3f, 0), V(0.606f, 0.014f, 0.606f), seam);
        Part(root, "seam", PrimitiveMesh.Cylinder, V(0, 0.3f, 0), V(0.606f, 0.014f, 0.606f), seam, AlongX);
        Part(root, "seam", PrimitiveMesh.Cylinder, V(0, 0.3f, 0), V(0.606f, 0.014f, 0.606f), seam, AlongZ);
        return t;
    }

    private static ObjectTemplate Pallet()
    {
        var t = Prop("Pallet", CatalogueIndex.Pallet, 15f, out var root);
        var pine = Mat(Pine);
        var block = Mat(0xBF9A62);
        // The root draws the middle deck board itself, and the loop below adds the other four.
        Shape(root, PrimitiveMesh.Box, V(0, 0.132f, 0), V(0.14f, 0.024f, 0.8f), pine);
        // One closed box as high as the stack of runner, block, stringer and deck: 0.024 + 0.072 +
        // 0.024 + 0.024 = 0.144 m. The openings between the blocks are looks only.
        Box(root, V(0, 0.072f, 0), V(1.2f, 0.144f, 0.8f));
        foreach (float x in new[] { -0.53f, -0.27f, 0.27f, 0.53f })
            Part(root, "deck", PrimitiveMesh.Box, V(x, 0.132f, 0), V(0.14f, 0.024f, 0.8f), pine);
        foreach (float z in new[] { -0.35f, 0f, 0.35f })
        {
            Part(root, "stringer", PrimitiveMesh.Box, V(0, 0.108f, z), V(1.2f, 0.024f, 0.1f), block);
            foreach (float x in new[] { -0.55f, 0f, 0.55f })
                Part(root, "block", PrimitiveMesh.Box, V(x, 0.06f, z), V(0.1f, 0.072f, 0.1f), block);
            Part(root, "runner", PrimitiveMesh.Box, V(0, 0.012f, z), V(1.2f, 0.024f, 0.1f), pine);
        }
        return t;
    }

    private static ObjectTemplate SeeSaw()
    {
        // The beam is the switchable body; it rests, just clear, on the fixed fulcrum.
        var t = Template("See-saw", CatalogueIndex.SeeSaw, 80f, out var root);
        Shape(root, PrimitiveMesh.Box, V(0, 0.2f, 0), V(0.4f, 0.4f, 0.5f), Mat(0xC0392B));
        Box(root, V(0, 0.225f, 0), V(0.5f, 0.45f, 0.6f));
        Part(root, "foot", PrimitiveMesh.Box, V(0, 0.03f, 0), V(0.5f, 0.06f, 0.6f), Mat(0x922B21));
        Part(root, "pivot", PrimitiveMesh.Cylinder, V(0, 0.39f, 0), V(0.12f, 0.62f, 0.12f), Mat(Chrome), AlongZ);

        // The beam's underside is at 0.51 - 0.04 = 0.47 m, 2 cm above the fulcrum's collider, so
        // the two do not start in contact. No joint ties them together.
        var beam = Models.Group(root, "beam", V(0, 0.51f, 0));
        // With a body of its own the beam takes its collider away from the root's body and can
        // move separately.
        Body(beam, 20f);
        beam.AddComponent<settingUpKinematicScript>();
        SolidShape(beam, Vector3.Zero, V(3f, 0.08f, 0.35f), Mat(SeeSawYellow));
        var seat = Mat(0x2E86C1);
        var handle = Mat(Iron);
        foreach (float x in new[] { -1.2f, 1.2f })
        {
            Part(beam, "seat", PrimitiveMesh.Box, V(x, 0.06f, 0), V(0.4f, 0.04f, 0.35f), seat);
            // Three quarters of the way out to the seat's centre, at 0.9 m, the handle stands just
            // inside the seat's inner edge at 1.0 m.
            float hx = x * 0.75f;
            Part(beam, "handle", PrimitiveMesh.Cylinder, V(hx, 0.2f, 0), V(0.04f, 0.32f, 0.04f), handle);
            Part(beam, "grip", PrimitiveMesh.Cylinder, V(hx, 0.36f, 0), V(0.04f, 0.3f, 0.04f), handle, AlongZ);
        }
        return t;
    }

    private static ObjectTemplate HangingSign()
    {
        // The post stands at the origin; the sign hangs, just clear, under its arm and is the switchable body.
        var t = Template("Hanging sign", CatalogueIndex.HangingSign, 30f, out var root);
        var iron = Mat(Iron);
        SolidShape(root, V(0, 1.3f, 0), V(0.12f, 2.6f, 0.12f), iron);
        SolidPart(root, "foot", V(0, 0.03f, 0), V(0.5f, 0.06f, 0.5f), iron);
        Part(root, "arm", PrimitiveMesh.Box, V(0.85f, 2.5f, 0), V(1.7f, 0.08f, 0.08f), iron);
        Part(root, "brace", PrimitiveMesh.Box, V(0.28f, 2.27f, 0), V(0.62f, 0.05f, 0.05f), iron, V(0, 0, 45));
        Part(root, "finial", PrimitiveMesh.Sphere, V(0, 2.65f, 0), V(0.16f, 0.16f, 0.16f), Mat(0xC9A227));

        // The sign's top edge is at 2.2 m and the arm's underside at 2.46 m. The drawn chains fill
        // exactly that gap, so moving the sign means resizing them and changing both hinge
        // anchors.
        var sign = Models.Group(root, "sign", V(1f, 1.9f, 0));
        Body(sign, 6f);
        sign.AddComponent<settingUpKinematicScript>();
        // Set loose, it swings from its arm instead of dropping off it.
        var hinge = sign.AddComponent<LimbJoint>();
        // The root's body was added by Template above, so it can be looked up here; the joint ties
        // the sign to the fixed post.
        hinge.connectedBody = root.GetComponent<RigidBody>();
        // The two anchors name one point in two frames: 0.6 m above the sign's centre is 1.9 + 0.6
        // = 2.5 m, the height of the arm, at x = 1. If they disagreed, the joint would start out
        // of place.
        hinge.anchor = V(0, 0.6f, 0);
        hinge.connectedAnchor = V(1f, 2.5f, 0);
        // The axis runs along the arm, so the sign swings forward and back, and the limits stop it
        // 10 degrees short of level on either side.
        hinge.axis = Vector3.UnitX;
        hinge.hinge = true;
        hinge.minDegrees = -80f;
        hinge.maxDegrees = 80f;
        SolidShape(sign, Vector3.Zero, V(1.2f, 0.6f, 0.05f), Mat(0xF7F1E1));
        var red = Mat(SignRed);
        // The trim is laid on both faces, its centre 2 mm beyond the board's surface at 0.025 m,
        // so it shows from front and back.
        foreach (float z in new[] { 0.027f, -0.027f })
        {
            Part(sign, "border", PrimitiveMesh.Box, V(0, 0.27f, z), V(1.2f, 0.06f, 0.005f), red);
            Part(sign, "border", PrimitiveMesh.Box, V(0, -0.27f, z), V(1.2f, 0.06f, 0.005f), red);
            Part(sign, "border", PrimitiveMesh.Box, V(0.57f, 0, z), V(0.06f, 0.6f, 0.005f), red);
            Part(sign, "border", PrimitiveMesh.Box, V(-0.57f, 0, z), V(0.06f, 0.6f, 0.005f), red);
            Part(sign, "emblem", PrimitiveMesh.Cylinder, V(-0.3f, 0, z), V(0.3f, 0.005f, 0.3f), red, AlongZ);
            // The two lines differ in length but both begin at x = -0.095, which is why their
            // centres differ.
            Part(sign, "lettering", PrimitiveMesh.Box, V(0.18f, 0.07f, z), V(0.55f, 0.07f, 0.005f), Mat(0x333333));
            Part(sign, "lettering", PrimitiveMesh.Box, V(0.12f, -0.07f, z), V(0.43f, 0.07f, 0.005f), Mat(0x333333));
        }
        // Chains up to the arm (looks only).
        foreach (float x in new[] { -0.45f, 0.45f })
            Part(sign, "chain", PrimitiveMesh.Cylinder, V(x, 0.43f, 0), V(0.02f, 0.26f, 0.02f), Mat(Chrome));
        return t;
    }
}
