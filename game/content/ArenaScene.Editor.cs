/*
 * Builds the level editor and its widgets in code and ties them together. BuildEditor creates the
 * ObjectPlacement component, gives it its settings and sounds, then runs one builder each for the
 * placing aids, the carrying buttons, the catalogue panel and the properties window. Each builder
 * stores the widgets in the editor's fields, and some in the context too, and points their
 * callbacks at editor methods. The small Editor... helpers at the end make the properties window's
 * rows, so that switches, sliders and dropdowns share one layout.
 */
using System.Globalization;
using System.Numerics;
using Knockabout.Platform.Audio;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;
using Knockabout.Game.Editor;

namespace Knockabout.Game.Content;

// The level editor: its own object under the camera, the catalogue panel, the properties window and the
// carrying buttons. Everything here starts hidden except the editor itself.
public static partial class ArenaScene
{
    /// <summary>Looks of the preview: green where it may be dropped, red where it may not.</summary>
    public static readonly Material PlaceableLook = new(new Color(0.3f, 0.95f, 0.45f, 0.5f)) { Emissive = new Color(0.05f, 0.25f, 0.08f) };
    public static readonly Material NotPlaceableLook = new(new Color(1f, 0.25f, 0.2f, 0.5f)) { Emissive = new Color(0.3f, 0.03f, 0.02f) };

    /// <summary>
    /// Backdrop of the catalogue screen; at alpha 0.86 the arena still shows faintly through it.
    /// </summary>
    static readonly Color CatalogueDim = new(0.04f, 0.05f, 0.09f, 0.86f);
    static readonly Color TileColor = new(0.16f, 0.19f, 0.27f, 0.96f);

    /// <summary>
    /// Earlier steps must have filled in the camera, flag, player panel, canvas and play window,
    /// since they are used here directly. The catalogue arrays must be final too: the tiles are
    /// made once, from what the arrays hold now.
    /// </summary>
    static partial void BuildEditor(ArenaContext ctx)
    {
        var scene = ctx.Scene;
        var own = ctx.Camera.CreateChild("ObjectPlacement");
        var editor = own.AddComponent<ObjectPlacement>();
        ctx.Editor = editor;

        // The editor and the catalogue buttons share this array's order: button 3 passes 3 to
        // OnClickBtn, which stands for objectsToPlace[3].
        editor.objectsToPlace = ctx.Catalogue;
        editor.camera = ctx.Camera;
        // Keep this equal to the z of objectPosition below; otherwise the preview would hang short
        // of the ray's end or beyond it.
        editor.rayDistance = 5f;
        editor.objectRotateSPeed = 90f;
        // These are catalogue positions, so they hold only while CatalogueIndex agrees with the
        // order of ctx.Catalogue.
        editor.Preview.faceTheCamera = [CatalogueIndex.Shelf, CatalogueIndex.Mirror, CatalogueIndex.FanBlue, CatalogueIndex.FanGreen, CatalogueIndex.FanRed,
            CatalogueIndex.Attacker, CatalogueIndex.Defender, CatalogueIndex.Follower, CatalogueIndex.Cannon, CatalogueIndex.Ramp];
        // Both looks are half transparent; the field called transparentMaterial takes the red one,
        // for spots where nothing may be dropped.
        editor.placeableMaterial = PlaceableLook;
        editor.transparentMaterial = NotPlaceableLook;
        editor.flag = ctx.Flag;
        // With nothing under the crosshair the preview hangs where the ray ends.
        editor.objectPosition = Models.Group(ctx.Camera, "objectPosition", new Vector3(0f, 0f, 5f));
        editor.palyerPanal = ctx.PlayerPanal;
        // The window's choices before it is first opened match what its widgets show.
        editor.PowerValue = 3000f;
        // Negative because it follows the rate slider, which holds the interval negated: -5 means
        // a shot every 5 seconds. The sliders get their start values without notifying, so no
        // handler would fill in this field or PowerValue.
        editor.rateValue = -5f;

        editor.click = EditorSound(own, "click", SoundBank.Click);
        editor.pickSound = EditorSound(own, "pickSound", SoundBank.Pick);
        editor.dropSound = EditorSound(own, "dropSound", SoundBank.Drop);

        BuildPlacingAids(scene, editor);
        BuildCarryingButtons(ctx, editor);
        BuildCataloguePanel(ctx, editor);
        BuildPropertiesWindow(ctx, editor);

        // Has to come after BuildCataloguePanel, which is what sets ctx.SelectionPanal; any
        // earlier and the play window would be given null.
        ctx.PlayWindow.SelectionPanal = ctx.SelectionPanal;
    }

    /// <summary>The grid patch laid under the aim while the grid is on, and the shadow-like disc under the carried preview.
    /// Neither has a collider, so the editor's rays and the physics never meet them.</summary>
    static void BuildPlacingAids(Scene scene, ObjectPlacement editor)
    {
        const int half = 4;
        // The patch reaches four grid steps to each side of its centre. Counting both ends, i runs
        // from -4 to 4, so nine lines go each way and enclose 8 by 8 cells.
        float reach = half * GridSnapping.GridStep;
        var grid = scene.CreateObject("GridPatch");
        var line = Palette.White.WithAlpha(0.55f);
        for (int i = -half; i <= half; i++)
        {
            float at = i * GridSnapping.GridStep;
            // Each pass adds one strip along z, shifted in x, and one along x, shifted in z. Both
            // are as long as the whole patch, so the outermost strips close its border.
            Models.Box(grid, "AlongZ" + i, new Vector3(0.02f, 0.004f, 2f * reach), new Vector3(at, 0f, 0f), line).NoShadows();
            Models.Box(grid, "AlongX" + i, new Vector3(2f * reach, 0.004f, 0.02f), new Vector3(0f, 0f, at), line).NoShadows();
        }
        // Hidden to match the grid button, whose first caption is the one for a grid that is off.
        grid.SetActive(false);
        editor.Aids.gridPatch = grid;

        var marker = scene.CreateObject("DropMarker");
        Models.Cylinder(marker, "Shade", 1f, 0.004f, Vector3.Zero, Palette.Charcoal.WithAlpha(0.4f)).NoShadows();
        // In spite of its name this is the small disc in the middle, 0.12 against the shade's 1.
        // It is a little thicker, so its top does not coincide with the shade's and flicker
        // against it.
        Models.Cylinder(marker, "Rim", 0.12f, 0.006f, Vector3.Zero, Palette.White.WithAlpha(0.7f)).NoShadows();
        marker.SetActive(false);
        editor.Aids.dropMarker = marker;
    }

    /// <summary>
    /// Gives each sound a named child of its own under the editor's object, so the three sources
    /// stay separate.
    /// </summary>
    static SoundSource EditorSound(SceneObject own, string name, AudioClip clip) => CatalogueParts.Sound(own.CreateChild(name), clip);

    // ------------------------------------------------------------------ carrying buttons

    static void BuildCarryingButtons(ArenaContext ctx, ObjectPlacement editor)
    {
        var panel = ctx.PlayerPanal;
        // Makes one large button of the right-hand column and hides it. Only the height varies:
        // buttons are 66 high and their places 78 apart (-300, -378, -456), which leaves 12
        // between them.
        SceneObject Carry(string name, string text, float y, Color color, Action? onClick)
        {
            var b = ScreenKit.Button(panel, name, text, Anchor.BottomRight, new Vector2(-150f, y), new Vector2(190f, 66f), color, onClick, fontSize: 25f);
            b.Owner.SetActive(false);
            return b.Owner;
        }

        // The take-back button shares the drop button's place: it is for when nothing is carried. It is made first, so
        // that if it is still up when carrying starts (it keeps its state meanwhile) the drop button lies over it.
        ctx.UiPickBtn = editor.UiPickBtn = Carry("UiPickBtn", "Take back  [F]", -300f, Palette.Purple, editor.PickUp);
        ctx.DropBtn = editor.DropBtn = Carry("DropBtn", "Drop  [E]", -300f, Palette.Green, editor.onDropClick);
        // No click action, because turning follows press and release; the HoldButtonWatcher below
        // supplies both.
        ctx.RotateBtn = editor.RotateBtn = Carry("RotateBtn", "Rotate  [R]", -378f, Palette.Blue, null);
        ctx.DeleteBtn = editor.DeleteBtn = Carry("DeleteBtn", "Delete  [Del]", -456f, Palette.Red, editor.OnClickDelete);
        // Duplicating goes with taking back, so it takes the turn button's place, which is free while nothing is carried.
        editor.Duplicating.DuplicateBtn = Carry("DuplicateBtn", "Duplicate  [Ctrl+D]", -378f, Palette.Teal, editor.Duplicating.OnClickDuplicate);

        // A row of small build-mode buttons above the others: the grid switch, undo and redo.
        SceneObject Small(string name, string text, float x, float width, Color color, Action onClick)
        {
            // At -534 the row continues the column's step of 78 above the delete button at -456.
            // The three x offsets and widths are chosen together, so widening one button means
            // moving its neighbours.
            var b = ScreenKit.Button(panel, name, text, Anchor.BottomRight, new Vector2(x, -534f), new Vector2(width, 50f), color, onClick, fontSize: 21f);
            b.Owner.SetActive(false);
            return b.Owner;
        }
        editor.Grid.GridBtn = Small("GridBtn", GridSnapping.GridButtonText(false), -322f, 140f, Palette.DarkGrey, editor.Grid.OnClickGrid);
        editor.Undo.UndoBtn = Small("UndoBtn", "Undo", -198f, 92f, Palette.Indigo, editor.Undo.OnClickUndo);
        editor.Undo.RedoBtn = Small("RedoBtn", "Redo", -102f, 92f, Palette.Indigo, editor.Undo.OnClickRedo);

        // Turning lasts as long as the button is held down, not a click.
        var hold = editor.Owner.AddComponent<HoldButtonWatcher>();
        // Needs ctx.RotateBtn, so it must stay below the Carry calls. The watcher sits on the
        // editor's object rather than on the button, which starts out inactive.
        hold.button = ctx.RotateBtn.GetComponent<Button>();
        hold.onDown = editor.RotateObjectBtnDown;
        hold.onUp = editor.RotateObjectBtnUp;
    }

    // ------------------------------------------------------------------ catalogue

    static void BuildCataloguePanel(ArenaContext ctx, ObjectPlacement editor)
    {
        var panel = ScreenKit.Screen(ctx.Canvas, "SelectionPanal", CatalogueDim);
        ctx.SelectionPanal = editor.SelectionPanal = panel;

        ScreenKit.Label(panel, "catalogueTitle", "Catalogue", Anchor.Top, new Vector2(0f, 40f), new Vector2(500f, 52f), 42f, Palette.Yellow);
        ScreenKit.Button(panel, "catalogueBackBtn", "Back", Anchor.TopLeft, new Vector2(96f, 40f), new Vector2(150f, 54f), Palette.DarkGrey,
            editor.OnClickBackButton, fontSize: 28f);
        ScreenKit.Label(panel, "catalogueHint", "Pick an object, set it up, then aim with the red dot and drop it.", Anchor.Bottom,
            new Vector2(0f, -24f), new Vector2(900f, 30f), 21f, Palette.LightGrey);

        // All entries fit on one screen, nine to a row, under a row of tabs as wide as the grid.
        const int columns = 9;
        // A cell is the tile plus its gap: 134 by 107 around a tile of 126 by 100 leaves 8 between
        // columns and 7 between rows.
        var cell = new Vector2(134f, 107f);
        var tile = new Vector2(126f, 100f);
        int count = ctx.Catalogue.Length;
        // Division rounded up, so a part-filled last row counts: 20 entries give (20 + 8) / 9 = 3
        // rows, 18 give 2, and an empty catalogue gives 0.
        int rows = (count + columns - 1) / columns;
        var gridSize = new Vector2(columns * cell.X, rows * cell.Y);
        // The offset is to the panel's centre, so half the height is added to keep the top edge at
        // 132 however many rows there are. The tabs, centred at 102 and 44 high, end at 124, just
        // above it.
        var grid = ScreenKit.Panel(panel, "catalogueGrid", Anchor.Top, new Vector2(0f, 132f + gridSize.Y / 2f), gridSize, Color.Clear, 0f);
        var tabs = grid.AddComponent<CatalogueTabs>();
        tabs.columns = columns;
        tabs.cell = cell;
        tabs.entryButtons = new Button[count];
        for (int i = 0; i < count; i++)
        {
            // A copy for the click handler. The loop variable is shared by all passes, so a
            // handler that captured i would pass the final count instead of its own entry.
            int index = i;
            var button = ScreenKit.Button(grid, "catalogueBtn" + index.ToString(CultureInfo.InvariantCulture), "", Anchor.TopLeft, Vector2.Zero, tile, TileColor,
                () => editor.OnClickBtn(index));
            // Colours, shapes and names are arrays of their own and may be shorter than the
            // catalogue. An entry without one gets grey, a box or a name such as "Object 12"
            // instead of an index error.
            var color = index < ctx.CatalogueIcons.Length ? ctx.CatalogueIcons[index] : Palette.Grey;
            var shape = index < ctx.CatalogueIconShapes.Length ? ctx.CatalogueIconShapes[index] : PrimitiveMesh.Box;
            // The window draws the entry's own model once it has made its picture; the swatch stands in until then.
            button.Picture = ctx.Catalogue[index];
            button.PictureOffset = new Vector2(0f, -11f);
            button.PictureSize = new Vector2(120f, 72f);
            button.PicturePlaceholder = CatalogueIcon(button.Owner, color, shape);
            var name = index < ctx.CatalogueNames.Length ? ctx.CatalogueNames[index] : "Object " + index;
            ScreenKit.Label(button.Owner, "name", name, Anchor.Bottom, new Vector2(0f, -14f), new Vector2(tile.X - 10f, 22f), 19f, Palette.Cream);
            // The tile was made at offset zero like all the others; it goes into the array by
            // catalogue index, so CatalogueTabs can tell which entry it belongs to.
            tabs.entryButtons[index] = button;
        }

        var groups = CatalogueGroups.Table;
        const float tabGap = 10f;
        // One tab per group plus "All", with a gap between neighbours, fills the grid's width
        // exactly. With 5 groups and a grid 1206 wide: (1206 - 50) / 6, about 192.7 each.
        float tabWidth = (gridSize.X - tabGap * groups.Count) / (groups.Count + 1);
        tabs.tabButtons = new Button[groups.Count + 1];
        for (int t = 0; t <= groups.Count; t++)
        {
            // Null stands for the "All" tab, which is why the groups are read at t - 1. Declared
            // inside the loop, so each tab's handler keeps its own group.
            CatalogueGroup? group = t == 0 ? null : groups[t - 1].Group;
            string caption = t == 0 ? "All" : groups[t - 1].Caption;
            // Centres the row on the screen. With 5 groups the first tab is at -2.5 x 202.7, about
            // -506.7, and its left edge at -603, half the grid's width. The 2f matters:
            // whole-number division would shift the row when the number of groups is odd.
            float x = (t - groups.Count / 2f) * (tabWidth + tabGap);
            tabs.tabButtons[t] = ScreenKit.Button(panel, "catalogueTab" + (group?.ToString() ?? "All"), caption, Anchor.Top, new Vector2(x, 102f),
                new Vector2(tabWidth, 44f), Palette.DarkGrey, () => { editor.Click(); tabs.Show(group); }, fontSize: 22f);
        }
        // Selects "All" as the first view, by the same call as its tab; it comes last because it
        // needs both button arrays filled.
        tabs.Show(null);
    }

    /// <summary>A swatch in the entry's colour whose outline hints at its shape.</summary>
    static SceneObject CatalogueIcon(SceneObject button, Color color, PrimitiveMesh shape)
    {
        // Size and corner radius together make the outline: a radius of half the width turns the
        // 52 square into a circle and gives the 34 by 60 capsule round ends. Shapes not listed
        // become a nearly square box.
        var (size, corner) = shape switch
        {
            PrimitiveMesh.Sphere => (new Vector2(52f, 52f), 26f),
            PrimitiveMesh.Cylinder => (new Vector2(44f, 56f), 12f),
            PrimitiveMesh.Capsule => (new Vector2(34f, 60f), 17f),
            PrimitiveMesh.Cone => (new Vector2(46f, 54f), 20f),
            _ => (new Vector2(54f, 50f), 6f),
        };
        // One parent for all three layers, so the button can treat the swatch as a single
        // placeholder.
        var icon = button.CreateChild("placeholder");
        var offset = new Vector2(0f, -12f);
        // Order matters: shade, body, then shine, each over the one before. Y grows downward, so
        // the shade falls to the lower right and the shine sits at the upper left.
        ScreenKit.Panel(icon, "iconShade", Anchor.Center, offset + new Vector2(3f, 4f), size, new Color(0f, 0f, 0f, 0.3f), corner);
        // The alpha is forced to 1 so that an entry with a see-through main colour still gets a
        // solid swatch.
        ScreenKit.Panel(icon, "icon", Anchor.Center, offset, size, color.WithAlpha(1f), corner);
        ScreenKit.Panel(icon, "iconShine", Anchor.Center, offset + new Vector2(-size.X * 0.18f, -size.Y * 0.22f), size * 0.28f,
            new Color(1f, 1f, 1f, 0.28f), corner * 0.28f);
        return icon;
    }

    // ------------------------------------------------------------------ properties window

    static void BuildPropertiesWindow(ArenaContext ctx, ObjectPlacement editor)
    {
        var window = ScreenKit.Screen(ctx.Canvas, "propertiesWindow", new Color(0.02f, 0.03f, 0.06f, 0.55f));
        ctx.PropertiesWindow = editor.propertiesWindow = window;
        var card = ScreenKit.Card(window, "propertiesCard", new Vector2(640f, 600f));

        var title = ScreenKit.Label(card, "propertiesTitle", "", Anchor.Top, new Vector2(0f, 50f), new Vector2(560f, 56f), 42f, Palette.Yellow);
        var names = ctx.CatalogueNames;
        var titleText = title.Owner.AddComponent<LiveLabel>();
        titleText.label = title;
        // Looked up anew at each call, so the title follows the editor's current choice; a number
        // outside the names array gives an empty title. The array itself is captured now, so
        // replacing ctx.CatalogueNames later would not show here.
        titleText.text = () => editor.buttonnumber >= 0 && editor.buttonnumber < names.Length ? names[editor.buttonnumber] : "";

        var rows = ScreenKit.Panel(card, "propertyRows", Anchor.Top, new Vector2(0f, 250f), new Vector2(560f, 330f), Color.Clear, 0f);
        var stack = rows.AddComponent<RowStack>();
        stack.top = 40f;
        // Rows are 70 high, so a spacing of 80 leaves 10 between them.
        stack.spacing = 80f;
        var none = ScreenKit.Label(rows, "noProperties", "Nothing to set up: just place it.", Anchor.Top, new Vector2(0f, 60f), new Vector2(520f, 40f), 26f, Palette.LightGrey);
        stack.emptyNote = none.Owner;

        // The switches, one row for each that some kind has: one button at a time, naming the current state; pressing it
        // switches to the other.
        foreach (var property in CatalogueSlots.Switches)
        {
            // The row object belongs to the editor's window and is filled in here. The button that
            // reads ON asks for false and the one that reads OFF for true; swapped, a press would
            // ask for the state already set.
            var row = editor.Window.Row(property);
            (row.Panel, row.OnButton, row.OffButton) = EditorSwitchRow(rows, property.RowName, property.Caption, property.Hint,
                property.OnButtonName, property.OffButtonName,
                () => editor.Window.PressSwitch(property, false), () => editor.Window.PressSwitch(property, true));
        }

        // The start value must match editor.PowerValue, set in BuildEditor, or the window would
        // show one power while the editor holds another.
        var power = EditorSliderRow(rows, "cannonPowerMain", "Power", "power", 500f, 6000f, 3000f, wholeNumbers: true);
        power.OnValueChanged = _ => editor.handlePowerSlider();
        EditorValueLabel(power, () => power.Value.ToString("0", CultureInfo.InvariantCulture));
        editor.power = power;
        // The slider is a direct child of its row, so its parent is the whole row with caption and
        // value; the editor gets that to show or hide all of it at once.
        editor.cannonPowerMain = power.Owner.Parent;

        // The slider holds the negated interval: further right fires more often.
        var rate = EditorSliderRow(rows, "cannonRateMain", "Fires every", "rate", -10f, -1f, -5f, wholeNumbers: false);
        rate.OnValueChanged = _ => editor.handleRateValue();
        // Turns the sign back for reading: the start value -5 shows as "5.0 s", and the right end,
        // -1, as "1.0 s".
        EditorValueLabel(rate, () => (-rate.Value).ToString("0.0", CultureInfo.InvariantCulture) + " s");
        editor.rate = rate;
        editor.cannonRateMain = rate.Owner.Parent;

        // Keep the order of the options: it matches the numbers in gererateScript.ammo, 0 for a
        // ball and 1 for a ragdoll.
        var ammo = EditorDropdownRow(rows, "cannonAmmoMain", "Fires", "ammo", ["Cannon balls", "Ragdolls"]);
        ammo.OnValueChanged = _ => editor.handleDropdown();
        editor.ammo = ammo;
        editor.cannonAmmoMain = ammo.Owner.Parent;

        // The order matches faceTowardsPlayerScript.target: 0 the player, 1 attackers, 2
        // defenders, 3 followers.
        var target = EditorDropdownRow(rows, "targetMain", "Aims at", "targetDropDown", ["The player", "Attackers", "Defenders", "Followers"]);
        target.OnValueChanged = _ => editor.TargetDropdown();
        editor.targetDropDown = target;
        editor.targetMain = target.Owner.Parent;

        // The order matches gererateRagDollsScript.ammo, from 0 for an attacker to 3 for an idle
        // character.
        var ragdoll = EditorDropdownRow(rows, "ragdollSelectorMain", "Ragdoll", "ragdollselector", ["Attacker", "Defender", "Follower", "Idle"]);
        ragdoll.OnValueChanged = _ => editor.handleDropdownRagdoll();
        editor.ragdollselector = ragdoll;
        editor.ragdollSelectorMain = ragdoll.Owner.Parent;

        // Runs after all rows are made, so a row added below this loop would start out visible.
        // Only the "nothing to set up" note is spared.
        foreach (var row in rows.Children)
            if (row != none.Owner) row.SetActive(false);

        ScreenKit.Button(card, "propertiesBackBtn", "Back", Anchor.Bottom, new Vector2(-140f, -60f), new Vector2(220f, 76f), Palette.DarkGrey,
            editor.OnClickBackButtonpropertiesWindow);
        ScreenKit.Button(card, "selectBtn", "Place it", Anchor.Bottom, new Vector2(140f, -60f), new Vector2(240f, 76f), Palette.Green,
            editor.OnclickSelectItem, fontSize: 32f);
    }

    /// <summary>
    /// Makes the strip that every kind of row starts from, caption on the left. Its offset stays
    /// zero because the RowStack on the parent does the placing.
    /// </summary>
    static SceneObject EditorRow(SceneObject rows, string name, string caption, string? hint)
    {
        var row = ScreenKit.Panel(rows, name, Anchor.Top, Vector2.Zero, new Vector2(560f, 70f), new Color(1f, 1f, 1f, 0.05f), 14f);
        // Without a hint the caption is centred in the row; with one it moves up by 11 to make
        // room for the smaller line at 17 below the centre.
        float y = hint is null ? 0f : -11f;
        ScreenKit.Label(row, "caption", caption, Anchor.Left, new Vector2(120f, y), new Vector2(210f, 36f), 28f, Palette.Cream, TextAlign.Left);
        if (hint is not null)
            ScreenKit.Label(row, "hint", hint, Anchor.Left, new Vector2(120f, 17f), new Vector2(210f, 24f), 18f, Palette.Grey, TextAlign.Left);
        return row;
    }

    /// <summary>
    /// Both buttons lie in the same spot and just one may be up at a time. OFF is hidden here, so a
    /// new row reads ON. The result's order, row, on, off, is what the caller unpacks.
    /// </summary>
    static (SceneObject Row, SceneObject On, SceneObject Off) EditorSwitchRow(SceneObject rows, string name, string caption, string hint,
        string onName, string offName, Action onClickOn, Action onClickOff)
    {
        var row = EditorRow(rows, name, caption, hint);
        var on = ScreenKit.Button(row, onName, "ON", Anchor.Right, new Vector2(-90f, 0f), new Vector2(140f, 54f), Palette.Green, onClickOn);
        var off = ScreenKit.Button(row, offName, "OFF", Anchor.Right, new Vector2(-90f, 0f), new Vector2(140f, 54f), Palette.DarkGrey, onClickOff);
        off.Owner.SetActive(false);
        return (row, on.Owner, off.Owner);
    }

    static Slider EditorSliderRow(SceneObject rows, string name, string caption, string sliderName, float min, float max, float value, bool wholeNumbers)
    {
        var row = EditorRow(rows, name, caption, null);
        var s = ScreenKit.Slider(row, sliderName, Anchor.Right, new Vector2(-185f, 0f), new Vector2(220f, 38f), min, max, Palette.Orange);
        s.WholeNumbers = wholeNumbers;
        // Set without notifying, and before the caller attaches its handler, so building the
        // window never calls into a half-wired editor.
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>
    /// Adds the number to the right of a slider. The slider must sit directly in its row, since the
    /// label is put into the slider's parent.
    /// </summary>
    static void EditorValueLabel(Slider slider, Func<string> text)
    {
        var row = slider.Owner.Parent!;
        var label = ScreenKit.Label(row, "value", "", Anchor.Right, new Vector2(-38f, 0f), new Vector2(70f, 36f), 24f, Palette.White, TextAlign.Right);
        var live = label.Owner.AddComponent<LiveLabel>();
        live.label = label;
        live.text = text;
        // Filled in at once, so the label is right before its LiveLabel first runs.
        label.Text = text();
    }

    /// <summary>
    /// The choice is reported by position in the options, so their order carries meaning; the
    /// caller attaches the handler afterwards.
    /// </summary>
    static Dropdown EditorDropdownRow(SceneObject rows, string name, string caption, string dropdownName, List<string> options)
    {
        var row = EditorRow(rows, name, caption, null);
        var d = ScreenKit.Place<Dropdown>(row, dropdownName, Anchor.Right, new Vector2(-145f, 0f), new Vector2(260f, 50f));
        d.Options = options;
        return d;
    }
}
