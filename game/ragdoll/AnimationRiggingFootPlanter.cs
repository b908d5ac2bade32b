using System.Numerics;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Ragdoll;

/// <summary>
/// Plants one animated foot on the ground after each frame: a ray straight down from above the foot finds the
/// ground, and while the animated foot would sink below it the two-bone IK puts the foot on the hit point, turned
/// to the ground's slope. Otherwise the IK is off and the foot follows the animation.
/// </summary>
public sealed class AnimationRiggingFootPlanter : Behaviour
{
    [Authored] MultiParentConstraint? _footRefConstraint;
    [Authored] TwoBoneIKConstraint? _footIK;
    [Authored] float _rayYOffset = 1f;
    [Authored] float _rayDistance = 1.5f;
    [Authored] float _plantedYOffset = 0.11f;
    [Authored] LayerMask _mask = new(1);
    [Authored] Transform? _raycastPoint;

    Vector3 _lastRayStart, _lastHit;

    public MultiParentConstraint? FootRefConstraint { get => _footRefConstraint; set => _footRefConstraint = value; }
    public TwoBoneIKConstraint? FootIK { get => _footIK; set => _footIK = value; }
    public Transform? RaycastPoint { get => _raycastPoint; set => _raycastPoint = value; }
    public LayerMask Mask { get => _mask; set => _mask = value; }
    public float PlantedYOffset { get => _plantedYOffset; set => _plantedYOffset = value; }
    public Vector3 LastRayStart => _lastRayStart;
    public Vector3 LastHit => _lastHit;

    protected override void OnLateUpdate()
    {
        if (_footRefConstraint == null || _footIK == null || _raycastPoint == null) return;
        _footIK.Weight = 0f;
        _footRefConstraint.Weight = 1f;
        Transform.Position = _footRefConstraint.Position;

        var start = _raycastPoint.Position + Vector3.UnitY * _rayYOffset;
        _lastRayStart = start;
        float footY = _footRefConstraint.Position.Y;
        if (!Physics.Raycast(start, -Vector3.UnitY, out var hit, _rayDistance, _mask.Value)) return;
        _lastHit = hit.Point;
        if (!(footY < hit.Point.Y + _plantedYOffset)) return;
        _footIK.Weight = 1f;
        var target = _footIK.Target;
        if (target == null) return;
        target.Position = hit.Point + new Vector3(0f, _plantedYOffset, 0f);
        target.Rotation = Quat.FromToRotation(Vector3.UnitY, hit.Normal) * _footRefConstraint.Rotation;
    }
}
