/*
 * Checks that a SetParameter state behaviour writes its animator parameter at the state events
 * named in its Context. Build makes a three-state controller, Idle, Move and Third, and hangs the
 * behaviour on Idle, so a test sees the effect either as the state the animator ends in or as the
 * parameter's value. Time moves just through the explicit Update calls, in steps of Dt.
 */
using corvane.Components.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;

namespace corvane.Tests.Components;

public sealed class SetParameterTests : IDisposable
{
    readonly ComponentsTestHost _host = new();
    const float Dt = 1f / 60f;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Both transitions wait on the same trigger Go, while the behaviour sits on Idle alone.
    /// Reaching Third therefore shows that Go was raised a second time as Idle was left.
    /// </summary>
    static (Animator animator, AnimatorState idle) Build(SetParameter behaviour)
    {
        var c = AnimatorController.Create("set-parameter");
        c.AddParameter("Go", AnimatorParameterType.Trigger);
        c.AddParameter("Speed", AnimatorParameterType.Float);
        c.AddParameter("Gear", AnimatorParameterType.Int);
        c.AddParameter("Armed", AnimatorParameterType.Bool);
        var layer = c.AddLayer("Base Layer");
        var idle = layer.AddState("Idle", AnimationClip.Create("idle", 1f, true));
        var move = layer.AddState("Move", AnimationClip.Create("move", 1f, true));
        layer.AddState("Third", AnimationClip.Create("third", 1f, true));
        idle.Behaviours.Add(behaviour);
        idle.AddTransition("Move", 0f).When("Go", AnimatorConditionMode.If);
        move.AddTransition("Third", 0f).When("Go", AnimatorConditionMode.If);
        var animator = new SceneObject("Robot").AddComponent<Animator>();
        animator.Controller = c;
        return (animator, idle);
    }

    [Fact]
    public void A_trigger_is_set_on_entering_and_again_on_leaving_the_state()
    {
        var (animator, _) = Build(new SetParameter
        {
            Context = SetParameter.SetContext.OnStateEnter | SetParameter.SetContext.OnStateExit,
            ParameterType = AnimatorParameterType.Trigger,
            ParameterName = "Go",
        });
        // Entering Idle sets Go, which leads to Move; leaving Idle sets it again, which leads on to Third.
        for (int i = 0; i < 5; i++) animator.Update(Dt);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Third"));
    }

    [Fact]
    public void A_reset_trigger_and_the_value_kinds()
    {
        var (animator, _) = Build(new SetParameter
        {
            Context = SetParameter.SetContext.OnStateEnter,
            ParameterType = AnimatorParameterType.Trigger,
            ParameterName = "Go",
            ResetTrigger = true,
        });
        // Go is raised before the first update, so without the reset on entering Idle it would
        // carry the animator to Move. Still being in Idle after three updates is the proof.
        animator.SetTrigger("Go");
        for (int i = 0; i < 3; i++) animator.Update(Dt);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));

        var cases = new (AnimatorParameterType type, Action<SetParameter> set, Func<Animator, bool> check)[]
        {
            (AnimatorParameterType.Float, s => { s.ParameterName = "Speed"; s.FloatValue = 2.5f; }, a => a.GetFloat("Speed") == 2.5f),
            (AnimatorParameterType.Int, s => { s.ParameterName = "Gear"; s.IntValue = 3; }, a => a.GetInteger("Gear") == 3),
            (AnimatorParameterType.Bool, s => { s.ParameterName = "Armed"; s.BoolValue = true; }, a => a.GetBool("Armed")),
        };
        foreach (var (type, set, check) in cases)
        {
            // A new behaviour and controller per case keep one parameter's write from showing up
            // in the next check. The parameters are added without a value, so 2.5, 3 and true must
            // come from the behaviour.
            var behaviour = new SetParameter { Context = SetParameter.SetContext.OnStateMove, ParameterType = type };
            set(behaviour);
            var (a, _) = Build(behaviour);
            a.Update(Dt);
            a.Update(Dt);
            Assert.True(check(a), type.ToString());
        }
    }
}
