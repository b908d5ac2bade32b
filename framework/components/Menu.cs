using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Input;
using Tetherfall.Engine.UI;

namespace corvane.Components.Runtime;

/// <summary>
/// A screen or panel. It is open exactly when its own object's own active flag is set. Opening a main menu closes
/// the group's other open main menus; overlays open over whatever is open.
/// </summary>
public class Menu : GroupItemBase<Menu>
{
    public enum MenuType
    {
        Overlay = 0,
        Main = 1,
    }

    [Authored] MenuType _type = MenuType.Overlay;
    [Authored] bool _keepOnTop;
    [Authored] bool _closeOnEscape = true;
    [Authored] List<RectTransform> _sharedContent = new();

    public MenuType Type { get => _type; set => _type = value; }
    public bool KeepOnTop { get => _keepOnTop; set => _keepOnTop = value; }
    public bool CloseOnEscape { get => _closeOnEscape; set => _closeOnEscape = value; }
    public List<RectTransform> SharedContent => _sharedContent;

    public bool IsOpen => SceneObject.ActiveSelf;

    protected override void OnCreate()
    {
        base.OnCreate();
        // Escape is read from the engine's input, which is applied only once its system is attached.
        InputSystem.Ensure();
    }

    public override bool Open(IReadOnlyList<Menu> otherItems)
    {
        if (IsOpen) return false;
        if (_type == MenuType.Main)
        {
            // Closed without re-showing shared content: an overlay that shares it with the closed menu loses it.
            foreach (var other in otherItems)
                if (IsOtherOpen(other) && other._type == MenuType.Main) other.Close_Internal();
        }
        MoveToTop(this);
        Open_Internal();
        foreach (var other in otherItems)
            if (IsOtherOpen(other) && other._type == MenuType.Overlay && other._keepOnTop) MoveToTop(other);
        return true;
    }

    public override bool Close(IReadOnlyList<Menu> otherItems)
    {
        if (!Close_Internal()) return false;
        foreach (var other in otherItems)
            if (IsOtherOpen(other)) other.SharedContentSetActive(true);
        return true;
    }

    bool IsOtherOpen(Menu? other) => other.IsAlive() && !ReferenceEquals(other, this) && other!.IsOpen;

    static void MoveToTop(Menu menu)
    {
        var parent = menu.Transform.Parent;
        if (parent == null) return;
        menu.Transform.SetSiblingIndex(parent.ChildCount - 1);
    }

    protected override bool Open_Internal()
    {
        if (IsOpen) return false;
        SceneObject.SetActive(true);
        SharedContentSetActive(true);
        OnOpen();
        _onOpen.Invoke();
        return true;
    }

    protected override bool Close_Internal()
    {
        if (!IsOpen) return false;
        SceneObject.SetActive(false);
        SharedContentSetActive(false);
        OnClose();
        _onClose.Invoke();
        return true;
    }

    protected virtual void OnOpen() { }
    protected virtual void OnClose() { }

    public void SharedContentSetActive(bool state)
    {
        if (_sharedContent == null) return;
        foreach (var content in _sharedContent)
            if (content.IsAlive()) content.SceneObject.SetActive(state);
    }

    protected override void OnUpdate()
    {
        if (_type == MenuType.Overlay && _closeOnEscape && Input.GetKeyDown(KeyCode.Escape)) Close();
    }
}

/// <summary>The group of menus: at its first frame it may close them all and open its start menu.</summary>
public class MenuGroup : GroupBase<Menu>
{
    [Authored] bool _closeAllAtStart = true;
    [Authored] corvane.Core.Runtime.Optional<Menu> _openAtStart = new();

    public bool CloseAllAtStart { get => _closeAllAtStart; set => _closeAllAtStart = value; }
    public corvane.Core.Runtime.Optional<Menu> OpenAtStart { get => _openAtStart; set => _openAtStart = value ?? new(); }

    protected override void OnStart()
    {
        if (_closeAllAtStart) CloseAllItems();
        if (_openAtStart is { Enabled: true } && _openAtStart.Value.IsAlive()) _openAtStart.Value.Open();
    }
}
