using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Animation;

/// <summary>One entry of an override list: the base controller's clip and the clip played instead (null = the original).</summary>
[Serializable]
public struct ClipOverridePair
{
    public AnimationClip? Original;
    public AnimationClip? Override;

    public ClipOverridePair(AnimationClip? original, AnimationClip? replacement)
    {
        Original = original;
        Override = replacement;
    }
}

/// <summary>
/// The states and parameters of a base controller with some of its clips replaced, clip for clip. Changing an
/// override takes effect on the animators that play it at their next update.
/// </summary>
public sealed class AnimatorOverrideController : AnimatorControllerBase, IAuthoredCallbacks
{
    [Authored] AnimatorControllerBase? _baseController;
    [Authored] List<ClipOverridePair> _overrides = new();

    readonly Dictionary<AnimationClip, AnimationClip?> _map = new(ReferenceEqualityComparer.Instance);
    int _revision;

    public static AnimatorOverrideController Create(AnimatorControllerBase baseController, string? name = null)
    {
        var c = Create<AnimatorOverrideController>(name);
        c.BaseController = baseController;
        return c;
    }

    /// <summary>The controller being overridden (itself possibly an override); setting it clears the overrides.</summary>
    public AnimatorControllerBase? BaseController
    {
        get => _baseController;
        set
        {
            if (ReferenceEquals(value, this)) throw new ArgumentException("An override controller cannot override itself.", nameof(value));
            for (var b = value as AnimatorOverrideController; b != null; b = b._baseController as AnimatorOverrideController)
                if (ReferenceEquals(b, this)) throw new ArgumentException("Override controllers may not form a cycle.", nameof(value));
            _baseController = value;
            _overrides.Clear();
            _map.Clear();
            _revision++;
        }
    }

    public override AnimatorController? StateMachine => _baseController?.StateMachine;

    public override int Revision => _revision * 7919 + (_baseController?.Revision ?? 0);

    /// <summary>Number of clips in the base controller.</summary>
    public int OverridesCount => AnimationClips.Count;

    /// <summary>The clip that plays for <paramref name="original"/>; setting null restores the original.</summary>
    public AnimationClip? this[AnimationClip original]
    {
        get => _map.TryGetValue(original, out var o) && o != null ? o : original;
        set
        {
            ArgumentNullException.ThrowIfNull(original);
            if (!Contains(original))
                throw new ArgumentException($"Clip '{original.Name}' is not a clip of '{_baseController?.Name}'.", nameof(original));
            var replacement = ReferenceEquals(value, original) ? null : value;
            if (_map.TryGetValue(original, out var current) && ReferenceEquals(current, replacement)) return;
            if (!_map.ContainsKey(original) && replacement == null) return;
            if (replacement == null) _map.Remove(original);
            else _map[original] = replacement;
            SyncList();
            _revision++;
        }
    }

    /// <summary>The clip played for a clip name of the base controller.</summary>
    public AnimationClip? this[string originalName]
    {
        get
        {
            foreach (var c in AnimationClips) if (c.Name == originalName) return this[c];
            return null;
        }
        set
        {
            foreach (var c in AnimationClips)
                if (c.Name == originalName) { this[c] = value; return; }
            throw new ArgumentException($"'{_baseController?.Name}' has no clip named '{originalName}'.", nameof(originalName));
        }
    }

    public bool Contains(AnimationClip clip)
    {
        foreach (var c in AnimationClips) if (ReferenceEquals(c, clip)) return true;
        return false;
    }

    /// <summary>Fills <paramref name="result"/> with every base clip and its override (null when it plays itself), in the base's clip order.</summary>
    public void GetOverrides(List<KeyValuePair<AnimationClip, AnimationClip?>> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        foreach (var c in AnimationClips)
            result.Add(new(c, _map.TryGetValue(c, out var o) ? o : null));
    }

    /// <summary>Applies a whole list at once (one rebind); entries for clips the base does not have are an error.</summary>
    public void ApplyOverrides(IReadOnlyList<KeyValuePair<AnimationClip, AnimationClip?>> overrides)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        foreach (var kv in overrides)
            if (kv.Key == null || !Contains(kv.Key))
                throw new ArgumentException($"Clip '{kv.Key?.Name}' is not a clip of '{_baseController?.Name}'.", nameof(overrides));
        foreach (var kv in overrides)
        {
            if (kv.Value == null || ReferenceEquals(kv.Value, kv.Key)) _map.Remove(kv.Key);
            else _map[kv.Key] = kv.Value;
        }
        SyncList();
        _revision++;
    }

    public override AnimationClip? Resolve(AnimationClip? original)
    {
        if (original == null) return null;
        var fromBase = _baseController?.Resolve(original) ?? original;
        return _map.TryGetValue(original, out var o) && o != null ? o : fromBase;
    }

    void SyncList()
    {
        _overrides.Clear();
        foreach (var kv in _map) _overrides.Add(new ClipOverridePair(kv.Key, kv.Value));
    }

    void IAuthoredCallbacks.OnBeforeSave() => SyncList();

    void IAuthoredCallbacks.OnAfterLoad()
    {
        _overrides ??= new();
        _map.Clear();
        foreach (var p in _overrides)
        {
            if (p.Original == null) continue;
            if (_baseController != null && !Contains(p.Original))
            {
                Log.Warning($"Override controller '{Name}': '{p.Original.Name}' is not a clip of '{_baseController.Name}'; the entry is ignored.", this);
                continue;
            }
            if (p.Override != null && !ReferenceEquals(p.Override, p.Original)) _map[p.Original] = p.Override;
        }
        SyncList();
        _revision++;
    }
}
