/*
 * Drives one chest's Animator through a bool and two triggers, whose authored names are hashed
 * once, on creation or on the first call, whichever comes first. WorldChestsController hides its
 * chests, then calls Appear on them in turn, and calls Open when the UI chest of the same index
 * starts opening.
 */
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Chests;

/// <summary>One 3D chest behind the chests screen: hidden, popping up, opening its lid.</summary>
public sealed class WorldChest : Behaviour
{
    [Authored] Animator? _animator = null;
    [Authored] string _visibleBool = "Visible";
    [Authored] string _appearTrigger = "Appear";
    [Authored] string _openTrigger = "Open";

    int _visibleBoolHash, _openTriggerHash, _appearTriggerHash;
    /// <summary>
    /// Stays true after the first hashing, so a parameter name changed later has no effect on this
    /// chest.
    /// </summary>
    bool _hashed;

    public Animator? Animator => _animator;

    // The controller may call these before this chest's object was ever active.
    void EnsureHashes()
    {
        if (_hashed) return;
        _hashed = true;
        _visibleBoolHash = Animator.StringToHash(_visibleBool);
        _openTriggerHash = Animator.StringToHash(_openTrigger);
        _appearTriggerHash = Animator.StringToHash(_appearTrigger);
    }

    protected override void OnCreate() => EnsureHashes();

    public void Hide()
    {
        EnsureHashes();
        _animator?.SetBool(_visibleBoolHash, false);
    }

    public void Appear()
    {
        EnsureHashes();
        if (_animator == null) return;
        _animator.SetBool(_visibleBoolHash, true);
        _animator.SetTrigger(_appearTriggerHash);
    }

    public void Open()
    {
        EnsureHashes();
        _animator?.SetTrigger(_openTriggerHash);
    }
}
