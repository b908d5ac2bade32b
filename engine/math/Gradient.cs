namespace Tetherfall.Engine;

/// <summary>How a <see cref="Gradient"/> reads between keys.</summary>
public enum GradientMode
{
    /// <summary>Interpolate linearly between the keys on either side.</summary>
    Blend = 0,
    /// <summary>Take the first key at or after the time: each key's value holds up to its time.</summary>
    Fixed = 1,
}

[Serializable]
public struct GradientColorKey : IEquatable<GradientColorKey>
{
    /// <summary>Colour of the key (its alpha is ignored; alpha comes from the alpha keys).</summary>
    public Color Color;
    /// <summary>Position 0..1.</summary>
    public float Time;

    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }

    public readonly bool Equals(GradientColorKey other) => Color.Equals(other.Color) && Time.Equals(other.Time);
    public override readonly bool Equals(object? obj) => obj is GradientColorKey k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(Color, Time);
}

[Serializable]
public struct GradientAlphaKey : IEquatable<GradientAlphaKey>
{
    public float Alpha;
    /// <summary>Position 0..1.</summary>
    public float Time;

    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }

    public readonly bool Equals(GradientAlphaKey other) => Alpha.Equals(other.Alpha) && Time.Equals(other.Time);
    public override readonly bool Equals(object? obj) => obj is GradientAlphaKey k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(Alpha, Time);
}

/// <summary>
/// Colour over 0..1 from colour keys (RGB) and alpha keys (A). A new gradient is opaque white throughout.
/// Keys need not be sorted. Evaluation clamps the time to 0..1 and allocates nothing.
/// </summary>
[Serializable]
public sealed class Gradient : IEquatable<Gradient>
{
    public GradientColorKey[] ColorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    public GradientAlphaKey[] AlphaKeys = [new(1f, 0f), new(1f, 1f)];
    public GradientMode Mode = GradientMode.Blend;

    public Gradient() { }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys, GradientMode mode = GradientMode.Blend)
    {
        SetKeys(colorKeys, alphaKeys);
        Mode = mode;
    }

    /// <summary>Replaces both key lists with copies of the given ones.</summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ColorKeys = colorKeys is null ? [] : (GradientColorKey[])colorKeys.Clone();
        AlphaKeys = alphaKeys is null ? [] : (GradientAlphaKey[])alphaKeys.Clone();
    }

    /// <summary>
    /// Colour at <paramref name="time"/> (clamped to 0..1; NaN reads as 0). Without colour keys the RGB is white;
    /// without alpha keys the alpha is 1.
    /// </summary>
    public Color Evaluate(float time)
    {
        time = float.IsNaN(time) ? 0f : Mathx.Clamp01(time);
        var c = EvaluateColor(time);
        c.A = EvaluateAlpha(time);
        return c;
    }

    Color EvaluateColor(float t)
    {
        var keys = ColorKeys;
        if (keys is null || keys.Length == 0) return Color.White;
        int below = -1, above = -1;
        for (int i = 0; i < keys.Length; i++)
        {
            float kt = keys[i].Time;
            if (kt <= t && (below < 0 || kt >= keys[below].Time)) below = i;
            if (kt >= t && (above < 0 || kt < keys[above].Time)) above = i;
        }
        Color result;
        if (above < 0) result = keys[below].Color;
        else if (below < 0 || Mode == GradientMode.Fixed) result = keys[above].Color;
        else result = Blend(keys[below].Color, keys[below].Time, keys[above].Color, keys[above].Time, t);
        result.A = 1f;
        return result;
    }

    float EvaluateAlpha(float t)
    {
        var keys = AlphaKeys;
        if (keys is null || keys.Length == 0) return 1f;
        int below = -1, above = -1;
        for (int i = 0; i < keys.Length; i++)
        {
            float kt = keys[i].Time;
            if (kt <= t && (below < 0 || kt >= keys[below].Time)) below = i;
            if (kt >= t && (above < 0 || kt < keys[above].Time)) above = i;
        }
        if (above < 0) return keys[below].Alpha;
        if (below < 0 || Mode == GradientMode.Fixed) return keys[above].Alpha;
        float t0 = keys[below].Time, t1 = keys[above].Time;
        if (!(t1 > t0)) return keys[above].Alpha;
        return Mathx.LerpUnclamped(keys[below].Alpha, keys[above].Alpha, (t - t0) / (t1 - t0));
    }

    static Color Blend(Color a, float t0, Color b, float t1, float t)
    {
        if (!(t1 > t0)) return b;
        return Color.LerpUnclamped(a, b, (t - t0) / (t1 - t0));
    }

    /// <summary>A deep copy (own key arrays).</summary>
    public Gradient Clone() => new()
    {
        ColorKeys = ColorKeys is null ? [] : (GradientColorKey[])ColorKeys.Clone(),
        AlphaKeys = AlphaKeys is null ? [] : (GradientAlphaKey[])AlphaKeys.Clone(),
        Mode = Mode,
    };

    /// <summary>Same mode and the same keys in the same order.</summary>
    public bool Equals(Gradient? other)
    {
        if (other is null) return false;
        if (ReferenceEquals(this, other)) return true;
        return Mode == other.Mode &&
               (ColorKeys ?? []).AsSpan().SequenceEqual(other.ColorKeys ?? []) &&
               (AlphaKeys ?? []).AsSpan().SequenceEqual(other.AlphaKeys ?? []);
    }

    public override bool Equals(object? obj) => obj is Gradient g && Equals(g);

    public override int GetHashCode()
    {
        var h = new HashCode();
        h.Add(Mode);
        foreach (var k in ColorKeys ?? []) h.Add(k);
        foreach (var k in AlphaKeys ?? []) h.Add(k);
        return h.ToHashCode();
    }
}
