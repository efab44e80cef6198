using System.Numerics;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;
using Knockabout.Game.State;

namespace Knockabout.Game.Editor;

/// <summary>
/// Snapping: with the grid on, the carried object stands on a 0.5 m grid over the surface under the red dot and turns
/// in 15 degree steps. Holding Shift places freely for as long as it is held. Whether the object may be dropped there
/// is still up to the placement test.
/// </summary>
public sealed class GridSnapping(ObjectPlacement editor) : EditorPart(editor)
{
    /// <summary>Spacing of the grid along x and z, in metres.</summary>
    public const float GridStep = 0.5f;
    /// <summary>Step of the turn while the grid is on, in degrees.</summary>
    public const float TurnStep = 15f;

    /// <summary>The grid is switched on.</summary>
    public bool snapToGrid;

    /// <summary>The button that switches the grid.</summary>
    public SceneObject? GridBtn;

    /// <summary>The grid button: switches the grid on or off.</summary>
    public void OnClickGrid()
    {
        Editor.Controls.Click();
        snapToGrid = !snapToGrid;
        if (GridBtn.Exists() && GridBtn.GetComponent<Button>() is { } button) button.Text = GridButtonText(snapToGrid);
    }

    /// <summary>Every frame: the grid button shows in build mode only.</summary>
    public void ShowGridButton()
    {
        if (GridBtn.Exists()) GridBtn.SetActive(!staticVAriables.play);
    }

    /// <summary>What the grid button says.</summary>
    public static string GridButtonText(bool on) => on ? "Grid on  [G]" : "Grid off  [G]";

    /// <summary>The grid applies now: it is on, and Shift is not held.</summary>
    public bool Snapping => snapToGrid && !(Input.KeyHeld("LeftShift") || Input.KeyHeld("RightShift"));

    /// <summary>The grid point nearest <paramref name="p"/> across the floor, on the plane through it with normal <paramref name="n"/>.</summary>
    public static Vector3 GridPointOnPlane(Vector3 p, Vector3 n)
    {
        float x = MathF.Round(p.X / GridStep) * GridStep, z = MathF.Round(p.Z / GridStep) * GridStep;
        return new Vector3(x, p.Y - (n.X * (x - p.X) + n.Z * (z - p.Z)) / n.Y, z);
    }

    /// <summary>
    /// Where the preview stands for a ray hit: the hit point, or with the grid the nearest grid point on the same
    /// surface (found by a short ray straight down at the grid point, so it lies on the surface, slope and all). Where the
    /// grid point is not on that surface (past its edge, or something stands there) the hit point stays.
    /// </summary>
    public Vector3 PlacementPoint(in RaycastHit hit)
    {
        var p = hit.Point;
        var n = hit.Normal;
        // A wall or an underside has no grid.
        if (!Snapping || n.Y < 0.2f) return p;

        // The grid point on the plane of the surface at the hit, then the surface itself near it.
        var onPlane = GridPointOnPlane(p, n);
        const float reach = 0.25f;
        if (Physics.Raycast(onPlane + Vector3.UnitY * reach, -Vector3.UnitY, out var under, 2f * reach) && under.ColliderObject == hit.ColliderObject)
            return under.Point;
        return p;
    }

    /// <summary>The turn of the preview: with the grid, the wound-up angle to the nearest step.</summary>
    public float SnappedTurn(float degrees) => Snapping ? MathF.Round(degrees / TurnStep) * TurnStep : degrees;
}
