using corvane.Core.Runtime;
using Game.Scripts.Runtime.Weapons;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Rendering;

namespace Game.Scripts.Runtime.Items;

/// <summary>Something that has an icon to show.</summary>
public interface IIconProvider
{
    Sprite? GetIcon();
}

/// <summary>What the player keeps of an item between runs: whether it is opened (owned).</summary>
[Serializable]
public struct ItemPersistentState : IEquatable<ItemPersistentState>
{
    public bool Opened;

    public ItemPersistentState(bool opened) => Opened = opened;

    public static ItemPersistentState Default => new(false);

    public readonly bool Equals(ItemPersistentState other) => Opened == other.Opened;
    public override readonly bool Equals(object? obj) => obj is ItemPersistentState other && Equals(other);
    public override readonly int GetHashCode() => Opened ? 1 : 0;
    public static bool operator ==(ItemPersistentState a, ItemPersistentState b) => a.Equals(b);
    public static bool operator !=(ItemPersistentState a, ItemPersistentState b) => !a.Equals(b);
    public override readonly string ToString() => Opened ? "opened" : "closed";
}

/// <summary>
/// An item the player can own (a weapon or a hand): a persistent identity, its icons and the opened flag, which
/// the item save keeps.
/// </summary>
public class Item : DataAsset, IIconProvider
{
    public delegate void PersistentStateChangedCallback(Item item, ItemPersistentState oldState, ItemPersistentState newState);

    [Authored] GUIDField _guid = GUIDField.Default;
    [Authored] ItemPersistentState _persistentState;
    [Authored] Sprite? _icon = null;
    [Authored] Sprite? _closedIcon = null;

    /// <summary>Raised whenever any item's opened flag changes, before the item's own event.</summary>
    public static event PersistentStateChangedCallback? sPersistenStateChanged;

    public event PersistentStateChangedCallback? PersistenStateChanged;

    /// <summary>The item's persistent identifier.</summary>
    public string GUID => _guid.Value;

    /// <summary>Gives the item a fixed identifier (tools and tests; content authors it).</summary>
    internal void SetGuid(string id)
    {
        var field = GUIDField.Default;
        field.SetUserDefinedID(id);
        _guid = field;
    }

    public virtual Sprite? GetIcon() => _icon;
    public Sprite? GetClosedIcon() => _closedIcon;

    public ItemPersistentState GetPersistentState() => _persistentState;

    /// <summary>Stores a new state and reports the change; the same state again changes and reports nothing.</summary>
    public void SetPersistentState(ItemPersistentState newState)
    {
        var old = _persistentState;
        if (old == newState) return;
        _persistentState = newState;
        Raise(sPersistenStateChanged, old, newState);
        Raise(PersistenStateChanged, old, newState);
    }

    // Each listener on its own: one that fails is logged, and the others (the shop, the saves) still hear of it.
    void Raise(PersistentStateChangedCallback? handlers, ItemPersistentState old, ItemPersistentState now)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((PersistentStateChangedCallback)d)(this, old, now); }
            catch (Exception e) { Log.Exception(e, this); }
        }
    }

    internal static void ResetStatics() => sPersistenStateChanged = null;

    /// <summary>Spawns a component template of this item under <paramref name="parent"/>, at its origin, as an instance of this item.</summary>
    protected T Spawn<T>(T template, Transform? parent) where T : ItemComponent
    {
        ArgumentNullException.ThrowIfNull(template);
        var component = SceneObject.Instantiate(template, parent, false);
        component.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        component.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        component.SetItemSource(this);
        return component;
    }

    public override string ToString() => $"{GetType().Name} '{Name}' ({GUID})";
}

/// <summary>A weapon: its template and the bone it mounts on, extra parts on other bones, and the hand animations it uses.</summary>
public class WeaponItem : Item
{
    /// <summary>A template and the humanoid bone it is attached at.</summary>
    [Serializable]
    public struct TemplateHolder<T> where T : class
    {
        public T? Template;
        public HumanoidBone Bone;

        public TemplateHolder(T? template, HumanoidBone bone)
        {
            Template = template;
            Bone = bone;
        }
    }

    [Authored] TemplateHolder<WeaponItemComponent> _weapon;
    [Authored] TemplateHolder<SceneObject>[] _additionalParts = [];
    [Authored] AnimatorControllerBase? _handAnimatorContorller;

    public TemplateHolder<WeaponItemComponent> WeaponTemplate { get => _weapon; set => _weapon = value; }
    public IReadOnlyList<TemplateHolder<SceneObject>> AdditionalParts => _additionalParts;
    public AnimatorControllerBase? HandAnimatorContorller { get => _handAnimatorContorller; set => _handAnimatorContorller = value; }

    public void SetAdditionalParts(params TemplateHolder<SceneObject>[] parts) => _additionalParts = parts ?? [];

    /// <summary>Spawns the weapon under <paramref name="parent"/>.</summary>
    public WeaponItemComponent Spawn(Transform? parent) =>
        Spawn(_weapon.Template ?? throw new InvalidOperationException($"Weapon item '{Name}' has no weapon template."), parent);
}

/// <summary>The base of the spawned weapon and hand components: the item they were spawned from.</summary>
public abstract class ItemComponent : Behaviour
{
    Item? _itemSource;
    bool _itemSourceAssigned;

    public Item ItemSource => _itemSourceAssigned && _itemSource != null
        ? _itemSource
        : throw new InvalidOperationException("Item source is not assigned, it should be assigned upon item instantiation");

    public void SetItemSource(Item? item)
    {
        if (_itemSourceAssigned) throw new InvalidOperationException("Items source can only be assigned once");
        _itemSource = item ?? throw new ArgumentNullException(null, "Item source can't be null");
        _itemSourceAssigned = true;
    }
}
