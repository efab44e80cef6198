/*
 * Builds the game's catalogue of placeable objects and hands it to the arena context.
 * CatalogueIndex gives an entry its fixed number, and CatalogueContent.Build uses that number as
 * the slot in four parallel arrays: template, name, icon colour and icon shape. Build first puts
 * the shared effect, shot and character templates into the context, then fills the arrays one
 * entry at a time, checks that no template is missing, and only then publishes the arrays. Code
 * that reads the context's catalogue therefore has to run after Build, and one index picks
 * matching data from all four arrays.
 */
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Content;

/// <summary>
/// Catalogue indices. Saved layouts store these numbers, so an entry never moves: new entries go at the end.
/// </summary>
public static class CatalogueIndex
{
    /// <summary>
    /// Inserting an entry here would shift the rest: a layout that saved 1 for a box would load the
    /// newcomer instead.
    /// </summary>
    public const int Crate = 0;
    public const int SmallBox = 1;
    public const int Plank = 2;
    public const int Ramp = 3;
    public const int Stairs = 4;
    public const int Pillar = 5;
    public const int TrafficCone = 6;
    public const int Tyre = 7;
    public const int Bench = 8;
    /// <summary>
    /// CatalogueGroups has a list of its own called Table, which hides this constant there despite
    /// the static import, so that class has to write CatalogueIndex.Table.
    /// </summary>
    public const int Table = 9;
    public const int Chair = 10;
    public const int Shelf = 11;
    public const int BigBlock = 12;
    public const int LowWall = 13;
    public const int Ball = 14;
    public const int GlassPane = 15;
    public const int Barrel = 16;
    public const int Window = 17;
    public const int Vase = 18;
    public const int Bottle = 19;
    public const int GlassTable = 20;
    public const int Mirror = 21;
    public const int SlidingDoor = 22;
    public const int SwingDoor = 23;
    public const int FanBlue = 24;
    public const int JumpPad = 25;
    public const int Gate = 26;
    public const int Hammer = 27;
    public const int SeeSaw = 28;
    public const int HangingSign = 29;
    public const int Laser = 30;
    public const int MechanicalWall = 31;
    public const int Cannon = 32;
    public const int DoubleDoor = 33;
    public const int Pallet = 34;
    /// <summary>
    /// The three fans are numbered 24, 35 and 42, so code can't treat them as a range or step from
    /// one to the next.
    /// </summary>
    public const int FanGreen = 35;
    public const int TrapPad = 36;
    public const int Spawner = 37;
    public const int Flag = 38;
    public const int Attacker = 39;
    public const int Defender = 40;
    public const int Follower = 41;
    public const int FanRed = 42;
    public const int Car = 43;
    /// <summary>
    /// The next entry would take 45. It also needs Count raised to 46, an Add call in Build and a
    /// place in CatalogueGroups.Table; without that last step Of reports it as Other, yet no tab's
    /// entry list contains it.
    /// </summary>
    public const int Crusher = 44;

    /// <summary>Number of catalogue entries.</summary>
    public const int Count = 45;
}

/// <summary>
/// The catalogue's templates, in catalogue order, with the names and icon colours of their buttons.
/// Every template carries a <see cref="prefebScript"/>, a collider and a mesh renderer on its root, and the
/// component through which the editor sets the entry's properties.
/// </summary>
public static partial class CatalogueContent
{
    /// <summary>
    /// Running it again on the same context replaces the catalogue arrays and the effect and shot
    /// templates, but keeps the character templates already there.
    /// </summary>
    public static void Build(ArenaContext ctx)
    {
        // Count has to be the highest index plus one: if it is too small, Add throws on the last
        // entry; if too large, the check at the end finds an empty slot.
        var templates = new ObjectTemplate[CatalogueIndex.Count];
        var names = new string[CatalogueIndex.Count];
        var icons = new Color[CatalogueIndex.Count];
        var shapes = new PrimitiveMesh[CatalogueIndex.Count];

        // Writes one slot in all four arrays, which keeps them aligned. The shape is only for the
        // button's icon and has no effect on the template. A repeated index silently overwrites
        // the earlier entry.
        void Add(int index, string name, uint iconRgb, PrimitiveMesh shape, ObjectTemplate template)
        {
            templates[index] = template;
            names[index] = name;
            icons[index] = Color.FromHex(iconRgb);
            shapes[index] = shape;
        }

        // Set before any entry is built, so that the builders given ctx (Barrel, Cannon, Spawner
        // and Car) run with these templates already in place.
        ctx.ExplosionTemplate = ExplosionEffect();
        ctx.CannonBallTemplate = CannonBall();
        ctx.RagdollShotTemplate = RagdollShot();
        ctx.AttackerTemplate ??= CharacterStandIns.Attacker();
        ctx.DefenderTemplate ??= CharacterStandIns.Defender();
        ctx.FollowerTemplate ??= CharacterStandIns.Follower();
        // Unlike the three above, the idle character gets no catalogue entry; it is reachable only
        // through the context.
        ctx.IdleTemplate ??= CharacterStandIns.Idle();

        Add(CatalogueIndex.Crate, "Crate", Wood, PrimitiveMesh.Box, Crate());
        Add(CatalogueIndex.SmallBox, "Box", Cardboard, PrimitiveMesh.Box, SmallBox());
        Add(CatalogueIndex.Plank, "Plank", Pine, PrimitiveMesh.Box, Plank());
        Add(CatalogueIndex.Ramp, "Ramp", Steel, PrimitiveMesh.Box, Ramp());
        Add(CatalogueIndex.Stairs, "Stairs", Concrete, PrimitiveMesh.Box, Stairs());
        Add(CatalogueIndex.Pillar, "Pillar", Marble, PrimitiveMesh.Cylinder, Pillar());
        Add(CatalogueIndex.TrafficCone, "Cone", ConeOrange, PrimitiveMesh.Cone, TrafficCone());
        Add(CatalogueIndex.Tyre, "Tyre", Rubber, PrimitiveMesh.Cylinder, Tyre());
        Add(CatalogueIndex.Bench, "Bench", BenchWood, PrimitiveMesh.Box, Bench());
        Add(CatalogueIndex.Table, "Table", Wood, PrimitiveMesh.Box, Table());
        Add(CatalogueIndex.Chair, "Chair", ChairBlue, PrimitiveMesh.Box, Chair());
        Add(CatalogueIndex.Shelf, "Shelf", DarkWood, PrimitiveMesh.Box, Shelf());
        Add(CatalogueIndex.BigBlock, "Big block", BlockYellow, PrimitiveMesh.Box, BigBlock());
        Add(CatalogueIndex.LowWall, "Low wall", Brick, PrimitiveMesh.Box, LowWall());
        Add(CatalogueIndex.Ball, "Ball", BallOrange, PrimitiveMesh.Sphere, Ball());
        Add(CatalogueIndex.GlassPane, "Glass pane", GlassBlue, PrimitiveMesh.Box, GlassPane());
        Add(CatalogueIndex.Barrel, "Barrel", BarrelRed, PrimitiveMesh.Cylinder, Barrel(ctx));
        Add(CatalogueIndex.Window, "Window", WindowFrame, PrimitiveMesh.Box, Window());
        Add(CatalogueIndex.Vase, "Vase", VaseBlue, PrimitiveMesh.Sphere, Vase());
        Add(CatalogueIndex.Bottle, "Bottle", BottleGreen, PrimitiveMesh.Cylinder, Bottle());
        Add(CatalogueIndex.GlassTable, "Glass table", GlassBlue, PrimitiveMesh.Box, GlassTable());
        Add(CatalogueIndex.Mirror, "Mirror", MirrorSilver, PrimitiveMesh.Box, Mirror());
        Add(CatalogueIndex.SlidingDoor, "Sliding door", DoorSteel, PrimitiveMesh.Box, SlidingDoor());
        Add(CatalogueIndex.SwingDoor, "Swing door", DoorWood, PrimitiveMesh.Box, SwingDoor());
        // One builder serves the three fans and is told by the index which one to make, so this
        // index must match the one given to Add.
        Add(CatalogueIndex.FanBlue, "Blue fan", FanBlueRgb, PrimitiveMesh.Cylinder, Fan(CatalogueIndex.FanBlue));
        Add(CatalogueIndex.JumpPad, "Jump pad", PadOrange, PrimitiveMesh.Cylinder, JumpPad());
        Add(CatalogueIndex.Gate, "Gate", Iron, PrimitiveMesh.Box, Gate());
        Add(CatalogueIndex.Hammer, "Hammer", HammerHead, PrimitiveMesh.Cylinder, Hammer());
        Add(CatalogueIndex.SeeSaw, "See-saw", SeeSawYellow, PrimitiveMesh.Box, SeeSaw());
        Add(CatalogueIndex.HangingSign, "Sign", SignRed, PrimitiveMesh.Box, HangingSign());
        Add(CatalogueIndex.Laser, "Laser", LaserRed, PrimitiveMesh.Box, Laser());
        Add(CatalogueIndex.MechanicalWall, "Steel wall", WallSteel, PrimitiveMesh.Box, MechanicalWall());
        Add(CatalogueIndex.Cannon, "Cannon", CannonBlack, PrimitiveMesh.Cylinder, Cannon(ctx));
        Add(CatalogueIndex.DoubleDoor, "Double door", DoorWood, PrimitiveMesh.Box, DoubleDoor());
        Add(CatalogueIndex.Pallet, "Pallet", Pine, PrimitiveMesh.Box, Pallet());
        Add(CatalogueIndex.FanGreen, "Green fan", FanGreenRgb, PrimitiveMesh.Cylinder, Fan(CatalogueIndex.FanGreen));
        Add(CatalogueIndex.TrapPad, "Trap pad", PadPurple, PrimitiveMesh.Cylinder, TrapPad());
        Add(CatalogueIndex.Spawner, "Spawner", PortalPurple, PrimitiveMesh.Box, Spawner(ctx));
        Add(CatalogueIndex.Flag, "Flag", FlagRed, PrimitiveMesh.Box, Flag());
        Add(CatalogueIndex.Attacker, "Attacker", CharacterStandIns.AttackerRgb, PrimitiveMesh.Capsule, ctx.AttackerTemplate);
        Add(CatalogueIndex.Defender, "Defender", CharacterStandIns.DefenderRgb, PrimitiveMesh.Capsule, ctx.DefenderTemplate);
        Add(CatalogueIndex.Follower, "Follower", CharacterStandIns.FollowerRgb, PrimitiveMesh.Capsule, ctx.FollowerTemplate);
        Add(CatalogueIndex.FanRed, "Red fan", FanRedRgb, PrimitiveMesh.Cylinder, Fan(CatalogueIndex.FanRed));
        Add(CatalogueIndex.Car, "Car", CarOrange, PrimitiveMesh.Box, Car(ctx));
        Add(CatalogueIndex.Crusher, "Crusher", Steel, PrimitiveMesh.Box, Crusher());

        // Catches a forgotten Add call, and also a mistyped index: if Crusher were added as 43, it
        // would replace Car and leave slot 44 null, so this throws for entry 44.
        for (int i = 0; i < templates.Length; i++)
            if (templates[i] is null) throw new InvalidOperationException($"Catalogue entry {i} was not built.");

        // Assigned only after the check, so a failed build leaves the context's previous arrays in
        // place, although the shared templates above have already been set.
        ctx.Catalogue = templates;
        ctx.CatalogueNames = names;
        ctx.CatalogueIcons = icons;
        ctx.CatalogueIconShapes = shapes;
    }

    // The main colour of each model, shared with its catalogue button.
    internal const uint Wood = 0xB07A45, DarkWood = 0x7A4E2A, Pine = 0xD9B77E, BenchWood = 0xB5773E, Cardboard = 0xC8A06E;
    /// <summary>
    /// Some colours serve two buttons, so changing one alters both: Steel is used by Ramp and
    /// Crusher, as Wood is by Crate and Table, Pine by Plank and Pallet, GlassBlue by the pane and
    /// the glass table, and DoorWood by the swing and double doors.
    /// </summary>
    internal const uint Steel = 0x7A8898, Concrete = 0xA3A29C, Marble = 0xE8E4DA, ConeOrange = 0xFF6A13, Rubber = 0x26262A;
    internal const uint ChairBlue = 0x3D6FB6, BlockYellow = 0xF2B233, Brick = 0xA5452C, BallOrange = 0xE8742A;
    internal const uint GlassBlue = 0xA8DDF0, BarrelRed = 0xC62828, WindowFrame = 0xF2F2EE, VaseBlue = 0x4F86C6;
    internal const uint BottleGreen = 0x2E8B57, MirrorSilver = 0xCFDCE6, DoorSteel = 0x5C7080, DoorWood = 0x9C6B3C;
    internal const uint FanBlueRgb = 0x2F6DB5, FanGreenRgb = 0x3C9A4A, FanRedRgb = 0xC0392B, PadOrange = 0xF39C12, PadPurple = 0x9B59B6;
    internal const uint Iron = 0x2B2E33, HammerHead = 0x55606B, SeeSawYellow = 0xF1C40F, SignRed = 0xD64541, LaserRed = 0xFF2A2A;
    internal const uint WallSteel = 0x6E7880, CannonBlack = 0x30343A, PortalPurple = 0xA05CFF, FlagRed = 0xE53935, CarOrange = 0xE67E22;
    /// <summary>
    /// Build uses none of these four as a button colour.
    /// </summary>
    internal const uint Yellow = 0xF5C400, Black = 0x1C1C1C, White = 0xF4F4F4, Chrome = 0xC9CED4;
}
