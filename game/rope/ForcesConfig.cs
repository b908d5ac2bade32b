using Tetherfall.Engine;

namespace Game.Scripts.Runtime.Ropes;

/// <summary>The spring of a rope link and the body settings of its segment.</summary>
[Serializable]
public struct ForcesConfig
{
    public float springForce;
    public float springDamper;
    public float segementMass;
    public float segementDrag;
    public float segementAngularDrag;

    /// <summary>For the content loader: authored values start from <see cref="Default"/>.</summary>
    public ForcesConfig() : this(200f, 50f, 1f, 1f, 1f) { }

    public ForcesConfig(float springForce, float springDamper, float segementMass, float segementDrag, float segementAngularDrag)
    {
        this.springForce = springForce;
        this.springDamper = springDamper;
        this.segementMass = segementMass;
        this.segementDrag = segementDrag;
        this.segementAngularDrag = segementAngularDrag;
    }

    /// <summary>Spring 200, damper 50, mass 1, drag 1, angular drag 1.</summary>
    public static ForcesConfig Default => new(200f, 50f, 1f, 1f, 1f);

    /// <summary>Each field from <paramref name="a"/> toward <paramref name="b"/> by <paramref name="t"/> clamped to 0..1.</summary>
    public static ForcesConfig Lerp(in ForcesConfig a, in ForcesConfig b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new ForcesConfig(
            a.springForce + (b.springForce - a.springForce) * t,
            a.springDamper + (b.springDamper - a.springDamper) * t,
            a.segementMass + (b.segementMass - a.segementMass) * t,
            a.segementDrag + (b.segementDrag - a.segementDrag) * t,
            a.segementAngularDrag + (b.segementAngularDrag - a.segementAngularDrag) * t);
    }

    /// <summary>Writes the spring into the joint and the mass and drags into the body.</summary>
    public readonly void Apply(RigidBody body, SpringJoint joint)
    {
        joint.Spring = springForce;
        joint.Damper = springDamper;
        body.Mass = segementMass;
        body.Drag = segementDrag;
        body.AngularDrag = segementAngularDrag;
    }

    public override readonly string ToString() =>
        $"ForcesConfig(spring {springForce}, damper {springDamper}, mass {segementMass}, drag {segementDrag}, angular drag {segementAngularDrag})";
}
