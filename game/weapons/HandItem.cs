using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Weapons;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

// Item classes share one namespace: the inventory save names them by it.
namespace Game.Scripts.Runtime.Items;

/// <summary>A hand the player can own: the hand template and the shifts that fit weapon parts to it.</summary>
public class HandItem : Item
{
    [Authored] HandItemComponent? _hand = null;
    [Authored] TransformAdaptableBoneData[] _adaptableDatas = [];

    public IReadOnlyList<TransformAdaptableBoneData> AdaptableTransforms => _adaptableDatas;
    public HandItemComponent? Template { get => _hand; set => _hand = value; }

    public HandItemComponent Spawn(Transform? parent) =>
        Spawn(_hand ?? throw new InvalidOperationException($"Hand item '{Name}' has no hand template."), parent);
}
