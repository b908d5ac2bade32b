namespace Tetherfall.Engine.Animation;

/// <summary>
/// Updates the enabled animators after the frame's updates and scene loads, and evaluates the rigs after the late
/// hooks, so constraints see both the animated pose and whatever the late hooks set up.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    readonly List<Animator?> _animators = new();
    readonly List<RigBuilder?> _rigs = new();
    bool _animatorHoles, _rigHoles;

    /// <summary>The current host's system, attached on first use; null without a host.</summary>
    public static AnimationSystem? Current => EngineHost.Current?.GetOrAddSystem<AnimationSystem>();

    public int AnimatorCount => _animators.Count(a => a != null);

    internal void Register(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Unregister(Animator a)
    {
        int i = _animators.IndexOf(a);
        if (i < 0) return;
        _animators[i] = null;
        _animatorHoles = true;
    }

    internal void Register(RigBuilder r)
    {
        if (!_rigs.Contains(r)) _rigs.Add(r);
    }

    internal void Unregister(RigBuilder r)
    {
        int i = _rigs.IndexOf(r);
        if (i < 0) return;
        _rigs[i] = null;
        _rigHoles = true;
    }

    public override void OnAfterUpdate()
    {
        // By index: an event handler may enable or disable animators during the pass.
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (a == null || a.IsDestroyed || !a.IsActiveAndEnabled) continue;
            try { a.UpdateFromSystem(); }
            catch (Exception e) { Log.Exception(e, a); }
        }
        if (_animatorHoles)
        {
            _animators.RemoveAll(static a => a == null);
            _animatorHoles = false;
        }
    }

    public override void OnAfterLateUpdate()
    {
        for (int i = 0; i < _rigs.Count; i++)
        {
            var r = _rigs[i];
            if (r == null || r.IsDestroyed || !r.IsActiveAndEnabled) continue;
            try { r.Evaluate(); }
            catch (Exception e) { Log.Exception(e, r); }
        }
        if (_rigHoles)
        {
            _rigs.RemoveAll(static r => r == null);
            _rigHoles = false;
        }
    }

    public override void OnShutdown()
    {
        _animators.Clear();
        _rigs.Clear();
    }
}
