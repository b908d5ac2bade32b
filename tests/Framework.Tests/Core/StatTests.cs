/*
 * Checks how a Stat combines its modifiers and when it reports a new value. Modifiers apply by
 * order, and percentages of type PercentAdd that follow each other are summed before they
 * multiply. Value is rounded to four decimals, which is why the expected floats can be compared
 * exactly.
 */
using corvane.Common.Runtime;
using M = corvane.Common.Runtime.StatModifier;

namespace corvane.Tests.Core;

public sealed class StatTests
{
    [Fact]
    public void Default_orders_apply_flat_then_summed_then_multiplied_percentages()
    {
        // Passed in mixed order on purpose: (10 + 5) × (1 + 0.1 + 0.2) × 1.5 = 29.25.
        var stat = new Stat(10f,
            new M(0.5f, M.Type.PercentMult), new M(0.1f, M.Type.PercentAdd), new M(5f, M.Type.Flat), new M(0.2f, M.Type.PercentAdd));
        Assert.Equal(29.25f, stat.Value);
        Assert.Equal(29.25f, (float)stat);
    }

    [Fact]
    public void Percentages_split_by_a_flat_modifier_each_apply_their_own_factor()
    {
        // The flat modifier ends the first run of percentages; summing them across it would give a
        // different result.
        var stat = new Stat(10f, new M(0.1f, M.Type.PercentAdd, 1), new M(5f, M.Type.Flat, 2), new M(0.2f, M.Type.PercentAdd, 3));
        // (10 × 1.1 + 5) × 1.2
        Assert.Equal(19.2f, stat.Value);
    }

    [Fact]
    public void Changes_raise_the_new_value_and_base_changes_recompute()
    {
        var stat = new Stat(1f / 3f);
        Assert.Equal(0.3333f, stat.Value);
        var seen = new List<float>();
        stat.onValueChanged += seen.Add;
        var source = new object();
        var flat = stat.AddModifier(new M(1f, M.Type.Flat, source));
        stat.AddModifier(new M(1f, M.Type.PercentMult, source));
        Assert.True(stat.RemoveModifier(flat));
        Assert.False(stat.RemoveModifier(flat));
        Assert.False(stat.RemoveAllModifiersFromSource(new object()));
        Assert.True(stat.RemoveAllModifiersFromSource(source));
        Assert.False(stat.RemoveAllModifiers());
        // Four successful changes raise four values, and the failed removals raise none. 2.6667
        // shows that rounding is done on the result alone: a base already cut to 0.3333 would give
        // 2.6666.
        Assert.Equal(new[] { 1.3333f, 2.6667f, 0.6667f, 0.3333f }, seen);
        stat.baseValue = 2f;
        Assert.Equal(2f, stat.Value);
        Assert.Empty(stat.StatModifiers);
    }
}
