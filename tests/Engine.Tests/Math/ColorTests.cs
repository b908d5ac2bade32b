/*
 * Checks colour parsing and formatting, conversion between the float Color and the byte Color32,
 * interpolation, arithmetic, and the HSV and gamma conversions. The hex tests compare as Color32,
 * where bytes match exactly, while trips through HSV or linear space use Near with a tolerance.
 * The expected values also fix where clamping happens: conversion to hex or bytes limits the
 * channels, whereas the operators and LerpUnclamped let them leave the 0 to 1 range.
 */
namespace Tetherfall.Engine.Tests.Maths;

public class ColorTests
{
    /// <summary>
    /// Short forms double each digit, so #abc becomes aa, bb, cc. Without alpha digits alpha is
    /// 255, and the #, letter case and outer spaces do not matter.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#ffeb04", 255, 235, 4, 255)]
    [InlineData("80808080", 128, 128, 128, 128)]
    [InlineData("#abc", 0xaa, 0xbb, 0xcc, 255)]
    [InlineData("#abcd", 0xaa, 0xbb, 0xcc, 0xdd)]
    [InlineData("  #00FF00  ", 0, 255, 0, 255)]
    public void TryParseHex_accepts_the_hex_forms(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHex(text, out var c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), (Color32)c);
        Assert.Equal(c, Color.ParseHex(text));
    }

    [Theory]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("#FF00001")]
    [InlineData("red")]
    [InlineData(null)]
    public void TryParseHex_rejects_everything_else(string? text)
    {
        Assert.False(Color.TryParseHex(text, out var c));
        // A failed parse must leave Clear in the out value, not a half-read colour.
        Assert.Equal(Color.Clear, c);
        // The null row tests only the Try form; the throwing form has to quote the rejected text
        // in its message.
        if (text is not null)
        {
            var ex = Assert.Throws<FormatException>(() => Color.ParseHex(text));
            Assert.Contains(text, ex.Message);
        }
    }

    /// <summary>
    /// In the last row 2 clamps to FF and -1 to 00, 0.5 * 255 = 127.5 rounds to 128 (80), and 0.25
    /// * 255 = 63.75 rounds to 64 (40).
    /// </summary>
    public static TheoryData<Color, string, string> Hexes => new()
    {
        { Color.Red, "#FF0000", "#FF0000FF" },
        { Color.Yellow, "#FFEB04", "#FFEB04FF" },
        { Color.Orange, "#FF8000", "#FF8000FF" },   // 127.5 rounds to the even 128
        { Color.Gray, "#808080", "#808080FF" },
        { Color.Clear, "#000000", "#00000000" },
        { new Color(2f, -1f, 0.5f, 0.25f), "#FF0080", "#FF008040" },
    };

    [Theory, MemberData(nameof(Hexes))]
    public void ToHex_rounds_and_clamps_channels(Color color, string rgb, string rgba)
    {
        Assert.Equal(rgb, color.ToHex());
        Assert.Equal(rgba, color.ToHex(includeAlpha: true));
    }

    [Fact]
    public void Hex_round_trips_every_byte_value()
    {
        for (int v = 0; v < 256; v++)
        {
            // The cast wraps v * 7 modulo 256, so v = 40 gives 24. As 7 is odd, that channel still
            // takes each byte value once, like the other three, but in a different order.
            var c32 = new Color32((byte)v, (byte)(255 - v), (byte)(v * 7), (byte)(v ^ 0x5a));
            Color c = c32;
            Assert.True(Color.TryParseHex(c.ToHex(includeAlpha: true), out var back));
            Assert.Equal(c32, (Color32)back);
            Assert.Equal(c32, (Color32)c);
        }
    }

    [Fact]
    public void Color32_conversion_clamps_and_ignores_NaN()
    {
        // NaN becomes 0 instead of an undefined byte, and 0.5 rounds up to 128.
        Color32 c = new Color(1.5f, -0.5f, float.NaN, 0.5f);
        Assert.Equal(new Color32(255, 0, 0, 128), c);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), (Color)new Color32(255, 0, 0, 255));
    }

    [Fact]
    public void Lerp_clamps_and_LerpUnclamped_extrapolates()
    {
        var a = new Color(0f, 0f, 0f, 0f);
        var b = new Color(1f, 0.5f, 0.25f, 1f);
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 0.5f), Color.Lerp(a, b, 0.5f));
        // A factor of 3 is treated as 1 here, while the unclamped form below really goes to twice
        // b.
        Assert.Equal(b, Color.Lerp(a, b, 3f));
        Assert.Equal(new Color(2f, 1f, 0.5f, 2f), Color.LerpUnclamped(a, b, 2f));
        Assert.Equal(new Color32(50, 100, 150, 255), Color32.Lerp(new Color32(0, 0, 100, 255), new Color32(100, 200, 200, 255), 0.5f));
    }

    [Fact]
    public void Operators_and_conversions()
    {
        var a = new Color(0.5f, 0.25f, 1f, 1f);
        Assert.Equal(new Color(1f, 0.5f, 2f, 2f), a * 2f);
        Assert.Equal(new Color(1f, 0.5f, 2f, 2f), 2f * a);
        // Multiplication works channel by channel, alpha included: green is 0.25 * 0.25 = 0.0625.
        Assert.Equal(new Color(0.25f, 0.0625f, 1f, 1f), a * a);
        Assert.Equal(new Color(1f, 0.5f, 2f, 2f), a + a);
        Assert.Equal(Color.Clear, a - a);
        Assert.Equal(new Color(0.25f, 0.125f, 0.5f, 0.5f), a / 2f);
        Vector4 v = a;
        Assert.Equal(new Vector4(0.5f, 0.25f, 1f, 1f), v);
        Color back = v;
        Assert.Equal(a, back);
        Assert.True(a == back);
        Assert.False(a != back);
        // Indexes run from 0 for red to 3 for alpha, so 1 is green and 4 is out of range.
        Assert.Equal(0.25f, a[1]);
        Assert.Throws<IndexOutOfRangeException>(() => a[4]);
        Assert.Equal(0.3f, a.WithAlpha(0.3f).A);
        Assert.Equal(1f, new Color(1, 2, 3).A);
    }

    /// <summary>
    /// The grey row has no hue of its own, yet it must come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.2f, 0.6f, 0.4f)]
    [InlineData(0.1f, 0.2f, 0.9f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0.9f, 0.1f, 0.7f)]
    public void Hsv_round_trips(float r, float g, float b)
    {
        var c = new Color(r, g, b);
        c.ToHsv(out float h, out float s, out float v);
        Near.Equal(c, Color.FromHsv(h, s, v), 1e-5f);
    }

    [Fact]
    public void Gamma_and_linear_are_inverse()
    {
        var c = new Color(0.2f, 0.5f, 0.9f, 0.3f);
        Near.Equal(c, c.ToLinear().ToGamma(), 1e-5f);
        // Pins the curve itself, since the round trip would also pass if both conversions did
        // nothing: ((0.5 + 0.055) / 1.055) ^ 2.4 is about 0.21404.
        Near.Equal(0.2140411f, new Color(0.5f, 0.5f, 0.5f).ToLinear().R, 1e-5f);
    }
}
