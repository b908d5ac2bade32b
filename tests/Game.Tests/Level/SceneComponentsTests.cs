/*
 * Tests small scene components one at a time: the vibration switch, the shine module, the cleaner
 * of component links and the scene-load logger. Each test makes a CharacterTestHost, puts the
 * component on a new SceneObject and checks the state or log it leaves. TestLinks is a minimal
 * data model for the link cleaner, while the vibration test borrows TestFlags.
 */
using corvane.Tweening.Runtime;
using Game.Scripts.Runtime.Level;
using Tetherfall.Engine;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.UI;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Level;

public sealed class SceneComponentsTests
{
    [Fact]
    public void The_haptics_switch_follows_the_vibration_setting_while_enabled()
    {
        using var host = new CharacterTestHost();
        var flags = TestFlags.Create(false);
        var o = new SceneObject("Vibration");
        // Kept off until IsVibroEnabled is assigned, so that the component is enabled with its
        // setting in place.
        o.SetActive(false);
        o.AddComponent<VibrationSettingsUpdater>().IsVibroEnabled = flags.Mode;
        // Starts opposite to the setting, so the False read after enabling proves that the current
        // value is applied at once, without waiting for a change.
        Haptics.Enabled = true;
        o.SetActive(true);
        Assert.False(Haptics.Enabled);
        flags.Mode.Value = true;
        Assert.True(Haptics.Enabled);
        o.SetActive(false);
        // The updater is disabled, so this change must not reach Haptics, which keeps the last
        // value it was given.
        flags.Mode.Value = false;
        Assert.True(Haptics.Enabled);
    }

    /// <summary>
    /// Progress outside 0 to 1 is held at the nearer end: -0.5 gives 0 and 1.7 gives 1.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.7f, 1f)]
    public void The_shine_module_puts_the_shine_at_the_clamped_progress_and_copies_its_target(float progress, float location)
    {
        using var host = new CharacterTestHost();
        var o = new SceneObject("Shine");
        o.AddComponent<RectTransform>();
        var shine = o.AddComponent<UIShine>();
        var module = UFUIGlossModule.Get(shine);
        module.OnUpdate(progress);
        Assert.Equal(location, shine.Location);
        var copy = (UFUIGlossModule)module.Copy();
        // The copy points at the same shine component; the component itself is not duplicated.
        Assert.Same(shine, copy.ShinyEffect);
    }

    /// <summary>A one-member model holding a component, as the UI's links are.</summary>
    sealed class TestLinks : corvane.MVVM.Runtime.DataModelInterface
    {
        const string Guid = "5e2b7c1a-93d4-4f60-8a2b-1c3d4e5f6a7b";
        public corvane.MVVM.Runtime.Property<Component> Target = new();

        TestLinks(corvane.MVVM.Runtime.DataModel model) : base(model) { }

        public static TestLinks Create()
        {
            var model = Tetherfall.Engine.Content.DataAsset.Create<corvane.MVVM.Runtime.DataModel>("TestLinks");
            // The member must exist before TestLinks wraps the model, because CacheMembers looks
            // it up by the hash of this same Guid.
            model.AddMember<corvane.MVVM.Runtime.Members.ComponentProperty>("Target", Guid);
            return new TestLinks(model);
        }

        protected override string GetSourceGUID() => "TestLinks";
        protected override void CacheMembers() => CacheMember(ref Target, corvane.Core.Runtime.GUIDField.StringToHash(Guid));
    }

    [Fact]
    public void A_destroyed_link_cleaner_clears_the_component_its_model_names()
    {
        using var host = new CharacterTestHost();
        var links = TestLinks.Create();
        var o = new SceneObject("Panel");
        links.Target.Value = o.AddComponent<RoutineHost>();
        o.AddComponent<ComponentReferenceLinkCleaner>().Source = links.Target;
        EngineObject.Destroy(o);
        // Destroy takes effect with the frame, so a step is needed before the link can be checked.
        host.Step(1, 0.02f);
        Assert.Null(links.Target.Value);
    }

    [Fact]
    public void The_scene_load_line_is_written_when_its_scene_loads()
    {
        using var host = new CharacterTestHost();
        new SceneObject("Init").AddComponent<InitLogger>();
        Assert.Contains(host.Logs, l => l.text == InitLogger.Message);
    }
}
