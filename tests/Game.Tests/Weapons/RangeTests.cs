/*
 * Boots the range scene without a window and checks the player's weapon from taps on the screen to
 * ropes, clip text, hand animation and haptics. Most tests own a Range, which starts the engine
 * with a fixed seed and a temporary data folder, lets ten frames pass and collects logged errors.
 * Input goes through Tap, which projects a world point to the screen and steps frames around the
 * press and release. Results are then read from the controller, its current gun and the scene.
 * ShootRequested and the log event are static, so handlers must be removed when a test ends.
 */
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Items;
using Game.Scripts.Runtime.Ropes;
using Game.Scripts.Runtime.Weapons;
using Tetherfall.App;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.Input;
using Tetherfall.Engine.Rendering;

namespace Tetherfall.Game.Tests.Weapons;

/// <summary>The shooting range booted headless as the app boots it, played with injected pointer input.</summary>
public class RangeTests
{
    sealed class Range : IDisposable
    {
        readonly string _dir = Directory.CreateTempSubdirectory("tf-range-").FullName;
        public readonly EngineHost Host;
        public readonly List<string> Errors = new();

        public Range()
        {
            // Subscribed before the boot so that errors logged while the scene is being made are
            // collected too.
            Log.MessageReceived += OnLog;
            Host = new Boot(AppArguments.Parse("--headless", "--data-dir", _dir, "--seed", "1", "--scene", "demos/range.scene.json")).Start();
            Host.Step(10);
        }

        void OnLog(string text, string stack, LogSeverity severity)
        {
            // Information and warnings are ignored, so a test that expects Errors to be empty
            // still passes with warnings in the log.
            if (severity is LogSeverity.Error or LogSeverity.Exception or LogSeverity.Assert) Errors.Add(text);
        }

        /// <summary>
        /// Looked up on each access, so it follows the live scene object. It needs an active scene
        /// with a "Player" that carries the controller.
        /// </summary>
        public PlayerWeaponController Controller => SceneObject.Find("Player")!.GetComponent<PlayerWeaponController>()!;
        public RigidBody Body(string name) => SceneObject.Find(name)!.GetComponent<RigidBody>()!;

        /// <summary>The screen point (pixels from the bottom-left) of a world point.</summary>
        public static Vector2 ScreenOf(Vector3 world)
        {
            // The depth in Z is dropped. The point is valid just for the camera's present pose, so
            // it has to be computed right before the tap.
            var s = Camera.Main!.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        /// <summary>A tap as a finger makes it: down, a frame, up, a frame.</summary>
        public void Tap(Vector2 at)
        {
            // Two frames are run after the press and two after the release, so a tap costs four
            // frames in total. Input must be processed between the two events for them to arrive
            // as separate steps.
            Input.InjectPointerDown(0, at);
            Host.Step(2);
            Input.InjectPointerUp(0, at);
            Host.Step(2);
        }

        /// <summary>A tap on the face of a box that looks at the player.</summary>
        public void TapFront(string name) => Tap(ScreenOf(Body(name).Position + new Vector3(0, 0.1f, -0.5f)));

        /// <summary>
        /// The host goes first, while the log handler is still attached and before its data folder
        /// is removed. Detaching matters because the log event is static and would keep this range
        /// alive. A folder that can't be deleted for an IOException is left behind and doesn't fail
        /// the test.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            Log.MessageReceived -= OnLog;
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Two_taps_tie_two_boxes_six_metres_apart_and_the_rope_pulls_them_within_half_that()
    {
        using var r = new Range();
        var left = r.Body("Box Left");
        var right = r.Body("Box Right");
        // The last argument is a precision of one decimal place, so small settling of the boxes
        // during the first frames is tolerated.
        Assert.Equal(6f, Vector3.Distance(left.Position, right.Position), 1);
        int shots = 0;
        Action counted = () => shots++;
        // The event is static, so the handler comes off in the finally block even when a tap
        // throws. Otherwise it would go on counting shots fired by later tests.
        PlayerWeaponController.ShootRequested += counted;
        try
        {
            r.TapFront("Box Left");
            r.TapFront("Box Right");
        }
        finally { PlayerWeaponController.ShootRequested -= counted; }
        Assert.Equal(2, shots);
        var rope = Assert.Single(r.Controller.CurrentRopes);
        var c = rope.CurrentConnection!;
        Assert.True(c.IsFinite);
        // The ends are in reverse order of the taps. After one tap PointA is at the gun's muzzle
        // and PointB on the box; the second tap puts PointA on the new box, so the last target is
        // A and the first is B.
        Assert.Same(right, c.PointA.Rigidbody);
        Assert.Same(left, c.PointB.Rigidbody);

        r.Host.Step(180);   // three seconds
        float apart = Vector3.Distance(left.Position, right.Position);
        Assert.True(apart < 3f, $"the boxes are still {apart} m apart");
        // Bounded: every drawn point is a number, and no link is longer than the span between the ends.
        var anchorA = c.PointA.ConnectedAnchor.Transform.Position;
        var anchorB = c.PointB.ConnectedAnchor.Transform.Position;
        float span = Vector3.Distance(anchorA, anchorB);
        // One sum covers three coordinates, since a NaN or an infinity in any of them makes the
        // sum non-finite.
        foreach (var p in Rope.GetRenderPositions(rope)) Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{p}");
        var beads = rope.EnumerateSegments().Select(s => s.Transform.Position).ToList();
        // Starts at 1 because each bead is compared with the one before it. The 0.1 m of slack
        // allows for a small overshoot of the solver.
        for (int i = 1; i < beads.Count; i++)
            Assert.True(Vector3.Distance(beads[i], beads[i - 1]) <= span + 0.1f, $"link {i} is {Vector3.Distance(beads[i], beads[i - 1])} m over a {span} m span");
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void A_release_that_hits_nothing_or_comes_while_shooting_is_off_changes_nothing()
    {
        using var r = new Range();
        int shots = 0;
        Action counted = () => shots++;
        PlayerWeaponController.ShootRequested += counted;
        try
        {
            // The miss is tried while shooting is still on, so the missing target alone explains
            // why nothing fires. The second tap aims at a real box, so there CanShoot is the sole
            // reason.
            r.Tap(Range.ScreenOf(new Vector3(0, 12, 14)));   // the sky above the wall
            r.Controller.CanShoot = false;
            r.TapFront("Box Left");
        }
        finally { PlayerWeaponController.ShootRequested -= counted; }
        Assert.Equal(0, shots);
        Assert.Empty(r.Controller.CurrentRopes);
        Assert.Null(r.Controller.CurrentGun!.CurrentRope);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void The_player_keeps_at_most_its_ropes_dropping_the_oldest_and_a_completed_rope_becomes_the_newest(int max)
    {
        using var r = new Range();
        var controller = r.Controller;
        // The limit is changed before any shot, and the clip text must follow at once, with no
        // frame stepped in between.
        controller.MaxRopesAtTheTime = max;
        var clip = controller.CurrentGun!.GetComponentInChildren<Tetherfall.Engine.UI.Text>(true)!;
        Assert.Equal(max.ToString(), clip.Value);
        string[] targets = ["Box Left", "Box Right", "Box Low", "Box Top"];
        var fired = new List<Rope>();
        // One rope more than the limit is fired, so the last pass forces a drop. With max 1, the
        // first pass ties Left to Right, and starting the second on Right removes that rope,
        // leaving the count at 1 and the clip at "0". With max 5 the drop comes at the sixth rope,
        // and the targets wrap round after four.
        for (int i = 0; i < max + 1; i++)
        {
            // A first end: one more rope, one less in the clip.
            r.TapFront(targets[i % 4]);
            var rope = controller.CurrentGun!.CurrentRope!;
            fired.Add(rope);
            // RopesInOrder runs from oldest to newest, so the rope just started has to be last.
            Assert.Equal(rope, controller.RopesInOrder.Last());
            Assert.True(controller.CurrentRopes.Count <= max);
            Assert.Equal((max - controller.CurrentRopes.Count).ToString(), clip.Value);
            // Its second end: the count stays and the rope is the newest.
            r.TapFront(targets[(i + 1) % 4]);
            Assert.True(rope.IsFiniteConnection);
            Assert.Equal(rope, controller.RopesInOrder.Last());
            Assert.Equal((max - controller.CurrentRopes.Count).ToString(), clip.Value);
        }
        // The first rope fired went when the (max+1)th was started.
        Assert.Equal(max, controller.CurrentRopes.Count);
        Assert.DoesNotContain(fired[0], controller.CurrentRopes);
        Assert.Null(fired[0].CurrentConnection);
        // Each rope is completed before the next one starts, so the order of firing and the order
        // of completion agree and the list is simply the fired ropes without the first.
        Assert.Equal(fired.Skip(1), controller.RopesInOrder);

        // A rope destroyed by someone else frees its place.
        fired[^1].DestroyConnectionAndReturnToPool();
        // The rope is destroyed directly, not through the controller, yet count and clip must both
        // follow. One place is free whatever the limit: 1 - 0 or 5 - 4, hence "1" in both cases.
        Assert.Equal(max - 1, controller.CurrentRopes.Count);
        Assert.Equal("1", clip.Value);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void Changing_the_hand_while_a_rope_has_one_end_drops_that_rope_first()
    {
        using var r = new Range();
        var controller = r.Controller;
        r.TapFront("Box Left");
        var half = controller.CurrentGun!.CurrentRope!;
        var oldHand = controller.CurrentHand!;
        // The rope still hangs between the box and the old gun's muzzle, so it must be gone by the
        // time this call returns. The three checks after it run without stepping a frame.
        controller.SetHand(Assets.Load<HandItem>("items/hand_default.asset.json"));
        Assert.Null(half.CurrentConnection);
        Assert.False(half.SceneObject.ActiveSelf);   // back in the pool
        Assert.Empty(controller.CurrentRopes);
        // The old hand is checked after a few frames, which gives its destruction time to take
        // effect.
        r.Host.Step(5);
        Assert.False(oldHand.IsAlive());
        Assert.NotNull(controller.CurrentGun);
        Assert.Null(controller.CurrentGun!.CurrentRope);
        // The new gun shoots a fresh rope from its own muzzle.
        r.TapFront("Box Right");
        var fresh = controller.CurrentGun.CurrentRope!;
        // The free end must hang from the new gun's muzzle. A reference kept to the old gun would
        // show up here.
        Assert.Same(controller.CurrentGun.Muzzle, fresh.CurrentConnection!.PointA.OriginalPoint.Parent);
        r.Host.Step(10);
        Assert.Empty(r.Errors);
    }

    [Fact]
    public void The_player_is_made_with_one_hand_and_one_gun_and_nothing_else_of_its_weapon()
    {
        // Range isn't used because its constructor already runs ten frames, and by then a
        // duplicate weapon could have been destroyed unnoticed.
        var dir = Directory.CreateTempSubdirectory("tf-range-").FullName;
        // Right after the scene is made, before any frame ends: a weapon spawned twice would still be here, on its way out.
        var host = new Boot(AppArguments.Parse("--headless", "--data-dir", dir, "--seed", "1", "--scene", "demos/range.scene.json")).Start();
        try
        {
            var player = SceneObject.Find("Player")!;
            // Reads the loaded scenes anew on each call, so the same checks can be repeated after
            // the frames have run. Objects that are no longer alive are filtered out.
            List<SceneObject> Roots() => Tetherfall.Engine.Scenes.Scenes.Loaded.SelectMany(s => s.RootObjects).Where(o => o.IsAlive()).ToList();
            Assert.Single(player.GetComponentsInChildren<HandItemComponent>(true));
            Assert.Single(Roots().SelectMany(o => o.GetComponentsInChildren<GunComponent>(true)));
            Assert.Single(Roots(), o => o.Name.StartsWith("fx_rope_hit"));
            // The same counts are taken again after ten frames, which catches a second gun or hit
            // effect that appears late as well as one that was there from the start.
            host.Step(10);
            // Nothing of the weapon is left behind either.
            Assert.Single(Roots().SelectMany(o => o.GetComponentsInChildren<GunComponent>(true)));
            Assert.Single(Roots(), o => o.Name.StartsWith("fx_rope_hit"));
            var gun = player.GetComponent<PlayerWeaponController>()!.CurrentGun!;
            Assert.Same(gun, player.GetComponentInChildren<GunComponent>(true));
            Assert.Same(player.GetComponent<Player>(), gun.ItemComponent!.Damagable);
        }
        finally
        {
            host.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_hand_walks_while_the_player_moves_and_jumps_when_told()
    {
        using var r = new Range();
        var controller = r.Controller;
        var animator = controller.CurrentHand!.Animator!;
        Assert.Equal(0f, animator.GetFloat("Speed"));
        var player = controller.SceneObject.GetComponent<Player>()!;
        // Five frames are enough for the walk to begin, so Speed reads 1. The next 240 frames let
        // the player arrive, and Speed must fall back to 0 without anyone resetting the target.
        player.TargetPosition = new Vector3(0, 0, 6);
        r.Host.Step(5);
        Assert.Equal(1f, animator.GetFloat("Speed"));
        r.Host.Step(240);
        Assert.Equal(0f, animator.GetFloat("Speed"));
        controller.SetHandJumpState(true);
        Assert.True(animator.GetBool("IsJumping"));
        controller.SetHandJumpState(false);
        Assert.False(animator.GetBool("IsJumping"));
    }

    [Fact]
    public void All_ropes_can_be_dropped_at_once_and_go_back_to_the_pool()
    {
        using var r = new Range();
        // Taps pair up: Left and Right complete one rope, and Low starts a second that has one
        // end. The count is therefore 2, and dropping has to handle both a finished and an
        // unfinished rope.
        r.TapFront("Box Left");
        r.TapFront("Box Right");
        r.TapFront("Box Low");
        // Copied to a list because the controller's own collection is emptied by the drop, and the
        // ropes are still needed to check that they are inactive.
        var ropes = r.Controller.CurrentRopes.ToList();
        Assert.Equal(2, ropes.Count);
        r.Controller.DestoryActiveConnections();
        Assert.Empty(r.Controller.CurrentRopes);
        Assert.Empty(r.Controller.RopesInOrder);
        Assert.All(ropes, rope => Assert.False(rope.SceneObject.ActiveSelf));
        Assert.Null(r.Controller.CurrentGun!.CurrentRope);
        // No limit was set in this test, so "5" is the scene's own limit with the whole clip free
        // again.
        Assert.Equal("5", r.Controller.CurrentGun.GetComponentInChildren<Tetherfall.Engine.UI.Text>(true)!.Value);
    }

    [Fact]
    public void Every_shot_plays_the_haptic_and_the_end_of_the_recoil_brings_the_preview_back_when_the_skin_shows_it()
    {
        using var r = new Range();
        var gun = r.Controller.CurrentGun!;
        // The haptics record is static, so it is cleared first; an impact left by an earlier shot
        // would otherwise satisfy the check.
        Haptics.ClearRecord();
        r.TapFront("Box Left");
        Assert.Contains(Haptics.Recorded, p => p.Type == HapticType.LightImpact);
        r.Host.Step(40);
        Assert.Null(gun.PrespawnedAnchorPoint);   // the classic skin hides it

        // The skin is swapped while the rope still has one end. The preview must then stay away
        // right after the completing shot and return, parented to the muzzle, only once the recoil
        // has ended.
        gun.Skin = Assets.Load<RopeSkin>("ropes/neon.skin.asset.json");
        r.TapFront("Box Right");   // completes the rope
        Assert.Null(gun.PrespawnedAnchorPoint);
        r.Host.Step(40);           // the shot clip ends its recoil
        Assert.NotNull(gun.PrespawnedAnchorPoint);
        Assert.Same(gun.Muzzle, gun.PrespawnedAnchorPoint!.Transform.Parent);
    }

    [Fact]
    public void A_weapon_without_a_gun_is_refused_and_leaves_nothing_behind()
    {
        using var r = new Range();
        // The template carries a WeaponItemComponent but no GunComponent, which is the one thing
        // SpawnWeapon must object to.
        var template = new SceneObject("Stick");
        template.AddComponent<WeaponItemComponent>();
        var item = DataAsset.Create<WeaponItem>("stick");
        item.WeaponTemplate = new WeaponItem.TemplateHolder<WeaponItemComponent>(template.GetComponent<WeaponItemComponent>(), Tetherfall.Engine.Animation.HumanoidBone.RightHand);
        var e = Assert.Throws<InvalidOperationException>(() => r.Controller.SpawnWeapon(item));
        Assert.Equal($"Weapon {item} spawned as Gun but don't have GunComponent attached to it!", e.Message);
        // Gives the rejected copy time to be destroyed. The template itself is a live root named
        // "Stick", so exactly one match means that no copy survived.
        r.Host.Step(2);
        Assert.Single(Tetherfall.Engine.Scenes.Scenes.Loaded.SelectMany(s => s.RootObjects), o => o.IsAlive() && o.Name.StartsWith("Stick"));
        Assert.NotNull(r.Controller.CurrentGun);   // the mounted gun stays
    }
}
