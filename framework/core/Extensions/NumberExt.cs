using System.Globalization;

namespace corvane.Core.Runtime;

// The clamps below give min when below it, otherwise max when above it: with min > max they return max
// rather than throwing, and a NaN passes through.

public static class SingleExt
{
    public static float Clamp(ref this float x, float min, float max) => x = ClampNoRef(x, min, max);

    public static float ClampNoRef(this float x, float min, float max) => x < min ? min : x > max ? max : x;

    public static float Clamp01(ref this float x) => x = ClampNoRef(x, 0f, 1f);

    /// <summary>The n-th root; n of 1 or less gives x.</summary>
    public static float Root(this float x, int n) => MathF.Pow(x, 1f / Math.Max(n, 1));
}

public static class IntegerExt
{
    static readonly string[] _suffixes = { "Bytes", "KB", "MB", "GB", "TB", "PB" };

    public static int Clamp(ref this int i, int min, int max) => i = ClampNoRef(i, min, max);

    public static int ClampNoRef(this int i, int min, int max) => i < min ? min : i > max ? max : i;

    public static int Clamp0(ref this int i) => i = Clamp0NoRef(i);

    public static int Clamp0NoRef(this int i) => i < 0 ? 0 : i;

    public static int Clamp0(ref this int i, int max) => i = Clamp0NoRef(i, max);

    public static int Clamp0NoRef(this int i, int max) => ClampNoRef(i, 0, max);

    /// <summary>The remainder of i / step by length, floored; the remainder keeps the sign of i.</summary>
    public static int MapAsIndex(this int i, int step, int length) => (int)MathF.Floor((float)i / step % length);

    /// <summary>A readable size such as "1.5KB", in the current culture.</summary>
    public static string FormatAsSize(this long bytes)
    {
        decimal value = bytes;
        int unit = 0;
        while (Math.Round(value / 1024m, MidpointRounding.ToEven) >= 1m && unit < 5)
        {
            value /= 1024m;
            unit++;
        }
        return string.Format(CultureInfo.CurrentCulture, "{0:n1}{1}", value, _suffixes[unit]);
    }
}

public static class RandomExt
{
    /// <summary>A draw between min and max; max itself comes out only through the final rounding.</summary>
    public static float NextFloat(this Random random, float min, float max)
    {
        float range = max - min;
        return (float)(random.NextDouble() * range + min);
    }

    public static bool NextBool(this Random random) => random.Next() > 1073741823;
}
