using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Animation;

/// <summary>
/// A component on an animator's object that hears every clip event, whatever its function name; its presence
/// counts as a receiver. Called after the components whose method is named by the event.
/// </summary>
public interface IAnimationEventListener
{
    void OnAnimationEvent(Animator animator, AnimationEvent animationEvent);
}

/// <summary>Writes the clip events of the animator on its object to the log (all, or the named functions only) while enabled.</summary>
public sealed class AnimationEventLogger : Behaviour, IAnimationEventListener
{
    [Authored] List<string> _functions = new();

    public List<string> Functions => _functions;

    public void OnAnimationEvent(Animator animator, AnimationEvent animationEvent)
    {
        if (!IsActiveAndEnabled) return;
        if (_functions is { Count: > 0 } && !_functions.Contains(animationEvent.FunctionName)) return;
        Log.Info($"Animation event '{animationEvent.FunctionName}' at {animationEvent.Time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s on '{SceneObject.Name}'", this);
    }
}

/// <summary>One timed parameter change of an <see cref="AnimatorParameterTimeline"/>.</summary>
[Serializable]
public sealed class ParameterStep
{
    public float Time;
    public string Parameter = "";
    public AnimatorParameterType Type = AnimatorParameterType.Bool;
    /// <summary>Float and int values; bools are true when not 0; triggers are set (reset when negative).</summary>
    public float Value;
}

/// <summary>
/// Sets animator parameters at authored times after it starts, optionally over and over: scripted characters in
/// demos, attract screens and tests of content.
/// </summary>
public sealed class AnimatorParameterTimeline : Behaviour
{
    [Authored] Animator? _animator;
    [Authored] List<ParameterStep> _steps = new();
    /// <summary>Seconds after which the timeline starts again; 0 plays it once.</summary>
    [Authored] float _loopLength;

    float _time;
    bool _started;

    public Animator? Animator { get => _animator; set => _animator = value; }
    public List<ParameterStep> Steps => _steps;
    public float LoopLength { get => _loopLength; set => _loopLength = value; }

    protected override void OnUpdate()
    {
        var animator = _animator ?? GetComponent<Animator>();
        if (animator == null || _steps == null || _steps.Count == 0) return;
        float prev = _time;
        _time += Time.DeltaTime;
        bool first = !_started;
        _started = true;
        Fire(animator, prev, _time, first);
        if (_loopLength > 0f && _time >= _loopLength)
        {
            _time -= _loopLength;
            Fire(animator, -1f, _time, false);
        }
    }

    void Fire(Animator animator, float from, float to, bool includeFrom)
    {
        foreach (var s in _steps)
        {
            if (s == null) continue;
            if (!(s.Time > from || (includeFrom && s.Time == from)) || s.Time > to) continue;
            switch (s.Type)
            {
                case AnimatorParameterType.Float: animator.SetFloat(s.Parameter, s.Value); break;
                case AnimatorParameterType.Int: animator.SetInteger(s.Parameter, (int)MathF.Round(s.Value)); break;
                case AnimatorParameterType.Bool: animator.SetBool(s.Parameter, s.Value != 0f); break;
                case AnimatorParameterType.Trigger:
                    if (s.Value < 0f) animator.ResetTrigger(s.Parameter);
                    else animator.SetTrigger(s.Parameter);
                    break;
            }
        }
    }
}
