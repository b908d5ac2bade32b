using System.Numerics;
namespace corvane.Core.Runtime;

/// <summary>Target rotations for configurable joints, from rotations in the joint's local or world space.</summary>
public static partial class ConfigurableJointExt
{
    /// <summary>
    /// The joint-space target rotation for a joint with the given axes: J⁻¹·delta·J, where J is the joint's frame
    /// (x along the axis, y along the secondary axis made orthogonal, z = x × y) and delta is
    /// inverse(target)·start for a locally configured joint, start·inverse(target) for a world-space one.
    /// </summary>
    public static Quaternion ComputeTargetRotation(Vector3 axis, Vector3 secondaryAxis, Quaternion target, Quaternion start, bool worldSpace)
    {
        var right = axis;
        var forward = SafeNormalize(Vector3.Cross(axis, secondaryAxis));
        var up = SafeNormalize(Vector3.Cross(forward, right));
        var j = LookRotation(forward, up);
        var delta = worldSpace ? start * Inverse(target) : Inverse(target) * start;
        return Inverse(j) * delta * j;
    }

    // Rotations here are unit quaternions: the inverse is the conjugate.
    static Quaternion Inverse(Quaternion q) => new(-q.X, -q.Y, -q.Z, q.W);

    static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : Vector3.Zero;
    }

    /// <summary>z along forward, x = normalize(up × forward), y = forward × x; identity for a degenerate frame.</summary>
    static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward == Vector3.Zero) return Quaternion.Identity;
        var x = SafeNormalize(Vector3.Cross(up, forward));
        if (x == Vector3.Zero) return Quaternion.Identity;
        var y = Vector3.Cross(forward, x);
        // Rows are the images of the basis vectors (System.Numerics transforms row vectors).
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
