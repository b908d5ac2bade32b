using Game.Scripts.Runtime.Characters;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace Game.Scripts.Runtime.Enemies;

/// <summary>Repaints a character's equipment with the character's dead material when the character dies.</summary>
public sealed class CharacterEquipment : CharacterModule
{
    [Authored] Renderer?[] _renderers = [];
    [Authored] bool _setDeadMaterial = true;

    DamagableCharacter? _damagableCharacter;

    public IReadOnlyList<Renderer?> Renderers => _renderers;
    public bool SetDeadMaterial { get => _setDeadMaterial; set => _setDeadMaterial = value; }

    protected override void Init()
    {
        // Left empty, the module paints every renderer on its object and below.
        if (_renderers.Length == 0) _renderers = SceneObject.GetComponentsInChildren<Renderer>(true).ToArray<Renderer?>();
        if (!TryFindSibling(out _damagableCharacter)) return;
        _damagableCharacter.Died += OnDied;
    }

    void OnDied(DamageResult result) => SetMaterial(_damagableCharacter?.GetEquipmentMaterial());

    /// <summary>Every slot of every renderer gets <paramref name="material"/> (nothing when painting is switched off).</summary>
    public void SetMaterial(Material? material)
    {
        if (!_setDeadMaterial || material == null) return;
        foreach (var r in _renderers)
        {
            if (!r.IsAlive()) continue;
            int slots = Math.Max(1, r!.SharedMaterials.Length);
            var materials = new Material?[slots];
            Array.Fill(materials, material);
            r.SharedMaterials = materials;
        }
    }
}
