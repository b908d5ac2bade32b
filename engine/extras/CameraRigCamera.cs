using Tetherfall.Engine.Rendering;

namespace Tetherfall.Engine.Extras;

public sealed partial class CameraBrain
{
    Camera? _camera;

    /// <summary>The camera this brain drives (on the same object).</summary>
    public Camera? OutputCamera => _camera.IsAlive() ? _camera : _camera = GetComponent<Camera>();

    partial void ApplyLens(float fieldOfView)
    {
        var cam = OutputCamera;
        if (cam != null) cam.FieldOfView = fieldOfView;
    }
}
