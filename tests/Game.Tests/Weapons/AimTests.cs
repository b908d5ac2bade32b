/*
 * Tests aiming from raw pointer input to its visible effects, in the real range scene. Injected
 * input is only queued until the host steps, so nearly every injection is followed by a step
 * before anything is read. From there AimInputPanel raises static pointer events, the crosshair
 * follows the finger, PlayerCamera turns its axes and the hand follows the aiming ray. The last
 * test covers the camera after the player's death. Range starts the game for each test and cleans
 * up after it.
 */
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Weapons;
using Tetherfall.App;
using Tetherfall.Engine;
using Tetherfall.Engine.Input;
using Tetherfall.Engine.Rendering;
using Tetherfall.Engine.UI;
using Tetherfall.Testing;

namespace Tetherfall.Game.Tests.Weapons;

/// <summary>The aim panel's events, the crosshair and the player camera, in the range driven by injected pointer input.</summary>
public class AimTests
{
    /// <summary>
    /// Owns a running game and its temporary data folder. The host is disposed before the folder
    /// goes, and a folder that cannot be deleted does not fail the test.
    /// </summary>
    sealed class Range : IDisposable
    {
        readonly string _dir = Directory.CreateTempSubdirectory("tf-aim-").FullName;
        public readonly EngineHost Host;

        public Range()
        {
            Host = new Boot(AppArguments.Parse("--headless", "--data-dir", _dir, "--seed", "1", "--scene", "demos/range.scene.json")).Start();
            Host.Step(10);
        }

        /// <summary>
        /// Looked up in the scene on every access, so tests keep the result in a local when they
        /// need it repeatedly.
        /// </summary>
        public PlayerCamera Camera => SceneObject.Find("Player")!.GetComponent<PlayerCamera>()!;
        public static Vector2 Centre => new(Screen.Width / 2f, Screen.Height / 2f);

        public void Dispose()
        {
            Host.Dispose();
            try { Directory.Delete(_dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Moves_without_a_press_are_only_moves_and_drags_come_between_press_and_release()
    {
        using var r = new Range();
        var heard = new List<string>();
        // The handlers are kept in variables so that the same delegates can be removed in the
        // finally block. The events are static and would otherwise go on calling into this test's
        // list.
        AimInputPanel.PointerEventCallback down = _ => heard.Add("down"), move = _ => heard.Add("move"), drag = _ => heard.Add("drag"), up = _ => heard.Add("up");
        AimInputPanel.PointerDown += down; AimInputPanel.PointerMove += move; AimInputPanel.PointerDrag += drag; AimInputPanel.PointerUp += up;
        try
        {
            var p = Range.Centre;
            Input.InjectMousePosition(p);
            r.Host.Step(1);
            Input.InjectMousePosition(p + new Vector2(30, 0));
            r.Host.Step(1);
            Assert.NotEmpty(heard);
            Assert.All(heard, h => Assert.Equal("move", h));
            heard.Clear();
            Input.InjectPointerDown(0, p);
            r.Host.Step(1);
            Input.InjectPointerMove(0, p + new Vector2(40, 10));
            r.Host.Step(1);
            Input.InjectPointerUp(0, p + new Vector2(40, 10));
            r.Host.Step(1);
            // One movement while pressed raises two events, the plain move first and then the
            // drag. The release adds no further move, as it happens at the position already
            // reached.
            Assert.Equal(new[] { "down", "move", "drag", "up" }, heard);
        }
        finally
        {
            AimInputPanel.PointerDown -= down; AimInputPanel.PointerMove -= move; AimInputPanel.PointerDrag -= drag; AimInputPanel.PointerUp -= up;
        }
    }

    [Fact]
    public void A_second_aim_panel_is_refused()
    {
        using var r = new Range();
        var logs = new List<string>();
        // Only entries logged as exceptions are kept: the refusal surfaces through the log, not as
        // an exception thrown to the caller of AddComponent.
        Log.MessageReceived += (t, _, s) => { if (s == LogSeverity.Exception) logs.Add(t); };
        var other = new SceneObject("Second Panel");
        other.AddComponent<AimInputPanel>();
        Assert.Contains(logs, l => l.Contains("AimInputPanel can't exist in more than one instance"));
    }

    [Fact]
    public void The_crosshair_sits_under_the_finger_while_it_is_down()
    {
        using var r = new Range();
        var aim = SceneObject.Find("HUD")!.GetComponentInChildren<AimUI>(true)!.Aim!;
        Assert.False(aim.SceneObject.ActiveSelf);
        var at = new Vector2(200, 300);
        Input.InjectPointerDown(0, at);
        r.Host.Step(1);
        Input.InjectPointerMove(0, at + new Vector2(50, 80));
        r.Host.Step(2);
        Assert.True(aim.SceneObject.ActiveSelf);
        var corners = new Vector3[4];
        ((RectTransform)aim.Transform).GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the centre whatever the pivot
        // of the crosshair is.
        var centre = (corners[0] + corners[2]) / 2f;
        Assert.True(Vector2.Distance(new Vector2(centre.X, centre.Y), at + new Vector2(50, 80)) < 2f, $"crosshair at {centre}");
        Input.InjectPointerUp(0, at + new Vector2(50, 80));
        r.Host.Step(1);
        Assert.False(aim.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Dragging_turns_the_view_within_its_limits_and_release_keeps_the_angles()
    {
        using var r = new Range();
        var camera = r.Camera;
        var p = new Vector2(60, 200);
        Input.InjectPointerDown(0, p);
        r.Host.Step(1);
        // Far to the right and up, staying on the screen: each move turns by its pixels × frame time × 5, up to 25°.
        for (int i = 1; i <= 20; i++)
        {
            // Each move adds 20 pixels across and 16 up, which is 20 / 60 × 5 = 1.67° and 16 / 60
            // × 5 = 1.33°. Twenty moves would give 33.3° and 26.7°, so both axes run into the
            // limit of 25°. Moving up makes the X angle negative.
            Input.InjectPointerMove(0, p + new Vector2(20 * i, 16 * i));
            r.Host.Step(1);
        }
        Assert.Equal(25f, camera.YAxis.currentAngle, 3);
        Assert.Equal(-25f, camera.XAxis.currentAngle, 3);
        // Back to the left: it turns at once from the limit.
        Input.InjectPointerMove(0, p + new Vector2(20 * 20 - 60, 16 * 20));
        r.Host.Step(1);
        // The overshoot beyond the limit is not stored: 60 pixels back take 5° off the limit
        // itself and give 20°, not 5° off the 33.3° that was asked for.
        Assert.Equal(25f - 60f * (1f / 60f) * 5f, camera.YAxis.currentAngle, 2);
        Input.InjectPointerUp(0, p);
        // The release comes at the far starting point, yet that jump must not turn the view back,
        // and half a second without a finger must not reset it.
        r.Host.Step(30);
        Assert.True(camera.YAxis.currentAngle > 0f);
        // The view axis followed the angle.
        Assert.True(Quat.Angle(Quat.AngleAxis(camera.YAxis.currentAngle, Vector3.UnitY), camera.YAxis.transform!.LocalRotation) < 2f);
        // Deactivation zeroes the angle at once, while the transform only follows over time. Hence
        // the sixty steps before its rotation is compared.
        camera.OnActorDeactivated();
        Assert.Equal(0f, camera.YAxis.currentAngle);
        r.Host.Step(60);
        Assert.True(Quat.Angle(Quaternion.Identity, camera.YAxis.transform.LocalRotation) < 0.5f);
    }

    [Fact]
    public void The_hand_aims_along_the_finger_ray_and_back_at_the_screen_centre_after_release()
    {
        using var r = new Range();
        var camera = r.Camera;
        var hand = r.Camera.SceneObject.GetComponent<PlayerWeaponController>()!.CurrentHand!.AimingAxis!;
        var at = new Vector2(Screen.Width * 0.8f, Screen.Height * 0.3f);
        Input.InjectPointerDown(0, at);
        // The hand turns gradually, so it gets 180 steps to settle on the held finger.
        r.Host.Step(180);
        // The ray is taken after the steps, from where the camera stands now. A dot product above
        // 0.995 allows about 5.7° between the two directions.
        var ray = Camera.Main!.ScreenPointToRay(new Vector3(at, 0));
        Assert.True(Vector3.Dot(hand.Forward, ray.Direction) > 0.995f, $"hand {hand.Forward}, ray {ray.Direction}");
        Input.InjectPointerUp(0, at);
        r.Host.Step(180);
        var centre = Camera.Main.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        Assert.True(Vector3.Dot(hand.Forward, centre.Direction) > 0.995f);
    }

    [Fact]
    public void After_the_player_dies_the_camera_looks_at_the_killer()
    {
        using var r = new Range();
        var camera = r.Camera;
        var lookAt = camera.LookAt!;
        var home = lookAt.Position;
        var player = camera.SceneObject.GetComponent<Player>()!;
        player.TakeDamage(new Damage(50f, true, Vector3.Zero, DefaultDamageDealer.Instance, false));
        r.Host.Step(2);
        Assert.Equal(home, lookAt.Position);   // hurt, not dead: the look-at point stays home
        // Infinite damage kills whatever health is left after the first hit, so the test does not
        // depend on the player's health value.
        player.TakeDamage(new Damage(float.PositiveInfinity, true, Vector3.Zero, DefaultDamageDealer.Instance, false));
        r.Host.Step(2);
        Assert.True(player.Dead);
        Assert.Equal(DefaultDamageDealer.Instance.GetDamagablePosition(), lookAt.Position);
    }
}
