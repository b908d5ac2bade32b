using System.Numerics;

namespace Tetherfall.Engine.Rendering;

/// <summary>A device that draws nothing and records what would be drawn, for tests and tools.</summary>
public sealed class HeadlessRenderer : IRenderDevice, IOverlayPainter
{
    public readonly record struct OverlayItem(string Kind, Rect Rect, string Text, Color32 Color);
    /// <summary>Overlay rectangles and texts of the last frame.</summary>
    public List<OverlayItem> OverlayItems { get; } = new();
    public IOverlayPainter Overlay => this;
    public void FillRect(Rect rect, Color32 color) => OverlayItems.Add(new OverlayItem("rect", rect, "", color));
    public void DrawText(string text, float x, float y, float size, Color32 color) =>
        OverlayItems.Add(new OverlayItem("text", new Rect(x, y, MeasureText(text, size), size), text, color));
    /// <summary>Text is measured with the engine's font, as the window draws it (0.6 of its size per character without the font file).</summary>
    public float MeasureText(string text, float size)
    {
        if (_font == null && !_noFont)
        {
            try { _font = UI.Font.Default; }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException) { _noFont = true; }
        }
        return _font != null ? _font.MeasureWidth(text, size) : text.Length * size * 0.6f;
    }

    UI.Font? _font;
    bool _noFont;

    /// <summary>One sub-mesh drawn; <paramref name="Pieces"/> is how many 16-bit draws a window device cuts it into.</summary>
    public readonly record struct Draw(string Camera, string Object, string Mesh, int SubMesh, string Material, bool Transparent, Color Color, Renderer? Renderer, int Pieces = 1);
    public readonly record struct Label(string Text, Vector2 Center, float Size);

    readonly Dictionary<RenderTexture, Color> _cleared = new();
    string _camera = "";

    /// <summary>What the last frame drew, in order.</summary>
    public List<Draw> Draws { get; } = new();
    /// <summary>Cameras of the last frame, in the order they drew.</summary>
    public List<string> Cameras { get; } = new();
    public List<Label> Labels { get; } = new();
    public int LineCount { get; private set; }
    public int FrameCount { get; private set; }
    public FrameLighting Lighting { get; private set; }
    /// <summary>The lighting each camera of the last frame drew with, by camera name.</summary>
    public Dictionary<string, FrameLighting> CameraLighting { get; } = new();

    /// <summary>Keeps records across frames instead of starting each frame afresh.</summary>
    public bool Accumulate { get; set; }

    public void BeginFrame(in FrameLighting lighting)
    {
        Lighting = lighting;
        if (Accumulate) return;
        Draws.Clear(); Cameras.Clear(); CameraLighting.Clear(); Labels.Clear(); OverlayItems.Clear(); LineCount = 0;
    }

    public void BeginCamera(in CameraSetup camera)
    {
        _camera = camera.Camera.Name;
        Cameras.Add(_camera);
        CameraLighting[_camera] = camera.Lighting;
        if (camera.Target != null && camera.ClearFlags == CameraClearFlags.SolidColor) _cleared[camera.Target] = camera.Background;
    }

    public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 localToWorld, Material material, MaterialPropertyBlock? block, Renderer? renderer) =>
        Draws.Add(new Draw(_camera, renderer?.Name ?? "", mesh.Name, subMesh, material.Name, material.IsTransparent, EffectiveColor(material, block), renderer,
            Batches(mesh)?.DrawsOf(subMesh).count ?? 0));

    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Cut> _cuts = new();

    sealed class Cut
    {
        public int TrianglesVersion = -1, VertexCount = -1;
        public MeshBatches? Batches;
    }

    /// <summary>The draws a 16-bit device would make of the mesh, as the window device cuts it; none when it cannot be drawn.</summary>
    public MeshBatches? Batches(Mesh mesh)
    {
        var cut = _cuts.GetOrCreateValue(mesh);
        if (cut.TrianglesVersion != mesh.TrianglesVersion || cut.VertexCount != mesh.VertexCount)
        {
            cut.TrianglesVersion = mesh.TrianglesVersion;
            cut.VertexCount = mesh.VertexCount;
            try { cut.Batches = MeshBatches.Build(mesh); }
            catch (InvalidOperationException e) { Log.Error(e.Message); cut.Batches = null; }
        }
        return cut.Batches;
    }

    /// <summary>The "_Color" the shader would see: the block's override, else the material's.</summary>
    public static Color EffectiveColor(Material material, MaterialPropertyBlock? block) =>
        block != null && block.TryGetVector(Shader.ColorId, out var v) ? v : material.Color;

    public void DrawLine(Vector3 a, Vector3 b, Color color) => LineCount++;
    public void EndCamera() { }
    public void DrawText(string text, Vector2 center, float size, Color color) => Labels.Add(new Label(text, center, size));
    public void EndFrame() => FrameCount++;

    /// <summary>Headless textures hold their clear colour.</summary>
    public bool ReadPixels(RenderTexture texture, Color32[] into)
    {
        Color32 c = _cleared.TryGetValue(texture, out var col) ? col : default(Color32);
        Array.Fill(into, c);
        return true;
    }

    /// <summary>Attaches a recorder to the current host's render system and returns it.</summary>
    public static HeadlessRenderer Attach()
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine host.");
        var r = new HeadlessRenderer();
        var sys = host.GetOrAddSystem<RenderSystem>();
        sys.Device = r;
        sys.RenderInFrame = true;
        return r;
    }
}
