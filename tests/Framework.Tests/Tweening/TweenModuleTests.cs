/*
 * Covers the life of tween modules: binding to a tween, reset and return to the pool on disposal,
 * the two ways of copying, and the attribute that makes a field depend on a condition.
 * RecordingModule serves the pool and copy tests, while the two nested kinds exist for the
 * attribute and for a wrong type argument. The pool is static and hands out the last released
 * module first, so the order of Get and Dispose calls decides which instance comes back.
 */
using corvane.Tweening.Runtime;

namespace corvane.Tests.Tweening;

public class TweenModuleTests
{
    public sealed class Conditional : TweenModule<Conditional>
    {
        /// <summary>
        /// The named bool member decides whether the field is active, and a second argument of true
        /// inverts that. A name that matches no member drops the field from the list.
        /// </summary>
        [TweenModuleProperty(nameof(UseTarget))] public float shownWithTarget;
        [TweenModuleProperty(nameof(UseTarget), true)] public float shownWithoutTarget;
        [TweenModuleProperty("Missing")] public float skipped;
        public float plain;
        public bool useTarget;
        /// <summary>
        /// Private on purpose of the test's shape: the condition lookup has to find non-public
        /// members too.
        /// </summary>
        bool UseTarget => useTarget;
        public float Sum => shownWithTarget + shownWithoutTarget + skipped + plain;

        public override bool RelativeValues => false;
        protected override void Activate() { }
        public override void OnUpdate(float tweenProgress) { }
        protected override void CopyValuesTo(Conditional to) => to.useTarget = useTarget;
    }

    // Names another kind as its base's T: its disposal cannot hand it back.
    public sealed class Mislabelled : TweenModule<Conditional>
    {
        public override bool RelativeValues => false;
        protected override void Activate() { }
        public override void OnUpdate(float tweenProgress) { }
        protected override void CopyValuesTo(Conditional to) { }
    }

    [Fact]
    public void A_released_module_gets_the_defaults_back_and_is_handed_out_next()
    {
        using var host = new TweenTestHost();
        var journal = new List<string>();
        // Every argument differs from its default, so the reset on release is visible in the
        // checks below.
        var module = RecordingModule.Get(journal, relative: true, label: "x");
        var handle = Tween.Create(0.1f).AddModule(module);
        Assert.Same(handle.GetValue(), module.BoundTween);
        handle.Push();
        host.Step(1, 0.2f);

        Assert.Null(module.BoundTween);
        Assert.Null(module.Journal);
        Assert.False(module.Relative);
        Assert.Equal("", module.Label);
        // Must come last, because Get writes the same fields that were just checked.
        Assert.Same(module, RecordingModule.Get());
    }

    [Fact]
    public void A_second_release_is_refused_and_the_module_is_pooled_once()
    {
        var module = RecordingModule.Get();
        module.Dispose();
        int idle = RecordingModule.Pool.CountInactive;
        Assert.Throws<InvalidOperationException>(() => module.Dispose());
        Assert.Equal(idle, RecordingModule.Pool.CountInactive);
        Assert.Same(module, RecordingModule.Get());
        // Had the refused release pooled the module a second time, this Get would return the same
        // instance again.
        Assert.NotSame(module, RecordingModule.Get());
    }

    [Fact]
    public void A_module_whose_base_names_another_kind_fails_at_disposal()
    {
        // The type constraint lets this class compile; only the cast to Conditional when it is
        // handed back to the pool fails.
        Assert.Throws<InvalidCastException>(() => new Mislabelled().Dispose());
    }

    [Fact]
    public void Copies_share_values_pooled_copies_come_from_the_pool()
    {
        var journal = new List<string>();
        var original = RecordingModule.Get(journal, relative: true, label: "o");
        var copy = (RecordingModule)((ITweenModule)original).Copy();
        Assert.NotSame(original, copy);
        Assert.Same(journal, copy.Journal);

        // Taken before the original is released, otherwise Get would return the original itself
        // and the pooled copy could not be recognised by identity.
        var source = RecordingModule.Get(journal, relative: true, label: "p");
        original.Dispose();
        var pooledCopy = (RecordingModule)((ITweenModule)source).CopyPooled();
        Assert.Same(original, pooledCopy);
        Assert.True(pooledCopy.Relative);
        Assert.Equal("p", pooledCopy.Label);
    }

    [Fact]
    public void Property_contexts_list_marked_fields_with_existing_conditions()
    {
        var contexts = TweenModulePropertyAttribute.GetherContexts(typeof(Conditional)).ToList();
        Assert.Equal(["shownWithTarget", "shownWithoutTarget"], contexts.Select(c => c.FieldInfo.Name));
        var module = new Conditional { useTarget = true };
        Assert.True(contexts[0].IsActive(module));
        Assert.False(contexts[1].IsActive(module));
    }
}
