/*
 * Represents colours in two forms that convert into each other implicitly: Color with float
 * channels for arithmetic, and Color32 with bytes for compact storage and hex text. Color does not
 * limit its channels, so values above 1 survive its operators; the clamping happens in
 * Color32.ToByte. Hex parsing and formatting both pass through Color32 and so work in steps of
 * 1/255. HSV and sRGB conversions work on the floats directly. Both types are plain values without
 * shared state.
 */
using System.Globalization;
using System.Numerics;

namespace Tetherfall.Engine;

/// <summary>Colour with float channels, normally 0..1 (values outside are kept, e.g. for HDR tints).</summary>
[Serializable]
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    /// <summary>
    /// Alpha defaults to 1 here, but default(Color) has all channels at zero and therefore equals
    /// Clear.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    /// <summary>The game's yellow (#FFEB04), slightly warmer than pure (1, 1, 0).</summary>
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Orange => new(1f, 0.5f, 0f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Grey => Gray;
    /// <summary>Transparent black (0, 0, 0, 0).</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Luminance of the RGB channels.</summary>
    public readonly float Grayscale => 0.299f * R + 0.587f * G + 0.114f * B;

    /// <summary>
    /// Alpha is left out; a result above 1 marks a colour brighter than the normal range.
    /// </summary>
    public readonly float MaxColorComponent => MathF.Max(R, MathF.Max(G, B));

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Channel by index 0..3 (r, g, b, a).</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => R,
            1 => G,
            2 => B,
            3 => A,
            _ => throw new IndexOutOfRangeException($"Color channel index {index} is not in 0..3."),
        };
        set
        {
            switch (index)
            {
                case 0: R = value; break;
                case 1: G = value; break;
                case 2: B = value; break;
                case 3: A = value; break;
                default: throw new IndexOutOfRangeException($"Color channel index {index} is not in 0..3.");
            }
        }
    }

    /// <summary>Per-channel interpolation with t clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathx.Clamp01(t));

    /// <summary>Per-channel interpolation, t not clamped.</summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>
    /// The operators treat alpha like the other channels and clamp nothing: White + White has alpha
    /// 2, and White * 0.5f is half transparent. Use WithAlpha to restore alpha afterwards.
    /// </summary>
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);
    public static Color operator *(float f, Color a) => a * f;
    /// <summary>
    /// Dividing by zero does not throw; the channels become infinite or NaN.
    /// </summary>
    public static Color operator /(Color a, float f) => new(a.R / f, a.G / f, a.B / f, a.A / f);

    /// <summary>Exact per-channel equality.</summary>
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Channels map in order, R to X through A to W, without scaling or a change of colour space.
    /// </summary>
    public static implicit operator Vector4(Color c) => new(c.R, c.G, c.B, c.A);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Uses float.Equals instead of ==, so a colour with a NaN channel still equals itself and can
    /// be found again in a dictionary.
    /// </summary>
    public readonly bool Equals(Color other) =>
        R.Equals(other.R) && G.Equals(other.G) && B.Equals(other.B) && A.Equals(other.A);

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");

    /// <summary>"#RRGGBB" (or "#RRGGBBAA" with alpha), upper case; channels clamped and rounded to 0..255.</summary>
    public readonly string ToHex(bool includeAlpha = false)
    {
        // The implicit conversion does the clamping and rounding: 0.5 becomes 127.5, then 128,
        // printed as 80, and 1.2 prints as FF.
        Color32 c = this;
        return includeAlpha
            ? string.Create(CultureInfo.InvariantCulture, $"#{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}")
            : string.Create(CultureInfo.InvariantCulture, $"#{c.R:X2}{c.G:X2}{c.B:X2}");
    }

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA" (the '#' optional, any case). Alpha defaults to 1.
    /// Returns false (and <see cref="Clear"/>) for anything else.
    /// </summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // Set first so that each failing return below leaves Clear in the out parameter.
        color = Clear;
        if (text is null) return false;
        ReadOnlySpan<char> s = text.AsSpan().Trim();
        // Strips a single '#'. A second one stays in the span and fails as a digit.
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        Span<byte> ch = stackalloc byte[4];
        // Opaque unless a fourth channel is parsed, which happens only with 4 or 8 digits.
        ch[3] = 255;
        switch (s.Length)
        {
            case 3:
            case 4:
                for (int i = 0; i < s.Length; i++)
                {
                    int d = HexDigit(s[i]);
                    if (d < 0) return false;
                    // Multiplying by 17 doubles the digit, as the short form requires: F gives 15
                    // * 17 = 255, and 8 gives 136, the same as 88.
                    ch[i] = (byte)(d * 17);
                }
                break;
            case 6:
            case 8:
                for (int i = 0; i < s.Length / 2; i++)
                {
                    int hi = HexDigit(s[2 * i]), lo = HexDigit(s[2 * i + 1]);
                    if (hi < 0 || lo < 0) return false;
                    // Two digits make one byte, high digit first: C0 gives 12 * 16 + 0 = 192.
                    ch[i] = (byte)(hi * 16 + lo);
                }
                break;
            default:
                return false;
        }
        color = new Color32(ch[0], ch[1], ch[2], ch[3]);
        return true;
    }

    /// <summary>Like <see cref="TryParseHex"/> but throws a <see cref="FormatException"/> naming the text.</summary>
    public static Color ParseHex(string text)
    {
        if (TryParseHex(text, out var c)) return c;
        throw new FormatException($"\"{text}\" is not a hex colour (expected #RGB, #RGBA, #RRGGBB or #RRGGBBAA).");
    }

    static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>Hue, saturation and value, each 0..1, of the RGB channels.</summary>
    public readonly void ToHsv(out float h, out float s, out float v)
    {
        float max = MathF.Max(R, MathF.Max(G, B));
        float min = MathF.Min(R, MathF.Min(G, B));
        float delta = max - min;
        v = max;
        // Black has no saturation; the check avoids dividing by zero.
        s = max > 0f ? delta / max : 0f;
        // With equal channels the hue is undefined, so 0 is returned and the divisions by delta
        // below are skipped.
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }
        // The largest channel picks the base on a six-part wheel (red 0, green 2, blue 4) and the
        // other two shift it by up to 1 either way. On a tie red wins over green: yellow gives (1
        // - 0) / 1 = 1, so hue 1/6.
        if (max == R) h = (G - B) / delta;
        else if (max == G) h = 2f + (B - R) / delta;
        else h = 4f + (R - G) / delta;
        h /= 6f;
        // Reds leaning to blue come out negative. (1, 0, 0.5) gives -0.5 / 6 = -0.083, which
        // becomes 0.917.
        if (h < 0f) h += 1f;
    }

    /// <summary>Opaque colour from hue (wrapped into 0..1), saturation and value.</summary>
    public static Color FromHsv(float h, float s, float v, float a = 1f)
    {
        // The hue is scaled to six sectors, with f as the position inside one. Hue 0.5 with s and
        // v at 1 gives sector 3, f 0, p 0 and q 1, so the result is (0, 1, 1), cyan. Saturation
        // and value are not clamped.
        h = Mathx.Repeat(h, 1f) * 6f;
        int sector = (int)MathF.Floor(h);
        float f = h - sector;
        float p = v * (1f - s);
        float q = v * (1f - s * f);
        float t = v * (1f - s * (1f - f));
        // The remainder sends a scaled hue of exactly 6 to sector 0, which is the same red,
        // instead of the last arm.
        return (sector % 6) switch
        {
            0 => new Color(v, t, p, a),
            1 => new Color(q, v, p, a),
            2 => new Color(p, v, t, a),
            3 => new Color(p, q, v, a),
            4 => new Color(t, p, v, a),
            _ => new Color(v, p, q, a),
        };
    }

    /// <summary>sRGB-encoded channels converted to linear light (alpha unchanged).</summary>
    public readonly Color ToLinear() => new(ToLinear(R), ToLinear(G), ToLinear(B), A);

    /// <summary>Linear channels converted to sRGB encoding (alpha unchanged).</summary>
    public readonly Color ToGamma() => new(ToGamma(R), ToGamma(G), ToGamma(B), A);

    /// <summary>
    /// The sRGB curve has a straight part near zero and a power above it; 0.5 becomes about 0.214.
    /// Negative channels take the straight part, which keeps Pow from returning NaN for a negative
    /// base.
    /// </summary>
    static float ToLinear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>
    /// Inverse of ToLinear, with the threshold expressed in linear light; 0.214 returns to about
    /// 0.5.
    /// </summary>
    static float ToGamma(float c) => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;
}

/// <summary>Colour with byte channels 0..255.</summary>
[Serializable]
public struct Color32 : IEquatable<Color32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    /// <summary>
    /// Alpha defaults to 255, while default(Color32) is fully transparent.
    /// </summary>
    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    /// <summary>Channel × 255, clamped to 0..255 and rounded to nearest (halves to even); NaN gives 0.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Dividing by 255 maps 255 to exactly 1, and converting the result back yields the same byte.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>A float channel (nominally 0..1) as a byte, the rounding <see cref="Color.ToHex"/> uses.</summary>
    public static byte ToByte(float channel)
    {
        float v = MathF.Round(channel * 255f, MidpointRounding.ToEven);
        // Written as a negated comparison so that NaN, which fails every comparison, also returns
        // 0 along with negative values.
        if (!(v > 0f)) return 0;
        // Large values and infinity must be caught before the cast, whose result is unspecified
        // outside the byte range.
        if (v >= 255f) return 255;
        return (byte)v;
    }

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        // Clamping t keeps each result between the two bytes, so the casts cannot overflow. The
        // subtraction is done in int and may be negative: 200 to 100 at 0.25 gives 175. The cast
        // drops the fraction, so 0 to 255 at 0.5 gives 127, where ToByte would round to 128.
        t = Mathx.Clamp01(t);
        return new Color32(
            (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public readonly bool Equals(Color32 other) => R == other.R && G == other.G && B == other.B && A == other.A;

    /// <summary>
    /// Matches a boxed Color32 only; a boxed Color is unequal, because the implicit conversion does
    /// not apply to a type test.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);

    /// <summary>
    /// HashCode is seeded per process, so the value must not be saved or compared between runs.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
