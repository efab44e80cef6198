using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Editor;

/// <summary>
/// The preview: a copy of the carried object that follows the crosshair, and the test, every frame, that decides
/// whether it may be dropped where it stands (green) or not (red).
/// </summary>
public sealed class PlacementPreview(ObjectPlacement editor) : EditorPart(editor)
{
    /// <summary>The preview: a copy of the carried object that follows the crosshair.</summary>
    public SceneObject? spawnObject;
    /// <summary>The preview is tested every frame.</summary>
    public bool isStartPlacementCheck;
    /// <summary>The preview may be dropped where it stands.</summary>
    public bool canPlace;
    /// <summary>The preview stands free on a valid surface this frame, so the turn applies.</summary>
    public bool canRotate;
    /// <summary>Tag of a surface objects may stand on (checked on the collider's object).</summary>
    public string placementTag = "Ground";
    /// <summary>Second tag of such a surface (checked on the body's object).</summary>
    public string groundTag = "Place";
    /// <summary>Look of a preview that cannot be dropped.</summary>
    public Material? transparentMaterial;
    /// <summary>Look of a preview that can be dropped.</summary>
    public Material? placeableMaterial;
    /// <summary>Where a new preview is put when the crosshair points at nothing.</summary>
    public SceneObject? objectPosition;

    /// <summary>Catalogue entries whose front (+Z) is the side to look at (a shelf's books, a fan's blades, a character's
    /// face): a new copy of one is turned to show it to the camera. The others come square to the view, as built.</summary>
    public HashSet<int> faceTheCamera = new();

    /// <summary>Steepest top of a placed object that still takes another one standing on it, degrees from level.</summary>
    public const float StackSlope = 30f;

    /// <summary>Turn about the vertical given to a new copy so that its front faces the camera; the player's own
    /// turn comes on top. A placed object taken back gets none.</summary>
    private Quaternion _facing = Quaternion.Identity;
    /// <summary>After a drop in repeat placement the next copy stands beside the one just dropped, to the camera's right,
    /// until the aim has left it: at the aim it would only show red inside it. Where there is no floor beside it the copy
    /// stays hidden, and cannot be dropped, meanwhile. NaN radius: not waiting.</summary>
    private Vector3 _waitFrom;
    private float _waitRadius = float.NaN;
    /// <summary>Where the view was at the last drop of repeat placement.</summary>
    private Vector3 waitEye, _waitLook;

    private EditorAim Aim => Editor.Aim;
    private SceneObject? Camera => Editor.Aim.camera;

    /// <summary>A new copy of entry <paramref name="index"/> shows its front to the camera if it is one of <see cref="faceTheCamera"/>.</summary>
    public void FaceNewCopy(int index) => _facing = faceTheCamera.Contains(index) ? Aim.FacingTheCamera() : Quaternion.Identity;

    /// <summary>A placed object taken back comes square to the view.</summary>
    public void FaceAsBuilt() => _facing = Quaternion.Identity;

    /// <summary>Makes the preview of the carried object, at the crosshair.</summary>
    public void MoveToRay()
    {
        var carried = Editor.Carrying.currentPickUpObject;
        if (!carried.Exists()) return;
        var preview = Instantiate(carried, Owner);
        spawnObject = preview;

        MakeStill(preview);
        // A ghost casts no shadow.
        foreach (var r in preview.GetComponentsInChildren<MeshRenderer>()) r.CastShadows = false;
        preview.SetActive(true);
        if (preview.GetComponent<Collider>() is { } collider) collider.IsTrigger = false;
        preview.AddComponent<ColiisionDecision>();
        preview.Tag = "Untagged";

        if (Aim.Cast(out var hit) || Aim.CastUnderAim(out hit))
        {
            preview.Position = Editor.Grid.PlacementPoint(hit);
        }
        else
        {
            if (objectPosition.Exists()) preview.Position = objectPosition.Position;
            // Level, front to the camera (a taken-back object: square to the view).
            preview.LocalRotation = Quaternion.Identity;
            if (_facing != Quaternion.Identity) preview.Rotation = _facing;
        }

        isStartPlacementCheck = true;
        canRotate = false;
        Editor.Aids.ForgetMarkerSize();
    }

    /// <summary>Destroys the preview and stops testing it.</summary>
    public void DestroyPreview()
    {
        Destroy(spawnObject);
        spawnObject = null;
        _waitRadius = float.NaN;
        isStartPlacementCheck = false;
    }

    /// <summary>
    /// The preview is only ever moved by the editor: every body in it becomes kinematic, so it neither falls away
    /// from the crosshair nor is shoved by what it touches, and one without a body gets one so that the contact
    /// probe hears what presses on it. It only hears: carried into the player or a placed object, it shoves
    /// nothing away.
    /// </summary>
    private static void MakeStill(SceneObject preview)
    {
        if (preview.GetComponent<RigidBody>() is null) preview.AddComponent<RigidBody>().UseGravity = false;
        foreach (var body in preview.GetComponentsInChildren<RigidBody>())
        {
            body.IsKinematic = true;
            body.ContactsOnly = true;
        }
    }

    /// <summary>The placement test, every frame while carrying: moves the preview to the crosshair and decides whether it may be dropped there.</summary>
    public void ObjectsPlacement()
    {
        var preview = spawnObject;
        if (!preview.Exists()) return;

        // Looking out level from a low camera the ray ends just short of the floor: the preview then stands on the floor
        // under the red dot instead of floating a hand's breadth above it. Aimed up at open sky it still hangs at the end.
        bool aimed = Aim.Cast(out var hit) || Aim.CastUnderAim(out hit);
        if (aimed)
        {
            var point = Editor.Grid.PlacementPoint(hit);
            if (!FreePlacement && IsPlacedTop(hit)) point = OnTopOf(hit, point, preview);
            preview.Position = point;
            if (TakesADrop(hit))
            {
                preview.Rotation = MathUtil.FromToRotation(Vector3.UnitY, hit.Normal) * _facing;
                var probe = preview.GetComponent<ColiisionDecision>();
                if (probe is { isColliding: true })
                {
                    Debug.Log(hit.BodyObject.Name + "Outside Collision");
                    SetLook(preview, transparentMaterial);
                    canRotate = false;
                    canPlace = false;
                }
                else
                {
                    canRotate = true;
                    canPlace = true;
                    preview.Position = point;
                    SetLook(preview, placeableMaterial);
                }
            }
            else
            {
                canPlace = false;
                canRotate = false;
                SetLook(preview, transparentMaterial);
            }
        }
        else
        {
            canRotate = false;
            // Levelled, keeping its turn about the vertical, at the end of the ray where the red dot points: left where
            // the last surface had it, it would float off at some stale spot as the view tilts up.
            if (objectPosition.Exists()) preview.Position = objectPosition.Position;
            var euler = preview.EulerAngles;
            preview.EulerAngles = new Vector3(0f, euler.Y, 0f);
            canPlace = true;
            SetLook(preview, placeableMaterial);
        }
        // Once the view has moved since the drop, an aim on the top of a placed object (the copy just dropped among them)
        // stacks there rather than waiting beside it.
        if (aimed && !float.IsNaN(_waitRadius) && ViewMovedSinceDrop() && IsPlacedTop(hit)) _waitRadius = float.NaN;
        WaitForAimToMove(preview, aimed ? hit.Point : preview.Position);
    }

    /// <summary>Shift held: the carried object goes exactly where the red dot is, with no grid and no centring on a stack.</summary>
    private bool FreePlacement => Input.KeyHeld("LeftShift") || Input.KeyHeld("RightShift");

    /// <summary>
    /// A copy no bigger than the placed object it is aimed on stands centred on that object's collider, so a stack goes
    /// up straight (and clear of the player beside it) wherever on the top the red dot is; a longer one (a plank across
    /// two barrels) stands where the dot is.
    /// </summary>
    private Vector3 OnTopOf(in RaycastHit hit, Vector3 point, SceneObject preview)
    {
        var c = hit.Collider;
        var below = c.Owner;
        if (Footprint(preview) > 1.2f * ColliderReach(c)) return point;
        var centre = below.Position + Vector3.Transform(c.Center, below.Rotation);
        return new Vector3(centre.X, point.Y, centre.Z);
    }

    /// <summary>How far one collider reaches across the floor from its centre, metres.</summary>
    private static float ColliderReach(Collider c)
    {
        var scale = c.Owner.LocalScale;
        return c switch
        {
            BoxCollider b => new Vector2(b.Size.X * scale.X, b.Size.Z * scale.Z).Length() / 2f,
            SphereCollider s => s.Radius * scale.X,
            CapsuleCollider k => k.Radius * scale.X,
            _ => 0.5f,
        };
    }

    /// <summary>A copy was just dropped in repeat placement: the next one waits beside it until the aim has left it.</summary>
    public void WaitBeside(SceneObject dropped)
    {
        _waitFrom = dropped.Position;
        _waitRadius = 2f * Footprint(dropped);
        if (!Camera.Exists()) return;
        waitEye = Camera.Position;
        _waitLook = Camera.Forward;
    }

    private bool ViewMovedSinceDrop() =>
        Camera.Exists() && (Vector3.Distance(Camera.Position, waitEye) > 0.05f || MathUtil.Angle(Camera.Forward, _waitLook) > 1f);

    private bool IsPlacedTop(in RaycastHit hit) =>
        hit.ColliderObject.Tag != placementTag && hit.BodyObject.Tag != groundTag && TakesADrop(hit);

    /// <summary>
    /// A surface the preview may stand on: the floor's tags, or the top of an object already placed, so crates go on
    /// crates and a plank across two barrels. A placed object's side or underside takes nothing; the contact probe still
    /// turns the preview red where it would overlap what it stands on.
    /// </summary>
    private bool TakesADrop(in RaycastHit hit)
    {
        if (hit.ColliderObject.Tag == placementTag || hit.BodyObject.Tag == groundTag) return true;
        return hit.Normal.Y >= MathF.Cos(StackSlope * MathF.PI / 180f) && Editor.Placed.PlacedObjectOf(hit.ColliderObject) is not null;
    }

    /// <summary>Keeps the next copy of repeat placement hidden while the aim is still on the one just dropped.</summary>
    private void WaitForAimToMove(SceneObject preview, Vector3 aim)
    {
        if (float.IsNaN(_waitRadius)) return;
        var d = aim - _waitFrom;
        bool moved = d.X * d.X + d.Z * d.Z >= _waitRadius * _waitRadius;
        if (moved) _waitRadius = float.NaN;
        bool shown = moved || StandBeside(preview);
        if (!shown) canPlace = false;
        preview.GetComponentsInChildren(_meshes);
        foreach (var r in _meshes) r.Enabled = shown;
    }

    /// <summary>Puts the preview on the floor beside the copy just dropped, one footprint to the camera's right of it;
    /// false when no surface that takes a drop is there.</summary>
    private bool StandBeside(SceneObject preview)
    {
        var right = Camera.Exists() ? Camera.Right : Vector3.UnitX;
        right.Y = 0f;
        right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
        var beside = _waitFrom + right * _waitRadius;
        if (!Physics.Raycast(beside + Vector3.UnitY * 2f, -Vector3.UnitY, out var floor, 4f)) return false;
        if (!TakesADrop(floor)) return false;
        preview.Position = floor.Point;
        preview.Rotation = MathUtil.FromToRotation(Vector3.UnitY, floor.Normal) * _facing;
        // The aim is on the copy just dropped, which takes no drop; here the floor does, unless something touches the preview.
        canPlace = preview.GetComponent<ColiisionDecision>() is not { isColliding: true };
        canRotate = canPlace;
        SetLook(preview, canPlace ? placeableMaterial : transparentMaterial);
        return true;
    }

    /// <summary>How far an object reaches from its origin across the floor: its widest collider, metres.</summary>
    public float Footprint(SceneObject obj)
    {
        float reach = 0.25f;
        obj.GetComponentsInChildren(_colliders);
        foreach (var c in _colliders)
        {
            if (c.IsTrigger) continue;
            var centre = c.Owner.Position + Vector3.Transform(c.Center, c.Owner.Rotation) - obj.Position;
            reach = MathF.Max(reach, new Vector2(centre.X, centre.Z).Length() + ColliderReach(c));
        }
        return reach;
    }

    /// <summary>Gives the preview a look: its own mesh first, then every mesh of it and below it.</summary>
    private void SetLook(SceneObject preview, Material? material)
    {
        if (material is null) return;
        if (preview.GetComponent<MeshRenderer>() is { } own) own.Material = material;
        preview.GetComponentsInChildren(_meshes);
        foreach (var r in _meshes) r.Material = material;
    }

    // Kept between frames: the preview is looked over every frame while something is carried.
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<Collider> _colliders = new();
}
