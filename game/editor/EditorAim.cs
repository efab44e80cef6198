using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;

namespace Knockabout.Game.Editor;

/// <summary>
/// Where the editor aims: the ray from the camera along its view (the red dot), and the surface a little under its
/// end when the ray itself meets nothing.
/// </summary>
public sealed class EditorAim(ObjectPlacement editor) : EditorPart(editor)
{
    /// <summary>The camera object: its position and forward direction give the editor ray.</summary>
    public SceneObject? camera;
    /// <summary>Length of the editor ray in metres.</summary>
    public float rayDistance = 5f;
    /// <summary>How far under the end of the ray a surface still counts as under the red dot, metres.</summary>
    public float underAimReach = 1.5f;

    /// <summary>The editor ray: from the camera along its view, up to <see cref="rayDistance"/>; the carried object and its preview are skipped (layer 2).</summary>
    public bool Cast(out RaycastHit hit)
    {
        hit = default;
        if (!camera.Exists()) return false;
        return Physics.Raycast(camera.Position, camera.Forward, out hit, rayDistance);
    }

    /// <summary>The surface a little under the end of the ray, when the ray itself met nothing.</summary>
    public bool CastUnderAim(out RaycastHit hit)
    {
        hit = default;
        if (!camera.Exists() || !(underAimReach > 0f)) return false;
        var end = camera.Position + camera.Forward * rayDistance;
        return Physics.Raycast(end, -Vector3.UnitY, out hit, underAimReach);
    }

    /// <summary>
    /// The placed object the ray met: the hit body's object when it is tagged "Pick", else its nearest ancestor
    /// that is. Props built around a moving part (the see-saw's beam, the hanging sign) carry that part's own
    /// body under the placed object, and aiming at the part must take back the whole prop, never the part alone.
    /// </summary>
    public static SceneObject? PlacedObjectHit(in RaycastHit hit)
    {
        for (var o = hit.BodyObject; o is not null; o = o.Parent)
            if (o.Tag == "Pick") return o;
        return null;
    }

    /// <summary>The placed object under the red dot, when there is one.</summary>
    public SceneObject? AimedPlacedObject() => Cast(out var hit) ? PlacedObjectHit(hit) : null;

    /// <summary>The turn that shows a new copy's front to the camera.</summary>
    public Quaternion FacingTheCamera()
    {
        if (!camera.Exists()) return Quaternion.Identity;
        var f = camera.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-6f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-f.X, -f.Z));
    }
}
