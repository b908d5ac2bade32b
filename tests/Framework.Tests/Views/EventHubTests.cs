/*
 * Checks how views answer model events: a hub that maps groups of events to logged responses, and
 * a button that raises a list of events when pressed. The hub tests build their hub through one
 * helper, which hands back a log that the responses write to, so each test raises members and
 * compares the log. Setup happens while the object is inactive, and activating it is what makes
 * the component subscribe.
 */
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Members;
using corvane.Tests.Mvvm;
using Tetherfall.Engine;
using Tetherfall.Engine.UI;
using static corvane.Tests.Views.ViewHost;

namespace corvane.Tests.Views;

public sealed class HitPreset : DataModelEventPreset<int> { }

public class EventHubTests
{
    /// <summary>
    /// Builds a hub with one entry per tuple, and each entry's response appends the entry's name to
    /// the returned log. The object stays inactive until Entries is filled, so that the hub finds
    /// its entries when it is switched on.
    /// </summary>
    static (EventsHub hub, List<string> log) Hub(params (string name, Event[] events)[] entries)
    {
        var log = new List<string>();
        var o = Obj("hub");
        o.SetActive(false);
        var hub = o.AddComponent<EventsHub>();
        hub.Entries = entries.Select(e =>
        {
            var entry = new EventsHub.Entry { events = e.events };
            entry.response.AddListener(() => log.Add(e.name));
            return entry;
        }).ToArray();
        o.SetActive(true);
        return (hub, log);
    }

    [Fact]
    public void An_entry_answers_each_raise_of_any_of_its_events_once()
    {
        using var host = new ViewHost();
        var m = ViewModels.Make();
        var ping = m.Member<VoidEvent>(3);
        var hit = m.Member<IntEvent>(4);
        // The int event sits in both entries, so a raise of it logs "both" and then "hit", while
        // ping logs "both" alone. Raising it without an argument counts like any other raise,
        // which gives five log lines for three raises.
        var (hub, log) = Hub(("both", [new Event().To(ping), new Event<int>().To(hit)]), ("hit", [new Event().To(hit)]));

        ping.Invoke();
        hit.Invoke(3);
        hit.Invoke();
        Assert.Equal(new[] { "both", "both", "hit", "both", "hit" }, log);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_disabled_hub_answers_nothing_and_re_enabling_does_not_answer_twice()
    {
        using var host = new ViewHost();
        var m = ViewModels.Make();
        var ping = m.Member<VoidEvent>(3);
        var (hub, log) = Hub(("ping", [new Event().To(ping)]));

        hub.Enabled = false;
        ping.Invoke();
        Assert.Empty(log);

        hub.Enabled = true;
        hub.Entries[0].Subscribe(); // subscribing again replaces, never adds
        ping.Invoke();
        Assert.Equal(new[] { "ping" }, log);

        // The handler stays on the member it was added to even if the reference is re-pointed meanwhile.
        var clone = m.Clone();
        // The reference now points at the clone while the handler still sits on the first model's
        // ping. Deactivating has to remove it from there, or the next raise would add a second
        // "ping".
        hub.Entries[0].events[0].To(clone.Member<VoidEvent>(3));
        hub.SceneObject.SetActive(false);
        ping.Invoke();
        Assert.Equal(new[] { "ping" }, log);
    }

    [Fact]
    public void An_empty_reference_is_reported_and_the_other_events_still_answer()
    {
        using var host = new ViewHost();
        var ping = ViewModels.Make().Member<VoidEvent>(3);
        // The empty reference comes first on purpose: the ping behind it must still be subscribed,
        // and the reported index [0] must match its place in the array.
        var (_, log) = Hub(("ping", [new Event(), new Event().To(ping)]));
        ping.Invoke();
        Assert.Equal(new[] { "ping" }, log);
        Assert.Contains(host.Errors, e => e.Contains("event reference [0]") && e.Contains("points at no event member"));
    }

    /// <summary>
    /// The numbers are member ids: 3 is ping, 4 is hit and 5 is the preset added below. A repeated
    /// id raises its event again, and an empty list leaves the log empty without an error.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "")]
    [InlineData(new[] { 3 }, "ping")]
    [InlineData(new[] { 3, 3 }, "ping ping")]
    [InlineData(new[] { 5, 3, 4 }, "preset:9 ping hit")]
    public void The_event_button_raises_its_events_in_order_on_click(int[] members, string expected)
    {
        using var host = new ViewHost();
        var m = ViewModels.Make();
        var preset = m.Add<HitPreset>("preset", 5);
        // The button passes no argument, so the 9 in "preset:9" can come only from this stored
        // value.
        preset.Preset = 9;
        var log = new List<string>();
        m.Member<VoidEvent>(3).Invoked += () => log.Add("ping");
        m.Member<IntEvent>(4).Invoked += () => log.Add("hit");
        preset.GenericInvoked += v => log.Add($"preset:{v}");

        var o = Obj("button");
        o.SetActive(false);
        var button = o.AddComponent<Button>();
        var invoker = o.AddComponent<MVVMEventInvokeButton>();
        invoker.Events = members.Select(n => new Event().To(m.Member<DataModelEvent>(n))).ToArray();
        o.SetActive(true);

        button.Press();
        Assert.Equal(expected, string.Join(" ", log));
        Assert.Empty(host.Errors);
    }
}
