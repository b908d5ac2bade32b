using Game.Scripts.Runtime.Level;
using Game.Scripts.Runtime.Tutorial;
using Game.Scripts.Runtime.Weapons;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.UI;
using Tetherfall.Game.Tests.EndToEnd;

namespace Tetherfall.Game.Tests.Tutorial;

/// <summary>The tutorial of level 1 in the real content, played with injected pointer input.</summary>
public class TutorialPlayTests
{
    static Vector2 MarkerOf(SceneObject stage)
    {
        var p = stage.GetComponent<DynamicAimTutorial>()!.AimImage!.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void Level_one_points_at_a_robot_then_at_the_post_and_only_hits_move_it_on()
    {
        using var play = new LevelPlayer();
        int shots = 0;
        Action counted = () => shots++;
        PlayerWeaponController.ShootRequested += counted;
        try
        {
            play.StartLevel();
            var tutorial = SceneObject.Find("Tutorial")!.GetComponent<StartTutorial>()!;
            var stage1 = tutorial.EnumerateStages().First()!;
            var stage2 = tutorial.EnumerateStages().Last()!;
            // The first frame after the start shows stage one, its marker on the first robot's chest.
            Assert.True(tutorial.Activated);
            Assert.True(stage1.ActiveInHierarchy && !stage2.ActiveInHierarchy);
            var robot = stage1.GetComponent<EnemyAimTutorialStage>()!.TargetCharacter!;
            Assert.Same(LevelSection.ActiveSection!.Enemies.First().Owner, robot);
            play.Step(30);
            Assert.True(robot.Ragdoll!.PhysicsRig.TryGetBoneComponent(HumanoidBone.Chest, out var chest));
            var chestOnScreen = LevelPlayer.ScreenOf(chest!.Bone.GetBounds().Center)!.Value;
            Assert.True(Vector2.Distance(chestOnScreen, MarkerOf(stage1)) < 2f, $"marker at {MarkerOf(stage1)}, chest at {chestOnScreen}");
            float slowed = Time.TimeScale;
            Assert.True(slowed < 1f, $"time scale {slowed} during stage one");

            // A release over the sky hits nothing: no shot, no new stage.
            play.Tap(new Vector2(Screen.Width * 0.5f, Screen.Height * 0.9f));
            Assert.Equal(0, shots);
            Assert.True(stage1.ActiveInHierarchy);

            // The robot: a shot, stage two at normal speed, the post named in the hint.
            play.Tap(LevelPlayer.ScreenOf(LevelPlayer.ChestOf(LevelSection.ActiveSection!.Enemies.First()))!.Value);
            Assert.Equal(1, shots);
            Assert.True(stage2.ActiveInHierarchy && !stage1.ActiveInHierarchy);
            Assert.Equal(1f, Time.TimeScale);
            var hint = stage2.GetComponentsInChildren<Text>().Single();
            Assert.Equal("Now shoot the post to tie the robot to it", hint.Value);
            var post = SceneObject.Find("Post 1")!;
            Assert.Same(post, stage2.GetComponent<LevelElementAimTutorialStage>()!.targetPoint!.SceneObject);
            Assert.True(Vector2.Distance(LevelPlayer.ScreenOf(post.Transform.Position)!.Value, MarkerOf(stage2)) < 2f);

            // The post: the second shot closes the tutorial.
            play.Tap(LevelPlayer.ScreenOf(post.Transform.Position + new Vector3(0, 0.6f, 0))!.Value);
            Assert.Equal(2, shots);
            Assert.False(tutorial.SceneObject.ActiveSelf);
            Assert.Equal(1f, Time.TimeScale);
            Assert.Empty(play.Errors);
        }
        finally { PlayerWeaponController.ShootRequested -= counted; }
    }
}
