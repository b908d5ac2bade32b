using System.Numerics;
using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Level;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.Weapons;

/// <summary>
/// The player's camera rig: the pivot the virtual camera follows turns toward the section's enemies, two axes below it
/// turn a little with the drag, the hand aims along the ray through the finger (the screen centre when it is up), and
/// after the player's death the look-at point moves to the killer.
/// </summary>
public sealed class PlayerCamera : CharacterModule, ILevelActor
{
    /// <summary>One axis the drag turns: a transform, its limits in degrees and the angle reached.</summary>
    [Serializable]
    public sealed class Axis
    {
        public Transform? transform;
        public Vector2 anglesRange = new(-25f, 25f);
        public Vector3 rotationAxis;
        public float currentAngle;
    }

    [Authored] Transform? _cameraTargetPivot = null;
    [Authored] Transform? _lookAt = null;
    [Authored] ComponentReference<Camera> _cameraRef = default;
    [Authored] float _handLerpSpeed = 2f;
    [Authored] bool _useOffsetCamera = false;
    [Authored] float _cameraOffsetSensitivity = 5f;
    [Authored] Axis _xAxis = new();
    [Authored] Axis _yAxis = new();
    [Authored] float _axisLerpSpeed = 10f;
    [Authored] bool _useAdaptiveCamera = false;
    [Authored] float _adaptiveCameraLerpSpeed = 2f;

    Vector3 _defaultCameraLookAtLocalPos;
    Player? _player;
    bool _adaptiveCameraActive;
    bool _offsetCameraActive;
    Camera? _camera;
    Ray _cameraDragRay;
    Ray _targetLookRay;
    bool _aiming;
    PlayerWeaponController? _weaponController;

    /// <summary>
    /// The bounds of the enemies of the section being played, when there are any; the level flow provides them. The
    /// adaptive camera turns its pivot toward their centre.
    /// </summary>
    public static Func<Bounds?>? CurrentSectionEnemiesBounds { get; set; }

    public bool AdaptiveCameraActive => _adaptiveCameraActive && _useAdaptiveCamera;
    public bool OffsetCameraActive => _offsetCameraActive && _useOffsetCamera;
    public Transform? LookAt => _lookAt;
    public Transform? Follow => _cameraTargetPivot;
    public bool Aiming => _aiming;
    public Ray TargetLookRay => _targetLookRay;
    public Axis XAxis => _xAxis;
    public Axis YAxis => _yAxis;

    internal static void ResetStatics() => CurrentSectionEnemiesBounds = null;

    protected override void Init()
    {
        Owner!.Modules.TryGet(out _weaponController);
        Owner.Modules.TryGet(out _player);
        _camera = _cameraRef.Reference ?? Camera.Main;
        _yAxis.rotationAxis = Vector3.UnitY;
        _xAxis.rotationAxis = Vector3.UnitX;
        if (_lookAt != null) _defaultCameraLookAtLocalPos = _lookAt.LocalPosition;
    }

    protected override void OnEnable()
    {
        AimInputPanel.PointerDown += OnPointerDown;
        AimInputPanel.PointerDrag += OnPointerDrag;
        AimInputPanel.PointerUp += OnPointerUp;
    }

    protected override void OnDisable()
    {
        AimInputPanel.PointerDown -= OnPointerDown;
        AimInputPanel.PointerDrag -= OnPointerDrag;
        AimInputPanel.PointerUp -= OnPointerUp;
    }

    Camera? ActiveCamera => _camera.IsAlive() ? _camera : _camera = _cameraRef.Reference ?? Camera.Main;

    /// <summary>Adds to the axis angle and keeps it within the axis limits.</summary>
    public static void CalculateAxis(Axis axis, float deltaDegrees) =>
        axis.currentAngle = Math.Clamp(axis.currentAngle + deltaDegrees, axis.anglesRange.X, axis.anglesRange.Y);

    /// <summary>Turns the axis transform toward its angle (identity while the offset is off).</summary>
    public void UpdateAxis(Axis axis, float deltaTime)
    {
        if (axis.transform == null) return;
        var target = OffsetCameraActive ? Quat.AngleAxis(axis.currentAngle, axis.rotationAxis) : Quaternion.Identity;
        axis.transform.LocalRotation = Quat.Lerp(axis.transform.LocalRotation, target, _axisLerpSpeed * deltaTime);
    }

    public void ResetAxis()
    {
        foreach (var axis in EnumerateAxis()) axis.currentAngle = 0f;
    }

    public IEnumerable<Axis> EnumerateAxis()
    {
        yield return _xAxis;
        yield return _yAxis;
    }

    void OnPointerDown(PointerEventData e)
    {
        if (ActiveCamera is { } camera) _cameraDragRay = camera.ScreenPointToRay(new Vector3(e.Position, 0f));
        _aiming = true;
    }

    void OnPointerDrag(PointerEventData e)
    {
        if (ActiveCamera is { } camera) _cameraDragRay = camera.ScreenPointToRay(new Vector3(e.Position, 0f));
        if (!_offsetCameraActive) return;
        float k = Time.DeltaTime * _cameraOffsetSensitivity;
        CalculateAxis(_yAxis, e.Delta.X * k);
        CalculateAxis(_xAxis, -(e.Delta.Y * k));
    }

    void OnPointerUp(PointerEventData e) => _aiming = false;

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (_cameraTargetPivot != null)
        {
            var target = Transform.Rotation;
            if (AdaptiveCameraActive && CurrentSectionEnemiesBounds?.Invoke() is { } bounds)
            {
                var to = bounds.Center - _cameraTargetPivot.Position;
                if (to.LengthSquared() > 1e-8f) target = Quat.LookRotation(to);
            }
            _cameraTargetPivot.Rotation = Quat.Slerp(_cameraTargetPivot.Rotation, target, _adaptiveCameraLerpSpeed * dt);
        }
        UpdateAxis(_xAxis, dt);
        UpdateAxis(_yAxis, dt);

        var camera = ActiveCamera;
        if (_aiming) _targetLookRay = _cameraDragRay;
        else if (camera != null) _targetLookRay = camera.ViewportPointToRay(new Vector3(0.5f, 0.5f, -10f));

        if (_weaponController?.CurrentHand?.AimingAxis is { } aim && _targetLookRay.Direction != Vector3.Zero)
            aim.Rotation = Quat.Slerp(aim.Rotation, Quat.LookRotation(_targetLookRay.Direction), _handLerpSpeed * dt);

        if (_lookAt != null)
        {
            if (_player is { Dead: true } && _player.DeathDamageResult.Damage.Dealer is { } killer)
                _lookAt.Position = killer.GetDamagablePosition();
            else
                _lookAt.Position = _lookAt.Parent != null ? _lookAt.Parent.TransformPoint(_defaultCameraLookAtLocalPos) : _defaultCameraLookAtLocalPos;
        }
    }

    public void OnSectionEnter(LevelSection section) { }
    public void OnSectionExit(LevelSection section) { }

    /// <summary>The section being played activated the player: the pivot follows the enemies and the drag turns the view.</summary>
    public void OnActorActivated()
    {
        _adaptiveCameraActive = true;
        _offsetCameraActive = true;
        ResetAxis();
    }

    public void OnActorDeactivated()
    {
        _adaptiveCameraActive = false;
        _offsetCameraActive = false;
        ResetAxis();
    }
}
