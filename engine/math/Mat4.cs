using System.Numerics;

namespace Tetherfall.Engine;

/// <summary>
/// Matrix4x4 helpers. System.Numerics matrices act on row vectors, so a TRS matrix is S * R * T and a point is
/// transformed with <see cref="MultiplyPoint"/> (scale first, then rotation, then translation).
/// </summary>
public static class Mat4
{
    /// <summary>Translation, rotation and scale in one matrix.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>Transforms a point (translation applied).</summary>
    public static Vector3 MultiplyPoint(this Matrix4x4 m, Vector3 point) => Vector3.Transform(point, m);

    /// <summary>Transforms a direction (translation ignored).</summary>
    public static Vector3 MultiplyVector(this Matrix4x4 m, Vector3 vector) => Vector3.TransformNormal(vector, m);

    /// <summary>The inverse, or a matrix of zeros when m cannot be inverted.</summary>
    public static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : default;

    public static Vector3 GetPosition(this Matrix4x4 m) => m.Translation;
}
