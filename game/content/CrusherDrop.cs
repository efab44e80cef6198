using System.Numerics;
using Knockabout.Platform.Animation;
using Knockabout.Platform.Physics;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.Time;
using Knockabout.Game.State;

namespace Knockabout.Game.Content;

/// <summary>
/// The crusher's animation, on the block (a kinematic body with its <see cref="AnimationController"/>): a moment
/// after play starts the block slams down its frame, gathering speed as it falls, until it meets the ground or
/// whatever stands under it. When its animation is switched off (at that first contact) it stops where it is, for
/// good (the reset at the end of play hangs it back up, still switched off).
/// </summary>
public sealed class CrusherDrop : Component
{
    /// <summary>Game seconds between play starting and the drop.</summary>
    public float Delay = 1f;
    /// <summary>The furthest the block comes down (metres); it never falls out of its frame.</summary>
    public float Travel = 2f;
    /// <summary>Speed at the end of a full drop, m/s.</summary>
    public float TopSpeed = 9f;

    [NotCopied] private Vector3 _top;
    private float _waited, _fallen, _speed;

    protected override void Awake() => _top = Owner.LocalPosition;

    protected override void FixedUpdate()
    {
        if (GetComponent<AnimationController>() is not { Enabled: true }) return;
        var body = GetComponent<RigidBody>();
        if (!staticVAriables.play)
        {
            _waited = _fallen = _speed = 0f;
            return;
        }
        _waited += GameTime.FixedStep;
        if (_waited < Delay || _fallen >= Travel) return;
        _speed = MathF.Min(TopSpeed, _speed + 25f * GameTime.FixedStep);
        _fallen = MathF.Min(Travel, _fallen + _speed * GameTime.FixedStep);
        var to = Owner.Parent is { } frame ? frame.TransformPoint(_top - Vector3.UnitY * _fallen) : _top - Vector3.UnitY * _fallen;
        if (body is { IsKinematic: true, IsSimulated: true }) body.MovePosition(to);
        else Owner.Position = to;
    }
}
