using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Ropes;

/// <summary>
/// The physical and visible object at a rope end: a light body that the end's spring pulls on, welded to the body hit
/// or fixed to the static object hit, with a model that a custom one (the gun's stage models) may replace.
/// </summary>
public sealed class AnchorPoint : Behaviour
{
    [Authored] Transform? _model = null;
    SceneObject? _customModel;
    RigidBody? _rigidbody;

    public RigidBody? Rigidbody
    {
        get => _rigidbody.IsAlive() ? _rigidbody : _rigidbody = GetComponent<RigidBody>();
        set => _rigidbody = value;
    }

    /// <summary>The default model's transform.</summary>
    public Transform? Model => _model;

    /// <summary>The model shown: the custom one when set, else the default.</summary>
    public SceneObject? DisplayModel => _customModel.IsAlive() ? _customModel : _model?.SceneObject;

    protected override void OnCreate() => _rigidbody = GetComponent<RigidBody>();

    /// <summary>Replaces the custom model (the old one is destroyed); the default model shows exactly when there is none.</summary>
    public void SetCustomModel(SceneObject? model)
    {
        if (_customModel.IsAlive()) Destroy(_customModel!);
        if (model != null)
        {
            model.Transform.SetParent(Transform, false);
            model.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            model.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }
        _customModel = model;
        _model?.SceneObject.SetActive(model == null);
    }
}
