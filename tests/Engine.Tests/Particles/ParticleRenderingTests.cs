/*
 * Checks what particle components hand on to drawing: camera-facing quads, the child object that
 * holds them, emission from mesh surfaces and overlay text, plus one check of a camera brain. A
 * test opens a TestHost, builds scene objects, sets the system up, and steps the host before it
 * reads the outcome. Tests that inspect draws attach the HeadlessRenderer before the first step
 * and read its recorder afterwards. Where particles are added by hand, the system is stopped first
 * so that its own emission cannot change the count.
 */
using System.Numerics;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.Particles;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Engine.Tests.Particles;

public class ParticleRenderingTests
{
    [Fact]
    public void LiveParticlesDrawAsQuadsFacingTheCamera()
    {
        using var t = new TestHost();
        var recorder = HeadlessRenderer.Attach();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        // The turn gives the facing check below its meaning: a quad left square to the world axes
        // would give a dot product of cos 20°, about 0.94, and miss the 0.999 limit.
        cam.Transform.Rotation = Quat.Euler(0, 20, 0);

        var go = new SceneObject("fx");
        go.Transform.Position = new Vector3(1, 2, 3);
        var ps = go.AddComponent<ParticleSystem>();
        var renderer = go.AddComponent<ParticleSystemRenderer>();
        ps.PlayOnCreate = false;
        ps.Stop();
        ps.StartSpeed = 0f;
        ps.StartLifetime = 10f;
        ps.StartSize = 2f;
        // With no shape and no speed the three particles stay at the object's origin, so the first
        // quad's centre has to come out at (1, 2, 3).
        ps.Shape.Enabled = false;
        ps.Emit(3);
        t.Step(1);

        Assert.Equal(3, renderer.QuadCount);
        Assert.Contains(recorder.Draws, d => d.Renderer == renderer.MeshRenderer);
        var v = renderer.MeshRenderer!.Filter!.SharedMesh!.Vertices;
        var world = renderer.MeshRenderer.Transform.LocalToWorldMatrix;
        var corners = v.Take(4).Select(x => Vector3.Transform(x, world)).ToArray();
        var centre = (corners[0] + corners[1] + corners[2] + corners[3]) / 4;
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), centre) < 1e-4f);
        Assert.Equal(2f, Vector3.Distance(corners[0], corners[1]), 3);                 // size 2
        // The cross product takes its sign from the corner order, so this also catches a quad
        // wound the wrong way round; 0.999 allows a tilt of about 2.5 degrees.
        var face = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
        Assert.True(Vector3.Dot(Vector3.Normalize(face), -cam.Transform.Forward) > 0.999f); // front towards the camera

        ps.Clear();
        t.Step(1);
        Assert.Equal(0, renderer.QuadCount);
        // The first step did record a draw, so this passes only if the recorder lists the latest
        // frame's draws and not the whole history.
        Assert.DoesNotContain(recorder.Draws, d => d.Renderer == renderer.MeshRenderer);
    }

    [Fact]
    public void ACopiedSystemKeepsOneQuadHolder()
    {
        using var t = new TestHost();
        HeadlessRenderer.Attach();
        new SceneObject("cam").AddComponent<Camera>();
        var go = new SceneObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        go.AddComponent<ParticleSystemRenderer>();
        ps.Emission.RateOverTime = 100f;
        t.Step(5);
        Assert.Equal(1, go.Transform.ChildCount);
        // The holder child already exists here and is cloned with its parent, so the copied
        // renderer has to take over that child; adding its own would make two.
        var copy = SceneObject.Instantiate(go);
        t.Step(5);
        Assert.Equal(1, copy.Transform.ChildCount);
        // A shared mesh would let the two systems overwrite each other's quads.
        Assert.NotSame(go.Transform.GetChild(0).GetComponent<MeshFilter>()!.SharedMesh, copy.Transform.GetChild(0).GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void MeshShapesEmitFromTheMeshAsItIsNow()
    {
        using var t = new TestHost();
        var go = new SceneObject("fx");
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnCreate = false;
        ps.Stop();
        ps.StartSpeed = 1f;
        ps.StartLifetime = 10f;
        // Copied because the vertices are moved below, which must not alter the mesh GetMesh hands
        // out.
        var mesh = Mesh.Copy(Primitives.GetMesh(PrimitiveType.Quad));       // the unit quad in the XY plane, facing -Z
        ps.Shape.ShapeType = ParticleShapeType.Mesh;
        ps.Shape.Mesh = mesh;
        ps.Emit(50);
        foreach (var p in ps.LiveParticles)
        {
            Assert.True(MathF.Abs(p.Position.Z) < 1e-5f && MathF.Abs(p.Position.X) <= 0.5001f && MathF.Abs(p.Position.Y) <= 0.5001f);
            Assert.True(Vector3.Distance(-Vector3.UnitZ, p.Velocity) < 1e-4f);
        }

        // The mesh changes (a deformed rope does every frame): emission follows at once.
        mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(0, 0, 5)).ToArray();
        // Particles born at z = 0 have to go, or the z = 5 check would fail on them.
        ps.Clear();
        ps.Emit(20);
        foreach (var p in ps.LiveParticles) Assert.True(MathF.Abs(p.Position.Z - 5f) < 1e-5f);

        // A mesh renderer's mesh is read where the renderer is, in world space.
        var holder = new SceneObject("rope");
        holder.Transform.Position = new Vector3(10, 0, 0);
        holder.AddComponent<MeshFilter>().SharedMesh = mesh;
        var mr = holder.AddComponent<MeshRenderer>();
        ps.Shape.ShapeType = ParticleShapeType.MeshRenderer;
        ps.Shape.MeshRenderer = mr;
        ps.Shape.MeshShapeMode = ParticleMeshShapeMode.Vertex;
        // World space makes Position directly comparable: the holder's x of 10 and the quad's half
        // width give 9.5 to 10.5, and the shifted vertices give z = 5.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.Clear();
        ps.Emit(20);
        foreach (var p in ps.LiveParticles) Assert.True(MathF.Abs(p.Position.X - 10f) <= 0.5001f && MathF.Abs(p.Position.Z - 5f) < 1e-4f);
    }

    [Fact]
    public void TheBrainSetsTheCamerasFieldOfView()
    {
        using var t = new TestHost();
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.SceneObject.AddComponent<CameraBrain>();
        var v = new SceneObject("v").AddComponent<VirtualCamera>();
        v.FieldOfView = 35f;
        t.Step(1);
        // Exact equality after one step rules out a blend from the camera's earlier value.
        Assert.Equal(35f, cam.FieldOfView);
    }
}

public class ParticleTextTests
{
    [Fact]
    public void TextRisesAndFadesAtItsParticlesAndTheStopCallbackRunsOnce()
    {
        using var t = new TestHost();
        var recorder = HeadlessRenderer.Attach();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);

        var go = new SceneObject("score");
        var ps = go.AddComponent<ParticleSystem>();
        var text = go.AddComponent<ParticleText>();
        var probe = go.AddComponent<Probe>();
        ps.PlayOnCreate = false;
        ps.Stop();
        ps.Looping = false;
        ps.Duration = 0.1f;
        ps.StartLifetime = 1f;
        ps.StartSpeed = 2f;
        ps.StartSize = 1f;
        ps.Emission.RateOverTime = 0f;
        ps.Shape.ShapeType = ParticleShapeType.Cone;
        // Zero angle and radius shrink the cone to a line, so the text rises straight from its
        // spawn point and stays at the middle of the screen.
        ps.Shape.Angle = 0f;
        ps.Shape.Radius = 0f;
        ps.Shape.Rotation = new Vector3(-90, 0, 0);                 // the cone's axis turned up
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.StopAction = ParticleStopAction.Callback;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new MinMaxGradient(new Gradient(
            [new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]));

        text.Spawn("+10", Vector3.Zero);
        t.Step(1);
        var first = recorder.OverlayItems.Single(i => i.Text == "+10");
        t.Step(30);
        var later = recorder.OverlayItems.Single(i => i.Text == "+10");
        Assert.True(later.Rect.Y < first.Rect.Y);                   // higher on screen (y grows downwards)
        Assert.True(later.Color.A < first.Color.A);                 // fading
        Assert.InRange(first.Rect.X + first.Rect.Width / 2, Screen.Width / 2f - 2, Screen.Width / 2f + 2);

        t.Step(40);
        // The 71 steps so far must span more than the 1 s lifetime for the text to be gone.
        Assert.DoesNotContain(recorder.OverlayItems, i => i.Text == "+10");
        Assert.Equal(1, probe.Calls);
        t.Step(10);
        Assert.Equal(1, probe.Calls);
    }

    sealed class Probe : Behaviour, IParticleSystemStoppedHandler
    {
        public int Calls;
        public void OnParticleSystemStopped() => Calls++;
    }
}
