/*
 * Tests tab selection on a strip of real tabs, by tapping them or opening them by name and then
 * reading colours, tween plays and content visibility. Strip builds the tabs under an inactive
 * root, gives every look a distinct starting value, hands the tabs to a TabGroup and only then
 * activates the root. Each test must create its CharacterTestHost before the strip and step it
 * before asserting, since the host supplies the frames and collects the logged errors.
 */
using corvane.Tweening.Runtime;
using Game.Scripts.Runtime.UI;
using Tetherfall.Engine;
using Tetherfall.Engine.UI;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.Shop;

/// <summary>Tabs: one selected at a time, each changing only the looks its flags name.</summary>
public class TabsTests
{
    /// <summary>
    /// Three different colours let an assertion tell a look that was set to inactive from one that
    /// was left alone.
    /// </summary>
    static readonly Color On = new(1, 0.7f, 0.2f, 1), Off = new(0.2f, 0.25f, 0.3f, 1), Untouched = new(0.5f, 0.5f, 0.5f, 1);

    sealed class Strip
    {
        public readonly TabGroup Group;
        public readonly List<(Tab tab, Image image, Text label, TweenRunner onTween, TweenRunner offTween, SceneObject content)> Tabs = new();
        /// <summary>
        /// Counts the plays of each runner, so a test can also show that a tween did not run.
        /// </summary>
        public readonly Dictionary<TweenRunner, int> Played = new();

        public Strip(Tab.VisualTweaks flags, int count = 2, bool breakSecondTween = false)
        {
            Tetherfall.Engine.Input.InputSystem.Ensure();
            var root = new SceneObject("Tabs");
            root.AddComponent<RectTransform>();
            root.AddComponent<Canvas>();
            // A TabGroup enabled without tabs reports an error, so the root stays inactive until
            // SetTabs has been called.
            root.SetActive(false);
            var tabs = new List<Tab>();
            for (int i = 0; i < count; i++)
            {
                var o = new SceneObject("Tab" + i);
                var rt = o.AddComponent<RectTransform>();
                o.Transform.SetParent(root.Transform, false);
                // Tabs are 200 wide and 240 apart, so 40 pixels separate them and a tap on one
                // centre reaches only that tab: the centres are at -120, 120 and 360.
                rt.AnchoredPosition = new Vector2(-120 + 240 * i, 0);
                rt.SizeDelta = new Vector2(200, 80);
                var image = o.AddComponent<Image>();
                image.Color = Untouched;
                var label = new SceneObject("Label").AddComponent<Text>();
                label.Transform.SetParent(o.Transform, false);
                label.Color = Untouched;
                TweenRunner Runner(string name)
                {
                    var r = new SceneObject(name).AddComponent<TweenRunner>();
                    // A runner that names no tween object is authored wrong.
                    r.SourceType = breakSecondTween && i == 1 ? TweenRunner.TweenSourceType.TweenObject : TweenRunner.TweenSourceType.InlineTween;
                    r.Transform.SetParent(o.Transform, false);
                    // The entry must exist before the listener can run, because the increment
                    // reads the old count first.
                    Played[r] = 0;
                    r.TweenPlayed.AddListener(_ => Played[r]++);
                    return r;
                }
                var onTween = Runner("on");
                var offTween = Runner("off");
                // Content starts active and outside the tab's hierarchy, so finding it inactive
                // later shows that the tab switched it off.
                var content = new SceneObject("Content" + i);
                var tab = o.AddComponent<Tab>();
                tab.Tweaks = flags;
                tab.ImageColors = new UIStates.TabColors { Target = image, Active = On, Inactive = Off };
                tab.TextColors = new UIStates.TabColors { Target = label, Active = On, Inactive = Off };
                tab.TweenState = new UIStates.TweenState { Active = onTween, Inactive = offTween };
                tab.Content = content;
                tabs.Add(tab);
                Tabs.Add((tab, image, label, onTween, offTween, content));
            }
            Group = root.AddComponent<TabGroup>();
            Group.SetTabs(tabs.ToArray());
            root.SetActive(true);
        }
    }

    /// <summary>
    /// Presses and releases at the centre in separate frames, so one tap advances the host by 0.04
    /// s.
    /// </summary>
    static void Tap(CharacterTestHost host, SceneObject o)
    {
        var c = ((RectTransform)o.Transform).GetWorldCorners();
        var at = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        Tetherfall.Engine.Input.Input.InjectPointerDown(0, at);
        host.Step(1, 0.02f);
        Tetherfall.Engine.Input.Input.InjectPointerUp(0, at);
        host.Step(1, 0.02f);
    }

    /// <summary>
    /// The three booleans restate the flags as image, text and tween. Each look is thus checked
    /// both switched on and switched off.
    /// </summary>
    [Theory]
    [InlineData(Tab.VisualTweaks.image_color | Tab.VisualTweaks.textColor, true, true, false)]
    [InlineData(Tab.VisualTweaks.textColor | Tab.VisualTweaks.tween, false, true, true)]
    [InlineData(Tab.VisualTweaks.image_color, true, false, false)]
    [InlineData(Tab.VisualTweaks.tween, false, false, true)]
    public void A_tab_changes_only_the_looks_its_flags_name_and_shows_its_content_while_selected(Tab.VisualTweaks flags, bool image, bool text, bool tween)
    {
        using var host = new CharacterTestHost();
        var strip = new Strip(flags);
        host.Step(2, 0.02f);
        var (first, second) = (strip.Tabs[0], strip.Tabs[1]);
        Assert.Same(first.tab, strip.Group.CurrentTab);
        Assert.Equal(image ? On : Untouched, first.image.Color);
        Assert.Equal(image ? Off : Untouched, second.image.Color);
        Assert.Equal(text ? On : Untouched, first.label.Color);
        Assert.Equal(text ? Off : Untouched, second.label.Color);
        Assert.True(first.content.ActiveSelf);
        Assert.False(second.content.ActiveSelf);
        if (tween)
        {
            // At the start the selected tab plays its active tween and the other its inactive one.
            // Only a minimum of one play is required, not an exact count.
            Assert.True(strip.Played[first.onTween] > 0);
            Assert.True(strip.Played[second.offTween] > 0);
            Assert.False(first.offTween.Handle.IsAlive);
        }
        else Assert.All(strip.Played.Values, n => Assert.Equal(0, n));

        // Selecting the second tab must also undo the first, so the image is checked on the tab
        // that lost the selection and the label on the one that gained it.
        Tap(host, second.tab.SceneObject);
        Assert.Same(second.tab, strip.Group.CurrentTab);
        Assert.Equal(image ? Off : Untouched, first.image.Color);
        Assert.Equal(text ? On : Untouched, second.label.Color);
        Assert.False(first.content.ActiveSelf);
        Assert.True(second.content.ActiveSelf);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_selected_tab_clicked_again_or_a_name_no_tab_has_changes_nothing_and_a_name_opens_its_tab()
    {
        using var host = new CharacterTestHost();
        var strip = new Strip(Tab.VisualTweaks.image_color, count: 3);
        host.Step(2, 0.02f);
        strip.Tabs[0].content.SetActive(true);
        Tap(host, strip.Tabs[0].tab.SceneObject);
        Assert.Same(strip.Tabs[0].tab, strip.Group.CurrentTab);
        Assert.Equal(On, strip.Tabs[0].image.Color);
        // An unknown name is ignored without an error, as the empty error list at the end
        // confirms.
        strip.Group.TryOpenTab("no such tab");
        Assert.Same(strip.Tabs[0].tab, strip.Group.CurrentTab);
        // Tabs are found by the name of their scene object, which Strip sets to "Tab" plus the
        // index, so this is the third tab.
        strip.Group.TryOpenTab("Tab2");
        Assert.Same(strip.Tabs[2].tab, strip.Group.CurrentTab);
        Assert.Equal(new[] { Off, Off, On }, strip.Tabs.Select(t => t.image.Color));
        Assert.Equal(new[] { false, false, true }, strip.Tabs.Select(t => t.content.ActiveSelf));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_group_without_tabs_and_a_tab_without_a_group_say_so()
    {
        using var host = new CharacterTestHost();
        // The group reports as soon as it is added to an active object, with no frame needed.
        new SceneObject("Empty group").AddComponent<TabGroup>();
        Assert.Contains(host.Logs, l => l.severity == LogSeverity.Exception && l.text.Contains("Tab group can't work with one tab!"));
        var stray = new SceneObject("Stray tab");
        stray.AddComponent<RectTransform>();
        stray.AddComponent<Tab>();
        // A tab may still be given its group after it is added, so its complaint comes only when a
        // frame runs.
        host.Step(1, 0.02f);
        Assert.Contains(host.Logs, l => l.severity == LogSeverity.Exception && l.text.Contains("must be initialised with a TabGroup before its first frame"));
    }

    [Fact]
    public void A_tab_whose_tween_is_broken_is_reported_and_the_group_still_selects_and_colours_its_tabs()
    {
        using var host = new CharacterTestHost();
        // The second tab starts unselected, so its broken inactive tween is played during the
        // initial selection, without any tap.
        var strip = new Strip(Tab.VisualTweaks.image_color | Tab.VisualTweaks.tween, breakSecondTween: true);
        host.Step(1, 0.02f);
        Assert.Contains(host.Logs, l => l.severity == LogSeverity.Exception && l.text.Contains("no tween object"));
        Assert.Same(strip.Tabs[0].tab, strip.Group.CurrentTab);
        // The second tab has its inactive colour, so the tween failure did not stop its other
        // looks from being applied.
        Assert.Equal(new[] { On, Off }, strip.Tabs.Select(t => t.image.Color));
        // Had the exception cut the group's setup short, a tab left without its group would have
        // logged this message in the frame above.
        Assert.DoesNotContain(host.Logs, l => l.text.Contains("must be initialised with a TabGroup"));
    }
}
