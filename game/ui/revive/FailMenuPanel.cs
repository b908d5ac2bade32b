using corvane.Components.Runtime;
using Game.Scripts.Runtime.Characters;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.UI;

/// <summary>
/// The screen that opens when the player dies: each time it opens it shows the revive offer to a dead player who
/// can still be revived, and the plain fail panel to anyone else (a dead player's level then fails at once). Both
/// are main menus of the group on its object.
/// </summary>
public sealed class FailMenuPanel : Behaviour
{
    [Authored] Menu? _reviveGroup;
    [Authored] Menu? _failGroup;
    MenuGroup? _menuGroup;

    public Menu? ReviveGroup { get => _reviveGroup; set => _reviveGroup = value; }
    public Menu? FailGroup { get => _failGroup; set => _failGroup = value; }

    protected override void OnCreate()
    {
        _menuGroup = GetComponent<MenuGroup>();
        if (_menuGroup == null) Log.Error($"FailMenuPanel on '{SceneObject.Name}' needs a menu group on its object; the revive and fail panels are not reset.", this);
    }

    protected override void OnEnable()
    {
        _menuGroup?.CloseAllItems();
        var player = Player.Instance.GetValue();
        bool offer = player.IsAlive() && player!.Dead && player.CanBeRevived;
        // A death that can no longer be revived fails the level as a declined offer does.
        if (!offer && player.IsAlive() && player!.Dead) player.RejectRevive();
        var open = offer ? _reviveGroup : _failGroup;
        if (open.IsAlive()) open!.Open();
        else Log.Error($"FailMenuPanel on '{SceneObject.Name}' has no {(offer ? "revive" : "fail")} group to open.", this);
    }
}
