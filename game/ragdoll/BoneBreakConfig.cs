/*
 * Holds a joint's force and torque limits as one value that can be scaled or blended before Apply
 * copies both onto a joint.
 */
using Tetherfall.Engine;

namespace Game.Scripts.Runtime.Ragdoll;

/// <summary>The break limits of one bone's joint; +infinity is unbreakable.</summary>
[Serializable]
public struct BoneBreakConfig
{
    public float breakForce;
    public float breakTorque;

    public BoneBreakConfig(float breakForce, float breakTorque)
    {
        this.breakForce = breakForce;
        this.breakTorque = breakTorque;
    }

    public static BoneBreakConfig Default => new(500f, 250f);
    public static BoneBreakConfig Infinity => new(float.PositiveInfinity, float.PositiveInfinity);

    public readonly void Apply(Joint joint)
    {
        joint.BreakForce = breakForce;
        joint.BreakTorque = breakTorque;
    }

    /// <summary>
    /// The clamp on t keeps finite results between a and b: (500, 250) towards (100, 50) at t =
    /// 0.25 gives (400, 200), and t = 3 gives b.
    /// </summary>
    public static BoneBreakConfig Lerp(BoneBreakConfig a, BoneBreakConfig b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.breakForce + (b.breakForce - a.breakForce) * t, a.breakTorque + (b.breakTorque - a.breakTorque) * t);
    }

    /// <summary>
    /// An infinite limit times a positive factor stays infinite, so scaling keeps an unbreakable
    /// joint unbreakable.
    /// </summary>
    public static BoneBreakConfig operator *(BoneBreakConfig config, float by) => new(config.breakForce * by, config.breakTorque * by);

    public override readonly string ToString() => $"({breakForce}, {breakTorque})";
}
