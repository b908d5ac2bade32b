using Game.Scripts.Runtime.Keys;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using System.Numerics;

namespace Game.Scripts.Runtime.Characters;

/// <summary>A robot that may carry a key: at its death the key drop point on its object rolls for a key at the hips.</summary>
public sealed class CharacterKeyDropper : CharacterModule
{
    [Authored] KeyDropPoint? _keyDropPoint;

    public KeyDropPoint? KeyDropPoint => _keyDropPoint;

    protected override void Init()
    {
        if (!_keyDropPoint.IsAlive()) _keyDropPoint = GetComponent<KeyDropPoint>();
        if (_keyDropPoint == null) Log.Error($"CharacterKeyDropper on '{SceneObject.Name}' needs a KeyDropPoint on its object.", this);
        if (TryFindSibling(out DamagableCharacter? character)) character.Died += OnDied;
    }

    void OnDied(DamageResult result)
    {
        if (!IsActiveAndEnabled || !_keyDropPoint.IsAlive()) return;
        _keyDropPoint!.TryDrop(HipsPosition());
    }

    Vector3 HipsPosition()
    {
        var hips = Ragdoll?.PhysicsRig.Hips;
        return hips is { Exists: true } bone ? bone.Transform.Position : Transform.Position;
    }
}
