/*
 * Builds a small scene by hand in which the editor and the mode switch run without the full arena,
 * and gives tests short ways to aim, pick and place. Create makes the harness, whose scene
 * callback runs Build and then the test's own additions, and steps once so that each Start finds
 * its fields filled. Build wires editor and mode switch to shared panels, with MakeEntry supplying
 * the catalogue and NextSlot the button places. Counts reads static game state. Dispose releases
 * the harness, so tests hold the world in a using.
 */
using System.Numerics;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Navigation;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Platform.UI;
using Knockabout.Game.Characters;
using Knockabout.Game.Content;
using Knockabout.Game.Editor;
using Knockabout.Game.Flow;
using Knockabout.Game.Hazards;
using Knockabout.Game.Layout;
using Knockabout.Game.Player;
using Knockabout.Game.State;

namespace Knockabout.Game.Tests.Editor;

/// <summary>
/// A small build-mode scene: a floor tagged "Ground", a camera looking down at it, the editor with a catalogue of
/// plain boxes that carry the marker each catalogue slot expects, the character registry, the mode switch, and
/// every button and panel the two reach, laid out so that none covers another.
/// </summary>
internal sealed class EditorWorld : IDisposable
{
    /// <summary>
    /// Must agree with the number of slots the game counts; MakeEntry is called for 0 to 44.
    /// </summary>
    public const int Entries = 45;

    /// <summary>
    /// The null! fields are filled by Create and Build. H is assigned last, when GameHarness.Tiny
    /// has returned, so code running inside the scene callback cannot use it yet.
    /// </summary>
    public GameHarness H = null!;
    public ObjectPlacement Editor = null!;
    public playWindow Modes = null!;
    public RagDollHandler Registry = null!;
    public SceneObject Floor = null!;
    public SceneObject Camera = null!;
    public SceneObject SceneFlag = null!;
    public Material Placeable = new(new Color(0, 1, 0, 0.5f));
    public Material NotPlaceable = new(new Color(1, 0, 0, 0.5f));
    public ObjectTemplate[] Catalogue = null!;

    /// <summary>
    /// Number of the next free place on the button grid. Buttons, sliders and dropdowns all draw
    /// from it, which keeps them from covering each other.
    /// </summary>
    private int _nextButton;

    public static EditorWorld Create(PreferenceStore? store = null, Action<Scene, EditorWorld>? extra = null)
    {
        var w = new EditorWorld();
        w.H = GameHarness.Tiny(s =>
        {
            // Build comes first, so the extra callback finds the editor, floor and catalogue in
            // place and can change them before the first frame.
            w.Build(s);
            extra?.Invoke(s, w);
        }, store);
        w.H.Step(); // every Start
        return w;
    }

    private void Build(Scene s)
    {
        Floor = s.CreateObject("Floor");
        Floor.Tag = "Ground";
        // The box is 1 m thick and centred at -0.5, which puts its top at y = 0, the height tests
        // use for positions on the floor.
        Floor.Position = new Vector3(0, -0.5f, 0);
        Floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);

        Camera = s.CreateObject("Camera");
        // About 7.2 m from the origin, well within the editor's ray of 20 m set below. Tests turn
        // this camera to choose where things go.
        Camera.Position = new Vector3(0, 4, -6);
        Camera.LookAt(Vector3.Zero);

        Registry = s.CreateObject("Registry").AddComponent<RagDollHandler>();

        SceneFlag = s.CreateObject("SceneFlag");
        SceneFlag.Position = new Vector3(10, 0, 10);
        SceneFlag.AddComponent<flagScript>();

        Catalogue = Enumerable.Range(0, Entries).Select(MakeEntry).ToArray();

        var editorObject = s.CreateObject("Editor", Camera);
        Editor = editorObject.AddComponent<ObjectPlacement>();
        // The fields are set after AddComponent but before the first step, in time for Start.
        Editor.objectsToPlace = Catalogue;
        Editor.camera = Camera;
        Editor.rayDistance = 20f;
        Editor.placeableMaterial = Placeable;
        Editor.transparentMaterial = NotPlaceable;
        Editor.objectRotateSPeed = 45f;
        Editor.flag = SceneFlag;
        var hang = s.CreateObject("objectPosition", Camera);
        hang.LocalPosition = new Vector3(0, 0, 3);
        Editor.objectPosition = hang;
        Editor.click = Sound(s, "editorClick");
        Editor.pickSound = Sound(s, "pickSound");
        Editor.dropSound = Sound(s, "dropSound");
        Editor.PowerValue = 3000f;
        Editor.rateValue = -5f;

        Editor.palyerPanal = Panel(s, "palyerPanal", true);
        Editor.SelectionPanal = Panel(s, "SelectionPanal", false);
        Editor.UiPickBtn = Btn(s, "UiPickBtn", false, Editor.PickUp);
        Editor.DropBtn = Btn(s, "DropBtn", false, Editor.onDropClick);
        Editor.RotateBtn = Btn(s, "RotateBtn", false, null);
        Editor.DeleteBtn = Btn(s, "DeleteBtn", false, Editor.OnClickDelete);

        Editor.propertiesWindow = Panel(s, "propertiesWindow", false);
        Editor.touchableCheckbox = Panel(s, "touchableCheckbox", false);
        Editor.touchableOnBtn = Btn(s, "touchableOnBtn", true, Editor.onClickTouchableOn);
        Editor.touchableOffBtn = Btn(s, "touchableOffBtn", false, Editor.onClickTouchableOff);
        Editor.breakableCheckbox = Panel(s, "breakableCheckbox", false);
        Editor.breakableOnBtn = Btn(s, "breakableOnBtn", true, Editor.onClickBreakableOn);
        Editor.breakableOffBtn = Btn(s, "breakableOffBtn", false, Editor.onClickBreakableOff);
        Editor.ApplyphysicCheckbox = Panel(s, "ApplyphysicCheckbox", false);
        Editor.ApplyphysiOnBtn = Btn(s, "ApplyphysiOnBtn", true, Editor.onClickPhysicOn);
        Editor.ApplyphysicOffBtn = Btn(s, "ApplyphysicOffBtn", false, Editor.onClickPhysicOff);
        // Any further switch a kind has gets its row the way the arena builds it.
        foreach (var property in CatalogueSlots.Switches.Where(p => Editor.Window.Row(p).Panel is null))
        {
            var row = Editor.Window.Row(property);
            row.Panel = Panel(s, property.RowName, false);
            // The on button shows the present state, so pressing it passes false and turns the
            // switch off; the off button passes true.
            row.OnButton = Btn(s, property.OnButtonName, true, () => Editor.Window.PressSwitch(property, false));
            row.OffButton = Btn(s, property.OffButtonName, false, () => Editor.Window.PressSwitch(property, true));
        }
        Editor.cannonPowerMain = Panel(s, "cannonPowerMain", false);
        Editor.cannonRateMain = Panel(s, "cannonRateMain", false);
        Editor.cannonAmmoMain = Panel(s, "cannonAmmoMain", false);
        Editor.targetMain = Panel(s, "targetMain", false);
        Editor.ragdollSelectorMain = Panel(s, "ragdollSelectorMain", false);

        var power = s.CreateObject("power").AddComponent<Slider>();
        // The starting value is set without notice, and the handler is attached further down, so
        // building the scene does not call the editor.
        power.Min = 500; power.Max = 6000; power.SetValueWithoutNotify(3000);
        (power.Offset, power.Size) = NextSlot();
        // NextSlot gives a top left corner; adding half the size turns it into a centre. The first
        // slot, (20, 20) with size (140, 50), becomes (90, 45).
        power.Offset += power.Size / 2;
        power.Anchor = Anchor.TopLeft;
        power.OnValueChanged = _ => Editor.handlePowerSlider();
        Editor.power = power;
        var rate = s.CreateObject("rate").AddComponent<Slider>();
        // Rates are kept as negative numbers from -10 to -1; -5 matches the editor's starting
        // rateValue.
        rate.Min = -10; rate.Max = -1; rate.SetValueWithoutNotify(-5);
        (rate.Offset, rate.Size) = NextSlot();
        rate.Offset += rate.Size / 2;
        rate.Anchor = Anchor.TopLeft;
        rate.OnValueChanged = _ => Editor.handleRateValue();
        Editor.rate = rate;
        Editor.ammo = Dropdown(s, "ammo", ["Balls", "Ragdolls"], Editor.handleDropdown);
        Editor.targetDropDown = Dropdown(s, "targetDropDown", ["Player", "Attacker", "Defender", "Follower"], Editor.TargetDropdown);
        Editor.ragdollselector = Dropdown(s, "ragdollselector", ["Attacker", "Defender", "Follower", "Idle"], Editor.handleDropdownRagdoll);

        var player = s.CreateObject("Player");
        player.Tag = "Player";
        Modes = s.CreateObject("Modes").AddComponent<playWindow>();
        // The mode switch gets the very panels the editor has, so a panel opened or closed by one
        // is seen in that state by the other.
        Modes.SelectionPanal = Editor.SelectionPanal;
        Modes.playerPanal = Editor.palyerPanal;
        Modes.playBtn = Btn(s, "playBtn", true, Modes.onclickPlay);
        Modes.buildBtn = Btn(s, "buildBtn", true, Modes.OnClickBuildButton);
        Modes.InventoryBtn = Btn(s, "InventoryBtn", false, Modes.OnClickInventoryBtn);
        Modes.positionBtn = Btn(s, "positionBtn", true, null);
        Modes.carEnterBtn = Btn(s, "carEnterBtn", false, Modes.OnClickCarEnter);
        Modes.carExitBtn = Btn(s, "carExitBtn", false, Modes.OnClickCarExit);
        Modes.jumpBtn = Btn(s, "jumpBtn", true, null);
        Modes.redDot = Panel(s, "redDot", true);
        Modes.playModeText = s.CreateObject("playModeText");
        Modes.playModeText.SetActive(false);
        Modes.BuildModeText = s.CreateObject("BuildModeText");
        Modes.player = player;
        // The player's view camera hangs under an arm of its own and is not the camera the editor
        // aims with, so switching modes moves this one without changing the aim.
        var viewCamera = s.CreateObject("ViewCamera", s.CreateObject("Arm"));
        viewCamera.LocalPosition = playWindow.BuildViewOffset;
        Modes.Camera = viewCamera;
        Modes.Click = Sound(s, "modeClick");
    }

    /// <summary>A box with a marker and a body as the slot at <paramref name="index"/> needs them; its origin is at its base.</summary>
    private static ObjectTemplate MakeEntry(int index)
    {
        var t = new ObjectTemplate("entry" + index);
        var root = t.Prototype;
        root.AddComponent<prefebScript>();
        var mesh = root.AddComponent<MeshRenderer>();
        // Drawn box and collider share a centre half a metre up, so the entry stands on its origin
        // and can be placed at floor height as it is.
        mesh.Center = new Vector3(0, 0.5f, 0);
        var box = root.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        box.Center = new Vector3(0, 0.5f, 0);

        // Bodies start kinematic, so a placed entry stays where it is put and does not fall while
        // building.
        void Body(SceneObject o) => o.AddComponent<RigidBody>().IsKinematic = true;

        // SlotTable says which marker a slot needs and whether it sits on the root or below it.
        // The first matching case wins; a slot that matches none stays a plain box, apart from the
        // flag.
        switch (SlotTable.Of(index))
        {
            case (SlotTable.Kind.KinematicProp, SlotTable.Where.Own):
                Body(root);
                root.AddComponent<settingUpKinematicScript>();
                break;
            // Here the marker and the body go on a beam 2 m up, and the root has neither. This
            // makes the editor look below the root for the marker, as with a see-saw.
            case (SlotTable.Kind.KinematicProp, SlotTable.Where.Descendant):
                var beam = root.CreateChild("Beam");
                beam.LocalPosition = new Vector3(0, 2, 0);
                beam.AddComponent<MeshRenderer>();
                var beamBox = beam.AddComponent<BoxCollider>();
                beamBox.Size = new Vector3(2, 0.2f, 0.4f);
                Body(beam);
                beam.AddComponent<settingUpKinematicScript>();
                break;
            case (SlotTable.Kind.Breakable, _):
                root.AddComponent<smashObjects>();
                break;
            case (SlotTable.Kind.Barrel, _):
                Body(root);
                root.AddComponent<exploderScript>();
                break;
            case (SlotTable.Kind.MechanicalDoor, _):
                root.AddComponent<mechinacalDoorScript>();
                break;
            case (SlotTable.Kind.MechanicalWall, _):
                Body(root);
                root.AddComponent<mechinacalWallscript>();
                break;
            case (SlotTable.Kind.Cannon, _):
                root.AddComponent<cannonScript>();
                break;
            case (SlotTable.Kind.RagdollSpawner, _):
                root.CreateChild("Portal").AddComponent<gererateRagDollsScript>().ammo = 3;
                break;
            case (SlotTable.Kind.Character, _):
                Body(root);
                root.AddComponent<NavAgent>();
                // Characters differ only in their script: attacker and defender have their own
                // index, and the remaining character slots become followers.
                if (index == CatalogueIndex.Attacker) root.AddComponent<attackerScript>();
                else if (index == CatalogueIndex.Defender) root.AddComponent<DefenderScript>();
                else root.AddComponent<followerScript>();
                break;
            default:
                if (index == CatalogueIndex.Flag) root.AddComponent<flagScript>();
                break;
        }
        return t;
    }

    private static SoundSource Sound(Scene s, string name)
    {
        var src = s.CreateObject(name).AddComponent<SoundSource>();
        // Ten zero samples make a silent clip, enough for a source to have something to play;
        // tests count plays by the source's name.
        src.Clip = new AudioClip(name, new float[10]);
        return src;
    }

    /// <summary>
    /// Fills rows of eight with steps of 150 by 60. Elements are 140 by 50, so 10 units stay free
    /// between them. Slot 9 is the second in the second row, at (170, 80). Each call uses up a
    /// slot.
    /// </summary>
    private (Vector2 Offset, Vector2 Size) NextSlot()
    {
        int i = _nextButton++;
        return (new Vector2(20 + (i % 8) * 150, 20 + (i / 8) * 60), new Vector2(140, 50));
    }

    private SceneObject Btn(Scene s, string name, bool active, Action? onClick)
    {
        var o = s.CreateObject(name);
        var b = o.AddComponent<Button>();
        (b.Offset, b.Size) = NextSlot();
        b.Offset += b.Size / 2;
        b.Anchor = Anchor.TopLeft;
        b.OnClick = onClick;
        o.SetActive(active);
        return o;
    }

    /// <summary>
    /// Panels only need to be switched on and off here. They are tiny, lie off the screen and let
    /// input through, so they cannot take a tap meant for a button.
    /// </summary>
    private SceneObject Panel(Scene s, string name, bool active)
    {
        var o = s.CreateObject(name);
        var p = o.AddComponent<Panel>();
        p.BlocksInput = false;
        p.Anchor = Anchor.TopLeft;
        p.Offset = new Vector2(-100, -100);
        p.Size = new Vector2(10, 10);
        o.SetActive(active);
        return o;
    }

    private Dropdown Dropdown(Scene s, string name, List<string> options, Action handler)
    {
        var d = s.CreateObject(name).AddComponent<Dropdown>();
        d.Options = options;
        // The new value is dropped and the handler called without it, so the handler has to read
        // the choice from the dropdown itself.
        d.OnValueChanged = _ => handler();
        (d.Offset, d.Size) = NextSlot();
        d.Offset += d.Size / 2;
        d.Anchor = Anchor.TopLeft;
        return d;
    }

    // ------------------------------------------------------------------ helpers for tests

    public void AimAt(Vector3 point) => Camera.LookAt(point);

    /// <summary>Points the camera at open sky: the editor ray hits nothing.</summary>
    public void AimAtSky() => Camera.Rotation = MathUtil.LookRotation(new Vector3(0, 1, 1));

    /// <summary>Takes a fresh copy of <paramref name="index"/> and lets the preview settle for a frame.</summary>
    public void Pick(int index)
    {
        // The aim must be set beforehand, since the preview settles where the camera points.
        // Leaves the copy in hand, not dropped.
        Editor.PickObject(index);
        H.Step(2);
    }

    /// <summary>Takes entry <paramref name="index"/>, drops it at <paramref name="at"/>, and leaves repeat placement.</summary>
    public SceneObject Place(int index, Vector3 at)
    {
        // Aiming comes before picking so that the preview settles at the wanted point and not
        // where the camera looked last.
        AimAt(at);
        Pick(index);
        // Saved before the drop, because repeat placement then puts a new copy into
        // currentPickUpObject and the placed one would be lost to the caller.
        var placed = Editor.currentPickUpObject!;
        Editor.onDropClick();
        Editor.OnClickDelete(); // ends repeat placement
        H.Step();
        return placed;
    }

    /// <summary>
    /// Hands out the game's own static array, indexed by catalogue entry, so tests read the present
    /// counts and must not write to it.
    /// </summary>
    public int[] Counts => staticVAriables.prfebCount!;

    /// <summary>
    /// Counts the plays recorded since the harness began, by object name such as "dropSound". To
    /// test a single action, compare the number before and after it.
    /// </summary>
    public int Plays(string source) => H.Plays.Count(p => p.Source == source);

    public void Dispose() => H.Dispose();
}
