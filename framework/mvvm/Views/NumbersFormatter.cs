using System.Globalization;

namespace corvane.MVVM.Runtime.Applicators;

/// <summary>Writes numbers rounded to a number of decimals, in the invariant culture.</summary>
public class NumbersFormatter
{
    public virtual string Format(double value, int maxDigitsAfterPoint) => FormatDefault(value, maxDigitsAfterPoint);

    /// <summary>
    /// Rounds to <paramref name="maxDigitsAfterPoint"/> decimals with ties to even (scaled by the power of ten; values of
    /// magnitude 1e16 or more stay as they are), then writes 15 significant digits with "." and no grouping.
    /// </summary>
    public static string FormatDefault(double value, int maxDigitsAfterPoint) =>
        Math.Round(value, maxDigitsAfterPoint, MidpointRounding.ToEven).ToString("G15", CultureInfo.InvariantCulture);
}

/// <summary>Abbreviates large numbers with K, M and B in the current culture; smaller ones use the default form.</summary>
public class BigNumbersFormatter : NumbersFormatter
{
    public override string Format(double value, int maxDigitsAfterPoint)
    {
        var culture = CultureInfo.CurrentCulture;
        if (value >= 100_000_000_000d) return (value / 1_000_000_000d).ToString("#,0", culture) + "B";
        if (value >= 10_000_000_000d) return (value / 1_000_000_000d).ToString("0.#", culture) + "B";
        if (value >= 100_000_000d) return (value / 1_000_000d).ToString("#,0", culture) + "M";
        if (value >= 10_000_000d) return (value / 1_000_000d).ToString("0.#", culture) + "M";
        if (value >= 100_000d) return (value / 1_000d).ToString("#,0", culture) + "K";
        if (value >= 10_000d) return (value / 1_000d).ToString("0.#", culture) + "K";
        return FormatDefault(value, maxDigitsAfterPoint);
    }
}
