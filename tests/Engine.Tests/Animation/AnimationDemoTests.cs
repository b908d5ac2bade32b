/*
 * Loads the animation demo scene into a test host, steps it 150 frames, then reads the outcome
 * from the named scene objects and the host's logs: the walker's state, the attack event, the
 * planted foot and the absence of errors.
 */
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Scenes;

namespace Tetherfall.Engine.Tests.Animation;

/// <summary>The animation demo scene with the robot template, run headless.</summary>
public class AnimationDemoTests
{
    [Fact]
    public void The_demo_walks_attacks_with_a_logged_event_and_plants_a_foot_on_the_slope()
    {
        // The host starts without a scene of its own, since the load below brings in the demo's.
        using var host = new TestHost(createScene: false);
        var op = Scenes.Scenes.LoadNow("demos/animation.scene.json", LoadSceneMode.Single);
        Assert.True(op.Succeeded, op.Error);
        host.Step(150);

        var walker = SceneObject.Find("Walker")!.GetComponent<Animator>()!;
        Assert.True(walker.GetCurrentStateInfo(0).IsName("Walk"));
        Assert.Contains(host.Logs, l => l.text.StartsWith("Animation event 'OnAttack'") && l.text.Contains("'Attacker'"));

        var planter = SceneObject.Find("Planter")!;
        var foot = planter.GetComponent<Animator>()!.GetBoneTransform(HumanoidBone.LeftFoot)!;
        var target = planter.Transform.Find("Rigs/LeftFootTarget")!;
        // A foot and a target that both sat low would agree here too, so the height check follows.
        Assert.True(Vector3.Distance(foot.Position, target.Position) < 1e-3f, $"foot {foot.Position} target {target.Position}");
        Assert.True(foot.Position.Y > 0.3f, "raised onto the slope");
        Assert.Empty(host.Errors);
    }
}
