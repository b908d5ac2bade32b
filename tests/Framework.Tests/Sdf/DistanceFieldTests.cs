using Tetherfall.Engine;
using Tetherfall.Tools.SdfGen;

namespace corvane.Tests.Sdf;

public class DistanceFieldTests
{
    /// <summary>A 64 × 64 picture holding an opaque disc of radius 16 about (cx, cy).</summary>
    static Color32[] Disc(float cx = 32, float cy = 32)
    {
        var p = new Color32[64 * 64];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                p[y * 64 + x] = new Color32(255, 255, 255, (byte)(dx * dx + dy * dy <= 16 * 16 ? 255 : 0));
            }
        return p;
    }

    static float At(Color32[] f, int w, int x, int y) => f[y * w + x].A / 255f;

    /// <summary>What the field should hold for a picture point: 0.5 on the disc's outline, ± distance / (2 × spread).</summary>
    static float Expected(float px, float py, float cx, float cy, float spread = 8) =>
        Math.Clamp(0.5f + (16 - MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy))) / (2 * spread), 0, 1);

    [Fact]
    public void The_field_is_half_on_the_outline_and_changes_by_its_spread_across_the_distance()
    {
        var field = DistanceField.Generate(Disc(), 64, 64, new FieldOptions { Scale = 1f, Spread = 8 }, out var w, out var h);
        Assert.Equal((64, 64), (w, h));
        // Along a row, a column and a diagonal: the field is round, and linear in the distance until it saturates.
        foreach (var (x, y) in new[] { (32, 32), (40, 32), (44, 32), (47, 32), (48, 32), (52, 32), (56, 32), (63, 32), (32, 52), (45, 45), (20, 20), (0, 0) })
            Assert.Equal(Expected(x + 0.5f, y + 0.5f, 32, 32), At(field, w, x, y), 0.04f);
        Assert.All(field, c => Assert.Equal((255, 255, 255), (c.R, c.G, c.B)));
    }

    [Fact]
    public void A_scaled_field_covers_the_picture_enlarged_about_its_pivot()
    {
        // Scale 2 about the lower-left corner: the field's pixel centre (x, y) is the picture's point (2x, 2y).
        var field = DistanceField.Generate(Disc(16, 16), 64, 64, new FieldOptions { Scale = 2f, PivotX = 0, PivotY = 0, Spread = 8 }, out var w, out _);
        foreach (var (x, y) in new[] { (8, 8), (16, 8), (12, 12), (20, 4), (40, 40) })
            Assert.Equal(Expected(2 * (x + 0.5f), 2 * (y + 0.5f), 16, 16), At(field, w, x, y), 0.04f);
        // About the centre: the picture point is 32 + 2 × (x + 0.5 − 32).
        var centred = DistanceField.Generate(Disc(), 64, 64, new FieldOptions { Scale = 2f, Spread = 8 }, out w, out _);
        foreach (var (x, y) in new[] { (32, 32), (40, 32), (36, 36), (60, 10) })
            Assert.Equal(Expected(32 + 2 * (x + 0.5f - 32), 32 + 2 * (y + 0.5f - 32), 32, 32), At(centred, w, x, y), 0.04f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(5f)]
    [InlineData(float.NaN)]
    public void Scales_outside_one_to_four_are_refused(float scale) =>
        Assert.Throws<ArgumentException>(() => DistanceField.Generate(Disc(), 64, 64, new FieldOptions { Scale = scale }, out _, out _));
}
