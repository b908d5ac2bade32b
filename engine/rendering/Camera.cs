using System.Numerics;
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Rendering;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// Looks along its +Z and draws the layers in its culling mask into its viewport rect of the screen, or into its
/// target texture. Screen positions are pixels from the bottom-left corner; viewport positions are 0..1.
/// </summary>
public sealed class Camera : Behaviour
{
    [Authored] bool _orthographic;
    [Authored] float _orthographicSize = 5f;
    [Authored] float _fieldOfView = 60f;
    [Authored] float _nearClipPlane = 0.3f;
    [Authored] float _farClipPlane = 1000f;
    [Authored] Rect _rect = new(0, 0, 1, 1);
    [Authored] float _depth;
    [Authored] CameraClearFlags _clearFlags = CameraClearFlags.SolidColor;
    [Authored] Color _backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    [Authored] bool _backgroundFromFog;
    [Authored] bool _fog = true;
    [Authored] int _cullingMask = -1;
    [Authored] RenderTexture? _targetTexture;

    internal int RegistrationOrder;
    static int s_registrations;

    public bool Orthographic { get => _orthographic; set => _orthographic = value; }
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get => _orthographicSize; set => _orthographicSize = value; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 0.01f, 179f); }
    public float NearClipPlane { get => _nearClipPlane; set => _nearClipPlane = value; }
    public float FarClipPlane { get => _farClipPlane; set => _farClipPlane = value; }
    /// <summary>The normalised viewport rect (0..1 of the screen or target), clipped to the screen when used.</summary>
    public Rect Rect { get => _rect; set => _rect = value; }
    public float Depth { get => _depth; set => _depth = value; }
    public CameraClearFlags ClearFlags { get => _clearFlags; set => _clearFlags = value; }
    public Color BackgroundColor { get => _backgroundColor; set => _backgroundColor = value; }

    /// <summary>
    /// While the fog is on, clear to the fog's colour instead of <see cref="BackgroundColor"/>: the far world fades
    /// into the sky, whatever colour the level's current look gives the fog.
    /// </summary>
    public bool BackgroundFromFog { get => _backgroundFromFog; set => _backgroundFromFog = value; }

    /// <summary>
    /// Whether this camera draws with the scene's fog. Off for a camera that draws props close up into a texture
    /// (a menu's 3D items), which the level's fog would otherwise wash out.
    /// </summary>
    public bool Fog { get => _fog; set => _fog = value; }

    /// <summary>The colour this camera clears to now.</summary>
    public Color EffectiveBackgroundColor
    {
        get
        {
            if (!_backgroundFromFog || !RenderSettings.Fog) return _backgroundColor;
            var f = RenderSettings.FogColor;
            return new Color(f.R, f.G, f.B, 1f);
        }
    }
    public int CullingMask { get => _cullingMask; set => _cullingMask = value; }
    public RenderTexture? TargetTexture { get => _targetTexture; set => _targetTexture = value; }

    /// <summary>The first enabled camera tagged "MainCamera" (else the first enabled screen camera), or null.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? fallback = null;
            foreach (var c in RenderRegistry.Cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.SceneObject.Tag == "MainCamera") return c;
                if (fallback == null && c._targetTexture == null) fallback = c;
            }
            return fallback;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.Cameras;

    protected override void OnEnable()
    {
        EngineHost.Current?.GetOrAddSystem<RenderSystem>();
        RegistrationOrder = ++s_registrations;
        RenderRegistry.Cameras.Add(this);
        RenderRegistry.CameraVersion++;
    }

    protected override void OnDisable()
    {
        RenderRegistry.Cameras.Remove(this);
        RenderRegistry.CameraVersion++;
    }

    /// <summary>Draws this camera now into its target (or the screen), outside the normal frame order.</summary>
    public void Render()
    {
        var sys = EngineHost.Current?.GetSystem<RenderSystem>();
        if (sys?.Device == null)
        {
            Log.Warning("Camera.Render: no render device is attached.", this);
            return;
        }
        sys.RenderCamera(this);
    }

    // --- sizes and matrices -------------------------------------------------------------------

    /// <summary>Width and height of what the camera draws into.</summary>
    public Vector2 TargetSize => _targetTexture != null ? new Vector2(_targetTexture.Width, _targetTexture.Height) : new Vector2(Screen.Width, Screen.Height);

    /// <summary>The viewport in pixels of the target, clipped to it.</summary>
    public Rect PixelRect
    {
        get
        {
            var size = TargetSize;
            float x0 = Math.Clamp(_rect.X, 0f, 1f), y0 = Math.Clamp(_rect.Y, 0f, 1f);
            float x1 = Math.Clamp(_rect.X + _rect.Width, 0f, 1f), y1 = Math.Clamp(_rect.Y + _rect.Height, 0f, 1f);
            return new Rect(x0 * size.X, y0 * size.Y, Math.Max(0, x1 - x0) * size.X, Math.Max(0, y1 - y0) * size.Y);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 && r.Width > 0 ? r.Width / r.Height : 1f;
        }
    }

    /// <summary>World to camera space: camera space is left-handed with +Z looking forward.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation);
            m.Translation = Transform.Position;
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation);
            m.Translation = Transform.Position;
            return m;
        }
    }

    /// <summary>Camera space (+Z forward) to clip space with depth -1 at the near and +1 at the far plane (row vectors).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            // Authored values are kept as written; the matrix uses the nearest usable ones.
            float n = _orthographic ? _nearClipPlane : Math.Max(_nearClipPlane, 1e-3f), f = Math.Max(_farClipPlane, n + 1e-3f), a = Aspect;
            if (_orthographic)
            {
                float h = Math.Max(_orthographicSize, 1e-6f);
                return new Matrix4x4(
                    1f / (h * a), 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float t = 1f / HalfFovTan;
            return new Matrix4x4(
                t / a, 0, 0, 0,
                0, t, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    float HalfFovTan => MathF.Tan(Math.Clamp(float.IsFinite(_fieldOfView) ? _fieldOfView : 60f, 0.01f, 179f) * Quat.Deg2Rad * 0.5f);

    // --- conversions --------------------------------------------------------------------------

    /// <summary>Viewport position (0..1) with z = distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, view.Z);
    }

    /// <summary>Screen pixels (bottom-left origin) with z = distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z;
        Vector3 local;
        if (_orthographic)
            local = new Vector3(nx * _orthographicSize * Aspect, ny * _orthographicSize, z);
        else
        {
            float th = HalfFovTan;
            local = new Vector3(nx * th * Aspect * z, ny * th * z, z);
        }
        return Vector3.Transform(local, CameraToWorldMatrix);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, _nearClipPlane));
        Vector3 dir = _orthographic
            ? Transform.Forward
            : origin - Transform.Position;
        return new Ray(origin, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
}
