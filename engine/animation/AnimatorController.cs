using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Animation;

public enum AnimatorParameterType
{
    Float = 1,
    Int = 3,
    Bool = 4,
    Trigger = 9,
}

/// <summary>A parameter of a controller with its starting value.</summary>
[Serializable]
public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type = AnimatorParameterType.Bool;
    public float DefaultFloat;
    public int DefaultInt;
    public bool DefaultBool;

    public AnimatorParameter() { }
    public AnimatorParameter(string name, AnimatorParameterType type) { Name = name; Type = type; }

    public int NameHash => Animator.StringToHash(Name);
}

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If = 1,
    /// <summary>A bool is false.</summary>
    IfNot = 2,
    Greater = 3,
    Less = 4,
    Equals = 6,
    NotEqual = 7,
}

[Serializable]
public sealed class AnimatorCondition
{
    public string Parameter = "";
    public AnimatorConditionMode Mode = AnimatorConditionMode.If;
    public float Threshold;

    public AnimatorCondition() { }
    public AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Parameter = parameter;
        Mode = mode;
        Threshold = threshold;
    }
}

/// <summary>
/// A move from a state (or from any state) to <see cref="Destination"/> when all conditions hold and, with an exit
/// time, when the source's normalised time passes it. The two poses blend over <see cref="Duration"/>.
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string Destination = "";
    public List<AnimatorCondition> Conditions = new();
    public bool HasExitTime;
    /// <summary>Normalised time of the source state; below 1 it recurs every loop.</summary>
    public float ExitTime = 1f;
    /// <summary>Blend length: seconds when <see cref="FixedDuration"/>, else a fraction of the source state's length.</summary>
    public float Duration = 0.25f;
    public bool FixedDuration = true;
    /// <summary>Normalised time at which the destination starts.</summary>
    public float Offset;
    /// <summary>Any-state transitions only: may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf;

    public AnimatorTransition() { }
    public AnimatorTransition(string destination, float duration = 0.25f) { Destination = destination; Duration = duration; }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition AtExitTime(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }
}

/// <summary>One child of a 1-D blend: a clip placed at a threshold of the blend parameter.</summary>
[Serializable]
public sealed class BlendChild
{
    public AnimationClip? Clip;
    public float Threshold;
    public float TimeScale = 1f;

    public BlendChild() { }
    public BlendChild(AnimationClip clip, float threshold) { Clip = clip; Threshold = threshold; }
}

/// <summary>Blends the two children whose thresholds enclose a float parameter; their times run in step.</summary>
[Serializable]
public sealed class BlendTree1D
{
    public string Parameter = "";
    public List<BlendChild> Children = new();
}

[Serializable]
public sealed class AnimatorState
{
    public string Name = "";
    public string Tag = "";
    /// <summary>The clip this state plays (ignored when <see cref="Blend"/> has children).</summary>
    public AnimationClip? Clip;
    public BlendTree1D? Blend;
    public float Speed = 1f;
    /// <summary>Optional float parameter that multiplies <see cref="Speed"/>.</summary>
    public string SpeedParameter = "";
    public List<AnimatorTransition> Transitions = new();
    public List<AnimatorStateBehaviour> Behaviours = new();

    public AnimatorState() { }
    public AnimatorState(string name, AnimationClip? clip = null) { Name = name; Clip = clip; }

    public AnimatorTransition AddTransition(string destination, float duration = 0.25f)
    {
        var t = new AnimatorTransition(destination, duration);
        Transitions.Add(t);
        return t;
    }
}

[Serializable]
public sealed class AnimatorLayer
{
    public string Name = "Base Layer";
    /// <summary>Weight over the layers below it (the first layer is always full).</summary>
    public float Weight = 1f;
    /// <summary>Transform paths this layer drives, each with its subtree; empty drives everything.</summary>
    public List<string> Mask = new();
    /// <summary>The state the layer starts in; empty takes the first state.</summary>
    public string DefaultState = "";
    public List<AnimatorState> States = new();
    public List<AnimatorTransition> AnyStateTransitions = new();

    public AnimatorLayer() { }
    public AnimatorLayer(string name) { Name = name; }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        var s = new AnimatorState(name, clip);
        States.Add(s);
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(string destination, float duration = 0.25f)
    {
        var t = new AnimatorTransition(destination, duration);
        AnyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>What an animator plays: a controller with states, or an override of one.</summary>
public abstract class AnimatorControllerBase : DataAsset
{
    /// <summary>The controller whose layers, states and parameters are used.</summary>
    public abstract AnimatorController? StateMachine { get; }

    /// <summary>The clip played in place of <paramref name="original"/> (the original itself when not replaced).</summary>
    public abstract AnimationClip? Resolve(AnimationClip? original);

    /// <summary>Bumped on every change an animator must rebind for.</summary>
    public abstract int Revision { get; }

    /// <summary>Every distinct clip of the states (the originals, in state order).</summary>
    public IReadOnlyList<AnimationClip> AnimationClips => StateMachine?.OriginalClips ?? (IReadOnlyList<AnimationClip>)Array.Empty<AnimationClip>();
}

/// <summary>A controller asset: parameters and layers of states joined by transitions.</summary>
public sealed class AnimatorController : AnimatorControllerBase, IAuthoredCallbacks
{
    [Authored] List<AnimatorParameter> _parameters = new();
    [Authored] List<AnimatorLayer> _layers = new();

    int _revision;
    AnimationClip[]? _clips;

    public List<AnimatorParameter> Parameters => _parameters;
    public List<AnimatorLayer> Layers => _layers;

    public override AnimatorController StateMachine => this;
    public override AnimationClip? Resolve(AnimationClip? original) => original;
    public override int Revision => _revision;

    public static AnimatorController Create(string name) => Create<AnimatorController>(name);

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type)
    {
        var p = new AnimatorParameter(name, type);
        _parameters.Add(p);
        MarkChanged();
        return p;
    }

    public AnimatorLayer AddLayer(string name)
    {
        var l = new AnimatorLayer(name);
        _layers.Add(l);
        MarkChanged();
        return l;
    }

    /// <summary>Call after editing layers, states or parameters in place so animators using it rebind.</summary>
    public void MarkChanged()
    {
        _revision++;
        _clips = null;
    }

    internal IReadOnlyList<AnimationClip> OriginalClips
    {
        get
        {
            if (_clips != null) return _clips;
            var list = new List<AnimationClip>();
            foreach (var layer in _layers)
                foreach (var s in layer.States)
                {
                    if (s.Clip != null && !list.Contains(s.Clip)) list.Add(s.Clip);
                    if (s.Blend != null)
                        foreach (var c in s.Blend.Children)
                            if (c?.Clip != null && !list.Contains(c.Clip)) list.Add(c.Clip);
                }
            _clips = list.ToArray();
            return _clips;
        }
    }

    void IAuthoredCallbacks.OnBeforeSave() { }

    void IAuthoredCallbacks.OnAfterLoad()
    {
        _parameters ??= new();
        _layers ??= new();
        _parameters.RemoveAll(p => p == null);
        _layers.RemoveAll(l => l == null);
        foreach (var l in _layers)
        {
            l.States ??= new();
            l.AnyStateTransitions ??= new();
            l.Mask ??= new();
            l.States.RemoveAll(s => s == null);
            foreach (var s in l.States)
            {
                s.Transitions ??= new();
                s.Behaviours ??= new();
                s.Transitions.RemoveAll(t => t == null);
                s.Behaviours.RemoveAll(b => b == null);
            }
        }
        MarkChanged();
    }
}
