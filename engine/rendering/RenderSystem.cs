using System.Numerics;

namespace Tetherfall.Engine.Rendering;

/// <summary>How a camera is set up for the device: where it draws and with which matrices.</summary>
public readonly struct CameraSetup
{
    public Camera Camera { get; init; }
    /// <summary>Null for the screen.</summary>
    public RenderTexture? Target { get; init; }
    /// <summary>Viewport in target pixels, bottom-left origin.</summary>
    public Rect PixelRect { get; init; }
    /// <summary>World to camera (left-handed, +Z forward), row vectors.</summary>
    public Matrix4x4 View { get; init; }
    /// <summary>Camera to clip (depth -1 near, +1 far), row vectors.</summary>
    public Matrix4x4 Projection { get; init; }
    public Vector3 Position { get; init; }
    public CameraClearFlags ClearFlags { get; init; }
    public Color Background { get; init; }
    /// <summary>The light, ambient and fog this camera draws with (its own light, see <see cref="Light"/>).</summary>
    public FrameLighting Lighting { get; init; }
}

/// <summary>Draws what the render system hands it. The Raylib device draws to the window; the headless one records.</summary>
public interface IRenderDevice
{
    void BeginFrame(in FrameLighting lighting);
    void BeginCamera(in CameraSetup camera);
    /// <summary>One sub-mesh with a material; <paramref name="renderer"/> is the source (null for tool draws).</summary>
    void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 localToWorld, Material material, MaterialPropertyBlock? block, Renderer? renderer);
    void DrawLine(Vector3 a, Vector3 b, Color color);
    void EndCamera();
    /// <summary>Text over everything, centred at a screen point (pixels, bottom-left origin).</summary>
    void DrawText(string text, Vector2 center, float size, Color color);
    void EndFrame();
    /// <summary>Reads a render texture's pixels (bottom row first) into <paramref name="into"/>; false when it cannot.</summary>
    bool ReadPixels(RenderTexture texture, Color32[] into);
    /// <summary>2D drawing over the frame, for overlays.</summary>
    IOverlayPainter Overlay { get; }
}

/// <summary>Flat 2D drawing over everything, in screen pixels with the origin at the top left and y downwards.</summary>
public interface IOverlayPainter
{
    void FillRect(Rect rect, Color32 color);
    /// <summary>A line of text with its top-left corner at (x, y), <paramref name="size"/> pixels high.</summary>
    void DrawText(string text, float x, float y, float size, Color32 color);
    /// <summary>Width in pixels of a line of text at a size.</summary>
    float MeasureText(string text, float size);
}

/// <summary>
/// Renders the frame through the attached device: render-texture cameras first, then screen cameras by depth;
/// in each, opaque draws then transparent ones back to front; then the overlays.
/// </summary>
public sealed class RenderSystem : EngineSystem
{
    public override int Order => 1000;

    /// <summary>The device drawing the frame (the window backend's, or a recorder in tests).</summary>
    public IRenderDevice? Device { get; set; }

    /// <summary>When true the system renders in the host's render step; the window backend turns this off and renders itself.</summary>
    public bool RenderInFrame { get; set; } = true;

    readonly List<Camera> _cameraOrder = new();
    readonly List<(int order, Action<IOverlayPainter> draw)> _overlays = new();
    readonly List<DrawItem> _opaque = new();
    readonly List<DrawItem> _transparent = new();
    FrameLighting _lighting;

    struct DrawItem
    {
        public Renderer Renderer;
        public Mesh Mesh;
        public int SubMesh;
        public Matrix4x4 Matrix;
        public Material Material;
        public MaterialPropertyBlock? Block;
        public int Queue;
        public float Distance;
        public int Sequence;
    }

    sealed class OpaqueComparer : IComparer<DrawItem>
    {
        public static readonly OpaqueComparer Instance = new();
        public int Compare(DrawItem a, DrawItem b)
        {
            int c = a.Queue.CompareTo(b.Queue);
            if (c != 0) return c;
            c = a.Material.InstanceId.CompareTo(b.Material.InstanceId);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }

    sealed class TransparentComparer : IComparer<DrawItem>
    {
        public static readonly TransparentComparer Instance = new();
        public int Compare(DrawItem a, DrawItem b)
        {
            int c = a.Queue.CompareTo(b.Queue);
            if (c != 0) return c;
            c = b.Distance.CompareTo(a.Distance);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }

    static readonly Comparison<DrawItem> OpaqueOrder = OpaqueComparer.Instance.Compare;
    static readonly Comparison<DrawItem> TransparentOrder = TransparentComparer.Instance.Compare;
    static readonly Comparison<Camera> CameraOrder = CameraComparer.Instance.Compare;

    sealed class CameraComparer : IComparer<Camera>
    {
        public static readonly CameraComparer Instance = new();
        public int Compare(Camera? a, Camera? b)
        {
            bool ta = a!.TargetTexture != null, tb = b!.TargetTexture != null;
            if (ta != tb) return ta ? -1 : 1;
            int c = a.Depth.CompareTo(b.Depth);
            return c != 0 ? c : a.RegistrationOrder.CompareTo(b.RegistrationOrder);
        }
    }

    public override void OnRender()
    {
        if (RenderInFrame && Device != null) RenderFrame();
    }

    public override void OnShutdown()
    {
        DebugDraw.Clear();
    }

    /// <summary>Draws every enabled camera and the overlays through the device.</summary>
    public void RenderFrame()
    {
        var device = Device;
        if (device == null) return;
        _lighting = FrameLighting.Current();
        device.BeginFrame(_lighting);
        _cameraOrder.Clear();
        foreach (var c in RenderRegistry.Cameras) if (c.IsActiveAndEnabled) _cameraOrder.Add(c);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_cameraOrder).Sort(CameraOrder);
        foreach (var c in _cameraOrder) DrawCamera(device, c);
        DrawLabels(device);
        DrawOverlays(device);
        device.EndFrame();
        DebugDraw.EndFrame();
    }

    /// <summary>Draws one camera now (Camera.Render).</summary>
    public void RenderCamera(Camera camera)
    {
        var device = Device;
        if (device == null) return;
        _lighting = FrameLighting.Current();
        device.BeginFrame(_lighting);
        DrawCamera(device, camera);
        device.EndFrame();
    }

    void DrawCamera(IRenderDevice device, Camera camera)
    {
        var rect = camera.PixelRect;
        if (rect.Width < 1 || rect.Height < 1) return;
        var view = camera.WorldToCameraMatrix;
        var camPos = camera.Transform.Position;
        var setup = new CameraSetup
        {
            Camera = camera,
            Target = camera.TargetTexture,
            PixelRect = rect,
            View = view,
            Projection = camera.ProjectionMatrix,
            Position = camPos,
            ClearFlags = camera.ClearFlags,
            Background = camera.EffectiveBackgroundColor,
            Lighting = FrameLighting.For(camera),
        };
        device.BeginCamera(setup);
        Collect(camera, camPos, view * setup.Projection);
        // Span sorts with cached delegates: List.Sort(IComparer) makes a delegate on every call.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_opaque).Sort(OpaqueOrder);
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_transparent).Sort(TransparentOrder);
        foreach (ref readonly var d in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_opaque))
            device.DrawMesh(d.Mesh, d.SubMesh, d.Matrix, d.Material, d.Block, d.Renderer);
        foreach (ref readonly var d in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_transparent))
            device.DrawMesh(d.Mesh, d.SubMesh, d.Matrix, d.Material, d.Block, d.Renderer);
        if (camera.TargetTexture == null && DebugDraw.IsEnabled)
            foreach (var s in DebugDraw.Segments) device.DrawLine(s.A, s.B, s.Color);
        device.EndCamera();
        _opaque.Clear();
        _transparent.Clear();
    }

    void Collect(Camera camera, Vector3 camPos, Matrix4x4 viewProjection)
    {
        int mask = camera.CullingMask;
        int seq = 0;
        var frustum = new Frustum(viewProjection);
        foreach (var r in RenderRegistry.Renderers)
        {
            if (!r.IsDrawable) continue;
            int layer = r.SceneObject.Layer;
            if ((uint)layer < 32 && (mask & (1 << layer)) == 0) continue;
            Mesh? mesh;
            Matrix4x4 matrix;
            if (r is MeshRenderer mr)
            {
                mesh = mr.DrawMesh;
                if (mesh == null) continue;
                matrix = r.Transform.LocalToWorldMatrix;
                if (!frustum.Intersects(MeshRenderer.TransformBounds(mesh.Bounds, matrix))) continue;
            }
            else if (r is SpriteRenderer sr)
            {
                mesh = sr.DrawMesh;
                if (mesh == null) continue;
                matrix = r.Transform.LocalToWorldMatrix;
                if (!frustum.Intersects(MeshRenderer.TransformBounds(mesh.Bounds, matrix))) continue;
            }
            else if (r is LineRenderer lr)
            {
                mesh = lr.BuildMesh(camPos);
                if (mesh == null) continue;
                matrix = Matrix4x4.Identity;
            }
            else continue;
            int subs = mesh.SubMeshCount;
            for (int s = 0; s < subs; s++)
            {
                var mat = r.MaterialAt(s);
                if (mat == null) continue;
                var item = new DrawItem
                {
                    Renderer = r, Mesh = mesh, SubMesh = s, Matrix = matrix, Material = mat, Block = r.BlockAt(s),
                    Queue = mat.RenderQueue, Sequence = seq++,
                };
                if (mat.IsTransparent)
                {
                    item.Distance = Vector3.DistanceSquared(camPos, matrix.Translation);
                    _transparent.Add(item);
                }
                else _opaque.Add(item);
            }
        }
    }

    void DrawLabels(IRenderDevice device)
    {
        float scale = Screen.Height / 960f;
        foreach (var l in RenderRegistry.Labels)
        {
            if (!l.IsActiveAndEnabled || l.Text.Length == 0) continue;
            device.DrawText(l.Text, new Vector2(l.Position.X * Screen.Width, l.Position.Y * Screen.Height), l.FontSize * scale, l.Color);
        }
    }

    /// <summary>Adds a 2D overlay drawn after the cameras and labels each frame; lower orders draw first.</summary>
    public void AddOverlay(Action<IOverlayPainter> draw, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(draw);
        int i = 0;
        while (i < _overlays.Count && _overlays[i].order <= order) i++;
        _overlays.Insert(i, (order, draw));
    }

    public void RemoveOverlay(Action<IOverlayPainter> draw)
    {
        for (int i = 0; i < _overlays.Count; i++)
            if (_overlays[i].draw == draw) { _overlays.RemoveAt(i); return; }
    }

    void DrawOverlays(IRenderDevice device)
    {
        for (int i = 0; i < _overlays.Count; i++)
        {
            try { _overlays[i].draw(device.Overlay); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>The six planes of a view-projection, for culling bounds.</summary>
    readonly struct Frustum
    {
        readonly Vector4 _l, _r, _b, _t, _n, _f;

        public Frustum(Matrix4x4 m)
        {
            var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
            var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
            var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
            var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
            _l = c3 + c0; _r = c3 - c0; _b = c3 + c1; _t = c3 - c1; _n = c3 + c2; _f = c3 - c2;
        }

        public bool Intersects(Bounds b)
        {
            return Test(_l, b) && Test(_r, b) && Test(_b, b) && Test(_t, b) && Test(_n, b) && Test(_f, b);
        }

        static bool Test(Vector4 p, Bounds b)
        {
            var c = b.Center; var e = b.Extents;
            float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            return d + r >= 0;
        }
    }
}

/// <summary>Renders cameras into a texture and writes it as a PNG.</summary>
public static class Screenshots
{
    /// <summary>Draws the cameras (in the order given) into a width×height texture and writes a PNG; false with an error when it cannot.</summary>
    public static bool RenderCamerasToPng(string path, int width, int height, params Camera[] cameras)
    {
        var sys = EngineHost.Current?.GetSystem<RenderSystem>();
        if (sys?.Device == null)
        {
            Log.Error("Screenshot: no render device is attached.");
            return false;
        }
        if (width <= 0 || height <= 0 || cameras.Length == 0)
        {
            Log.Error($"Screenshot: needs a positive size and at least one camera (got {width}x{height}, {cameras.Length} cameras).");
            return false;
        }
        var rt = RenderTexture.GetTemporary(width, height);
        try
        {
            foreach (var cam in cameras)
            {
                var saved = cam.TargetTexture;
                cam.TargetTexture = rt;
                try { sys.RenderCamera(cam); }
                finally { cam.TargetTexture = saved; }
            }
            var pixels = new Color32[width * height];
            if (!sys.Device.ReadPixels(rt, pixels))
            {
                Log.Error("Screenshot: the device could not read the texture back.");
                return false;
            }
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, Png.Encode(pixels, width, height));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot '{path}' could not be written: {e.Message}");
            return false;
        }
        finally { RenderTexture.ReleaseTemporary(rt); }
    }
}
