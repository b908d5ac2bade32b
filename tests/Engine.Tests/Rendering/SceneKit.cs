/*
 * Builds cameras, primitives and one complete scene for tests that need something to draw.
 * BuildColourfulScene puts its scene together from the two Add helpers and returns the camera,
 * through which a caller can go on adjusting the view. The objects are not handed back otherwise,
 * so a test that needs one has to find it by name or build its own.
 */
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Engine.Tests.Rendering;

/// <summary>Small scenes built in code for the rendering tests and the window smoke test.</summary>
public static class SceneKit
{
    public static Camera AddCamera(string name, Vector3 position, Vector3 lookAt, float depth = 0, bool orthographic = false)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        // The position comes first because the direction to the target depends on where the object
        // stands.
        o.Transform.LookAt(lookAt);
        var cam = o.AddComponent<Camera>();
        cam.Depth = depth;
        cam.Orthographic = orthographic;
        return cam;
    }

    public static MeshRenderer AddPrimitive(PrimitiveType type, string name, Vector3 position, Material material, int layer = 0)
    {
        var o = Primitives.Create(type, name);
        o.Layer = layer;
        o.Transform.Position = position;
        // Primitives.Create has already added the renderer, so it is looked up here and not added
        // again.
        var r = o.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>A lit floor, three coloured primitives, a light and a camera looking at them.</summary>
    public static Camera BuildColourfulScene()
    {
        var lightObj = new SceneObject("Sun");
        lightObj.Transform.Rotation = Quat.Euler(50, -30, 0);
        lightObj.AddComponent<Light>();
        var floorMat = new Material(Shader.Lit) { Name = "Floor", Color = new Color(0.35f, 0.6f, 0.35f) };
        var red = new Material(Shader.Lit) { Name = "Red", Color = new Color(0.9f, 0.2f, 0.15f) };
        var blue = new Material(Shader.Lit) { Name = "Blue", Color = new Color(0.2f, 0.35f, 0.9f) };
        var floor = Primitives.Create(PrimitiveType.Plane, "Floor");
        floor.GetComponent<MeshRenderer>()!.SharedMaterial = floorMat;
        // Shapes sit at half their height to stand on the floor at y = 0: 0.5 for the cube and
        // sphere, 1 for the capsule, which is 2 high.
        AddPrimitive(PrimitiveType.Cube, "Cube", new Vector3(-1.5f, 0.5f, 0), red);
        AddPrimitive(PrimitiveType.Sphere, "Sphere", new Vector3(0, 0.5f, 0), blue);
        AddPrimitive(PrimitiveType.Capsule, "Capsule", new Vector3(1.5f, 1f, 0), red);
        var cam = AddCamera("Main Camera", new Vector3(0, 3, -6), new Vector3(0, 0.5f, 0));
        cam.SceneObject.Tag = "MainCamera";
        cam.BackgroundColor = new Color(0.1f, 0.12f, 0.18f);
        return cam;
    }
}
