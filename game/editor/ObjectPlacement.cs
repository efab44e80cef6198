/*
 * Holds the level editor together as one component: the constructor builds the parts and hands
 * each a reference to the editor, through which they reach one another and the scene's services.
 * Update asks the keyboard handlers first, then moves and tests the preview, turns it, handles a
 * drop and refreshes the buttons and markers, so later steps see what earlier ones decided in the
 * same frame. The public properties hold no values of their own; they read and write the fields of
 * the parts, so both views agree. Pausing and quitting both save the layout.
 */
using System.Collections;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Diagnostics;
using Knockabout.Platform.Input;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Storage;
using Knockabout.Platform.Time;
using Knockabout.Platform.UI;
using Knockabout.Game.Editor.Kinds;
using Knockabout.Game.Flow;
using Knockabout.Game.Layout;

namespace Knockabout.Game.Editor;

/// <summary>
/// The level editor: the component that owns the editor's parts, each with one job and its own state, and runs them
/// in their fixed order every frame. What the scene sets and what the rest of the game calls goes through the names
/// below, each handing straight on to the part that holds it.
/// </summary>
public sealed class ObjectPlacement : Component
{
    /// <summary>The one editor of the arena; set when it is created.</summary>
    public static ObjectPlacement? Instance;

    /// <summary>
    /// Each part receives the editor while it is still being built, so a part's constructor must
    /// not read its siblings: those assigned further down are still null. PlacementPreview keeps to
    /// this by looking up Editor.Aim only when it is used. Choices needs no editor and is made by
    /// its field initialiser, which runs before this body.
    /// </summary>
    public ObjectPlacement()
    {
        Aim = new(this);
        Controls = new(this);
        Placed = new(this);
        Carrying = new(this);
        Preview = new(this);
        Turning = new(this);
        Window = new(this);
        Grid = new(this);
        Aids = new(this);
        Undo = new(this);
        JointTool = new(this);
        GroupTool = new(this);
        Duplicating = new(this);
        Layout = new(this);
        Play = new(this);
        _shortcuts = new(this);
    }

    // ------------------------------------------------------------------ the parts

    /// <summary>The camera ray (the red dot).</summary>
    public readonly EditorAim Aim;
    /// <summary>The panels, the carrying buttons and their sounds.</summary>
    public readonly EditorControls Controls;
    /// <summary>The catalogue, the placed objects and their counts, the current flag.</summary>
    public readonly PlacedObjects Placed;
    /// <summary>What is carried: taking, throwing away, dropping.</summary>
    public readonly Carrying Carrying;
    /// <summary>The preview and the placement test.</summary>
    public readonly PlacementPreview Preview;
    /// <summary>Turning the carried object.</summary>
    public readonly Turning Turning;
    /// <summary>The properties window.</summary>
    public readonly PropertiesWindow Window;
    /// <summary>The properties chosen for the next copy.</summary>
    public readonly EditorChoices Choices = new();
    /// <summary>The grid.</summary>
    public readonly GridSnapping Grid;
    /// <summary>The grid patch and the drop marker.</summary>
    public readonly PlacingAids Aids;
    /// <summary>Undo and redo.</summary>
    public readonly UndoRedo Undo;
    /// <summary>Joints between placed objects.</summary>
    public readonly JointTool JointTool;
    /// <summary>Group select.</summary>
    public readonly GroupTool GroupTool;
    /// <summary>Duplicating a placed object.</summary>
    public readonly Duplicating Duplicating;
    /// <summary>The saved layout in the store.</summary>
    public readonly LayoutStore Layout;
    /// <summary>Entering and leaving play.</summary>
    public readonly PlaySetup Play;
    /// <summary>
    /// Private, unlike the other parts: in this class only Update uses it, after the group and
    /// joint keys have had their turn.
    /// </summary>
    private readonly EditorShortcuts _shortcuts;

    // The scene's services, for the parts.
    internal PhysicsWorld World => Physics;
    /// <summary>
    /// These forward on every read and cache nothing, so a part gets whatever the component
    /// currently holds.
    /// </summary>
    internal InputState Keys => Input;
    internal PreferenceStore Store => Prefs;
    internal DebugLog Log => Debug;
    internal GameTime Clock => Time;

    // ------------------------------------------------------------------ lifecycle

    protected override void Awake()
    {
        // Set on waking rather than in the constructor, so code that runs earlier still reads
        // null.
        Instance = this;
        // The instant replay keeps the last seconds of every play run of this arena.
        if (Owner.GetComponent<InstantReplay>() is null) Owner.AddComponent<InstantReplay>();
    }

    /// <summary>
    /// The constructor only creates the layout part; its start-up work waits for this call.
    /// </summary>
    protected override void Start() => Layout.Start();

    /// <summary>The editor's per-frame handling: desktop shortcuts, then the steps of carrying in their fixed order.</summary>
    protected override void Update()
    {
        // A selected group takes its keys first, then the joint keys: one Delete, Ctrl+D or throw-away does one thing.
        if (!GroupTool.HandleGroupKeys())
        {
            // Only the group's answer decides whether these two run. The joint call does not hold
            // back the shortcuts, which follow it in the same frame.
            JointTool.HandleJointKeys();
            _shortcuts.HandleShortcuts();
        }
        // Only ever switches the button on. While hold stays true it is switched on again each
        // frame, so code that hides the button has to clear hold as well.
        if (hold) DeleteBtn?.SetActive(true);
        // MoveToRay sets this once a preview exists and DestroyPreview clears it, so nothing is
        // tested or turned between two carries.
        if (isStartPlacementCheck)
        {
            // Must come before the turn. On a surface that takes a drop the test rewrites the
            // preview's rotation from the surface normal, which would wipe out a turn applied
            // earlier in the frame. It also sets canRotate: aimed at a crate's side, for instance,
            // it gives false and RotateObject is skipped.
            ObjectsPlacement();
            if (canRotate) RotateObject();
        }
        // Follows the test so that the preview's position and canPlace belong to this frame. The
        // flag is not cleared here, so DropObject runs every frame for as long as it stays set.
        if (drop) DropObject();
        // From here on the steps run whether or not something is carried, and after any drop, so
        // what they show reflects the state the drop left.
        ShowDetail();
        Undo.ShowUndoButtons();
        Duplicating.ShowDuplicateButton();
        Grid.ShowGridButton();
        Aids.ShowPlacingAids();
        JointTool.ShowJoints();
        GroupTool.ShowGroup();
    }

    /// <summary>Each physics step of play: a joint pulled harder than its strength gives.</summary>
    protected override void FixedUpdate() => JointTool.BreakOverstrained();

    protected override void OnApplicationPause(bool paused)
    {
        // Saves on the way into a pause only; resuming passes false and writes nothing.
        if (paused) SaveObjects();
    }

    protected override void OnApplicationQuit() => SaveObjects();

    // ------------------------------------------------------------------ catalogue, registry, carrying

    public ObjectTemplate[] objectsToPlace { get => Placed.objectsToPlace; set => Placed.objectsToPlace = value; }
    /// <summary>
    /// The getter hands out the live list, not a copy. Adding or removing here leaves the per-entry
    /// counts alone; those change through AddToCount. Only objects in this list count as placed:
    /// PlacedObjectOf climbs from the part that was hit through its parents until it finds one of
    /// them, so a hit on a child still finds the whole object.
    /// </summary>
    public List<SceneObject> objectsInEnviroment { get => Placed.objectsInEnviroment; set => Placed.objectsInEnviroment = value; }
    public int[] pasted { get => Layout.pasted; set => Layout.pasted = value; }
    public SceneObject? flag { get => Placed.flag; set => Placed.flag = value; }

    /// <summary>
    /// MoveToRay copies this object to make the preview, and does nothing if there is none.
    /// Assigning another while a preview is up does not change that preview.
    /// </summary>
    public SceneObject? currentPickUpObject { get => Carrying.currentPickUpObject; set => Carrying.currentPickUpObject = value; }
    public int currentIndex { get => Carrying.currentIndex; set => Carrying.currentIndex = value; }
    public bool isAlreadyPick { get => Carrying.isAlreadyPick; set => Carrying.isAlreadyPick = value; }
    public bool hold { get => Carrying.hold; set => Carrying.hold = value; }
    public bool drop { get => Carrying.drop; set => Carrying.drop = value; }
    public float transistionTime { get => Carrying.transistionTime; set => Carrying.transistionTime = value; }

    /// <summary>
    /// May be null. The copy waiting beside the last drop then stands along world +X instead of the
    /// camera's right, and a moved view is not noticed.
    /// </summary>
    public SceneObject? camera { get => Aim.camera; set => Aim.camera = value; }
    public float rayDistance { get => Aim.rayDistance; set => Aim.rayDistance = value; }

    public SceneObject? UiPickBtn { get => Controls.UiPickBtn; set => Controls.UiPickBtn = value; }
    public SceneObject? SelectionPanal { get => Controls.SelectionPanal; set => Controls.SelectionPanal = value; }
    public SceneObject? palyerPanal { get => Controls.palyerPanal; set => Controls.palyerPanal = value; }
    public SceneObject? DeleteBtn { get => Controls.DeleteBtn; set => Controls.DeleteBtn = value; }
    public SceneObject? DropBtn { get => Controls.DropBtn; set => Controls.DropBtn = value; }
    public SceneObject? RotateBtn { get => Controls.RotateBtn; set => Controls.RotateBtn = value; }
    public SoundSource? click { get => Controls.click; set => Controls.click = value; }
    public SoundSource? pickSound { get => Controls.pickSound; set => Controls.pickSound = value; }
    public SoundSource? dropSound { get => Controls.dropSound; set => Controls.dropSound = value; }

    public void OnclickSelectItem() => Window.OnclickSelectItem();

    /// <summary>The catalogue's back button: back to the game.</summary>
    public void OnClickBackButton()
    {
        Click();
        Controls.BackToTheGame();
        // The properties window belongs to another part than the panels, so it needs its own call.
        hideProperties();
    }

    public void PickObject(int _index) => Carrying.PickObject(_index);
    public void PickUp() => Carrying.PickUp();
    public void UnHoldObject() => Carrying.UnHoldObject();
    public void OnClickDelete() => Carrying.OnClickDelete();
    public void ShowDetail() => Carrying.ShowDetail();
    /// <summary>
    /// Recurses through all descendants and overwrites any layer a child had of its own. The object
    /// must not be null.
    /// </summary>
    public void SetLayer(SceneObject _object, int _layer) => PlacedObjects.SetLayer(_object, _layer);
    public void Click() => Controls.Click();
    public void PickSound() => Controls.PickSound();
    public void DropSound() => Controls.DropSound();

    // ------------------------------------------------------------------ the preview and the drop

    public SceneObject? spawnObject { get => Preview.spawnObject; set => Preview.spawnObject = value; }
    /// <summary>
    /// Setting this to true creates no preview; without one, ObjectsPlacement returns at once.
    /// </summary>
    public bool isStartPlacementCheck { get => Preview.isStartPlacementCheck; set => Preview.isStartPlacementCheck = value; }
    /// <summary>
    /// Worked out anew by each test, so a value written from outside lasts only until the next one.
    /// It is true over a valid surface with nothing touching the preview, and also when the aim
    /// hits nothing at all. While a copy waits beside the last drop, it is false if no suitable
    /// surface is found there.
    /// </summary>
    public bool canPlace { get => Preview.canPlace; set => Preview.canPlace = value; }
    /// <summary>
    /// Differs from canPlace when the aim hits nothing: the preview may be dropped but not turned.
    /// </summary>
    public bool canRotate { get => Preview.canRotate; set => Preview.canRotate = value; }
    /// <summary>
    /// A match on either this tag or groundTag accepts the surface at any slope. Without a match,
    /// the hit must be on a placed object with a normal whose Y is at least cos 30°, about 0.866: a
    /// top tilted 20° (0.94) passes, one tilted 40° (0.77) does not.
    /// </summary>
    public string placementTag { get => Preview.placementTag; set => Preview.placementTag = value; }
    public string groundTag { get => Preview.groundTag; set => Preview.groundTag = value; }
    /// <summary>
    /// If either material is null, the preview keeps the look it had when that result comes up.
    /// </summary>
    public Material? transparentMaterial { get => Preview.transparentMaterial; set => Preview.transparentMaterial = value; }
    public Material? placeableMaterial { get => Preview.placeableMaterial; set => Preview.placeableMaterial = value; }
    /// <summary>
    /// Read again every frame while the aim hits nothing. If null, the preview stays where it last
    /// was and is only levelled.
    /// </summary>
    public SceneObject? objectPosition { get => Preview.objectPosition; set => Preview.objectPosition = value; }

    /// <summary>
    /// Overwrites spawnObject without destroying what it held, so a preview still standing has to
    /// go through DestroyPreview first.
    /// </summary>
    public void MoveToRay() => Preview.MoveToRay();
    /// <summary>
    /// On top of a placed object, the copy is centred if its footprint is at most 1.2 times the
    /// reach of the collider below; holding Shift turns this off. On a 1 by 1 m box the reach is
    /// 0.707 and the limit about 0.85, so an equal box is centred, while a plank 3 m by 0.2 m (1.5)
    /// stays under the dot.
    /// </summary>
    public void ObjectsPlacement() => Preview.ObjectsPlacement();
    public void onDropClick() => Carrying.onDropClick();
    public void DropObject() => Carrying.DropObject();

    // ------------------------------------------------------------------ turning

    public float objectRotateSPeed { get => Turning.objectRotateSPeed; set => Turning.objectRotateSPeed = value; }
    public float moveWheelRotation { get => Turning.moveWheelRotation; set => Turning.moveWheelRotation = value; }
    public bool isRotatingObject { get => Turning.isRotatingObject; set => Turning.isRotatingObject = value; }

    public void RotateObjectBtnDown() => Turning.RotateObjectBtnDown();
    public void RotateObjectBtnUp() => Turning.RotateObjectBtnUp();
    /// <summary>
    /// Returns an enumerator that the caller must step; this forwarder starts nothing by itself.
    /// </summary>
    public IEnumerator AddingRotationToRotateObject() => Turning.AddingRotationToRotateObject();
    /// <summary>
    /// Update calls this only when canRotate is true; a direct call skips that condition.
    /// </summary>
    public void RotateObject() => Turning.RotateObject();

    // ------------------------------------------------------------------ the properties window and its choices

    public int buttonnumber { get => Window.buttonnumber; set => Window.buttonnumber = value; }
    /// <summary>
    /// The three switches share one store keyed by SwitchProperty, the same key that picks the
    /// window's row further down.
    /// </summary>
    public bool touchAble { get => Choices[SwitchProperty.Touchable]; set => Choices[SwitchProperty.Touchable] = value; }
    public bool applyPhysic { get => Choices[SwitchProperty.Physics]; set => Choices[SwitchProperty.Physics] = value; }
    public bool breakable { get => Choices[SwitchProperty.Breakable]; set => Choices[SwitchProperty.Breakable] = value; }
    public int ammoNo { get => Choices.ammoNo; set => Choices.ammoNo = value; }
    public int target { get => Choices.target; set => Choices.target = value; }
    /// <summary>
    /// The chosen number, kept in Choices; the slider that shows it is power, kept in Window.
    /// </summary>
    public float PowerValue { get => Choices.PowerValue; set => Choices.PowerValue = value; }
    public float rateValue { get => Choices.rateValue; set => Choices.rateValue = value; }

    public SceneObject? propertiesWindow { get => Window.propertiesWindow; set => Window.propertiesWindow = value; }
    /// <summary>
    /// Row gives back the row itself, so assigning through it changes the window's own state.
    /// </summary>
    public SceneObject? touchableCheckbox { get => Window.Row(SwitchProperty.Touchable).Panel; set => Window.Row(SwitchProperty.Touchable).Panel = value; }
    public SceneObject? touchableOnBtn { get => Window.Row(SwitchProperty.Touchable).OnButton; set => Window.Row(SwitchProperty.Touchable).OnButton = value; }
    public SceneObject? touchableOffBtn { get => Window.Row(SwitchProperty.Touchable).OffButton; set => Window.Row(SwitchProperty.Touchable).OffButton = value; }
    public SceneObject? breakableCheckbox { get => Window.Row(SwitchProperty.Breakable).Panel; set => Window.Row(SwitchProperty.Breakable).Panel = value; }
    public SceneObject? breakableOnBtn { get => Window.Row(SwitchProperty.Breakable).OnButton; set => Window.Row(SwitchProperty.Breakable).OnButton = value; }
    public SceneObject? breakableOffBtn { get => Window.Row(SwitchProperty.Breakable).OffButton; set => Window.Row(SwitchProperty.Breakable).OffButton = value; }
    public SceneObject? ApplyphysicCheckbox { get => Window.Row(SwitchProperty.Physics).Panel; set => Window.Row(SwitchProperty.Physics).Panel = value; }
    public SceneObject? ApplyphysiOnBtn { get => Window.Row(SwitchProperty.Physics).OnButton; set => Window.Row(SwitchProperty.Physics).OnButton = value; }
    public SceneObject? ApplyphysicOffBtn { get => Window.Row(SwitchProperty.Physics).OffButton; set => Window.Row(SwitchProperty.Physics).OffButton = value; }
    public SceneObject? cannonPowerMain { get => Window.cannonPowerMain; set => Window.cannonPowerMain = value; }
    public SceneObject? cannonRateMain { get => Window.cannonRateMain; set => Window.cannonRateMain = value; }
    public SceneObject? cannonAmmoMain { get => Window.cannonAmmoMain; set => Window.cannonAmmoMain = value; }
    public SceneObject? targetMain { get => Window.targetMain; set => Window.targetMain = value; }
    public SceneObject? ragdollSelectorMain { get => Window.ragdollSelectorMain; set => Window.ragdollSelectorMain = value; }
    public Slider? power { get => Window.power; set => Window.power = value; }
    public Slider? rate { get => Window.rate; set => Window.rate = value; }
    public Dropdown? ammo { get => Window.ammo; set => Window.ammo = value; }
    public Dropdown? targetDropDown { get => Window.targetDropDown; set => Window.targetDropDown = value; }
    public Dropdown? ragdollselector { get => Window.ragdollselector; set => Window.ragdollselector = value; }

    public void OnClickBtn(int index) => Window.OnClickBtn(index);
    public void OnClickBackButtonpropertiesWindow() => Window.OnClickBackButtonpropertiesWindow();
    /// <summary>
    /// The argument is the opposite of the button's name: On passes false and Off passes true. All
    /// three pairs do this, so a new switch has to follow the same pattern.
    /// </summary>
    public void onClickTouchableOn() => Window.PressSwitch(SwitchProperty.Touchable, false);
    public void onClickTouchableOff() => Window.PressSwitch(SwitchProperty.Touchable, true);
    public void onClickBreakableOn() => Window.PressSwitch(SwitchProperty.Breakable, false);
    public void onClickBreakableOff() => Window.PressSwitch(SwitchProperty.Breakable, true);
    public void onClickPhysicOn() => Window.PressSwitch(SwitchProperty.Physics, false);
    public void onClickPhysicOff() => Window.PressSwitch(SwitchProperty.Physics, true);
    public void handlePowerSlider() => Window.handlePowerSlider();
    public void handleRateValue() => Window.handleRateValue();
    public void handleDropdown() => Window.handleDropdown();
    public void TargetDropdown() => Window.TargetDropdown();
    public void handleDropdownRagdoll() => Window.handleDropdownRagdoll();
    public void hideProperties() => Window.hideProperties();

    // ------------------------------------------------------------------ undo and joints

    public bool CanUndo => Undo.CanUndo;
    public void OnClickUndo() => Undo.OnClickUndo();
    public void OnClickRedo() => Undo.OnClickRedo();
    /// <summary>
    /// The force is in newtons, and 0 means the joint never breaks. A PlacedJoint's kind, ends and
    /// strength are read-only, so changing any of them takes a new joint.
    /// </summary>
    public void Join(JointKind kind, SceneObject a, SceneObject b, float breakForce) => JointTool.Join(kind, a, b, breakForce);

    // ------------------------------------------------------------------ the saved layout and play

    public void ResetObjects() => Layout.ResetObjects();
    /// <summary>
    /// Pause and quit call this too, so it can run at any moment, even in the middle of a carry,
    /// and twice in a row.
    /// </summary>
    public void SaveObjects() => Layout.SaveObjects();
    public void ClearEnviroment() => Layout.ClearEnviroment();

    /// <summary>
    /// Update does not read this flag. The carrying steps depend only on hold, drop,
    /// isStartPlacementCheck and canRotate, so changing this one does not by itself stop them.
    /// </summary>
    public bool OnPlayDropCheck { get => Play.OnPlayDropCheck; set => Play.OnPlayDropCheck = value; }
    public void OnPlayDropItem() => Play.OnPlayDropItem();
    public void SetUpOjects() => Play.SetUpOjects();
    public void runTimeReset() => Play.runTimeReset();
    public void OnExitPlay() => Play.OnExitPlay();
    public void UnSetOjects() => Play.UnSetOjects();
}
