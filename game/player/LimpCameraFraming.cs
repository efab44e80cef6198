using Knockabout.Platform.Character;
using Knockabout.Platform.SceneGraph;
using Knockabout.Game.Flow;

namespace Knockabout.Game.Player;

/// <summary>
/// Frames the player: past its shoulder on foot in play, and lower while the camera follows a limp copy. The rig
/// looks through a point a metre above its target, which frames a standing character at the waist; a body lying on
/// the floor would sit at the bottom edge of the view, under the revive button. Back on the character, the point
/// rises again.
/// </summary>
public class LimpCameraFraming : Component
{
    /// <summary>The rig whose orbit point moves.</summary>
    public FollowCameraRig? rig;

    /// <summary>Height of the orbit point above a limp copy's hip, metres.</summary>
    public float limpHeight = 0.3f;

    /// <summary>How fast the orbit point moves to its new height, seconds (game time, so it follows the slow motion).</summary>
    public float blendTime = 0.25f;

    /// <summary>On foot in play the view looks past the character's right shoulder by this much (metres), so what lies
    /// straight ahead is not hidden behind its back; in build mode, driving and on a limp copy it looks through the middle.</summary>
    public float shoulderOffset = 0.55f;

    /// <summary>The orbit height the rig had before it turned to a limp copy; NaN while it is not lowered.</summary>
    [NotCopied] private float _standingHeight = float.NaN;

    // The rig is left alone except while it frames a copy and while it rises back afterwards, so other
    // settings of its orbit height stand.
    protected override void LateUpdate()
    {
        if (rig is null) return;
        var target = rig.Target;
        bool limp = target.Exists() && target.GetComponentInParent<LimpBody>() is not null;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Shoulder(limp, dt);
        if (limp && float.IsNaN(_standingHeight)) _standingHeight = rig.PivotHeight;
        if (float.IsNaN(_standingHeight)) return;
        float goal = limp ? limpHeight : _standingHeight;
        rig.PivotHeight += (goal - rig.PivotHeight) * (1f - MathF.Exp(-dt / blendTime));
        if (!limp && MathF.Abs(rig.PivotHeight - _standingHeight) < 0.005f)
        {
            rig.PivotHeight = _standingHeight;
            _standingHeight = float.NaN;
        }
    }

    private void Shoulder(bool limp, float dt)
    {
        var camera = rig!.Arm is { ChildCount: > 0 } arm ? arm.GetChild(0) : null;
        bool onFoot = !limp && camera is not null && camera.LocalPosition == playWindow.PlayViewOffset;
        var offset = rig.ArmOffset;
        offset.X += ((onFoot ? shoulderOffset : 0f) - offset.X) * (1f - MathF.Exp(-dt / blendTime));
        rig.ArmOffset = offset;
    }
}
