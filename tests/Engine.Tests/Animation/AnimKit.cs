using Tetherfall.Engine.Animation;

namespace Tetherfall.Engine.Tests.Animation;

/// <summary>Small rigs and clips built in code for the animation tests.</summary>
internal static class AnimKit
{
    /// <summary>Robot / Hips / Spine, Robot / Hips / Leg, with the animator on Robot.</summary>
    public static (SceneObject root, Animator animator, Transform hips, Transform spine, Transform leg) Rig(string name = "Robot")
    {
        var root = new SceneObject(name);
        var hips = new SceneObject("Hips").Transform;
        hips.SetParent(root.Transform, false);
        hips.LocalPosition = new Vector3(0, 1, 0);
        var spine = new SceneObject("Spine").Transform;
        spine.SetParent(hips, false);
        spine.LocalPosition = new Vector3(0, 0.5f, 0);
        var leg = new SceneObject("Leg").Transform;
        leg.SetParent(hips, false);
        leg.LocalPosition = new Vector3(0.2f, -0.5f, 0);
        var animator = root.AddComponent<Animator>();
        return (root, animator, hips, spine, leg);
    }

    /// <summary>A clip turning "Hips" about Y linearly from 0 to <paramref name="degrees"/> over its length.</summary>
    public static AnimationClip Turn(string name, float degrees, float length = 1f, bool loop = true, string path = "Hips")
    {
        var clip = AnimationClip.Create(name, length, loop);
        clip.SetEulerCurves(path, null, AnimationCurve.Linear(0, 0, length, degrees), null);
        return clip;
    }

    /// <summary>A clip holding "Hips" at a constant local X position.</summary>
    public static AnimationClip Hold(string name, float x, float length = 1f, bool loop = true)
    {
        var clip = AnimationClip.Create(name, length, loop);
        clip.SetPositionCurves("Hips", AnimationCurve.Constant(0, length, x), null, null);
        return clip;
    }

    public static float HipsYaw(Transform hips) => Mathx.WrapAngle180(hips.LocalEulerAngles.Y);
}

/// <summary>Receives clip events on the animator's object.</summary>
public sealed class EventLog : Behaviour
{
    public readonly List<string> Calls = new();
    public void OnFoot() => Calls.Add("foot");
    public void OnHit(string what) => Calls.Add("hit:" + what);
    public void OnCount(int n) => Calls.Add("count:" + n);
    public void OnFull(AnimationEvent e) => Calls.Add("full:" + e.FunctionName + "@" + e.Time);
    public void Explode() => throw new InvalidOperationException("receiver failed");
}

/// <summary>A state behaviour that records its hooks into a shared list.</summary>
[Serializable]
public sealed class RecordingBehaviour : AnimatorStateBehaviour
{
    public static readonly List<string> Calls = new();
    public string Label = "";
    public int Created;

    public override void OnCreate() => Created++;
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add(Label + ".enter");
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add(Label + ".update");
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Calls.Add(Label + ".exit");
}

/// <summary>Sets a parameter on entering and leaving its state.</summary>
[Serializable]
public sealed class SetBoolOnEnter : AnimatorStateBehaviour
{
    public string Parameter = "";
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SetBool(Parameter, true);
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SetBool(Parameter, false);
}
