using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.Rendering;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.State;

namespace Knockabout.Game.Editor;

/// <summary>
/// Aids to placing: while something is carried, a patch of the grid lies on the surface under the aim (with the grid
/// on), and a marker on the surface straight below the preview shows where it stands, so its height over the floor reads.
/// </summary>
public sealed class PlacingAids(ObjectPlacement editor) : EditorPart(editor)
{
    /// <summary>The grid patch: lines <see cref="GridSnapping.GridStep"/> apart around its origin, flat in its own x-z plane.</summary>
    public SceneObject? gridPatch;

    /// <summary>The drop marker: a flat disc of unit diameter in its own x-z plane, scaled to the preview's footprint.</summary>
    public SceneObject? dropMarker;

    /// <summary>How far under the preview the drop marker still finds the surface, metres.</summary>
    public float markerReach = 30f;

    /// <summary>Lift of the aids over the surface they lie on, metres, so they are not lost in it.</summary>
    const float AidLift = 0.012f;

    private float _markerFootprint;

    /// <summary>Every frame: shows or hides the aids and lays them on the surfaces of this frame.</summary>
    public void ShowPlacingAids()
    {
        var preview = Editor.Preview.spawnObject;
        bool carrying = Editor.Preview.isStartPlacementCheck && preview.Exists() && preview.ActiveSelf && !staticVAriables.play;
        bool shown = carrying && preview!.GetComponentInChildren<MeshRenderer>() is { Enabled: true };

        RaycastHit hit = default;
        bool grid = shown && Editor.Grid.Snapping && (Editor.Aim.Cast(out hit) || Editor.Aim.CastUnderAim(out hit)) && hit.Normal.Y >= 0.2f;
        if (gridPatch.Exists())
        {
            gridPatch.SetActive(grid);
            // Centred on the grid point nearest the aim, lying on the surface's plane.
            if (grid)
                gridPatch.SetPositionAndRotation(GridSnapping.GridPointOnPlane(hit.Point, hit.Normal) + hit.Normal * AidLift,
                    MathUtil.FromToRotation(Vector3.UnitY, hit.Normal));
        }

        if (!dropMarker.Exists()) return;
        RaycastHit under = default;
        bool marked = shown && Physics.Raycast(preview!.Position + Vector3.UnitY * 0.05f, -Vector3.UnitY, out under, markerReach);
        dropMarker.SetActive(marked);
        if (!marked) return;
        if (_markerFootprint <= 0f) _markerFootprint = Editor.Preview.Footprint(preview!);
        dropMarker.SetPositionAndRotation(under.Point + under.Normal * AidLift, MathUtil.FromToRotation(Vector3.UnitY, under.Normal));
        dropMarker.LocalScale = new Vector3(2f * _markerFootprint, 1f, 2f * _markerFootprint);
    }

    /// <summary>A new preview gets its own marker size.</summary>
    public void ForgetMarkerSize() => _markerFootprint = 0f;
}
