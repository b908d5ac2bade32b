/*
 * Writes one configured value to one animator parameter at the state callbacks chosen by a flag
 * mask. OnCreate has to run first, since it turns the parameter name into the hash used for the
 * writes. The enter, exit and move callbacks then test their own flag and pass the animator to
 * Set, which picks the setter by parameter type. The previous value is not put back when the state
 * ends.
 */
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace corvane.Components.Runtime;

/// <summary>A state behaviour that sets one animator parameter when its state is entered, left or moved.</summary>
[Serializable]
public class SetParameter : AnimatorStateBehaviour
{
    /// <summary>
    /// Separate bits, so moments combine: OnStateEnter | OnStateExit is 6; 6 &amp; 4 is nonzero, so
    /// exit writes, while 6 &amp; 8 is 0, so move does not.
    /// </summary>
    [Flags]
    public enum SetContext
    {
        None = 0,
        OnStateEnter = 2,
        OnStateExit = 4,
        OnStateMove = 8,
    }

    [Authored] SetContext _setContext;
    [Authored] AnimatorParameterType _parameterType = AnimatorParameterType.Bool;
    [Authored] string _parameterName = "";
    [Authored] float _floatValue;
    [Authored] int _intValue;
    [Authored] bool _boolValue;
    [Authored] bool _resetTrigger;

    /// <summary>
    /// Renaming the parameter after OnCreate leaves this hash, and so the parameter written,
    /// unchanged until OnCreate runs again.
    /// </summary>
    int _paramHash;

    public SetContext Context { get => _setContext; set => _setContext = value; }
    public AnimatorParameterType ParameterType { get => _parameterType; set => _parameterType = value; }
    /// <summary>Hashed when the animator makes its copy of the behaviour.</summary>
    public string ParameterName { get => _parameterName; set => _parameterName = value ?? ""; }
    public float FloatValue { get => _floatValue; set => _floatValue = value; }
    public int IntValue { get => _intValue; set => _intValue = value; }
    public bool BoolValue { get => _boolValue; set => _boolValue = value; }
    public bool ResetTrigger { get => _resetTrigger; set => _resetTrigger = value; }

    public override void OnCreate() => _paramHash = Animator.StringToHash(_parameterName);

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if ((_setContext & SetContext.OnStateEnter) != 0) Set(animator);
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if ((_setContext & SetContext.OnStateExit) != 0) Set(animator);
    }

    public override void OnStateMove(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if ((_setContext & SetContext.OnStateMove) != 0) Set(animator);
    }

    void Set(Animator animator)
    {
        switch (_parameterType)
        {
            case AnimatorParameterType.Float: animator.SetFloat(_paramHash, _floatValue); break;
            case AnimatorParameterType.Int: animator.SetInteger(_paramHash, _intValue); break;
            case AnimatorParameterType.Bool: animator.SetBool(_paramHash, _boolValue); break;
            case AnimatorParameterType.Trigger:
                // A trigger carries no value, so the flag decides between clearing and raising it.
                if (_resetTrigger) animator.ResetTrigger(_paramHash); else animator.SetTrigger(_paramHash);
                break;
        }
    }
}
