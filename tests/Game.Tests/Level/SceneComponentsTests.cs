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
        o.SetActive(false);
        o.AddComponent<VibrationSettingsUpdater>().IsVibroEnabled = flags.Mode;
        Haptics.Enabled = true;
        o.SetActive(true);
        Assert.False(Haptics.Enabled);
        flags.Mode.Value = true;
        Assert.True(Haptics.Enabled);
        o.SetActive(false);
        flags.Mode.Value = false;
        Assert.True(Haptics.Enabled);
    }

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
        Assert.Same(shine, copy.ShinyEffect);
    }

    [Fact]
    public void The_scene_load_line_is_written_when_its_scene_loads()
    {
        using var host = new CharacterTestHost();
        new SceneObject("Init").AddComponent<InitLogger>();
        Assert.Contains(host.Logs, l => l.text == InitLogger.Message);
    }
}
