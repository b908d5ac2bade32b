using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Items;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;

namespace Game.Scripts.Runtime.Weapons;

/// <summary>A spawned weapon of any character.</summary>
public sealed class WeaponItemComponent : ItemComponent
{
    /// <summary>One mounted part of a weapon and the bone it sits on.</summary>
    public readonly record struct WeaponPart(Transform Part, HumanoidBone Bone);

    /// <summary>The weapon item this was spawned from.</summary>
    public WeaponItem? WeaponSource => ItemSource as WeaponItem;

    /// <summary>Who wields the weapon.</summary>
    public IDamagable? Damagable { get; set; }

    /// <summary>Hands the weapon to its wielder.</summary>
    public void Init(IDamagable? owner) => Damagable = owner;
}
