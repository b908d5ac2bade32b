/*
 * Checks how a gradient turns a time into a colour, in Blend and Fixed modes, and how it copes
 * with awkward key lists. RedToGreen builds a fresh gradient on each call, which the blend and
 * equality tests share as their sample. Interpolated colours are compared within 1e-5 because
 * float blending rounds.
 */
namespace Tetherfall.Engine.Tests.Maths;

public class GradientTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_new_gradient_is_opaque_white(float t) => Assert.Equal(Color.White, new Gradient().Evaluate(t));

    /// <summary>
    /// Green sits at both 0.2 and 1, so the blend happens in the first fifth only: time 0.05 is a
    /// quarter of the way to 0.2 and gives 0.75 red, 0.25 green.
    /// </summary>
    static Gradient RedToGreen(GradientMode mode) => new(
        [new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Green, 0.2f), new GradientColorKey(Color.Green, 1f)],
        [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)],
        mode);

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0.05f, 0.75f, 0.25f)]
    [InlineData(0.1f, 0.5f, 0.5f)]
    [InlineData(0.2f, 0f, 1f)]
    [InlineData(0.7f, 0f, 1f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(2f, 0f, 1f)]
    public void Blend_interpolates_between_keys_and_clamps_time(float t, float r, float g) =>
        Near.Equal(new Color(r, g, 0f, 1f), RedToGreen(GradientMode.Blend).Evaluate(t), 1e-5f);

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.1f, 0)]
    [InlineData(0.25f, 0)]
    [InlineData(0.3f, 1)]
    [InlineData(0.75f, 1)]
    [InlineData(0.9f, 1)]
    public void Fixed_holds_each_key_up_to_its_time(float t, int expected)
    {
        // Both lists are passed out of time order on purpose. A time takes the first key at or
        // after it, so 0.25 is still red while 0.3 is blue, and 0.9, past the last key, keeps
        // blue.
        var g = new Gradient(
            [new GradientColorKey(Color.Blue, 0.75f), new GradientColorKey(Color.Red, 0.25f)],
            [new GradientAlphaKey(0.2f, 0.25f), new GradientAlphaKey(0.8f, 0.75f)],
            GradientMode.Fixed);
        var c = g.Evaluate(t);
        Assert.Equal(expected == 0 ? Color.Red.WithAlpha(0.2f) : Color.Blue.WithAlpha(0.8f), c);
    }

    [Fact]
    public void Alpha_comes_from_alpha_keys_only()
    {
        // The colour keys carry alpha 0, so the 0.25 expected here can come only from the alpha
        // keys.
        var g = new Gradient(
            [new GradientColorKey(new Color(1, 0, 0, 0), 0f), new GradientColorKey(new Color(0, 0, 1, 0), 1f)],
            [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 1f)]);
        Near.Equal(new Color(0.75f, 0f, 0.25f, 0.25f), g.Evaluate(0.25f), 1e-5f);
    }

    [Fact]
    public void Unsorted_missing_and_duplicate_keys()
    {
        var unsorted = new Gradient { ColorKeys = [new(Color.White, 1f), new(Color.Black, 0f)], AlphaKeys = [] };
        Near.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), unsorted.Evaluate(0.5f), 1e-5f);
        var empty = new Gradient { ColorKeys = [], AlphaKeys = null! };
        Assert.Equal(Color.White, empty.Evaluate(0.3f));
        // Two keys at one time leave a span of zero length, where a plain division would give 0/0.
        var dup = new Gradient { ColorKeys = [new(Color.Red, 0.5f), new(Color.Blue, 0.5f)] };
        var c = dup.Evaluate(0.5f);
        Assert.False(float.IsNaN(c.R));
        Assert.Equal(Color.Red, dup.Evaluate(0.2f));
        Assert.Equal(Color.Blue, dup.Evaluate(0.8f));
        Assert.Equal(Color.White, new Gradient().Evaluate(float.NaN));
    }

    [Fact]
    public void Equality_clone_and_SetKeys_copy()
    {
        var a = RedToGreen(GradientMode.Blend);
        Assert.Equal(a, RedToGreen(GradientMode.Blend));
        Assert.NotEqual(a, RedToGreen(GradientMode.Fixed));
        var copy = a.Clone();
        copy.ColorKeys[0].Color = Color.Blue;
        Assert.Equal(Color.Red, a.Evaluate(0f));

        var keys = new[] { new GradientColorKey(Color.Black, 0f) };
        var g = new Gradient();
        g.SetKeys(keys, []);
        // Editing the caller's array after SetKeys must not reach the gradient.
        keys[0].Color = Color.Red;
        Assert.Equal(Color.Black, g.Evaluate(0.5f));
    }
}
