using System.Numerics;
using Knockabout.Platform;

namespace Knockabout.Game;

// Aids to placing: while something is carried, a patch of the grid lies on the surface under the aim (with the grid on),
// and a marker on the surface straight below the preview shows where it stands, so its height over the floor reads.
public partial class ObjectPlacement
{
    /// <summary>The grid patch: lines <see cref="GridStep"/> apart around its origin, flat in its own x-z plane.</summary>
    public SceneObject? gridPatch;

    /// <summary>The drop marker: a flat disc of unit diameter in its own x-z plane, scaled to the preview's footprint.</summary>
    public SceneObject? dropMarker;

    /// <summary>How far under the preview the drop marker still finds the surface, metres.</summary>
    public float markerReach = 30f;

    /// <summary>Lift of the aids over the surface they lie on, metres, so they are not lost in it.</summary>
    const float AidLift = 0.012f;

    [NotCopied] private float markerFootprint;

    /// <summary>Every frame: shows or hides the aids and lays them on the surfaces of this frame.</summary>
    private void ShowPlacingAids()
    {
        var preview = spawnObject;
        bool carrying = isStartPlacementCheck && preview.Exists() && preview!.ActiveSelf && !staticVAriables.play;
        bool shown = carrying && preview!.GetComponentInChildren<MeshRenderer>() is { Enabled: true };

        RaycastHit hit = default;
        bool grid = shown && Snapping && (CastEditorRay(out hit) || CastUnderAim(out hit)) && hit.Normal.Y >= 0.2f;
        if (gridPatch.Exists())
        {
            gridPatch!.SetActive(grid);
            if (grid)
            {
                // Centred on the grid point nearest the aim, lying on the surface's plane.
                var p = hit.Point;
                var n = hit.Normal;
                float x = MathF.Round(p.X / GridStep) * GridStep, z = MathF.Round(p.Z / GridStep) * GridStep;
                var onPlane = new Vector3(x, p.Y - (n.X * (x - p.X) + n.Z * (z - p.Z)) / n.Y, z);
                gridPatch.SetPositionAndRotation(onPlane + n * AidLift, MathUtil.FromToRotation(Vector3.UnitY, n));
            }
        }

        if (!dropMarker.Exists()) return;
        RaycastHit under = default;
        bool marked = shown && Physics.Raycast(preview!.Position + Vector3.UnitY * 0.05f, -Vector3.UnitY, out under, markerReach);
        dropMarker!.SetActive(marked);
        if (!marked) return;
        if (markerFootprint <= 0f) markerFootprint = Footprint(preview!);
        dropMarker.SetPositionAndRotation(under.Point + under.Normal * AidLift, MathUtil.FromToRotation(Vector3.UnitY, under.Normal));
        dropMarker.LocalScale = new Vector3(2f * markerFootprint, 1f, 2f * markerFootprint);
    }

    /// <summary>A new preview gets its own marker size.</summary>
    private void ForgetMarkerSize() => markerFootprint = 0f;
}
