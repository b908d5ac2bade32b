using System.Numerics;
using corvane.MVVM.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;

namespace Game.Scripts.Runtime.Tutorial;

/// <summary>Keeps the tutorial's hand marker over a point of the level, as the level's camera sees it.</summary>
public sealed class DynamicAimTutorial : Behaviour
{
    [Authored] ComponentReference<Camera> _uiCameraRef;
    [Authored] ComponentReference<Camera> _worldCameraRef;
    [Authored] Image? _aimImage;

    public Image? AimImage { get => _aimImage; set => _aimImage = value; }

    public void SetCameras(Camera? uiCamera, Camera? worldCamera)
    {
        _uiCameraRef.SetDirectReference(uiCamera);
        _worldCameraRef.SetDirectReference(worldCamera);
    }

    /// <summary>The camera that draws the level: the referenced one, else the main camera.</summary>
    Camera? WorldCamera => _worldCameraRef.Reference.IsAlive() ? _worldCameraRef.Reference : Camera.Main;

    /// <summary>
    /// Puts the marker over <paramref name="worldPoint"/>. A point behind the camera has no place on the screen:
    /// the marker stays where it was.
    /// </summary>
    public void Aim(Vector3 worldPoint)
    {
        var cam = WorldCamera;
        if (cam == null || !_aimImage.IsAlive()) return;
        var screen = cam.WorldToScreenPoint(worldPoint);
        if (!(screen.Z > 0f) || !float.IsFinite(screen.X) || !float.IsFinite(screen.Y)) return;
        if (TryScreenPosToWorldPosInRect(new Vector2(screen.X, screen.Y), out var position)) _aimImage!.Transform.Position = position;
    }

    /// <summary>The world position of a screen point on the plane of the marker's canvas (the point itself when it misses).</summary>
    public Vector3 ScreenPosToWorldPosInRect(Vector2 screenPoint) =>
        TryScreenPosToWorldPosInRect(screenPoint, out var p) ? p : new Vector3(screenPoint, 0);

    bool TryScreenPosToWorldPosInRect(Vector2 screenPoint, out Vector3 position)
    {
        position = default;
        var canvas = _aimImage.IsAlive() ? _aimImage!.SceneObject.GetComponentInParent<Canvas>(true) : null;
        if (canvas == null) return false;
        var rect = canvas.RectTransform;
        // Screen canvases are laid out in pixels; only a canvas in the world needs the ray from its camera.
        var uiCamera = canvas.RenderMode == RenderMode.WorldSpace ? _uiCameraRef.Reference ?? canvas.WorldCamera ?? Camera.Main : null;
        if (!rect.ScreenPointToLocal(screenPoint, uiCamera, out var local)) return false;
        position = rect.TransformPoint(new Vector3(local, 0));
        return true;
    }
}
