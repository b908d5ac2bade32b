/*
 * Turns live particles into quads held in a mesh on a child object. Enabling a renderer puts it in
 * a static list, and the simulation's AfterSimulate event then runs BuildAll, which hands the main
 * camera to the Build method of each active renderer. Build makes or adopts the child when there
 * is first something to draw, grows the shared vertex arrays if needed, writes the corners in the
 * child's local space and passes the arrays to the mesh. The arrays outlive the frame, so each
 * Build must also blank quads left over from a busier one.
 */
using System.Numerics;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Engine.Particles;

public enum ParticleRenderMode
{
    /// <summary>Quads facing the camera, turned by each particle's rotation about the view axis.</summary>
    Billboard,
    /// <summary>Quads lying flat, facing up.</summary>
    HorizontalBillboard,
    /// <summary>Quads standing upright, turned towards the camera about the vertical.</summary>
    VerticalBillboard,
    /// <summary>Quads turned by each particle's 3D rotation in simulation space.</summary>
    Aligned,
}

/// <summary>
/// Draws the particle system on its object as quads through the render system: every frame after the simulation
/// it writes one quad per live particle into a mesh of a child object's mesh renderer. Any number of particles is
/// drawn: a device cuts a mesh too big for one draw into several.
/// </summary>
public sealed class ParticleSystemRenderer : Behaviour
{
    [Authored] Material? _material;
    [Authored] ParticleRenderMode _renderMode = ParticleRenderMode.Billboard;

    ParticleSystem? _system;
    SceneObject? _holder;
    MeshRenderer? _meshRenderer;
    Mesh? _mesh;
    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Vector2[] _uv = [];
    Color32[] _colors = [];
    int[] _triangles = [];
    /// <summary>
    /// Quads the last Build left in the vertex array. Build compares it with the new count to know
    /// how many stale quads to blank.
    /// </summary>
    int _written;
    /// <summary>
    /// Slot in ParticleRendering's list. It starts at -1, and Register takes a value of 0 or more
    /// to mean the renderer is already listed.
    /// </summary>
    internal int RegistryIndex = -1;

    static Material? s_default;

    public Material? Material
    {
        get => _material;
        // Before the child exists only the field is set, and EnsureHolder applies it later. Null
        // selects the default material.
        set { _material = value; if (_meshRenderer.IsAlive()) _meshRenderer!.SharedMaterial = value ?? DefaultMaterial; }
    }

    public ParticleRenderMode RenderMode { get => _renderMode; set => _renderMode = value; }

    /// <summary>The mesh renderer that draws the quads (made on the first frame drawn).</summary>
    public MeshRenderer? MeshRenderer => _meshRenderer;
    /// <summary>Quads written on the last frame.</summary>
    public int QuadCount { get; private set; }

    /// <summary>A soft white dot, blended.</summary>
    public static Material DefaultMaterial => s_default ??= MakeDefaultMaterial();

    static Material MakeDefaultMaterial()
    {
        const int size = 32;
        var tex = new Texture2D(size, size) { Name = "Particle-Dot", WrapMode = TextureWrapMode.Clamp };
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples at pixel centres, so the 32 columns run from -0.96875 to 0.96875 and the
                // dot is symmetric.
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float a = Mathx.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                // Smoothstep fades the alpha: halfway out a is 0.5, giving 0.25 * 2 * 255, cut to
                // 127. Beyond radius 1 the clamp above makes it 0.
                px[y * size + x] = new Color32(255, 255, 255, (byte)(a * a * (3f - 2f * a) * 255f));
            }
        tex.SetPixels32(px);
        tex.Apply();
        return new Material(Shader.Transparent) { Name = "Default-Particle", MainTexture = tex };
    }

    protected override void OnEnable()
    {
        ParticleRendering.Register(this);
        if (_holder.IsAlive()) _holder!.SetActive(true);
    }

    protected override void OnDisable()
    {
        ParticleRendering.Unregister(this);
        // Hides the child when just this component is disabled. If the whole object is inactive
        // the child is already hidden with it, so its own active flag is left alone.
        if (_holder.IsAlive() && !_holder!.IsDestroyed && SceneObject.ActiveInHierarchy) _holder.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_mesh != null) Destroy(_mesh);
    }

    /// <summary>
    /// Finds or makes the child, its filter and its renderer, and returns at once while both cached
    /// references are alive. Build must call it before touching the mesh.
    /// </summary>
    void EnsureHolder()
    {
        if (_holder.IsAlive() && _meshRenderer.IsAlive()) return;
        // A copy of a drawn system brings the copied child along: adopt it instead of making a second one.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child.GetComponent<ParticleMeshHolder>() != null) { _holder = child; break; }
        }
        if (!_holder.IsAlive())
        {
            _holder = new SceneObject(SceneObject.Name + " (particles)");
            _holder.Transform.SetParent(Transform, false);
            _holder.AddComponent<ParticleMeshHolder>();
        }
        var filter = _holder!.GetComponent<MeshFilter>() ?? _holder.AddComponent<MeshFilter>();
        _meshRenderer = _holder.GetComponent<MeshRenderer>() ?? _holder.AddComponent<MeshRenderer>();
        // An adopted child gets a new mesh too, so a copied system does not write into the mesh of
        // the system it was copied from.
        _mesh = new Mesh(SceneObject.Name + " particles");
        filter.SharedMesh = _mesh;
        _meshRenderer.SharedMaterial = _material ?? DefaultMaterial;
        _written = 0;
    }

    /// <summary>
    /// Grows the arrays by doubling and never shrinks them: 40 quads from empty goes 16, 32, 64,
    /// giving 256 vertices and 384 indices. Old contents are dropped, which is fine because Build
    /// rewrites each live quad afterwards.
    /// </summary>
    void EnsureCapacity(int quads)
    {
        int cap = _vertices.Length / 4;
        if (cap >= quads) return;
        int n = Math.Max(16, cap);
        while (n < quads) n *= 2;
        _vertices = new Vector3[n * 4];
        _normals = new Vector3[n * 4];
        _uv = new Vector2[n * 4];
        _colors = new Color32[n * 4];
        _triangles = new int[n * 6];
        for (int q = 0; q < n; q++)
        {
            int v = q * 4, t = q * 6;
            // Indices and texture coordinates depend only on the quad's slot, so they are filled
            // once here. The corner order, bottom left, top left, top right, bottom right, must
            // match the order in which Build writes vertices.
            _triangles[t] = v; _triangles[t + 1] = v + 1; _triangles[t + 2] = v + 2;
            _triangles[t + 3] = v; _triangles[t + 4] = v + 2; _triangles[t + 5] = v + 3;
            _uv[v] = new Vector2(0, 0); _uv[v + 1] = new Vector2(0, 1); _uv[v + 2] = new Vector2(1, 1); _uv[v + 3] = new Vector2(1, 0);
        }
        _written = 0;
    }

    /// <summary>Writes this frame's quads for the camera (called after the simulation).</summary>
    internal void Build(Camera? camera)
    {
        var system = _system.IsAlive() ? _system : _system = GetComponent<ParticleSystem>();
        if (system == null) return;
        int count = system.ParticleCount;
        // No child is made until there is a particle. Once one exists, an empty system carries on,
        // so that old quads are blanked and the renderer is hidden.
        if (count == 0 && !_holder.IsAlive()) return;
        EnsureHolder();
        _holder!.Layer = SceneObject.Layer;
        if (_meshRenderer!.SharedMaterial == null) _meshRenderer.SharedMaterial = _material ?? DefaultMaterial;
        EnsureCapacity(Math.Max(count, 1));

        var toLocal = _holder.Transform.WorldToLocalMatrix;
        // A custom space whose transform is gone falls through to identity, so its positions are
        // read as world positions.
        Matrix4x4 simToWorld = system.SimulationSpace switch
        {
            ParticleSimulationSpace.Local => system.Transform.LocalToWorldMatrix,
            ParticleSimulationSpace.Custom when system.CustomSimulationSpace.IsAlive() => system.CustomSimulationSpace!.LocalToWorldMatrix,
            _ => Matrix4x4.Identity,
        };
        // Row-vector order: the left matrix applies first, taking simulation space to world and
        // then to the child's local space.
        var simToLocal = simToWorld * toLocal;

        Vector3 camRight = Vector3.UnitX, camUp = Vector3.UnitY, camForward = Vector3.UnitZ;
        if (camera != null)
        {
            var ct = camera.Transform;
            camRight = ct.Right; camUp = ct.Up; camForward = ct.Forward;
        }
        Vector3 right, up;
        switch (_renderMode)
        {
            case ParticleRenderMode.HorizontalBillboard:
                right = Vector3.UnitX; up = Vector3.UnitZ;
                break;
            case ParticleRenderMode.VerticalBillboard:
            {
                up = Vector3.UnitY;
                var f = new Vector3(camForward.X, 0f, camForward.Z);
                // Looking straight up or down leaves no horizontal direction to normalise, so the
                // camera's right is used instead.
                right = f.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f)) : camRight;
                break;
            }
            default:
                right = camRight; up = camUp;
                break;
        }
        // Taking the world axes into local space cancels the child's own transform when it is
        // drawn, so billboard sizes stay in world units.
        var rightL = Vector3.TransformNormal(right, toLocal);
        var upL = Vector3.TransformNormal(up, toLocal);
        var normalL = Vector3.TransformNormal(_renderMode == ParticleRenderMode.HorizontalBillboard ? Vector3.UnitY : -camForward, toLocal);
        if (normalL.LengthSquared() > 1e-12f) normalL = Vector3.Normalize(normalL);

        var particles = system.LiveParticles;
        bool aligned = _renderMode == ParticleRenderMode.Aligned;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        var verts = _vertices;
        var cols = _colors;
        var norms = _normals;
        float maxHalf = 0f;
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            var c = Vector3.Transform(p.Position, simToLocal);
            float h = p.GetCurrentSize(system) * 0.5f;
            Vector3 r, u;
            if (aligned)
            {
                var q = Quat.Euler(p.Rotation3D);
                // Aligned quads go through the simulation matrix instead, so in local space they
                // turn and scale with the system.
                r = Vector3.TransformNormal(Vector3.Transform(Vector3.UnitX, q), simToLocal) * h;
                u = Vector3.TransformNormal(Vector3.Transform(Vector3.UnitY, q), simToLocal) * h;
            }
            else if (p.Rotation3D.Z != 0f)
            {
                float a = p.Rotation3D.Z * (MathF.PI / 180f);
                float cs = MathF.Cos(a), sn = MathF.Sin(a);
                // Turns the two axes within the quad's plane: at 90 degrees r becomes the up axis
                // and u the reversed right axis.
                r = (rightL * cs + upL * sn) * h;
                u = (upL * cs - rightL * sn) * h;
            }
            else { r = rightL * h; u = upL * h; }
            int v = i * 4;
            verts[v] = c - r - u;
            verts[v + 1] = c - r + u;
            verts[v + 2] = c + r + u;
            verts[v + 3] = c + r - u;
            var col = p.GetCurrentColor(system);
            cols[v] = col; cols[v + 1] = col; cols[v + 2] = col; cols[v + 3] = col;
            norms[v] = normalL; norms[v + 1] = normalL; norms[v + 2] = normalL; norms[v + 3] = normalL;
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
            float e = MathF.Max(r.Length(), u.Length());
            if (e > maxHalf) maxHalf = e;
        }
        // Quads no longer used collapse to nothing.
        if (_written > count) Array.Clear(verts, count * 4, (_written - count) * 4);
        // Must follow the blanking above, which needs the previous frame's count.
        _written = count;
        QuadCount = count;
        // The box spans particle centres, so it is padded by the largest half size. A square's
        // corner lies about 1.414 half sizes from its centre, which 1.5 covers. With no particles
        // min and max are still inverted, hence the default.
        var bounds = count > 0 ? Bounds.FromMinMax(min - new Vector3(maxHalf * 1.5f), max + new Vector3(maxHalf * 1.5f)) : default;
        _mesh!.SetRaw(verts, norms, _uv, cols, _triangles, bounds);
        _meshRenderer.Visible = count > 0;
    }
}

/// <summary>Marks the child object that carries a particle renderer's quads.</summary>
internal sealed class ParticleMeshHolder : Component { }

/// <summary>Builds the quads of every particle renderer after the simulation, facing the main camera.</summary>
internal static class ParticleRendering
{
    static readonly List<ParticleSystemRenderer> s_renderers = new();
    static bool s_hooked;

    public static void Register(ParticleSystemRenderer r)
    {
        // Makes sure the simulation that raises AfterSimulate exists, if a host is running.
        EngineHost.Current?.GetOrAddSystem<ParticleSimulation>();
        if (!s_hooked)
        {
            ParticleSimulation.AfterSimulate += BuildAll;
            s_hooked = true;
        }
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = s_renderers.Count;
        s_renderers.Add(r);
    }

    public static void Unregister(ParticleSystemRenderer r)
    {
        int i = r.RegistryIndex;
        r.RegistryIndex = -1;
        // Leaves the list alone if the index is stale or the slot holds another renderer.
        if (i < 0 || i >= s_renderers.Count || s_renderers[i] != r) return;
        var last = s_renderers[^1];
        s_renderers[i] = last;
        last.RegistryIndex = i;
        s_renderers.RemoveAt(s_renderers.Count - 1);
    }

    /// <summary>The quad pass alone, for benchmarks.</summary>
    internal static void BuildAllForBench() => BuildAll();

    static void BuildAll()
    {
        var cam = Camera.Main;
        // An index loop, because a foreach would throw if a Build changed the list.
        for (int i = 0; i < s_renderers.Count; i++)
        {
            var r = s_renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            // Catching per renderer lets the remaining ones still build this frame.
            try { r.Build(cam); }
            catch (Exception e) { Log.Exception(e, r); }
        }
    }

    public static void Reset()
    {
        // Without this, renderers that outlive the reset would be turned away by Register as
        // already listed.
        foreach (var r in s_renderers) r.RegistryIndex = -1;
        s_renderers.Clear();
        s_hooked = false;
    }
}
