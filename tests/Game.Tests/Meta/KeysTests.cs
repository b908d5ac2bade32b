/*
 * Checks that keys drop by chance, by remote setting and on a robot's death, and that the key
 * label shows the right count and fades. DropPoint and Counter assemble the components by hand,
 * while one test takes them from the key carrier template. Every test creates its
 * CharacterTestHost first, then acts through TryDrop, TakeDamage or a change of a key count, and
 * reads the result from LevelKeys, the follower's particles or the label's Alpha. The player and
 * tuning models are shared through Assets, so the drop tests zero LevelKeys before they count.
 */
using System.Numerics;
using corvane.Components.Runtime;
using corvane.MVVM.Runtime;
using Game.Scripts.Runtime.Characters;
using Game.Scripts.Runtime.Keys;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Particles;
using Tetherfall.Engine.UI;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Meta;

/// <summary>Key drops, the key counter and the robot's key dropper.</summary>
public class KeysTests
{
    /// <summary>
    /// Each call wraps the loaded model anew. The tests rely on a value written through one wrapper
    /// being seen through another, as a drop point and the test that checks it hold different ones.
    /// </summary>
    static PlayerPersistentDataInterface Player() => MetaKit.Player();
    static ABTestsModelInterface Tuning() => new(Assets.Load<DataModel>("models/ABTestsModel.asset.json"));

    /// <summary>
    /// Puts a drop point on the given object, or on a new one when none is given. The follower is a
    /// separate object without a parent, so it starts at the origin and only moves when something
    /// moves it.
    /// </summary>
    static KeyDropPoint DropPoint(float rate, SceneObject? on = null)
    {
        var o = on ?? new SceneObject("drop");
        var follower = new SceneObject("follower");
        // Kept inactive until the particle system and its target are set, so that it wakes with
        // PlayOnCreate already false. The zero-rate case needs this: it expects particles that are
        // not playing.
        follower.SetActive(false);
        var particles = follower.AddComponent<ParticleSystem>();
        particles.PlayOnCreate = false;
        var follow = follower.AddComponent<ParticlesTargetFollow>();
        follow.TargetedParticleSystem = particles;
        follower.SetActive(true);
        var point = o.AddComponent<KeyDropPoint>();
        point.DropRate = new ValueProvider<float>(rate);
        point.ParticleFollow = follow;
        point.LevelKeys = Player().LevelKeys;
        point.RawParams = Tuning().KeyDropParams;
        return point;
    }

    /// <summary>
    /// Rates 1 and 0 take chance out of the test: 50 tries give exactly 50 keys or none.
    /// </summary>
    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0f, 0)]
    public void The_drop_rate_decides_every_try(float rate, int keys)
    {
        using var host = new CharacterTestHost();
        var player = Player();
        player.LevelKeys.Value = 0;
        var point = DropPoint(rate);
        int dropped = Enumerable.Range(0, 50).Count(_ => point.TryDrop(new Vector3(1, 2, 3)));
        Assert.Equal(keys, dropped);
        Assert.Equal(keys, player.LevelKeys.Value); // no cap during a level
        // Expected at both rates: a try that fails on chance still moves the follower. With the
        // feature switched off it stays where it was, as the next test shows.
        Assert.Equal(new Vector3(1, 2, 3), point.ParticleFollow!.Transform.Position);
        Assert.Equal(keys > 0, point.ParticleFollow.TargetedParticleSystem!.IsPlaying);
    }

    [Theory]
    [InlineData("-1,1,0", false, false)]   // the feature is off
    [InlineData("1,1,0", true, false)]
    [InlineData("oops", true, true)]       // malformed: the authored default (on) is used, with a warning
    public void The_remote_string_switches_the_drops_and_a_malformed_one_never_breaks_a_death(string raw, bool drops, bool warned)
    {
        using var host = new CharacterTestHost();
        // Set before the drop points are built and before the robot dies, so every try in this
        // test sees this string.
        Tuning().KeyDropParams.Value = raw;
        var player = Player();
        player.LevelKeys.Value = 0;
        var point = DropPoint(1f);
        var (_, robot, body) = CharacterKit.Robot(addModules: root =>
        {
            DropPoint(1f, root);
            root.AddComponent<CharacterKeyDropper>();
        });
        host.Step(3);
        var dropper = robot.SceneObject.GetComponent<KeyDropPoint>()!;
        // Read before the damage, so the expected place is where the hips were at the moment of
        // death.
        var hips = body.Physics.Hips.Transform.Position;
        Assert.True(robot.TakeDamage(Damage.Infinity()).CauseOfDeath);
        Assert.Equal(drops ? 1 : 0, player.LevelKeys.Value);
        // The origin here means the follower was never moved, because the drop was refused before
        // any position was used.
        Assert.Equal(drops ? hips : Vector3.Zero, dropper.ParticleFollow!.Transform.Position);
        Assert.Equal(warned, host.Logs.Any(l => l.severity == LogSeverity.Warning && l.text.Contains("\"oops\"")));
        // Comes after the key count is checked, since a successful try adds one more key.
        Assert.Equal(drops, point.TryDrop());
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_disabled_key_dropper_drops_nothing()
    {
        using var host = new CharacterTestHost();
        Tuning().KeyDropParams.Value = "1,1,0";
        var player = Player();
        player.LevelKeys.Value = 0;
        var (_, robot, _) = CharacterKit.Robot(addModules: root =>
        {
            // The rate is 1 and the remote string is on, so a count of zero can only come from the
            // disabled dropper.
            DropPoint(1f, root);
            root.AddComponent<CharacterKeyDropper>();
        });
        host.Step(3);
        // Switched off after three steps of running enabled, so the test covers a dropper that had
        // already started, not one that never woke.
        robot.SceneObject.GetComponent<CharacterKeyDropper>()!.Enabled = false;
        robot.TakeDamage(Damage.Infinity());
        Assert.Equal(0, player.LevelKeys.Value);
    }

    [Fact]
    public void The_key_carrier_template_under_a_robot_drops_a_key_at_its_hips_when_it_dies()
    {
        using var host = new CharacterTestHost();
        Tuning().KeyDropParams.Value = "1,1,0";
        var player = Player();
        player.LevelKeys.Value = 0;
        var (_, robot, body) = CharacterKit.Robot(addModules: root =>
            Assets.Load<Template>("templates/key_carrier.template.json").Instantiate(root.Transform));
        host.Step(3);
        robot.TakeDamage(Damage.Infinity());
        Assert.Equal(1, player.LevelKeys.Value);
        // The template is instantiated as a child of the robot's root, so the follower is searched
        // for among the children and not on the robot itself.
        var flight = robot.SceneObject.GetComponentInChildren<ParticlesTargetFollow>()!;
        Assert.Equal(body.Physics.Hips.Transform.Position, flight.Transform.Position);
        Assert.True(flight.TargetedParticleSystem!.IsPlaying);
        Assert.Empty(host.Errors);
    }

    /// <summary>
    /// Builds a label with the given number of icons, all inside an inactive parent, so that it
    /// wakes with its icons, key counts and ShowAtStart in place. Nothing hands the icons to the
    /// label; the hierarchy is the only link made between them.
    /// </summary>
    static KeysLabel Counter(int elements, bool showAtStart, out List<KeyLabelElement> keys)
    {
        var o = new SceneObject("keys");
        o.SetActive(false);
        o.AddComponent<RectTransform>();
        o.AddComponent<CanvasGroup>();
        keys = new();
        for (int i = 0; i < elements; i++)
        {
            var key = new SceneObject($"key{i}");
            key.Transform.SetParent(o.Transform, false);
            var filled = new SceneObject("filled");
            filled.Transform.SetParent(key.Transform, false);
            var element = key.AddComponent<KeyLabelElement>();
            element.ActiveImage = filled.AddComponent<Image>();
            keys.Add(element);
        }
        var label = o.AddComponent<KeysLabel>();
        var player = Player();
        label.AllKeys = player.AllKeys;
        label.LevelKeys = player.LevelKeys;
        label.ShowAtStart = showAtStart;
        o.SetActive(true);
        return label;
    }

    [Fact]
    public void The_counter_fills_one_icon_per_key_keeps_the_empty_ones_and_fades_after_its_time()
    {
        using var host = new CharacterTestHost();
        var player = Player();
        player.AllKeys.Value = 1;
        player.LevelKeys.Value = 0;
        var label = Counter(3, showAtStart: false, out var keys);
        Assert.Equal(0f, label.Alpha); // hidden until something changes
        // Time alone must not reveal the label; only the change of LevelKeys below does.
        host.Seconds(0.5f);
        Assert.Equal(0f, label.Alpha);
        player.LevelKeys.Value = 1;
        // One stored key plus one from the level fills two of the three icons.
        Assert.Equal(new[] { true, true, false }, keys.Select(k => k.Filled));
        Assert.All(keys, k => Assert.True(k.SceneObject.ActiveSelf)); // the empty icon keeps its background
        host.Seconds(1f);
        Assert.True(label.Alpha > 0.9f, $"alpha {label.Alpha}");
        // Four seconds after the change in all: still opaque after the first, gone by the end of
        // the fourth.
        host.Seconds(3f);
        Assert.True(label.Alpha < 0.05f, $"alpha {label.Alpha}");

        // Without backgrounds, icons beyond the count are deactivated as a whole: a count of 1
        // leaves just the first active.
        label.SetKeysCount(1, keepUnactiveKeysBackground: false);
        Assert.Equal(new[] { true, false, false }, keys.Select(k => k.SceneObject.ActiveSelf));
    }

    [Fact]
    public void An_always_visible_counter_shown_at_start_never_fades()
    {
        using var host = new CharacterTestHost();
        var label = Counter(3, showAtStart: true, out _);
        label.AlwaysVisible = true;
        // Longer than the four seconds in which the label of the previous test had faded away.
        host.Seconds(5f);
        Assert.True(label.Alpha > 0.99f, $"alpha {label.Alpha}");
    }
}
