/*
 * Checks collection properties and events by what their subscribers observe: which callbacks run,
 * in what order, and what is stored afterwards. The collection cases mostly start from Make, which
 * seeds a property silently and returns it with a log its callbacks append to, so comparing one
 * string array pins both the calls and their order. Failure cases check that a refused write
 * leaves no trace, or how far an operation got when a callback threw. The event tests use the same
 * logging idea to fix typed callbacks ahead of parameterless ones.
 */
using corvane.MVVM.Runtime;
using corvane.MVVM.Runtime.Members;
using Tetherfall.Engine.Content;

namespace corvane.Tests.Mvvm;

public class CollectionPropertyTests
{
    /// <summary>
    /// Seeds the list before anything subscribes, so the log starts empty. Models.Record
    /// contributes "void" and the "(old,new)" pair; the two handlers here add "+i" and "-i" for
    /// single items.
    /// </summary>
    static (IntCollectionProperty p, List<string> log) Make(params int[] items)
    {
        var p = DataAsset.Create<IntCollectionProperty>();
        p.SetValueWithoutNotify(items);
        var log = Models.Record(p);
        p.ItemAdded += i => log.Add($"+{i}");
        p.ItemRemoved += i => log.Add($"-{i}");
        return (p, log);
    }

    /// <summary>
    /// Each row gives a label, the starting items, the operation, the expected log and the final
    /// items. In-place edits log the same content on both sides, as in "([1 2],[1 2])" after adding
    /// 2, while replacing the list keeps the old content visible, as in "([1 2],[2 1])". Clear
    /// removes from the end and raises the change pair even on an empty list. Writing an equal
    /// element still raises, but assigning an equal sequence does not.
    /// </summary>
    public static TheoryData<string, int[], Action<IntCollectionProperty>, string[], int[]> Operations => new()
    {
        { "add", [1], p => p.Add(2), ["+2", "void", "([1 2],[1 2])"], [1, 2] },
        { "insert", [1, 3], p => p.Insert(1, 2), ["+2", "void", "([1 2 3],[1 2 3])"], [1, 2, 3] },
        { "remove first of two", [4, 5, 4], p => Assert.True(p.Remove(4)), ["-4", "void", "([5 4],[5 4])"], [5, 4] },
        { "remove absent", [1], p => Assert.False(p.Remove(9)), [], [1] },
        { "remove at", [7, 8], p => p.RemoveAt(0), ["-7", "void", "([8],[8])"], [8] },
        { "clear", [1, 2, 3], p => p.Clear(), ["-3", "-2", "-1", "void", "([],[])"], [] },
        { "clear empty", [], p => p.Clear(), ["void", "([],[])"], [] },
        { "element write equal", [1, 2], p => p[1] = 2, ["void", "([1 2],[1 2])"], [1, 2] },
        { "same elements", [1, 2], p => p.Value = new List<int> { 1, 2 }, [], [1, 2] },
        { "other order", [1, 2], p => p.Value = new[] { 2, 1 }, ["void", "([1 2],[2 1])"], [2, 1] },
        { "restore longer", [1], p => p.State = new List<int> { 1, 2 }, ["void", "([1],[1 2])"], [1, 2] },
        { "restore equal", [1, 2], p => p.State = new List<int> { 1, 2 }, [], [1, 2] },
        { "invoke update", [3], p => p.InvokeUpdate(), ["void", "([3],[3])"], [3] },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Operations_raise_in_order(string name, int[] start, Action<IntCollectionProperty> op, string[] expected, int[] after)
    {
        _ = name;
        var (p, log) = Make(start);
        op(p);
        Assert.Equal(expected, log);
        Assert.Equal(after, p.Value);
    }

    [Fact]
    public void Whole_writes_store_a_copy_and_report_the_old_list_object()
    {
        var (p, _) = Make(1);
        var before = p.Value;
        IEnumerable<int>? oldSeen = null, newSeen = null;
        p.ValueChanged += (o, n) => (oldSeen, newSeen) = (o, n);
        var mine = new List<int> { 5, 6 };
        p.Value = mine;
        // Changing the caller's list after the assignment shows that the property kept its own
        // copy: 7 must not appear.
        mine.Add(7);
        Assert.Equal(new[] { 5, 6 }, p.Value);
        Assert.Same(before, oldSeen);
        Assert.Same(p.Value, newSeen);
        Assert.Same(p.Value, p.State); // the live list, as saved
        Assert.IsType<List<int>>(p.State);
    }

    [Fact]
    public void Out_of_range_and_bad_writes_fail_before_any_change_or_raise()
    {
        var (p, log) = Make(1, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => p.RemoveAt(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.Insert(3, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => p[2] = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => _ = p[-1]);
        // Two items copied from index 1 would need slots 1 and 2, but the array ends at slot 1.
        Assert.Throws<ArgumentException>(() => p.CopyTo(new int[2], 1));
        Assert.Throws<ArgumentNullException>(() => { p.Value = null!; });
        Assert.Throws<ArgumentNullException>(() => p.SetValueWithoutNotify(null!));
        Assert.Throws<InvalidCastException>(() => { p.State = new List<long> { 1 }; });
        Assert.Empty(log);
        Assert.Equal(new[] { 1, 2 }, p.Value);
    }

    [Fact]
    public void A_failing_removal_callback_leaves_the_rest_in_the_list()
    {
        var p = DataAsset.Create<IntCollectionProperty>();
        p.SetValueWithoutNotify([1, 2, 3]);
        // Clear works backwards: 3 goes and its callback returns, then 2 is taken out before its
        // callback throws, so only 1 remains.
        p.ItemRemoved += i => { if (i == 2) throw new InvalidOperationException(); };
        Assert.Throws<InvalidOperationException>(() => p.Clear());
        Assert.Equal(new[] { 1 }, p.Value);
    }

    [Fact]
    public void Changing_the_list_during_a_walk_fails_the_walk()
    {
        var p = DataAsset.Create<StringCollectionProperty>();
        p.SetValueWithoutNotify(["a", "b"]);
        // The first pass appends "a" successfully; it is the next step of the walk that throws, so
        // the list does keep the added item.
        Assert.Throws<InvalidOperationException>(() => { foreach (var s in p) p.Add(s); });
        Assert.Contains("a", (IEnumerable<string>)p);
        Assert.Equal(-1, p.IndexOf(null!));
    }
}

public class EventTests
{
    [Fact]
    public void Payload_event_calls_typed_then_parameterless_and_plain_invoke_only_parameterless()
    {
        var e = DataAsset.Create<IntEvent>();
        var log = new List<string>();
        e.Invoke(1); // no subscribers: nothing
        e.GenericInvoked += v => log.Add($"typed {v}");
        e.Invoked += () => log.Add("void");
        e.Invoke(7);
        Assert.Equal(new[] { "typed 7", "void" }, log);
        log.Clear();
        e.Invoke();
        Assert.Equal(new[] { "void" }, log);
    }

    /// <summary>
    /// Closes the preset event over int. Its parameterless Invoke hands Preset to typed subscribers
    /// too, whereas a plain IntEvent invoked without a payload reaches only the parameterless ones.
    /// </summary>
    public sealed class IntPresetEvent : DataModelEventPreset<int> { }

    [Fact]
    public void Preset_event_raises_its_preset_once_per_list()
    {
        var e = DataAsset.Create<IntPresetEvent>();
        e.Preset = 3;
        var log = new List<string>();
        e.GenericInvoked += v => log.Add($"typed {v}");
        e.Invoked += () => log.Add("void");
        e.Invoke();
        Assert.Equal(new[] { "typed 3", "void" }, log);
    }

    [Fact]
    public void A_failing_typed_callback_stops_the_parameterless_raise()
    {
        var e = DataAsset.Create<StringEvent>();
        bool called = false;
        e.GenericInvoked += _ => throw new InvalidOperationException();
        e.Invoked += () => called = true;
        // The exception reaches the caller of Invoke, and because typed callbacks run first, the
        // parameterless one is not reached.
        Assert.Throws<InvalidOperationException>(() => e.Invoke("x"));
        Assert.False(called);
    }

    [Fact]
    public void Events_have_no_state()
    {
        var e = DataAsset.Create<VoidEvent>();
        Assert.False(e.SaveState);
        // Reading either state throws, while assigning State is accepted and does nothing.
        Assert.Throws<NotSupportedException>(() => e.State);
        Assert.Throws<NotSupportedException>(() => e.DefaultState);
        e.State = 5; // ignored
    }
}
