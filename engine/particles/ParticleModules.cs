using System.Numerics;

namespace Tetherfall.Engine.Particles;

/// <summary>A number of particles emitted at once at a time of the system's cycle, optionally repeated.</summary>
[Serializable]
public sealed class ParticleBurst
{
    /// <summary>Seconds from the start of each cycle.</summary>
    public float Time;
    /// <summary>How many; random modes pick a new count each time (rounded).</summary>
    public MinMaxCurve Count = new(30f);
    /// <summary>How many times it fires per cycle; 0 repeats until the end of the cycle.</summary>
    public int Cycles = 1;
    /// <summary>Seconds between repeats.</summary>
    public float Interval = 0.01f;
    /// <summary>Chance (0..1) that each repeat fires.</summary>
    public float Probability = 1f;

    public ParticleBurst() { }
    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        Time = time; Count = new MinMaxCurve(count); Cycles = cycles; Interval = interval;
    }
}

[Serializable]
public sealed class EmissionModule
{
    public bool Enabled = true;
    /// <summary>Particles per second, over the cycle's normalised time.</summary>
    public MinMaxCurve RateOverTime = new(10f);
    public ParticleBurst[] Bursts = [];
}

[Serializable]
public sealed class ShapeModule
{
    public bool Enabled = true;
    public ParticleShapeType ShapeType = ParticleShapeType.Cone;
    public float Radius = 1f;
    /// <summary>0 emits from the surface (edge), 1 from the whole volume (area).</summary>
    public float RadiusThickness = 1f;
    /// <summary>Cone opening in degrees between the axis and the outer directions.</summary>
    public float Angle = 25f;
    /// <summary>Box size.</summary>
    public Vector3 BoxSize = Vector3.One;
    /// <summary>Placement of the shape in the system's local space.</summary>
    public Vector3 Position;
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    /// <summary>0 keeps the shape's direction, 1 emits in random directions.</summary>
    public float RandomDirectionAmount;
    public ParticleMeshShapeMode MeshShapeMode = ParticleMeshShapeMode.Triangle;
    /// <summary>The mesh of the <see cref="ParticleShapeType.Mesh"/> shape, in the shape's frame (set in code).</summary>
    [NonSerialized] public Tetherfall.Engine.Rendering.Mesh? Mesh;
    /// <summary>The renderer of the <see cref="ParticleShapeType.MeshRenderer"/> shape: its drawn mesh where it is now, read every emission.</summary>
    public Tetherfall.Engine.Rendering.MeshRenderer? MeshRenderer;
}

[Serializable]
public sealed class ColorOverLifetimeModule
{
    public bool Enabled;
    public MinMaxGradient Color = new(Tetherfall.Engine.Color.White);
}

[Serializable]
public sealed class SizeOverLifetimeModule
{
    public bool Enabled;
    public MinMaxCurve Size = new(AnimationCurve.Linear(0f, 1f, 1f, 1f));
}

[Serializable]
public sealed class RotationOverLifetimeModule
{
    public bool Enabled;
    /// <summary>Degrees per second about the view axis, added to the start's angular velocity.</summary>
    public MinMaxCurve AngularVelocity = new(45f);
}

public enum ParticleCollisionType { Planes, World }

/// <summary>Cosmetic collisions: planes (through a transform, normal along its up axis) or the world query of the physics layer.</summary>
[Serializable]
public sealed class CollisionModule
{
    public bool Enabled;
    public ParticleCollisionType Type = ParticleCollisionType.Planes;
    public Transform?[] Planes = [];
    /// <summary>Share of the speed along the surface lost on each hit (0..1).</summary>
    public float Dampen;
    /// <summary>Share of the speed into the surface kept, reversed (0..1).</summary>
    public float Bounce = 1f;
    /// <summary>Share of the start lifetime lost on each hit (0..1); a particle left without lifetime dies.</summary>
    public float LifetimeLoss;
    /// <summary>Particles slower than this after a hit die.</summary>
    public float MinKillSpeed;
    /// <summary>The particle's radius for collisions, as a share of half its size.</summary>
    public float RadiusScale = 1f;
    public LayerMask CollidesWith = new() { Value = -1 };
    /// <summary>Calls <see cref="IParticleCollisionHandler"/> on the system's object after each update with hits.</summary>
    public bool SendCollisionMessages;
    /// <summary>The most collision events kept per update.</summary>
    public int MaxCollisionEvents = 64;
}

/// <summary>Replaces the physics layer's ray cast for world collisions (tests, special worlds).</summary>
public delegate bool ParticleWorldRaycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask,
    out Vector3 point, out Vector3 normal, out SceneObject? hit);

public static class ParticleCollision
{
    public static ParticleWorldRaycast? WorldRaycast { get; set; }
}
