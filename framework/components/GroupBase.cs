using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace corvane.Components.Runtime;

/// <summary>
/// A component whose direct children carry its items. It binds each item to itself when created and opens and
/// closes items on their behalf, always handing over the whole item array so an item can act on its siblings.
/// </summary>
public abstract class GroupBase<T> : Behaviour where T : GroupItemBase<T>
{
    [Authored] protected T[] _items = Array.Empty<T>();

    public IReadOnlyList<T> Items => _items;

    protected override void OnCreate()
    {
        EnsureRectTransform(SceneObject);
        _items ??= Array.Empty<T>();
        foreach (var item in _items)
            if (item.IsAlive()) item.Init(this);
    }

    /// <summary>Authoring-time validation: an empty array is rebuilt from the children.</summary>
    protected virtual void OnValidate()
    {
        if (_items == null || _items.Length == 0) RefreshItems();
    }

    /// <summary>Rebuilds the items from the direct children, in child order; grandchildren are never looked at.</summary>
    protected virtual void RefreshItems()
    {
        var list = new List<T>();
        foreach (var child in Transform.Children)
        {
            var item = child.SceneObject.GetComponent<T>();
            if (item != null) list.Add(item);
        }
        _items = list.ToArray();
    }

    public void OpenItem(T item) => item.Open(_items);

    public void CloseItem(T item) => item.Close(_items);

    /// <summary>Closes every item in array order (the screens use it to reset a group).</summary>
    public void CloseAllItems()
    {
        foreach (var item in _items)
            if (item.IsAlive()) CloseItem(item);
    }

    internal static void EnsureRectTransform(SceneObject obj)
    {
        if (obj.Transform is not RectTransform) obj.AddComponent<RectTransform>();
    }
}

/// <summary>An item of a <see cref="GroupBase{T}"/>: opened and closed through its group when it has one.</summary>
public abstract class GroupItemBase<T> : Behaviour where T : GroupItemBase<T>
{
    [Authored] protected AuthoredEvent _onOpen = new();
    [Authored] protected AuthoredEvent _onClose = new();

    protected GroupBase<T>? _group;

    public AuthoredEvent OnOpenEvent => _onOpen;
    public AuthoredEvent OnCloseEvent => _onClose;
    public GroupBase<T>? Group => _group;

    protected override void OnCreate() => GroupBase<T>.EnsureRectTransform(SceneObject);

    public virtual T Init(GroupBase<T> group)
    {
        _group = group;
        return (T)this;
    }

    public abstract bool Close(IReadOnlyList<T> otherItems);
    public abstract bool Open(IReadOnlyList<T> otherItems);
    protected abstract bool Open_Internal();
    protected abstract bool Close_Internal();

    /// <summary>Opens through the group when it is still alive, otherwise alone by the same rules with no siblings.</summary>
    public void Open()
    {
        if (_group.IsAlive()) _group!.OpenItem((T)this);
        else Open(Array.Empty<T>());
    }

    public void Close()
    {
        if (_group.IsAlive()) _group!.CloseItem((T)this);
        else Close(Array.Empty<T>());
    }
}
