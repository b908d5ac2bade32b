/*
 * Checks what a character's reaction modules show when it is hit, roped or killed, and how blood
 * splatters settle on a surface. Most tests open a CharacterTestHost, build a robot whose modules
 * are added through the addModules callback, act on it, then read the module's objects. Time
 * advances through the host's Step and Seconds, so a check placed straight after TakeDamage or
 * RegisterRope proves that the reaction happens inside that call. The splatter test uses no
 * character and sets up two particle systems through Splash instead. Logged errors collect in the
 * host's Errors list, which is expected to stay empty except where a faulty set-up is the point.
 */
using System.Numerics;
using System.Reflection;
using corvane.Core.Runtime;
using corvane.MVVM.Runtime;
using corvane.Pooling.Runtime;
using Game.Scripts.Runtime.Characters;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Particles;
using Tetherfall.Engine.UI;
using static Tetherfall.Game.Tests.Characters.CharacterKit;

namespace Tetherfall.Game.Tests.Characters;

/// <summary>The modules that react to a character's hits, ropes and death.</summary>
public sealed class ReactionTests
{
    /// <summary>
    /// Only the amount varies. The fixed point (0.5, 1.5, 0) is the position the hit effect is
    /// later expected at, so changing it here breaks that test too.
    /// </summary>
    static Damage Hit(float amount) => new(amount, true, new Vector3(0.5f, 1.5f, 0f), null, false);

    [Fact]
    public void The_health_bar_is_hidden_at_first_fades_in_after_a_change_and_out_once_it_stays_unchanged()
    {
        using var t = new CharacterTestHost();
        CharacterHealthBar bar = null!;
        // The bar is wired by hand here, with its group and slider assigned after the components
        // exist. The captured variable holds null until the callback has run, so it can be read
        // only after that.
        var (_, robot, _) = Robot(addModules: root =>
        {
            var o = new SceneObject("HealthBar");
            o.AddComponent<RectTransform>();
            o.Transform.SetParent(root.Transform, false);
            var group = o.AddComponent<CanvasGroup>();
            var view = o.AddComponent<ProgressBarApplicator>();
            var slider = new SceneObject("slider");
            slider.AddComponent<RectTransform>();
            slider.Transform.SetParent(o.Transform, false);
            view.Slider = slider.AddComponent<Slider>();
            bar = o.AddComponent<CharacterHealthBar>();
            bar.CanvasGroup = group;
            bar.ProgressBar = view;
        });
        t.Seconds(1f);
        Assert.Equal(0f, bar.CanvasGroup!.Alpha);
        Assert.Equal(new Vector3(0, 2, 0), bar.Transform.Position); // the top of the body's bounds

        // Full health is 100, so this hit leaves 70 and the progress checked below is 0.7.
        robot.TakeDamage(Hit(30f));
        var alphas = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            t.Step(1, 0.02f);
            alphas.Add(bar.CanvasGroup.Alpha);
        }
        // Each frame closes frame time × 3 of the gap to 1.
        Assert.Equal(0.06f, alphas[0], 4);
        // With 0.02 s frames the factor is 0.06, so alpha goes 0 → 0.06 → 0.06 + 0.94 × 0.06 =
        // 0.1164.
        Assert.Equal(0.06f + 0.94f * 0.06f, alphas[1], 4);
        // The three 0.02 s frames and these 1.9 s add up to 1.96 s since the hit, just inside the
        // 2 s for which the bar stays up. The 0.2 s further on brings it to 2.16 s.
        t.Seconds(1.9f);
        float shown = bar.CanvasGroup.Alpha;
        Assert.True(shown > 0.95f);
        Assert.Equal(0.7f, bar.ProgressBar!.Progress, 2);
        t.Seconds(0.2f); // more than 2 s since the change: fading towards 0
        float before = bar.CanvasGroup.Alpha;
        t.Step(1, 0.02f);
        // Fading out uses the same rate as fading in: one 0.02 s frame removes 6% of what is left.
        Assert.Equal(before - before * 0.06f, bar.CanvasGroup.Alpha, 4);

        robot.TakeDamage(Damage.Infinity());
        // No step comes between the killing hit and this check, so the bar must switch itself off
        // within the TakeDamage call.
        Assert.False(bar.SceneObject.ActiveSelf);
        EngineObject.Destroy(bar.SceneObject);
        t.Step();
        robot.Health.GetValue(); // the bar let go of the health when it went
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_health_bar_template_under_a_character_shows_its_health()
    {
        using var t = new CharacterTestHost();
        // Here the group, slider and bar come ready wired from the template. The test therefore
        // guards the content as well as the code, down to the module finding its owner by itself.
        var (character, robot, _) = Robot(addModules: root =>
            Assets.Load<Template>("templates/health_bar.template.json").Instantiate(root.Transform));
        t.Step(2);
        var bar = character.GetComponentInChildren<CharacterHealthBar>(true)!;
        Assert.Same(character, bar.Owner);
        Assert.Equal(0f, bar.CanvasGroup!.Alpha);
        robot.TakeDamage(Hit(60f));
        t.Seconds(1f);
        Assert.True(bar.CanvasGroup.Alpha > 0.9f);
        // 60 of 100 health is gone, which leaves 0.4.
        Assert.Equal(0.4f, bar.ProgressBar!.Progress, 2);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void The_face_turns_damaged_for_a_while_after_hits_and_ropes_and_ends_dead()
    {
        using var t = new CharacterTestHost();
        CharacterEmotes emotes = null!;
        SceneObject angry = null!, damaged = null!, dead = null!;
        var (_, robot, body) = Robot(addModules: root =>
        {
            SceneObject Face(string name)
            {
                var o = new SceneObject(name);
                o.Transform.SetParent(root.Transform, false);
                return o;
            }
            angry = Face("angry");
            damaged = Face("damaged");
            dead = Face("dead");
            emotes = root.AddComponent<CharacterEmotes>();
            emotes.SetEmotes(angry, damaged, dead);
        });
        // Joins the names of all the active faces, so two faces shown at once would read as
        // "angry,damaged" and fail, and no face at all would read as empty.
        string Face() => string.Join(",", new[] { angry, damaged, dead }.Where(o => o.ActiveSelf).Select(o => o.Name));
        t.Step(2);
        Assert.Equal("angry", Face());
        robot.TakeDamage(Hit(10f));
        Assert.Equal("damaged", Face());
        // Checks at 0.9 s and then at 1.1 s after the hit bracket the time the damaged face lasts.
        t.Seconds(0.9f);
        Assert.Equal("damaged", Face());
        t.Seconds(0.2f);
        Assert.Equal("angry", Face());
        // The face is back to angry by now, so a change to damaged can come only from the rope.
        var rope = new TestRope();
        robot.RegisterRope(rope, body.Physics[Tetherfall.Engine.Animation.HumanoidBone.Chest], new TestRopeEnd(rope), true);
        Assert.Equal("damaged", Face());
        // The rope's damaged face is still running when death comes. Death must replace it at
        // once, and the old countdown must not bring the angry face back 1.2 s later.
        robot.TakeDamage(Damage.Infinity());
        Assert.Equal("dead", Face());
        t.Seconds(1.2f);
        Assert.Equal("dead", Face());
        var late = new TestRope();
        robot.RegisterRope(late, body.Physics[Tetherfall.Engine.Animation.HumanoidBone.Head], new TestRopeEnd(late), true);
        Assert.Equal("damaged", Face()); // a rope still makes a dead robot wince...
        t.Seconds(1.2f);
        Assert.Equal("dead", Face()); // ...but its face goes back to dead, not angry
    }

    /// <summary>
    /// The constructor that takes a Type is not public, so it is reached by reflection. A change to
    /// its signature still compiles and shows up only when this runs.
    /// </summary>
    static SerializableType TypeOf(Type type) =>
        (SerializableType)Activator.CreateInstance(typeof(SerializableType), BindingFlags.NonPublic | BindingFlags.Instance, null, new object[] { type }, null)!;

    /// <summary>
    /// Builds a pool around a template object that carries both the particle system and its
    /// poolable component. The asset has to be set up and initialised before the reference is
    /// handed out, because the tests read its Pool.
    /// </summary>
    static PoolObjectReference<PoolableParticle> ParticlePool(string name)
    {
        var template = SceneObject.CreateDetached(name);
        var system = template.AddComponent<ParticleSystem>();
        // With this off, an effect found playing must have been started by the code that took it
        // from the pool.
        system.PlayOnCreate = false;
        template.AddComponent<PoolableParticle>();
        var asset = DataAsset.Create<UniversalPoolObject>(name);
        asset.Setup(TypeOf(typeof(PoolableParticle)), template.GetComponent<PoolableParticle>(), PoolConfig.Default);
        asset.Init();
        return new PoolObjectReference<PoolableParticle>(asset);
    }

    [Fact]
    public void Hit_effects_play_where_the_hit_lands_and_the_death_effect_over_the_body_facing_the_player()
    {
        using var t = new CharacterTestHost();
        // Separate pools show which effect was used: the ordinary hit must draw from the first and
        // the killing one from the second.
        var hits = ParticlePool("hit_fx");
        var deaths = ParticlePool("death_fx");
        CharacterFeedbacks feedbacks = null!;
        var (_, robot, _) = Robot(addModules: root =>
        {
            feedbacks = root.AddComponent<CharacterFeedbacks>();
            feedbacks.DamageFx = new Optional<PoolObjectReference<PoolableParticle>>(hits);
            feedbacks.PowerfulDamageFx = new Optional<PoolObjectReference<PoolableParticle>>(deaths);
        });
        var player = new SceneObject("Player");
        // The player stays inactive until both components and its position are in place, so it
        // comes alive complete.
        player.SetActive(false);
        player.AddComponent<Character>();
        player.AddComponent<Player>();
        player.Transform.Position = new Vector3(0, 3, -10);
        player.SetActive(true);
        t.Step(2);
        Assert.True(feedbacks.powerfulDamageEnabled);

        robot.TakeDamage(Hit(10f));
        var hit = hits.PoolAsset!.Pool!;
        Assert.Equal(1, hit.CountActive);
        // Single also fails if the hit spawned no effect or more than one.
        var hitFx = hit.Parent.Children.Single().SceneObject;
        Assert.Equal(new Vector3(0.5f, 1.5f, 0f), hitFx.Transform.Position);
        Assert.True(hitFx.GetComponent<ParticleSystem>()!.IsPlaying);

        robot.TakeDamage(Damage.Infinity());
        var deathFx = deaths.PoolAsset!.Pool!.Parent.Children.Single();
        Assert.Equal(new Vector3(0, 3, 0), deathFx.Position); // the top of the bounds plus (0, 1, 0)
        // The player stands at (0, 3, -10), level with the effect at (0, 3, 0), so the expected
        // forward direction is (0, 0, -1).
        Assert.True(Vector3.Distance(Vector3.Normalize(player.Transform.Position - deathFx.Position), deathFx.Forward) < 1e-4f);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_reaction_module_without_a_damagable_character_says_so_and_the_others_still_set_up()
    {
        using var t = new CharacterTestHost();
        var root = new SceneObject("Prop");
        root.SetActive(false);
        root.AddComponent<Character>();
        root.AddComponent<CharacterFeedbacks>();
        var emotes = root.AddComponent<CharacterEmotes>();
        root.SetActive(true);
        t.Step(2);
        // Both modules must report the missing part, so the failure of one does not stop the
        // other. The owner is still assigned despite the error.
        Assert.Contains("CharacterFeedbacks on 'Prop' needs a DamagableCharacter among its character's modules.", t.Errors);
        Assert.Contains(t.Errors, e => e.StartsWith("CharacterEmotes on 'Prop' needs"));
        Assert.NotNull(emotes.Owner);
    }

    /// <summary>
    /// Drips fall on a tilted plane; the splatter system (turned, local space) holds the given number of live
    /// particles. Returns the plane's normal in the splatters' frame.
    /// </summary>
    static Vector3 Splash(int drips, int splatters)
    {
        var wall = new SceneObject("wall");
        wall.Transform.Rotation = Quat.Euler(0, 0, 30);
        var dripsObject = new SceneObject("drips");
        // Kept inactive until Splatters is assigned below, so the effect component never starts
        // without its target system.
        dripsObject.SetActive(false);
        dripsObject.Transform.Position = new Vector3(0, 1, 0);
        var dripSystem = dripsObject.AddComponent<ParticleSystem>();
        dripSystem.PlayOnCreate = false;
        dripSystem.SimulationSpace = ParticleSimulationSpace.World;
        dripSystem.Shape.Enabled = false;
        dripSystem.StartSize = 0f;
        // Long lifetimes and zero emission rates keep the particle counts exactly as emitted for
        // the whole test.
        dripSystem.StartLifetime = 100f;
        dripSystem.Emission.RateOverTime = 0f;
        dripSystem.Collision.Enabled = true;
        dripSystem.Collision.Planes = [wall.Transform];
        dripSystem.Collision.SendCollisionMessages = true;
        var fx = dripsObject.AddComponent<DripingBloodFX>();

        var splatterObject = new SceneObject("splatters");
        splatterObject.Transform.Rotation = Quat.Euler(0, 45, 0);
        var splatterSystem = splatterObject.AddComponent<ParticleSystem>();
        splatterSystem.PlayOnCreate = false;
        splatterSystem.StartLifetime = 100f;
        splatterSystem.StartSpeed = 0f;
        splatterSystem.Emission.RateOverTime = 0f;
        fx.Splatters = splatterSystem;
        dripsObject.SetActive(true);

        splatterSystem.Emit(splatters);
        dripSystem.Emit(drips);
        var buffer = new Particle[drips];
        int n = dripSystem.GetParticles(buffer);
        // The drips start 1 unit above the wall's centre and fall at 10 units per second, so they
        // meet it after about 0.1 s. The small sideways speeds keep them from being identical. The
        // buffer has to be written back for the change to reach the system.
        for (int i = 0; i < n; i++) buffer[i].Velocity = new Vector3(0.01f * i, -10, 0);
        dripSystem.SetParticles(buffer, n);
        // The splatters are simulated in their own frame, turned 45° about Y, so the world normal
        // of about (-0.5, 0.87, 0) becomes about (-0.35, 0.87, -0.35).
        return Vector3.Transform(wall.Transform.Up, Quaternion.Inverse(splatterObject.Transform.Rotation));
    }

    /// <summary>
    /// Each drip lays one splatter, counting down from the last live index: three drips on ten
    /// splatters turn 9, 8 and 7. Five drips on three splatters turn all three, and the two left
    /// over must cause no error.
    /// </summary>
    [Theory]
    // drips hitting, live splatters → indexes turned (newest first)
    [InlineData(3, 10, new[] { 9, 8, 7 })]
    [InlineData(5, 3, new[] { 2, 1, 0 })]
    public void Splatters_are_laid_on_the_surface_the_drips_hit_newest_first(int drips, int splatters, int[] turned)
    {
        using var t = new CharacterTestHost();
        var localNormal = Splash(drips, splatters);
        // One 0.2 s step carries the drips 2 units, well past the surface, so every hit happens
        // within it.
        t.Step(1, 0.2f);
        var system = SceneObject.Find("splatters")!.GetComponent<ParticleSystem>()!;
        var particles = new Particle[20];
        int count = system.GetParticles(particles);
        Assert.Equal(splatters, count);
        for (int i = 0; i < count; i++)
        {
            // A splatter faces along its own Z axis, so that axis, turned by the particle's
            // angles, must match the surface normal. Splatters that were not laid must keep a
            // rotation of exactly zero.
            var face = Vector3.Transform(Vector3.UnitZ, Quat.Euler(particles[i].Rotation3D));
            if (turned.Contains(i)) Assert.True(Vector3.Distance(localNormal, face) < 1e-3f, $"particle {i} faces {face}, not {localNormal}");
            else Assert.Equal(Vector3.Zero, particles[i].Rotation3D);
        }
        Assert.Empty(t.Errors);
    }
}
