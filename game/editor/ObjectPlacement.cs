using System.Globalization;
using Knockabout.Platform;

namespace Knockabout.Game;

/// <summary>
/// The level editor: the catalogue of placeable objects, the registry of placed objects, and carrying
/// one object at a time (a new copy from the catalogue, or a placed object taken back). This file holds
/// the catalogue and registry, taking and discarding what is carried, and the per-frame handling; the
/// preview and drop, the turn and the properties window live in the other parts of the class.
/// </summary>
public partial class ObjectPlacement : Component
{
    /// <summary>The one editor of the arena; set when it is created.</summary>
    public static ObjectPlacement? Instance;

    /// <summary>The catalogue; an entry's position is its catalogue index.</summary>
    public ObjectTemplate[] objectsToPlace = [];

    /// <summary>Every placed object, in the order it was dropped or restored.</summary>
    public List<SceneObject> objectsInEnviroment = new();

    /// <summary>One counter per catalogue entry, used while saving.</summary>
    public int[] pasted = [];

    /// <summary>The carried object (inactive, parked at the editor's own object); none when nothing is carried.</summary>
    public SceneObject? currentPickUpObject;
    /// <summary>Catalogue index of the carried object.</summary>
    public int currentIndex;
    /// <summary>Catalogue index whose properties window was opened last.</summary>
    public int buttonnumber;
    /// <summary>An object is carried.</summary>
    public bool isAlreadyPick;
    /// <summary>Repeat placement: every drop takes a fresh copy of the same entry.</summary>
    public bool hold;

    // The properties chosen in the window for the next copy.
    public bool touchAble;
    public bool applyPhysic;
    public bool breakable;
    public int ammoNo;
    public int target;
    public float PowerValue;
    public float rateValue;

    /// <summary>The camera object: its position and forward direction give the editor ray.</summary>
    public SceneObject? camera;
    /// <summary>Length of the editor ray in metres.</summary>
    public float rayDistance = 5f;

    /// <summary>The take-back button.</summary>
    public SceneObject? UiPickBtn;
    /// <summary>The catalogue panel.</summary>
    public SceneObject? SelectionPanal;
    /// <summary>The panel of the player's on-screen controls.</summary>
    public SceneObject? palyerPanal;
    public SceneObject? DeleteBtn;
    public SceneObject? DropBtn;
    public SceneObject? RotateBtn;

    public SoundSource? click;
    public SoundSource? pickSound;
    public SoundSource? dropSound;

    protected override void Awake()
    {
        Instance = this;
        // The instant replay keeps the last seconds of every play run of this arena.
        if (Owner.GetComponent<InstantReplay>() is null) Owner.AddComponent<InstantReplay>();
    }

    /// <summary>The editor's per-frame handling: desktop shortcuts, then the steps of carrying in their fixed order.</summary>
    protected override void Update()
    {
        // A selected group takes its keys first, then the joint keys: one Delete, Ctrl+D or throw-away does one thing.
        if (!HandleGroupKeys())
        {
            HandleJointKeys();
            HandleShortcuts();
        }
        if (hold) DeleteBtn?.SetActive(true);
        if (isStartPlacementCheck)
        {
            ObjectsPlacement();
            if (canRotate) RotateObject();
        }
        if (drop) DropObject();
        ShowDetail();
        ShowUndoButtons();
        ShowDuplicateButton();
        ShowGridButton();
        ShowPlacingAids();
        ShowJoints();
        ShowGroup();
    }

    // ------------------------------------------------------------------ catalogue buttons

    /// <summary>The properties window's select button: take a copy of the entry whose window is open.</summary>
    public void OnclickSelectItem()
    {
        Click();
        PickObject(buttonnumber);
        propertiesWindow?.SetActive(false);
    }

    /// <summary>The catalogue's back button: back to the game.</summary>
    public void OnClickBackButton()
    {
        Click();
        SelectionPanal?.SetActive(false);
        palyerPanal?.SetActive(true);
        hideProperties();
    }

    // ------------------------------------------------------------------ taking and discarding

    /// <summary>Starts carrying a new copy of catalogue entry <paramref name="_index"/> with the window's current choices.</summary>
    public void PickObject(int _index)
    {
        // An index outside the catalogue takes nothing, rather than leaving the editor half-way into carrying.
        if (_index < 0 || _index >= objectsToPlace.Length) return;

        HidePropertyRows();

        UnHoldObject();
        currentIndex = _index;
        isAlreadyPick = true;

        var copy = Instantiate(objectsToPlace[_index]);
        currentPickUpObject = copy;
        facing = faceTheCamera.Contains(_index) ? FacingTheCamera() : System.Numerics.Quaternion.Identity;
        copy.SetActive(false);
        SetLayer(copy, 2);

        MoveToRay();

        hold = true;
        SelectionPanal?.SetActive(false);
        palyerPanal?.SetActive(true);
        DropBtn?.SetActive(true);
        RotateBtn?.SetActive(true);

        // The window's choices go to the carried copy only: the preview was made from it before.
        CatalogueSlots.KindOf(_index).ApplyChoices(this, copy, _index, Prefs);
    }

    /// <summary>The take-back button: takes the placed object under the crosshair out of the layout and carries it.</summary>
    public void PickUp()
    {
        if (isAlreadyPick) return;
        PickSound();
        if (!CastEditorRay(out var hit) || PlacedObjectHit(hit) is not { } taken) return;

        isAlreadyPick = true;
        currentPickUpObject = taken;
        SetLayer(taken, 2);
        if (taken.GetComponent<Collider>() is { } collider) collider.IsTrigger = true;
        taken.SetParent(Owner);
        taken.SetActive(false);

        facing = System.Numerics.Quaternion.Identity;
        MoveToRay();

        UiPickBtn?.SetActive(false);
        DeleteBtn?.SetActive(true);
        DropBtn?.SetActive(true);
        RotateBtn?.SetActive(true);

        currentIndex = taken.GetComponent<prefebScript>()?.prefebIndex ?? 0;
        int at = objectsInEnviroment.IndexOf(taken);
        if (at >= 0)
        {
            RecordTakeBack(at, taken);
            objectsInEnviroment.RemoveAt(at);
        }
        var counts = staticVAriables.prfebCount;
        if (counts is not null && currentIndex >= 0 && currentIndex < counts.Length) counts[currentIndex]--;
        LogCounts();

        taken.LocalPosition = System.Numerics.Vector3.Zero;
        taken.LocalRotation = System.Numerics.Quaternion.Identity;
        SaveAfterEdit();
    }

    /// <summary>Discards what is carried: the preview and the carried object are destroyed and carrying ends.</summary>
    public void UnHoldObject()
    {
        RecordDiscard();
        Destroy(spawnObject);
        Destroy(currentPickUpObject);
        spawnObject = null;
        currentPickUpObject = null;
        waitRadius = float.NaN;
        hold = false;
        isAlreadyPick = false;
        isStartPlacementCheck = false;
    }

    /// <summary>The delete button: throws away what is carried (a taken-back object leaves the layout for good).</summary>
    public void OnClickDelete()
    {
        Click();
        UnHoldObject();
        DeleteBtn?.SetActive(false);
        DropBtn?.SetActive(false);
        RotateBtn?.SetActive(false);
    }

    /// <summary>Every edit is saved at once, in the background: a crash or a kill loses at most the edit being made.</summary>
    private void SaveAfterEdit()
    {
        if (layoutRestored) SaveObjects();
    }

    /// <summary>Puts <paramref name="_object"/> and all its descendants on layer <paramref name="_layer"/>.</summary>
    public void SetLayer(SceneObject _object, int _layer)
    {
        _object.Layer = _layer;
        foreach (var child in _object.Children) SetLayer(child, _layer);
    }

    /// <summary>Last of the per-frame steps: offers the take-back button while a placed object is under the crosshair in build mode.</summary>
    public void ShowDetail()
    {
        if (isAlreadyPick) return;
        bool show = CastEditorRay(out var hit) && PlacedObjectHit(hit) is not null && !staticVAriables.play;
        UiPickBtn?.SetActive(show);
    }

    // ------------------------------------------------------------------ shared helpers

    /// <summary>The editor ray: from the camera along its view, up to <see cref="rayDistance"/>; the carried object and its preview are skipped (layer 2).</summary>
    private bool CastEditorRay(out RaycastHit hit)
    {
        hit = default;
        if (!camera.Exists()) return false;
        return Physics.Raycast(camera!.Position, camera.Forward, out hit, rayDistance);
    }

    /// <summary>
    /// The placed object the ray met: the hit body's object when it is tagged "Pick", else its nearest ancestor
    /// that is. Props built around a moving part (the see-saw's beam, the hanging sign) carry that part's own
    /// body under the placed object, and aiming at the part must take back the whole prop, never the part alone.
    /// </summary>
    private static SceneObject? PlacedObjectHit(in RaycastHit hit)
    {
        for (var o = hit.BodyObject; o is not null; o = o.Parent)
            if (o.Tag == "Pick") return o;
        return null;
    }

    /// <summary>Writes every per-entry count to the debug log.</summary>
    private void LogCounts()
    {
        var counts = staticVAriables.prfebCount;
        if (counts is null) return;
        for (int i = 0; i < objectsToPlace.Length && i < counts.Length; i++)
            Debug.Log("value at index " + i.ToString(CultureInfo.InvariantCulture) + " is :" + counts[i].ToString(CultureInfo.InvariantCulture));
    }

    public void Click() => click.PlayAtEffectVolume();
    public void PickSound() => pickSound.PlayAtEffectVolume();
    public void DropSound() => dropSound.PlayAtEffectVolume();
}
