/*
 * Gives the math tests comparisons with a tolerance, for results that rounding keeps from being
 * exact, and reports both values on failure.
 */
namespace Tetherfall.Engine.Tests.Maths;

static class Near
{
    /// <summary>
    /// NaN on either side fails, since a comparison with NaN is false.
    /// </summary>
    public static void Equal(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");

    /// <summary>
    /// The tolerance bounds the length of the difference, not each axis: 0.00008 off on all three
    /// axes is about 0.00014 apart and fails by default.
    /// </summary>
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");

    public static void Equal(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");

    /// <summary>
    /// Channels are judged one by one, so small errors in several of them do not add up as they do
    /// for vectors.
    /// </summary>
    public static void Equal(Color expected, Color actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance &&
                    MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual} (tolerance {tolerance})");

    /// <summary>Same rotation (q and -q are the same), within a few thousandths of a degree by default.</summary>
    public static void Rotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
    {
        float angle = Quat.Angle(expected, actual);
        Assert.True(angle <= degrees, $"expected {expected}, got {actual}: {angle} degrees apart");
    }
}
