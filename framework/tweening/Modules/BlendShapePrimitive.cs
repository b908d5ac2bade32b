using System.Numerics;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace corvane.Tweening.Runtime;

/// <summary>
/// Gives its object's mesh filter a copy of a primitive with one blend shape, "Squash", that scales the shape by
/// <c>_scaleAtFullWeight</c> at weight 100, so blend-shape tweens have something to morph in authored scenes.
/// Runs before the tween runners so their modules find the shape.
/// </summary>
[ExecutionOrder(-200)]
public sealed class BlendShapePrimitive : Behaviour
{
    public const string SHAPE_NAME = "Squash";

    [Authored] PrimitiveType _primitive = PrimitiveType.Sphere;
    [Authored] Vector3 _scaleAtFullWeight = new(1.35f, 0.55f, 1.35f);

    protected override void OnCreate()
    {
        if (_primitive == PrimitiveType.None)
        {
            Log.Error($"BlendShapePrimitive on '{SceneObject.Name}' has no primitive to copy.", this);
            return;
        }
        var mesh = Mesh.Copy(Primitives.GetMesh(_primitive));
        mesh.Name = _primitive + " (" + SHAPE_NAME + ")";
        var deltas = mesh.Vertices;
        for (int i = 0; i < deltas.Length; i++) deltas[i] *= _scaleAtFullWeight - Vector3.One;
        mesh.AddBlendShapeFrame(SHAPE_NAME, 100f, deltas);
        var filter = SceneObject.GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
    }
}
