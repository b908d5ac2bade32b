/*
 * Draws the BenchScene content along two paths, the engine's backend and a hand-written raylib
 * loop, so their frame times can be compared. Each benchmark has its own targeted setup:
 * SetupEngine lets RaylibBackend drive the host, while SetupRaw opens a window itself and flattens
 * the scene into an array that RaylibLoop walks. Both setups store their host in the same field,
 * and Cleanup tells them apart by whether a backend was set.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tetherfall.Engine;
using Tetherfall.Engine.Raylib;
using Tetherfall.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Tetherfall.Bench.Rendering;

/// <summary>
/// Windowed frame time (needs a display, e.g. Xvfb) of 400 primitives and 10 robots of 15 primitive parts:
/// the engine's whole frame through the Raylib backend against a minimal Raylib loop drawing the same meshes
/// with the same shader. One frame per operation, frame-rate cap off.
/// `dotnet run -c Release --project bench -- --filter '*RenderingFrame*'`
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, warmupCount: 5, iterationCount: 15)]
public class RenderingFrameBenchmarks
{
    EngineHost? _host;
    /// <summary>
    /// Set by SetupEngine alone; Cleanup relies on it staying null after SetupRaw.
    /// </summary>
    RaylibBackend? _backend;

    // The bare loop's data.
    RaylibDevice? _rawDevice;
    (Raylib_cs.Mesh mesh, Matrix4x4 model, Raylib_cs.Color color)[] _raw = [];
    /// <summary>
    /// One material serves every draw of the bare loop, which overwrites its albedo colour before
    /// each mesh.
    /// </summary>
    Raylib_cs.Material _rawMaterial;
    /// <summary>
    /// Computed once in SetupRaw, so moving the camera afterwards would not change what the loop
    /// draws.
    /// </summary>
    Matrix4x4 _rawView, _rawProjection;

    [GlobalSetup(Target = nameof(EngineFrame))]
    public void SetupEngine()
    {
        _host = NewHost();
        // With a cap, the wait for the next frame would be measured along with the work.
        Tetherfall.Engine.App.TargetFrameRate = 0;
        // SetupRaw asks for no multisampling either, so both windows do the same work per pixel.
        _backend = new RaylibBackend(_host, new WindowOptions { Msaa = false });
        _host.Backend = _backend;
        Engine.Scenes.Scenes.CreateScene("bench");
        BenchScene.Build();
        _host.Boot(null);
        for (int i = 0; i < 60; i++) OneEngineFrame();
    }

    [Benchmark(Description = "engine frame (400 primitives + 10 robots)")]
    public void EngineFrame() => OneEngineFrame();

    /// <summary>
    /// Shared by the warm-up and the benchmark. The host's frame has to run between the backend's
    /// begin and end, because its drawing belongs to the frame opened there.
    /// </summary>
    void OneEngineFrame()
    {
        _backend!.BeginFrame();
        _host!.Frame(1f / 60f);
        _backend.EndFrame();
    }

    /// <summary>
    /// The order matters: the host and scene come first, and the window must be open before the
    /// shader is loaded or a mesh uploaded, since both need its graphics context.
    /// </summary>
    [GlobalSetup(Target = nameof(RaylibLoop))]
    public unsafe void SetupRaw()
    {
        // The same scene is built headless only to read its meshes, matrices and colours.
        _host = NewHost();
        Engine.Scenes.Scenes.CreateScene("bench");
        var cam = BenchScene.Build();
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(540, 960, "raylib loop");
        RL.SetTargetFPS(0);
        _rawDevice = new RaylibDevice();
        var shader = RL.LoadShaderFromMemory(ShaderSource.Vertex, ShaderSource.Fragment);
        // DrawMesh finds the matrix uniforms through these slots and skips a slot holding -1, so a
        // uniform renamed in the shader would silently stop receiving its matrix.
        shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixModel] = RL.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixView] = RL.GetShaderLocation(shader, "matView");
        shader.Locs[(int)Raylib_cs.ShaderLocationIndex.MatrixNormal] = RL.GetShaderLocation(shader, "matNormal");
        // Uniform values stay with the shader program, so the lighting is sent once here and not
        // per frame. It is set by hand: changing the sun in BenchScene does not reach this loop.
        int lit = 1;
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lit"), &lit, Raylib_cs.ShaderUniformDataType.Int);
        var dir = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightDirection"), &dir, Raylib_cs.ShaderUniformDataType.Vec3);
        var one = Vector3.One;
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "lightColor"), &one, Raylib_cs.ShaderUniformDataType.Vec3);
        var amb = new Vector3(0.3f);
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "ambientColor"), &amb, Raylib_cs.ShaderUniformDataType.Vec3);
        _rawMaterial = RL.LoadMaterialDefault();
        _rawMaterial.Shader = shader;
        // Keyed by engine mesh, so renderers that share a mesh also share one upload.
        var uploaded = new Dictionary<Mesh, Raylib_cs.Mesh>();
        var list = new List<(Raylib_cs.Mesh, Matrix4x4, Raylib_cs.Color)>();
        // The name must match the root made in BenchScene.Build. The walk below it reaches the
        // grid and the robot parts.
        foreach (var r in Tetherfall.Engine.SceneObject.Find("Bench")!.GetComponentsInChildren<MeshRenderer>())
        {
            var mesh = r.GetComponent<MeshFilter>()!.SharedMesh!;
            if (!uploaded.TryGetValue(mesh, out var gpu)) uploaded[mesh] = gpu = Upload(mesh);
            var c = (Color32)r.SharedMaterial!.Color;
            // Raylib's matrix struct keeps the translation in its last column, the engine's in its
            // last row, hence the transpose.
            list.Add((gpu, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix), new Raylib_cs.Color(c.R, c.G, c.B, c.A)));
        }
        _raw = list.ToArray();
        // The z mirror after the view and the one before the projection cancel out: a view-space z
        // of 5 becomes -5, then 5 again. Changing only one of them would break the picture.
        _rawView = cam.WorldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1);
        _rawProjection = Matrix4x4.CreateScale(1, 1, -1) * cam.ProjectionMatrix;
        for (int i = 0; i < 60; i++) RaylibLoop();
    }

    [Benchmark(Baseline = true, Description = "minimal raylib loop, same meshes")]
    public unsafe void RaylibLoop()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(30, 40, 60, 255));
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        // Copied to locals because the address of a field in a heap object can only be taken
        // inside a fixed statement. MultMatrixf reads the 16 floats in memory order, which already
        // suits the engine's layout, so these are not transposed.
        var proj = _rawProjection;
        var view = _rawView;
        Raylib_cs.Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Raylib_cs.Rlgl.PushMatrix();
        Raylib_cs.Rlgl.LoadIdentity();
        Raylib_cs.Rlgl.MultMatrixf((float*)&proj);
        Raylib_cs.Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Raylib_cs.Rlgl.LoadIdentity();
        Raylib_cs.Rlgl.MultMatrixf((float*)&view);
        Raylib_cs.Rlgl.EnableDepthTest();
        // The material is passed to DrawMesh by value, but Maps is a pointer inside it, so a
        // colour written through it is seen by the next draw.
        var map = &_rawMaterial.Maps[(int)Raylib_cs.MaterialMapIndex.Albedo];
        foreach (var (mesh, model, color) in _raw)
        {
            map->Color = color;
            RL.DrawMesh(mesh, _rawMaterial, model);
        }
        // Flushes batched geometry while the scene's matrices still apply; only then are the
        // projection, model-view and depth state put back for EndDrawing.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Raylib_cs.Rlgl.PopMatrix();
        Raylib_cs.Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Raylib_cs.Rlgl.LoadIdentity();
        Raylib_cs.Rlgl.DisableDepthTest();
        RL.EndDrawing();
    }

    /// <summary>
    /// Copies an engine mesh into native memory, which the garbage collector does not move, and
    /// uploads it. The sizes are 12 bytes per position or normal, 8 per texture coordinate and 2
    /// per index, so 24 vertices take 288, 288 and 192 bytes. Indices are 16 bits wide, so vertex
    /// numbers must stay below 65,536, and CopyTo throws if there are more normals or coordinates
    /// than vertices.
    /// </summary>
    static unsafe Raylib_cs.Mesh Upload(Mesh mesh)
    {
        var v = mesh.Vertices; var n = mesh.Normals; var uv = mesh.Uv; var t = mesh.Triangles;
        var m = new Raylib_cs.Mesh { VertexCount = v.Length, TriangleCount = t.Length / 3 };
        m.Vertices = (float*)RL.MemAlloc((uint)(v.Length * 12));
        m.Normals = (float*)RL.MemAlloc((uint)(v.Length * 12));
        m.TexCoords = (float*)RL.MemAlloc((uint)(v.Length * 8));
        m.Indices = (ushort*)RL.MemAlloc((uint)(t.Length * 2));
        v.AsSpan().CopyTo(new Span<Vector3>(m.Vertices, v.Length));
        n.AsSpan().CopyTo(new Span<Vector3>(m.Normals, v.Length));
        uv.AsSpan().CopyTo(new Span<Vector2>(m.TexCoords, v.Length));
        // Swapping the last two indices turns triangle 0, 1, 2 into 0, 2, 1. This reverses the
        // winding, which decides the faces raylib culls.
        for (int i = 0; i < t.Length; i += 3) { m.Indices[i] = (ushort)t[i]; m.Indices[i + 1] = (ushort)t[i + 2]; m.Indices[i + 2] = (ushort)t[i + 1]; }
        RL.UploadMesh(ref m, false);
        return m;
    }

    static EngineHost NewHost() => new(new HostOptions
    {
        DataDir = Directory.CreateTempSubdirectory("tf-bench-").FullName, LogToConsole = false, Headless = false,
    });

    /// <summary>
    /// On the raw path the device goes before the window, while the graphics context still exists.
    /// The window check covers a setup that failed before opening it.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        if (_backend != null) { _host?.Dispose(); _backend = null; }
        else
        {
            _rawDevice?.Dispose();
            if (RL.IsWindowReady()) RL.CloseWindow();
            _host?.Dispose();
        }
        _host = null;
    }
}

/// <summary>The benchmark scene: a floor, 400 primitives on a grid and 10 robots of 15 parts each.</summary>
public static class BenchScene
{
    /// <summary>
    /// Expects the caller to have created a scene. It yields 400 + 10 × 15 = 550 renderers under
    /// "Bench"; the returned camera gives SetupRaw its matrices.
    /// </summary>
    public static Camera Build()
    {
        var root = new SceneObject("Bench");
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Quat.Euler(50, -30, 0);
        sun.AddComponent<Light>();
        var colours = new[] { "#D8442E", "#3A66D8", "#E8B830", "#6AB04C", "#9B59B6", "#1ABC9C", "#E67E22", "#BDC3C7" };
        var mats = colours.Select((c, i) => new Material(Shader.Lit) { Name = "M" + i, Color = Color.ParseHex(c) }).ToArray();
        PrimitiveType[] kinds = [PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule];
        for (int i = 0; i < 400; i++)
        {
            // Twenty columns by twenty rows, centred on x: i = 45 gives x = 5, z = 2 and the
            // position (-4.95, 0.5, 3.2).
            int x = i % 20, z = i / 20;
            var o = Primitives.Create(kinds[i % kinds.Length], "P" + i);
            o.Transform.SetParent(root.Transform, false);
            o.Transform.LocalPosition = new Vector3((x - 9.5f) * 1.1f, 0.5f, z * 1.6f);
            o.Transform.LocalScale = new Vector3(0.6f);
            // Four kinds against eight materials pair each kind with just two colours: cubes get
            // materials 0 and 4.
            o.GetComponent<MeshRenderer>()!.SharedMaterial = mats[i % mats.Length];
        }
        // Robots stand from x = -9.9 to 9.9 in front of the grid. Joints take the eighth material,
        // so the colour list needs at least eight entries.
        for (int r = 0; r < 10; r++) BuildRobot(root.Transform, new Vector3((r - 4.5f) * 2.2f, 0, -3f), mats[r % mats.Length], mats[7]);
        var camObj = new SceneObject("Camera");
        camObj.Transform.Position = new Vector3(0, 14, -16);
        camObj.Transform.LookAt(new Vector3(0, 0, 10));
        var cam = camObj.AddComponent<Camera>();
        cam.FarClipPlane = 200;
        return cam;
    }

    static void BuildRobot(Transform parent, Vector3 at, Material body, Material joints)
    {
        // Parts hang directly under the unscaled robot, not under each other, so one part's uneven
        // scale cannot distort another.
        Transform Part(Transform p, string name, PrimitiveType type, Vector3 local, Vector3 scale, Material m)
        {
            var o = Primitives.Create(type, name);
            o.Transform.SetParent(p, false);
            o.Transform.LocalPosition = local;
            o.Transform.LocalScale = scale;
            o.GetComponent<MeshRenderer>()!.SharedMaterial = m;
            return o.Transform;
        }
        var robot = new SceneObject("Robot").Transform;
        robot.SetParent(parent, false);
        robot.LocalPosition = at;
        var hips = Part(robot, "Hips", PrimitiveType.Cube, new(0, 1.0f, 0), new(0.5f, 0.25f, 0.3f), body);
        var torso = Part(robot, "Torso", PrimitiveType.Cube, new(0, 1.45f, 0), new(0.6f, 0.6f, 0.35f), body);
        Part(robot, "Head", PrimitiveType.Sphere, new(0, 2.0f, 0), new(0.4f), joints);
        // The sign mirrors the limbs across x. Six parts per side plus hips, torso and head make
        // 15.
        foreach (var side in new[] { -1f, 1f })
        {
            Part(robot, "UpperArm", PrimitiveType.Capsule, new(side * 0.45f, 1.5f, 0), new(0.15f, 0.2f, 0.15f), body);
            Part(robot, "LowerArm", PrimitiveType.Capsule, new(side * 0.45f, 1.1f, 0), new(0.13f, 0.18f, 0.13f), body);
            Part(robot, "Hand", PrimitiveType.Sphere, new(side * 0.45f, 0.85f, 0), new(0.14f), joints);
            Part(robot, "Thigh", PrimitiveType.Capsule, new(side * 0.15f, 0.7f, 0), new(0.18f, 0.2f, 0.18f), body);
            Part(robot, "Shin", PrimitiveType.Capsule, new(side * 0.15f, 0.3f, 0), new(0.15f, 0.18f, 0.15f), body);
            Part(robot, "Foot", PrimitiveType.Cube, new(side * 0.15f, 0.05f, 0.08f), new(0.16f, 0.1f, 0.3f), joints);
        }
        _ = hips; _ = torso;
    }
}
