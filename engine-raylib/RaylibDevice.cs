/*
 * Draws cameras, meshes, lines and text through Raylib and its rlgl layer. BeginFrame comes first,
 * then each camera's draws sit between BeginCamera and EndCamera. GPU copies hang on the engine
 * object's DeviceData and are refreshed on use when its Version has changed; two lists of owners
 * let ReleaseDestroyed and Dispose free them. Blending, culling and the lit flag are remembered in
 * fields so that GL state changes only when needed, which means code that changes such state must
 * keep those fields in step. Everything here needs the window's GL context to be open.
 */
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

    /// <summary>
    /// Position is cut to whole pixels and size rounded up, so a thin rectangle doesn't vanish: X
    /// 10.6 and width 20.2 draw from 10, 21 wide.
    /// </summary>
    public void FillRect(Rect rect, Color32 color) =>
        RL.DrawRectangle((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height), new RColor(color.R, color.G, color.B, color.A));

    public void DrawText(string text, float x, float y, float size, Color32 color) =>
        TrueTypeText.DrawLine(text, x, y, size, new RColor(color.R, color.G, color.B, color.A));

    public float MeasureText(string text, float size) => TrueTypeText.Measure(text, size);

    /// <summary>
    /// A mesh on the GPU: one set of vertex buffers shared by all its sub-meshes, and one vertex array per draw of its
    /// cut (a window of the buffers from a base vertex, with its own 16-bit index buffer).
    /// </summary>
    sealed class GpuMesh
    {
        /// <summary>
        /// The mesh version last processed, even if that version was refused; -1 before the first.
        /// </summary>
        public int Version = -1;
        /// <summary>
        /// Tracked apart from Version, so a mesh whose vertices only move keeps its cut and vertex
        /// arrays.
        /// </summary>
        public int TrianglesVersion = -1, CutVertexCount = -1;
        public MeshBatches? Cut;
        /// <summary>
        /// Set when the cut could not be built; the mesh is then skipped without a new error each
        /// frame.
        /// </summary>
        public bool Refused;
        public uint Positions, TexCoords, Normals, Colors;
        /// <summary>
        /// Vertices the buffers have room for, including the copies the cut appends; 0 when there
        /// are no buffers.
        /// </summary>
        public int Capacity;
        public bool HasUv, HasNormals, HasColors, Dynamic;
        public int Uploads;
        /// <summary>
        /// Parallel arrays with one entry for each of the cut's draws, in the same order.
        /// </summary>
        public uint[] Arrays = [], IndexBuffers = [];
    }

    const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    /// <summary>
    /// The slots rlgl binds its default vertex attribute names to when linking a shader; the vertex
    /// arrays built here must use the same numbers.
    /// </summary>
    const uint LocPosition = 0, LocTexCoord = 1, LocNormal = 2, LocColor = 3;

    sealed class GpuTexture
    {
        public Raylib_cs.Texture2D Texture;
        public Raylib_cs.RenderTexture2D Target;
        public bool IsTarget;
        /// <summary>
        /// Stays -1 until a GPU object exists; the reload paths and Unload rely on this to avoid
        /// freeing something never made.
        /// </summary>
        public int Version = -1;
        public int Width, Height;
    }

    /// <summary>
    /// Its own inverse: applied twice, it gives back the original Z.
    /// </summary>
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    Raylib_cs.Shader _shader;
    Raylib_cs.Material _material;
    int _locLit, _locLightDir, _locLightColor, _locAmbient, _locFogMode, _locFogColor, _locFogParams;
    Raylib_cs.Texture2D _white;
    // What a draw hands the library's mesh call besides its vertex array: non-null stand-ins it does not read.
    readonly uint* _noBuffers = (uint*)NativeMemory.AllocZeroed(16 * sizeof(uint));
    /// <summary>
    /// Both lists hold strong references, so an engine object stays in memory until it is destroyed
    /// and released, or the device is disposed.
    /// </summary>
    readonly List<(Mesh mesh, GpuMesh gpu)> _meshOwners = new();
    readonly List<(Texture tex, GpuTexture gpu)> _textures = new();
    FrameLighting _lighting;
    bool _inTarget, _blending, _cullingOff;
    /// <summary>
    /// The value last sent to the shader; -1 equals neither 0 nor 1, so the next mesh sends it
    /// again.
    /// </summary>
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
        // Raylib's DrawMesh writes its matrices to the locations in this table, so the shader's
        // uniforms are entered here.
        _shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(_shader, "matModel");
        _shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixView] = RL.GetShaderLocation(_shader, "matView");
        _shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(_shader, "matNormal");
        _material = RL.LoadMaterialDefault();
        _material.Shader = _shader;
        // One white texel, bound when a material has no texture: sampling it gives 1 in every
        // channel.
        var img = RL.GenImageColor(1, 1, new RColor(255, 255, 255, 255));
        _white = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
    }

    public void BeginFrame(in FrameLighting lighting)
    {
        ApplyLighting(lighting);
        TrueTypeText.Use(this);
        // Done before any camera draws, so nothing freed here is still needed by this frame's
        // draws.
        ReleaseDestroyed();
    }

    // Each camera draws with its own light (a render-texture camera may keep a light of its own).
    void ApplyLighting(in FrameLighting lighting)
    {
        _lighting = lighting;
        var dir = lighting.LightDirection;
        var lc = new Vector3(lighting.LightColor.R, lighting.LightColor.G, lighting.LightColor.B);
        var amb = new Vector3(lighting.Ambient.R, lighting.Ambient.G, lighting.Ambient.B);
        // The shader receives the mode as a number: 0 for no fog, 1 linear, 2 exponential, 3 for
        // any other mode.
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
    }

    public void BeginCamera(in CameraSetup camera)
    {
        // Geometry still in the batch belongs to the previous state and must be drawn before
        // viewport and matrices change.
        Rlgl.DrawRenderBatchActive();
        ApplyLighting(camera.Lighting);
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
        // Set after BeginTextureMode, which puts its own viewport over the whole target.
        Rlgl.Viewport(x, y, w, h);
        if (camera.ClearFlags != CameraClearFlags.Nothing)
        {
            // A GL clear ignores the viewport but obeys the scissor, so this keeps the clear
            // inside the camera's rectangle.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            var bg = (Color32)camera.Background;
            Rlgl.ClearColor(bg.R, bg.G, bg.B, bg.A);
            // ClearScreenBuffers clears colour and depth together; masking the colour writes keeps
            // the picture already there.
            if (camera.ClearFlags == CameraClearFlags.Depth) Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            if (camera.ClearFlags == CameraClearFlags.Depth) Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableScissorTest();
        }
        // Z mirrored after the view, and mirrored back inside the projection: GL sees a right-handed view space.
        var view = camera.View * MirrorZ;
        // The two mirrors cancel in the product, so view times projection is what the engine asked
        // for; only the view space in between has its Z negated, 5 becoming -5.
        var proj = MirrorZ * camera.Projection;
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        // EndCamera pops this matrix, so the two calls must be paired.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // rlgl reads 16 floats by columns for column vectors, which is the same memory layout as
        // the row-vector matrices of System.Numerics, so no transpose is needed here.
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
        // Uploads the mesh first if it changed; null means it is empty or was refused, and nothing
        // is drawn.
        var gpu = GetMesh(mesh);
        if (gpu == null || subMesh >= gpu.Cut!.SubMeshCount) return;
        var (first, count) = gpu.Cut.DrawsOf(subMesh);
        if (count == 0) return;
        bool transparent = material.IsTransparent;
        if (transparent != _blending)
        {
            // Transparent surfaces are tested against depth but don't write it, so they don't hide
            // what is drawn after them.
            if (transparent) { RL.BeginBlendMode(Raylib_cs.BlendMode.Alpha); Rlgl.DisableDepthMask(); }
            else { RL.EndBlendMode(); Rlgl.EnableDepthMask(); }
            _blending = transparent;
        }
        // Lines and sprites must show from both sides, so back faces are kept for them.
        bool twoSided = renderer is LineRenderer or SpriteRenderer;
        if (twoSided != _cullingOff)
        {
            // Batched lines queued under the old culling state are drawn before it changes.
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
        // The renderer's block wins over the material; with neither, the colour is white.
        Vector4 color = block != null && block.TryGetVector(Shader.ColorId, out var bc) ? bc
            : props.TryGetVector(Shader.ColorId, out var mc) ? mc : Vector4.One;
        Texture? tex = block != null && block.TryGetTexture(Shader.MainTexId, out var bt) ? bt : props.GetTexture(Shader.MainTexId);
        // One Raylib material serves all meshes, so colour and texture are written again for each
        // draw.
        var map = &_material.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo];
        map->Color = ToRl(color);
        map->Texture = tex != null ? GetTexture(tex) : _white;
        // Attributes a mesh lacks read these constants instead (shared GL state, so set before each such mesh).
        if (!gpu.HasUv) { var z = Vector2.Zero; Rlgl.SetVertexAttributeDefault((int)LocTexCoord, &z, (int)Raylib_cs.ShaderAttributeDataType.Vec2, 2); }
        if (!gpu.HasNormals) { var up = Vector3.UnitY; Rlgl.SetVertexAttributeDefault((int)LocNormal, &up, (int)Raylib_cs.ShaderAttributeDataType.Vec3, 3); }
        if (!gpu.HasColors) { var one = Vector4.One; Rlgl.SetVertexAttributeDefault((int)LocColor, &one, (int)Raylib_cs.ShaderAttributeDataType.Vec4, 4); }
        // Unlike the rlgl calls in BeginCamera, DrawMesh takes Raylib's Matrix struct, which
        // stores translation at floats 3, 7 and 11 where System.Numerics has it at 12, 13 and 14.
        var matrix = Matrix4x4.Transpose(localToWorld);
        for (int d = first; d < first + count; d++)
        {
            var draw = gpu.Cut.Draws[d];
            // With a vertex array set, Raylib draws from that; the non-null Indices makes it an
            // indexed draw of three times TriangleCount indices.
            var part = new Raylib_cs.Mesh
            {
                VertexCount = draw.VertexCount,
                TriangleCount = draw.IndexCount / 3,
                VaoId = gpu.Arrays[d],
                VboId = _noBuffers,
                Vertices = (float*)_noBuffers,
                Indices = (ushort*)_noBuffers,
            };
            RL.DrawMesh(part, _material, matrix);
            _drawCalls++;
        }
    }

    public void DrawLine(Vector3 a, Vector3 b, Color color)
    {
        // Lines write depth, so the state a transparent mesh left behind is ended first; clearing
        // the flag makes the next transparent mesh set it again.
        if (_blending) { RL.EndBlendMode(); Rlgl.EnableDepthMask(); _blending = false; }
        RL.DrawLine3D(a, b, ToRl(color));
    }

    public void EndCamera()
    {
        // Batched lines must be drawn while this camera's matrices, viewport and target are still
        // in place.
        Rlgl.DrawRenderBatchActive();
        // Depth writes must be back on before the next BeginCamera, because a GL depth clear has
        // no effect while they are off.
        if (_blending) { RL.EndBlendMode(); Rlgl.EnableDepthMask(); _blending = false; }
        if (_cullingOff) { Rlgl.EnableBackfaceCulling(); _cullingOff = false; }
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        // EndTextureMode goes back to the window and its full viewport; a camera without a target
        // restores the viewport itself, as it may have used only part of the window.
        if (_inTarget)
        {
            RL.EndTextureMode();
            _inTarget = false;
        }
        else Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
    }

    public void DrawText(string text, Vector2 center, float size, Color color)
    {
        size = MathF.Max(1f, size);
        float x = center.X - TrueTypeText.Measure(text, size) / 2f;
        // Turns a centre measured from the bottom into a top edge measured from the top: height
        // 960, centre 100 and size 20 give 850.
        float y = Screen.Height - center.Y - size / 2f;
        TrueTypeText.DrawLine(text, x, y, size, ToRl(color));
    }

    public void EndFrame() { }

    /// <summary>
    /// Copies the target back from the GPU. Returns false and leaves the array untouched if the
    /// sizes disagree or it is too short.
    /// </summary>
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
        // Any other kind of texture is drawn as plain white.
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
            // A texture already loaded at the same size is overwritten in place; otherwise the old
            // one is freed and a new one made.
            if (gpu.Version >= 0 && gpu.Width == t2.Width && gpu.Height == t2.Height)
            {
                fixed (Color32* p = pixels) RL.UpdateTexture(gpu.Texture, p);
            }
            else
            {
                if (gpu.Version >= 0) RL.UnloadTexture(gpu.Texture);
                fixed (Color32* p = pixels)
                {
                    // The image only borrows the pinned pixel array, so it must not go to
                    // UnloadImage, and the upload has to finish inside the fixed block.
                    var img = new Raylib_cs.Image { Data = p, Width = t2.Width, Height = t2.Height, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
                    gpu.Texture = RL.LoadTextureFromImage(img);
                }
                gpu.Width = t2.Width;
                gpu.Height = t2.Height;
            }
            // Filter and wrap are applied only on this path, so they reach the GPU together with a
            // new Version.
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
        // A new version or size replaces the whole target, and what had been drawn into the old
        // one is lost.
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

    /// <summary>
    /// Returns the up-to-date GPU copy, or null if the mesh has no vertices or its cut was refused.
    /// </summary>
    GpuMesh? GetMesh(Mesh mesh)
    {
        var gpu = mesh.DeviceData as GpuMesh;
        if (gpu != null && gpu.Version == mesh.Version) return gpu.Refused || gpu.Cut == null ? null : gpu;
        int vc = mesh.VertexCount;
        // Leaves before Version is recorded, so an empty mesh is looked at again on the next draw.
        if (vc == 0) return null;
        if (gpu == null)
        {
            gpu = new GpuMesh();
            mesh.DeviceData = gpu;
            _meshOwners.Add((mesh, gpu));
        }
        // Recorded before the cut is built, so a refused mesh isn't tried again until it changes.
        gpu.Version = mesh.Version;
        // Moving vertices alone doesn't need a new cut; changed triangles or a changed vertex
        // count do.
        bool newCut = gpu.Cut == null || gpu.TrianglesVersion != mesh.TrianglesVersion || gpu.CutVertexCount != vc;
        if (newCut)
        {
            gpu.TrianglesVersion = mesh.TrianglesVersion;
            gpu.CutVertexCount = vc;
            try
            {
                // The Z mirror turns clockwise fronts counter-clockwise: the cut reverses every triangle.
                gpu.Cut = MeshBatches.Build(mesh, reverseWinding: true);
                gpu.Refused = false;
            }
            catch (InvalidOperationException e)
            {
                // Logs only the first of several failures in a row; a successful cut re-arms it.
                if (!gpu.Refused) Log.Error(e.Message);
                gpu.Refused = true;
                gpu.Cut = null;
                UnloadArrays(gpu);
                return null;
            }
        }
        var cut = gpu.Cut!;
        int total = cut.TotalVertexCount;
        // An attribute counts only if it covers every vertex. The raw arrays may be longer than
        // the vertex count, so the uploads below take just the first vc entries.
        bool uv = mesh.RawUv.Length >= vc, normals = mesh.RawNormals.Length >= vc, colors = mesh.RawColors.Length >= vc;
        // A mesh written again after its first upload (particles, lines, ropes) gets buffers made for rewriting.
        bool dynamic = gpu.Uploads > 0;
        // The first upload makes static buffers. The second finds dynamic changed and makes them
        // again for rewriting; from the third on they are rewritten in place while size and
        // attributes stay the same.
        if (gpu.Capacity != total || uv != gpu.HasUv || normals != gpu.HasNormals || colors != gpu.HasColors || dynamic != gpu.Dynamic)
        {
            UnloadArrays(gpu);
            UnloadBuffers(gpu);
            gpu.Capacity = total;
            (gpu.HasUv, gpu.HasNormals, gpu.HasColors, gpu.Dynamic) = (uv, normals, colors, dynamic);
            // Sizes are in bytes: three floats for a position or normal, two for a texture
            // coordinate, four bytes for a colour. For 100 vertices that is 1200, 800 and 400.
            gpu.Positions = Rlgl.LoadVertexBuffer(null, total * 12, dynamic);
            if (uv) gpu.TexCoords = Rlgl.LoadVertexBuffer(null, total * 8, dynamic);
            if (normals) gpu.Normals = Rlgl.LoadVertexBuffer(null, total * 12, dynamic);
            if (colors) gpu.Colors = Rlgl.LoadVertexBuffer(null, total * 4, dynamic);
            // Vertex arrays remember buffer ids, so new buffers need new arrays even when the cut
            // is unchanged.
            newCut = true;
        }
        Upload(gpu.Positions, mesh.RawVertices.AsSpan(0, vc), cut.CopiedVertices);
        if (uv) Upload(gpu.TexCoords, mesh.RawUv.AsSpan(0, vc), cut.CopiedVertices);
        if (normals) Upload(gpu.Normals, mesh.RawNormals.AsSpan(0, vc), cut.CopiedVertices);
        if (colors) Upload(gpu.Colors, mesh.RawColors.AsSpan(0, vc), cut.CopiedVertices);
        if (newCut) MakeArrays(gpu, cut);
        gpu.Uploads++;
        return gpu;
    }

    /// <summary>
    /// Holds an array of the element type last needed; a different type or a larger count replaces
    /// it, otherwise it is reused.
    /// </summary>
    object _scratch = Array.Empty<byte>();

    /// <summary>The mesh's own vertices, then the copies its cut appends.</summary>
    void Upload<T>(uint buffer, ReadOnlySpan<T> own, IReadOnlyList<int> copied) where T : unmanaged
    {
        fixed (T* p = own) Rlgl.UpdateVertexBuffer(buffer, p, own.Length * sizeof(T), 0);
        if (copied.Count == 0) return;
        if (_scratch is not T[] extra || extra.Length < copied.Count) _scratch = extra = new T[copied.Count];
        // With 4 own vertices and copies of 1 and 3, slots 4 and 5 of the buffer receive vertices
        // 1 and 3.
        for (int i = 0; i < copied.Count; i++) extra[i] = own[copied[i]];
        fixed (T* p = extra) Rlgl.UpdateVertexBuffer(buffer, p, copied.Count * sizeof(T), own.Length * sizeof(T));
    }

    /// <summary>One vertex array per draw: the shared buffers read from the draw's base vertex, and its own indices.</summary>
    static void MakeArrays(GpuMesh gpu, MeshBatches cut)
    {
        UnloadArrays(gpu);
        int n = cut.Draws.Count;
        gpu.Arrays = new uint[n];
        gpu.IndexBuffers = new uint[n];
        fixed (ushort* indices = cut.Indices)
        {
            for (int d = 0; d < n; d++)
            {
                var draw = cut.Draws[d];
                uint vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(vao);
                // Starting each attribute at the base vertex lets 16-bit indices reach any part of
                // a large mesh: with base 70000, index 5 reads vertex 70005, and positions start
                // at byte 840000.
                int b = draw.BaseVertex;
                Attribute(gpu.Positions, LocPosition, 3, GlFloat, false, b * 12);
                // A disabled attribute reads the constant that DrawMesh sets, instead of a buffer.
                if (gpu.HasUv) Attribute(gpu.TexCoords, LocTexCoord, 2, GlFloat, false, b * 8); else Rlgl.DisableVertexAttribute(LocTexCoord);
                if (gpu.HasNormals) Attribute(gpu.Normals, LocNormal, 3, GlFloat, false, b * 12); else Rlgl.DisableVertexAttribute(LocNormal);
                if (gpu.HasColors) Attribute(gpu.Colors, LocColor, 4, GlUnsignedByte, true, b * 4); else Rlgl.DisableVertexAttribute(LocColor);
                // Loaded while the vertex array is bound, because GL stores the index buffer
                // binding in it.
                gpu.IndexBuffers[d] = Rlgl.LoadVertexBufferElement(indices + draw.IndexStart, Math.Max(2, draw.IndexCount * 2), false);
                gpu.Arrays[d] = vao;
                Rlgl.DisableVertexArray();
            }
        }
        Rlgl.DisableVertexBuffer();
        // Only after the vertex array is unbound: doing it earlier would detach the index buffer
        // from that array.
        Rlgl.DisableVertexBufferElement();
    }

    static void Attribute(uint buffer, uint location, int size, int type, bool normalized, int offset)
    {
        // The pointer set next refers to whichever buffer is bound at that moment, so binding
        // comes first; stride 0 means tightly packed.
        Rlgl.EnableVertexBuffer(buffer);
        Rlgl.SetVertexAttribute(location, size, type, normalized, 0, offset);
        Rlgl.EnableVertexAttribute(location);
    }

    static void UnloadArrays(GpuMesh gpu)
    {
        foreach (var a in gpu.Arrays) Rlgl.UnloadVertexArray(a);
        foreach (var e in gpu.IndexBuffers) Rlgl.UnloadVertexBuffer(e);
        gpu.Arrays = [];
        gpu.IndexBuffers = [];
    }

    static void UnloadBuffers(GpuMesh gpu)
    {
        // An id of 0 marks a buffer that was never made, such as normals for a mesh without them.
        foreach (var id in new[] { gpu.Positions, gpu.TexCoords, gpu.Normals, gpu.Colors })
            if (id != 0) Rlgl.UnloadVertexBuffer(id);
        gpu.Positions = gpu.TexCoords = gpu.Normals = gpu.Colors = 0;
        gpu.Capacity = 0;
    }

    static void Unload(GpuMesh gpu)
    {
        UnloadArrays(gpu);
        UnloadBuffers(gpu);
    }

    void ReleaseDestroyed()
    {
        // Runs backwards so that removing an entry doesn't shift those still to be visited.
        for (int i = _meshOwners.Count - 1; i >= 0; i--)
        {
            var (mesh, gpu) = _meshOwners[i];
            if (!mesh.IsDestroyed) continue;
            Unload(gpu);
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

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step, and the clamp holds bright colours at
    /// 255: 0.5 gives 128, 1.2 gives 255.
    /// </summary>
    static RColor ToRl(Vector4 c) => new((byte)Math.Clamp(c.X * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.Y * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.Z * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.W * 255f + 0.5f, 0, 255));

    static RColor ToRl(Color c) => ToRl((Vector4)c);

    /// <summary>
    /// Must run while the window is open. Clearing DeviceData stops a later device from taking
    /// these freed objects for its own.
    /// </summary>
    public void Dispose()
    {
        foreach (var (mesh, gpu) in _meshOwners) { Unload(gpu); mesh.DeviceData = null; }
        _meshOwners.Clear();
        foreach (var (tex, gpu) in _textures) { Unload(gpu); tex.DeviceData = null; }
        _textures.Clear();
        RL.UnloadTexture(_white);
        RL.UnloadShader(_shader);
        NativeMemory.Free(_noBuffers);
    }
}
