using System.Numerics;
using corvane.MVVM.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace corvane.Components.Runtime;

/// <summary>A billboard for world-space UI: turns its object every frame to face the camera.</summary>
public class WorldUI : Behaviour
{
    public enum Mode
    {
        LookAtCamera = 0,
        LookAtClosestPointAtCameraPlane = 1,
    }

    [Authored] Mode _mode = Mode.LookAtClosestPointAtCameraPlane;
    [Authored] bool _useMainCamera = true;
    [Authored] ComponentReference<Camera> _cameraReference;

    Camera? _camera;

    public Mode LookMode { get => _mode; set => _mode = value; }
    public bool UseMainCamera { get => _useMainCamera; set => _useMainCamera = value; }
    public Camera? ResolvedCamera => _camera;

    public void SetCameraReference(Camera? camera) => _cameraReference.SetDirectReference(camera);

    protected override void OnStart()
    {
        // Resolved once; a later change of the main camera is not followed.
        _camera = _useMainCamera ? Camera.Main : _cameraReference.Reference;
    }

    protected override void OnUpdate()
    {
        if (!_camera.IsAlive()) return;
        var p = Transform.Position;
        var cam = _camera!.Transform;
        Vector3 d;
        switch (_mode)
        {
            case Mode.LookAtCamera:
                d = p - cam.Position;
                break;
            case Mode.LookAtClosestPointAtCameraPlane:
                var forward = cam.Forward;
                d = forward * Vector3.Dot(p - cam.Position, forward);
                break;
            default:
                return;
        }
        // On the camera plane (or at the camera) there is no direction to face: keep the last rotation.
        if (!(d.LengthSquared() > 1e-12f)) return;
        Transform.Rotation = Quat.LookRotation(d, Vector3.UnitY);
    }
}
