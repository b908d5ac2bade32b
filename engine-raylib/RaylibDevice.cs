using System.Numerics;
using System.Runtime.InteropServices;
using Tetherfall.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RColor = Raylib_cs.Color;

namespace Tetherfall.Engine.Raylib;

/// <summary>
/// Draws the render system's output with Raylib. The world is left-handed and GL right-handed: the device mirrors Z
/// at this boundary (a Z flip after the view matrix, undone inside the projection) and reverses triangle winding
/// when it uploads meshes, so nothing above it knows.
/// </summary>
public sealed unsafe class RaylibDevice : IRenderDevice, IOverlayPainter, IDisposable
{
    public IOverlayPainter Overlay => this;

    public void FillRect(Rect rect, Color32 color) =>
        RL.DrawRectangle((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height), new RColor(color.R, color.G, color.B, color.A));

    public void DrawText(string text, float x, float y, float size, Color32 color) =>
        RL.DrawText(text, (int)x, (int)y, Math.Max(1, (int)size), new RColor(color.R, color.G, color.B, color.A));

    public float MeasureText(string text, float size) => RL.MeasureText(text, Math.Max(1, (int)size));

    sealed class GpuMesh
    {
        public Raylib_cs.Mesh[] Parts = [];
        public int Version = -1;
        public int VertexCount = -1;
        public int[] IndexCounts = [];
    }

    sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Texture;
        public Raylib_cs.RenderTexture2D Target;
        public bool IsTarget;
        public int Version = -1;
        public int Width, Height;
    }

    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    Raylib_cs.Shader _shader;
    Raylib_cs.Material _material;
    int _locLit, _locLightDir, _locLightColor, _locAmbient, _locFogMode, _locFogColor, _locFogParams;
    Raylib_cs.Texture2D _white;
    readonly List<(Mesh mesh, GpuMesh gpu)> _meshOwners = new();
    readonly List<(Texture tex, GpuTexture gpu)> _textures = new();
    FrameLighting _lighting;
    bool _inTarget, _blending, _cullingOff;
    int _lastLit = -1;
    long _drawCalls;

    public long DrawCalls => _drawCalls;

    public RaylibDevice()
    {
        _shader = RL.LoadShaderFromMemory(ShaderSource.Vertex, ShaderSource.Fragment);
        _locLit = RL.GetShaderLocation(_shader, "lit");
        _locLightDir = RL.GetShaderLocation(_shader, "lightDirection");
        _locLightColor = RL.GetShaderLocation(_shader, "lightColor");
        _locAmbient = RL.GetShaderLocation(_shader, "ambientColor");
        _locFogMode = RL.GetShaderLocation(_shader, "fogMode");
        _locFogColor = RL.GetShaderLocation(_shader, "fogColor");
        _locFogParams = RL.GetShaderLocation(_shader, "fogParams");
        _shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(_shader, "matModel");
        _shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixView] = RL.GetShaderLocation(_shader, "matView");
        _shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(_shader, "matNormal");
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
        var img = RL.GenImageColor(1, 1, new RColor(255, 255, 255, 255));
        _white = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
    }

    public void BeginFrame(in FrameLighting lighting)
    {
        _lighting = lighting;
        var dir = lighting.LightDirection;
        var lc = new Vector3(lighting.LightColor.R, lighting.LightColor.G, lighting.LightColor.B);
        var amb = new Vector3(lighting.Ambient.R, lighting.Ambient.G, lighting.Ambient.B);
        int fogMode = !lighting.Fog ? 0 : lighting.FogMode switch { FogMode.Linear => 1, FogMode.Exponential => 2, _ => 3 };
        var fc = new Vector3(lighting.FogColor.R, lighting.FogColor.G, lighting.FogColor.B);
        var fp = new Vector3(lighting.FogStart, lighting.FogEnd, lighting.FogDensity);
        RL.SetShaderValue(_shader, _locLightDir, &dir, Raylib_cs.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locLightColor, &lc, Raylib_cs.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locAmbient, &amb, Raylib_cs.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locFogMode, &fogMode, Raylib_cs.ShaderUniformDataType.Int);
        RL.SetShaderValue(_shader, _locFogColor, &fc, Raylib_cs.ShaderUniformDataType.Vec3);
        RL.SetShaderValue(_shader, _locFogParams, &fp, Raylib_cs.ShaderUniformDataType.Vec3);
        _lastLit = -1;
        ReleaseDestroyed();
    }

    public void BeginCamera(in CameraSetup camera)
    {
        Rlgl.DrawRenderBatchActive();
        int targetHeight;
        if (camera.Target != null)
        {
            var gpu = GetTarget(camera.Target);
            RL.BeginTextureMode(gpu.Target);
            _inTarget = true;
            targetHeight = camera.Target.Height;
        }
        else targetHeight = RL.GetRenderHeight();
        _ = targetHeight;
        var r = camera.PixelRect;
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y), w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
        Rlgl.Viewport(x, y, w, h);
        if (camera.ClearFlags != CameraClearFlags.Nothing)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            var bg = (Color32)camera.Background;
            Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
            if (camera.ClearFlags == CameraClearFlags.Depth) Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            if (camera.ClearFlags == CameraClearFlags.Depth) Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableScissorTest();
        }
        // Z mirrored after the view, and mirrored back inside the projection: GL sees a right-handed view space.
        var view = camera.View * MirrorZ;
        var proj = MirrorZ * camera.Projection;
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 localToWorld, Material material, MaterialPropertyBlock? block, Renderer? renderer)
    {
        var gpu = GetMesh(mesh);
        if (gpu == null || subMesh >= gpu.Parts.Length || gpu.IndexCounts[subMesh] == 0) return;
        bool transparent = material.IsTransparent;
        if (transparent != _blending)
        {
            if (transparent) { RL.BeginBlendMode(Raylib_cs.BlendMode.Alpha); Rlgl.DisableDepthMask(); }
            else { RL.EndBlendMode(); Rlgl.EnableDepthMask(); }
            _blending = transparent;
        }
        bool twoSided = renderer is LineRenderer or SpriteRenderer;
        if (twoSided != _cullingOff)
        {
            Rlgl.DrawRenderBatchActive();
            if (twoSided) Rlgl.DisableBackfaceCulling(); else Rlgl.EnableBackfaceCulling();
            _cullingOff = twoSided;
        }
        int lit = material.Shader.Kind == ShaderKind.Lit ? 1 : 0;
        if (lit != _lastLit)
        {
            RL.SetShaderValue(_shader, _locLit, &lit, Raylib_cs.ShaderUniformDataType.Int);
            _lastLit = lit;
        }
        var props = material.Properties;
        Vector4 color = block != null && block.TryGetVector(Shader.ColorId, out var bc) ? bc
            : props.TryGetVector(Shader.ColorId, out var mc) ? mc : Vector4.One;
        Texture? tex = block != null && block.TryGetTexture(Shader.MainTexId, out var bt) ? bt : props.GetTexture(Shader.MainTexId);
        var map = &_material.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo];
        map->Color = ToRl(color);
        map->Texture = tex != null ? GetTexture(tex) : _white;
        RL.DrawMesh(gpu.Parts[subMesh], _material, Matrix4x4.Transpose(localToWorld));
        _drawCalls++;
    }

    public void DrawLine(Vector3 a, Vector3 b, Color color)
    {
        if (_blending) { RL.EndBlendMode(); Rlgl.EnableDepthMask(); _blending = false; }
        RL.DrawLine3D(a, b, ToRl(color));
    }

    public void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        if (_blending) { RL.EndBlendMode(); Rlgl.EnableDepthMask(); _blending = false; }
        if (_cullingOff) { Rlgl.EnableBackfaceCulling(); _cullingOff = false; }
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        if (_inTarget)
        {
            RL.EndTextureMode();
            _inTarget = false;
        }
        else Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    public void DrawText(string text, Vector2 center, float size, Color color)
    {
        int fontSize = Math.Max(8, (int)size);
        int width = RL.MeasureText(text, fontSize);
        int x = (int)(center.X - width / 2f);
        int y = (int)(Screen.Height - center.Y - fontSize / 2f);
        RL.DrawText(text, x, y, fontSize, ToRl(color));
    }

    public void EndFrame() { }

    public bool ReadPixels(RenderTexture texture, Color32[] into)
    {
        var gpu = GetTarget(texture);
        var img = RL.LoadImageFromTexture(gpu.Target.Texture);
        try
        {
            if (img.Width != texture.Width || img.Height != texture.Height || into.Length < img.Width * img.Height) return false;
            if (img.Format != Raylib_cs.PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            // The texture's first row is the bottom of the picture, as the engine keeps pixels.
            new ReadOnlySpan<Color32>(img.Data, img.Width * img.Height).CopyTo(into);
            return true;
        }
        finally { RL.UnloadImage(img); }
    }

    /// <summary>The GL texture of an engine texture (render textures give their colour buffer).</summary>
    internal Raylib_cs.Texture2D GetTexture(Texture tex)
    {
        if (tex is RenderTexture rt) return GetTarget(rt).Target.Texture;
        if (tex is not Texture2D t2) return _white;
        var gpu = tex.DeviceData as GpuTexture;
        if (gpu == null)
        {
            gpu = new GpuTexture();
            tex.DeviceData = gpu;
            _textures.Add((tex, gpu));
        }
        if (gpu.Version != tex.Version)
        {
            var pixels = t2.RawPixels;
            if (gpu.Version >= 0 && gpu.Width == t2.Width && gpu.Height == t2.Height)
            {
                fixed (Color32* p = pixels) RL.UpdateTexture(gpu.Texture, p);
            }
            else
            {
                if (gpu.Version >= 0) RL.UnloadTexture(gpu.Texture);
                fixed (Color32* p = pixels)
                {
                    var img = new Raylib_cs.Image { Data = p, Width = t2.Width, Height = t2.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                    gpu.Texture = RL.LoadTextureFromImage(img);
                }
                gpu.Width = t2.Width;
                gpu.Height = t2.Height;
            }
            RL.SetTextureFilter(gpu.Texture, t2.FilterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
            RL.SetTextureWrap(gpu.Texture, t2.WrapMode == TextureWrapMode.Clamp ? Raylib_cs.TextureWrap.Clamp : Raylib_cs.TextureWrap.Repeat);
            gpu.Version = tex.Version;
        }
        return gpu.Texture;
    }

    GpuTexture GetTarget(RenderTexture rt)
    {
        var gpu = rt.DeviceData as GpuTexture;
        if (gpu == null)
        {
            gpu = new GpuTexture { IsTarget = true };
            rt.DeviceData = gpu;
            _textures.Add((rt, gpu));
        }
        if (gpu.Version != rt.Version || gpu.Width != rt.Width || gpu.Height != rt.Height)
        {
            if (gpu.Version >= 0) RL.UnloadRenderTexture(gpu.Target);
            gpu.Target = RL.LoadRenderTexture(rt.Width, rt.Height);
            RL.SetTextureFilter(gpu.Target.Texture, Raylib_cs.TextureFilter.Bilinear);
            gpu.Width = rt.Width;
            gpu.Height = rt.Height;
            gpu.Version = rt.Version;
        }
        return gpu;
    }

    GpuMesh? GetMesh(Mesh mesh)
    {
        var gpu = mesh.DeviceData as GpuMesh;
        if (gpu != null && gpu.Version == mesh.Version) return gpu;
        int vc = mesh.VertexCount;
        if (vc == 0) return null;
        if (vc > ushort.MaxValue)
        {
            if (gpu == null || gpu.Version != -2) Log.Error($"Mesh '{mesh.Name}' has {vc} vertices; the renderer draws at most {ushort.MaxValue}.");
            if (gpu == null) { gpu = new GpuMesh(); mesh.DeviceData = gpu; }
            gpu.Version = -2;
            return null;
        }
        if (gpu == null)
        {
            gpu = new GpuMesh();
            mesh.DeviceData = gpu;
            _meshOwners.Add((mesh, gpu));
        }
        int subs = mesh.SubMeshCount;
        bool sameLayout = gpu.VertexCount == vc && gpu.Parts.Length == subs;
        if (sameLayout)
            for (int s = 0; s < subs; s++) if (gpu.IndexCounts[s] != mesh.RawTriangles(s).Length) { sameLayout = false; break; }
        if (sameLayout)
        {
            for (int s = 0; s < subs; s++)
            {
                var part = gpu.Parts[s];
                FillVertexData(mesh, ref part);
                FillIndices(mesh.RawTriangles(s), part.Indices);
                RL.UpdateMeshBuffer(part, 0, part.Vertices, vc * 12, 0);
                if (part.Normals != null) RL.UpdateMeshBuffer(part, 2, part.Normals, vc * 12, 0);
                if (part.TexCoords != null) RL.UpdateMeshBuffer(part, 1, part.TexCoords, vc * 8, 0);
                if (part.Colors != null) RL.UpdateMeshBuffer(part, 3, part.Colors, vc * 4, 0);
                RL.UpdateMeshBuffer(part, 6, part.Indices, mesh.RawTriangles(s).Length * 2, 0);
            }
        }
        else
        {
            foreach (var p in gpu.Parts) RL.UnloadMesh(p);
            gpu.Parts = new Raylib_cs.Mesh[subs];
            gpu.IndexCounts = new int[subs];
            for (int s = 0; s < subs; s++)
            {
                var tris = mesh.RawTriangles(s);
                var part = new Raylib_cs.Mesh { VertexCount = vc, TriangleCount = tris.Length / 3 };
                part.Vertices = (float*)RL.MemAlloc((uint)(vc * 12));
                if (mesh.RawNormals.Length == vc) part.Normals = (float*)RL.MemAlloc((uint)(vc * 12));
                part.TexCoords = (float*)RL.MemAlloc((uint)(vc * 8));
                if (mesh.RawColors.Length == vc) part.Colors = (byte*)RL.MemAlloc((uint)(vc * 4));
                part.Indices = (ushort*)RL.MemAlloc((uint)Math.Max(2, tris.Length * 2));
                FillVertexData(mesh, ref part);
                FillIndices(tris, part.Indices);
                if (tris.Length > 0) RL.UploadMesh(ref part, true);
                gpu.Parts[s] = part;
                gpu.IndexCounts[s] = tris.Length;
            }
            gpu.VertexCount = vc;
        }
        gpu.Version = mesh.Version;
        return gpu;
    }

    static void FillVertexData(Mesh mesh, ref Raylib_cs.Mesh part)
    {
        int vc = mesh.VertexCount;
        mesh.RawVertices.AsSpan().CopyTo(new Span<Vector3>(part.Vertices, vc));
        if (part.Normals != null) mesh.RawNormals.AsSpan(0, vc).CopyTo(new Span<Vector3>(part.Normals, vc));
        var uv = new Span<Vector2>(part.TexCoords, vc);
        if (mesh.RawUv.Length == vc) mesh.RawUv.AsSpan().CopyTo(uv); else uv.Clear();
        if (part.Colors != null) MemoryMarshal.AsBytes(mesh.RawColors.AsSpan(0, vc)).CopyTo(new Span<byte>(part.Colors, vc * 4));
    }

    /// <summary>Indices with each triangle's winding reversed: the Z mirror turns clockwise fronts counter-clockwise.</summary>
    static void FillIndices(int[] tris, ushort* into)
    {
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            into[i] = (ushort)tris[i];
            into[i + 1] = (ushort)tris[i + 2];
            into[i + 2] = (ushort)tris[i + 1];
        }
    }

    void ReleaseDestroyed()
    {
        for (int i = _meshOwners.Count - 1; i >= 0; i--)
        {
            var (mesh, gpu) = _meshOwners[i];
            if (!mesh.IsDestroyed) continue;
            foreach (var p in gpu.Parts) RL.UnloadMesh(p);
            mesh.DeviceData = null;
            _meshOwners.RemoveAt(i);
        }
        for (int i = _textures.Count - 1; i >= 0; i--)
        {
            var (tex, gpu) = _textures[i];
            if (!tex.IsDestroyed) continue;
            Unload(gpu);
            tex.DeviceData = null;
            _textures.RemoveAt(i);
        }
    }

    static void Unload(GpuTexture gpu)
    {
        if (gpu.Version < 0) return;
        if (gpu.IsTarget) RL.UnloadRenderTexture(gpu.Target); else RL.UnloadTexture(gpu.Texture);
    }

    static RColor ToRl(Vector4 c) => new((byte)Math.Clamp(c.X * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.Y * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.Z * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.W * 255f + 0.5f, 0, 255));

    static RColor ToRl(Color c) => ToRl((Vector4)c);

    public void Dispose()
    {
        foreach (var (mesh, gpu) in _meshOwners) { foreach (var p in gpu.Parts) RL.UnloadMesh(p); mesh.DeviceData = null; }
        _meshOwners.Clear();
        foreach (var (tex, gpu) in _textures) { Unload(gpu); tex.DeviceData = null; }
        _textures.Clear();
        RL.UnloadTexture(_white);
        RL.UnloadShader(_shader);
    }
}
