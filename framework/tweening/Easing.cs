/*
 * Turns raw tween progress, normally 0..1, into eased progress, and stores an authored choice of
 * ease that resolves to such a function. The static Easing class holds the formulas in nested
 * families and lists them twice in one shared order, as functions and as names. EaseAggregator
 * stores either an index into that order or an animation curve; its func property looks the index
 * up or binds the curve's Evaluate. In the other direction, Easing.IndexOf finds the index for a
 * function, which is how the aggregator is built from a delegate.
 */
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace corvane.Tweening.Runtime;

/// <summary>
/// The preset ease functions. Authored data refers to a preset by its index in <see cref="easingFuncs"/>,
/// so that order is fixed and must never change. All arithmetic is single precision.
/// </summary>
public static class Easing
{
    const float PI = 3.1415927f;
    const float TWO_PI = 6.2831855f;

    static List<TweenDelegates.Ease> s_funcs = new();
    static string[] s_names = Array.Empty<string>();

    /// <summary>The preset functions in preset order.</summary>
    internal static List<TweenDelegates.Ease> easingFuncs => s_funcs;

    /// <summary>The preset names ("Easing.Linear", "Quadratic.In", ...) in preset order.</summary>
    internal static string[] easingFuncsNames => s_names;

    /// <summary>
    /// Runs before the first use of a static member of Easing itself, so the lists are filled by
    /// the time anything reads them. Calling a nested function such as Quadratic.In does not by
    /// itself trigger it.
    /// </summary>
    static Easing() => FillAllEasingFunctions();

    /// <summary>Builds the preset list. Written out by hand: reflection does not promise declaration order.</summary>
    public static void FillAllEasingFunctions()
    {
        // The position here is the stored index: Linear is 0, then each family takes three in the
        // order In, Out, InOut, so Quadratic.Out is 2 and Bounce.InOut is 30. A new preset can
        // only go at the end; inserted earlier, it would shift the meaning of every later index
        // already authored.
        var funcs = new List<(string, TweenDelegates.Ease)>
        {
            ("Easing.Linear", Linear),
            ("Quadratic.In", Quadratic.In), ("Quadratic.Out", Quadratic.Out), ("Quadratic.InOut", Quadratic.InOut),
            ("Cubic.In", Cubic.In), ("Cubic.Out", Cubic.Out), ("Cubic.InOut", Cubic.InOut),
            ("Quartic.In", Quartic.In), ("Quartic.Out", Quartic.Out), ("Quartic.InOut", Quartic.InOut),
            ("Quintic.In", Quintic.In), ("Quintic.Out", Quintic.Out), ("Quintic.InOut", Quintic.InOut),
            ("Sinusoidal.In", Sinusoidal.In), ("Sinusoidal.Out", Sinusoidal.Out), ("Sinusoidal.InOut", Sinusoidal.InOut),
            ("Exponential.In", Exponential.In), ("Exponential.Out", Exponential.Out), ("Exponential.InOut", Exponential.InOut),
            ("Circular.In", Circular.In), ("Circular.Out", Circular.Out), ("Circular.InOut", Circular.InOut),
            ("Elastic.In", Elastic.In), ("Elastic.Out", Elastic.Out), ("Elastic.InOut", Elastic.InOut),
            ("Back.In", Back.In), ("Back.Out", Back.Out), ("Back.InOut", Back.InOut),
            ("Bounce.In", Bounce.In), ("Bounce.Out", Bounce.Out), ("Bounce.InOut", Bounce.InOut),
        };
        // Both lists come from the same sequence, so one index fits both, and a repeated call
        // replaces them instead of appending duplicates.
        s_funcs = funcs.Select(f => f.Item2).ToList();
        s_names = funcs.Select(f => f.Item1).ToArray();
    }

    /// <summary>The preset index of a function, or -1 when it is not a preset (lambdas, bound methods).</summary>
    internal static int IndexOf(TweenDelegates.Ease? ease)
    {
        // A preset is a static method, so its delegate has no target. Lambdas and a curve's bound
        // Evaluate do have one and are turned away here.
        if (ease == null || ease.Target != null) return -1;
        // Comparing methods rather than delegate instances lets a freshly made delegate for a
        // preset match the listed one.
        var method = ease.Method;
        for (int i = 0; i < s_funcs.Count; i++)
            if (s_funcs[i].Method == method) return i;
        return -1;
    }

    static float Pow2(float x) => MathF.Pow(2f, x);

    public static float Linear(float k) => k;

    public static class Quadratic
    {
        public static float In(float k) => k * k;
        public static float Out(float k) => k * (2f - k);
        public static float InOut(float k)
        {
            // Doubling k gives each half its own curve, and the halves meet at 0.5 when k is 0.5.
            // For k = 0.75, m is 1.5 and the result is -0.5 * (0.5 * -1.5 - 1) = 0.875.
            float m = k * 2f;
            if (m < 1f) return 0.5f * m * m;
            return -0.5f * ((m - 1f) * (m - 3f) - 1f);
        }
        /// <summary>A quadratic Bezier through a control value; not a preset (two arguments).</summary>
        public static float Bezier(float k, float c) => k * k + (1f - k) * (2f * c * k);
    }

    public static class Cubic
    {
        public static float In(float k) => k * k * k;
        public static float Out(float k) { float j = k - 1f; return j * j * j + 1f; }
        public static float InOut(float k)
        {
            float m = k * 2f;
            if (m < 1f) return 0.5f * m * m * m;
            // j runs from -1 to 0 over the second half, so its cube rises to 0: k = 0.75 gives j =
            // -0.5 and 0.5 * (-0.125 + 2) = 0.9375.
            float j = m - 2f;
            return 0.5f * (j * j * j + 2f);
        }
    }

    public static class Quartic
    {
        public static float In(float k) => k * k * k * k;
        /// <summary>
        /// An even power of the negative j is positive, so it is subtracted from 1, where the cubic
        /// and quintic versions add theirs.
        /// </summary>
        public static float Out(float k) { float j = k - 1f; return 1f - j * j * j * j; }
        public static float InOut(float k)
        {
            float m = k * 2f;
            if (m < 1f) return 0.5f * m * m * m * m;
            float j = m - 2f;
            return -0.5f * (j * j * j * j - 2f);
        }
    }

    public static class Quintic
    {
        public static float In(float k) => k * k * k * k * k;
        public static float Out(float k) { float j = k - 1f; return j * j * j * j * j + 1f; }
        public static float InOut(float k)
        {
            float m = k * 2f;
            if (m < 1f) return 0.5f * m * m * m * m * m;
            float j = m - 2f;
            return 0.5f * (j * j * j * j * j + 2f);
        }
    }

    public static class Sinusoidal
    {
        public static float In(float k) => 1f - MathF.Cos(k * PI * 0.5f);
        public static float Out(float k) => MathF.Sin(k * PI * 0.5f);
        public static float InOut(float k) => 0.5f * (1f - MathF.Cos(k * PI));
    }

    public static class Exponential
    {
        /// <summary>
        /// The power never reaches 0: at k = 0 it would give 2^-10, about 0.001, so the start is
        /// returned exactly. Out has the same gap at its end.
        /// </summary>
        public static float In(float k) => k == 0f ? 0f : Pow2(10f * (k - 1f));
        public static float Out(float k) => k == 1f ? 1f : 1f - Pow2(-10f * k);
        public static float InOut(float k)
        {
            if (k == 0f) return 0f;
            if (k == 1f) return 1f;
            float a = 2f * k - 1f;
            if (2f * k < 1f) return 0.5f * Pow2(10f * a);
            return 0.5f * (2f - Pow2(-10f * a));
        }
    }

    public static class Circular
    {
        /// <summary>
        /// The root needs k within -1..1; beyond that its argument is negative and the result is
        /// NaN.
        /// </summary>
        public static float In(float k) => 1f - MathF.Sqrt(1f - k * k);
        public static float Out(float k) { float j = k - 1f; return MathF.Sqrt(1f - j * j); }
        public static float InOut(float k)
        {
            float m = k * 2f;
            if (m < 1f) return -0.5f * (MathF.Sqrt(1f - m * m) - 1f);
            float j = m - 2f;
            return 0.5f * (MathF.Sqrt(1f - j * j) + 1f);
        }
    }

    public static class Elastic
    {
        public static float In(float k)
        {
            // Without this case the start would be about -0.001, since the sine is -1 there and
            // the power 2^-10.
            if (k == 0f) return 0f;
            if (k == 1f) return 1f;
            float a = k - 1f;
            return Pow2(10f * a) * MathF.Sin((a - 0.1f) * -TWO_PI / 0.4f);
        }

        public static float Out(float k)
        {
            if (k == 0f) return 0f;
            if (k == 1f) return 1f;
            return Pow2(-10f * k) * MathF.Sin((k - 0.1f) * TWO_PI / 0.4f) + 1f;
        }

        // No end cases here on purpose: authored tweens depend on its exact values at 0 and 1.
        public static float InOut(float k)
        {
            // a runs from -1 to 1 and changes sign at the midpoint, where both branches give 0.5.
            // The ends come out near -0.0005 and 1.0005.
            float a = 2f * k - 1f;
            float w = (a - 0.1f) * TWO_PI / 0.4f;
            if (2f * k < 1f) return -0.5f * Pow2(10f * a) * MathF.Sin(w);
            return 0.5f * Pow2(-10f * a) * MathF.Sin(w) + 1f;
        }
    }

    public static class Back
    {
        /// <summary>
        /// Sets how far In and Out overshoot; InOut reads only s2. Both are writable and shared, so
        /// a change affects every later evaluation. The ends stay at 0 and 1, up to rounding,
        /// whatever the value.
        /// </summary>
        public static float s = 1.70158f;
        public static float s2 = 2.5949094f;

        /// <summary>
        /// Negative while k is below s / (s + 1), about 0.63: k = 0.5 gives roughly -0.088.
        /// </summary>
        public static float In(float k) => k * k * ((s + 1f) * k - s);
        public static float Out(float k) { float j = k - 1f; return j * j * ((s + 1f) * j + s) + 1f; }
        public static float InOut(float k)
        {
            float m = k * 2f;
            if (m < 1f) return 0.5f * m * m * ((s2 + 1f) * m - s2);
            float j = m - 2f;
            return 0.5f * (j * j * ((s2 + 1f) * j + s2) + 2f);
        }
    }

    public static class Bounce
    {
        public static float In(float k) => 1f - Out(1f - k);

        public static float Out(float k)
        {
            // Four parabolas that meet at 1; the later three dip to 0.75, 0.9375 and 0.984375, so
            // each bounce is shallower than the last.
            if (k < 0.36363637f) return 7.5625f * k * k;
            if (k < 0.72727275f) { float j = k - 0.54545456f; return 7.5625f * j * j + 0.75f; }
            if (k < 0.90909094f) { float j = k - 0.8181818f; return 7.5625f * j * j + 0.9375f; }
            float l = k - 0.95454544f;
            return 7.5625f * l * l + 0.984375f;
        }

        public static float InOut(float k)
        {
            // The first half is In at half size, the second Out at half size: k = 0.25 gives 0.5 *
            // (1 - Out(0.5)) = 0.5 * (1 - 0.765625), about 0.117.
            if (k < 0.5f) return 0.5f * (1f - Out(1f - 2f * k));
            return 0.5f * Out(2f * k - 1f) + 0.5f;
        }
    }
}

/// <summary>The authored choice of an ease: a preset by index, or an animation curve.</summary>
[Serializable]
public struct EaseAggregator
{
    /// <summary>
    /// Curve is 0, so a default-initialised EaseAggregator is of type Curve with a null curve, not
    /// a linear preset.
    /// </summary>
    public enum EaseType { Curve = 0, Presets = 1 }

    [Authored] int _funcPresetIndex;
    [Authored] AnimationCurve? _curve;
    [Authored] EaseType _easeType;

    /// <summary>
    /// The index is stored unchecked; one out of range fails only when func is read.
    /// </summary>
    public EaseAggregator(int easePresetIndex)
    {
        _funcPresetIndex = easePresetIndex;
        _curve = LinearCurve();
        _easeType = EaseType.Presets;
    }

    /// <summary>The preset whose function this is; a function that is no preset gives index 0.</summary>
    public EaseAggregator(TweenDelegates.Ease easePreset)
    {
        _funcPresetIndex = Math.Max(0, Easing.IndexOf(easePreset));
        _curve = LinearCurve();
        _easeType = EaseType.Presets;
    }

    EaseAggregator(AnimationCurve curve)
    {
        _funcPresetIndex = 0;
        _curve = curve;
        _easeType = EaseType.Curve;
    }

    public static EaseAggregator Linear => new(0);

    public readonly int PresetIndex => _funcPresetIndex;
    public readonly AnimationCurve? Curve => _curve;
    public readonly EaseType Type => _easeType;

    /// <summary>The ease function; only a curve allocates a new function.</summary>
    public readonly TweenDelegates.Ease func
    {
        get
        {
            if (_easeType == EaseType.Presets)
            {
                var list = Easing.easingFuncs;
                // The unsigned cast turns a negative index into a very large number, so one
                // comparison covers both ends.
                if ((uint)_funcPresetIndex >= (uint)list.Count)
                    throw new ArgumentOutOfRangeException(nameof(PresetIndex), _funcPresetIndex, $"Ease preset index must be 0..{list.Count - 1}.");
                return list[_funcPresetIndex];
            }
            var curve = _curve;
            // With no curve, reading func still succeeds; the exception comes when the returned
            // function is first called.
            return curve == null
                ? static _ => throw new NullReferenceException("The ease curve is missing.")
                : curve.Evaluate;
        }
    }

    /// <summary>
    /// Each conversion reads func again, so a curve yields a new delegate every time; keep the
    /// result when evaluating repeatedly.
    /// </summary>
    public static implicit operator TweenDelegates.Ease(EaseAggregator aggregator) => aggregator.func;
    public static implicit operator EaseAggregator(AnimationCurve curve) => new(curve);

    static AnimationCurve LinearCurve() => AnimationCurve.Linear(0f, 0f, 1f, 1f);
}
