using Game.Scripts.Runtime.Characters;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace Game.Scripts.Runtime.Ragdoll;

/// <summary>
/// The dead look of a body built from many parts: at death every part under the body that wears a living material
/// of the list takes its dead twin, and a limb torn off turns dead at once (it is no longer the robot's).
/// </summary>
public sealed class RagdollDeathLook : CharacterModule
{
    [Serializable]
    public struct MaterialSwap
    {
        public Material? Living;
        public Material? Dead;
    }

    [Authored] Transform? _body;
    [Authored] MaterialSwap[] _swaps = [];

    readonly List<Renderer> _renderers = new();

    public Transform? Body { get => _body; set => _body = value; }
    public MaterialSwap[] Swaps { get => _swaps; set => _swaps = value ?? []; }

    protected override void Init()
    {
        if (!TryFindSibling(out DamagableCharacter? character)) return;
        character.Died += _ => Deaden(_body);
        character.BoneDismembered += bone => Deaden(bone.Bone.Exists ? bone.Bone.Transform : null);
    }

    void Deaden(Transform? root)
    {
        if (!root.IsAlive()) return;
        _renderers.Clear();
        root!.SceneObject.GetComponentsInChildren(true, _renderers);
        foreach (var renderer in _renderers)
        {
            var materials = renderer.SharedMaterials;
            bool changed = false;
            for (int i = 0; i < materials.Length; i++)
            {
                var dead = DeadTwin(materials[i]);
                if (dead == null) continue;
                materials[i] = dead;
                changed = true;
            }
            if (changed) renderer.SharedMaterials = materials;
        }
        _renderers.Clear();
    }

    Material? DeadTwin(Material? living)
    {
        if (living == null) return null;
        foreach (var swap in _swaps)
            if (ReferenceEquals(swap.Living, living)) return swap.Dead;
        return null;
    }
}
