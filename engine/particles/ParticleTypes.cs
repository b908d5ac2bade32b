using System.Numerics;

namespace Tetherfall.Engine.Particles;

/// <summary>Where live particles are kept: relative to the system's transform, in the world, or relative to another transform.</summary>
public enum ParticleSimulationSpace { Local, World, Custom }

/// <summary>What happens once a playing system has stopped and its last particle has died.</summary>
public enum ParticleStopAction
{
    None,
    /// <summary>Deactivates the system's scene object.</summary>
    Disable,
    /// <summary>Destroys the system's scene object.</summary>
    Destroy,
    /// <summary>Calls <see cref="IParticleSystemStoppedHandler"/> on every component of the system's object.</summary>
    Callback,
}

public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

public enum ParticleShapeType { None, Sphere, Hemisphere, Cone, Box, Mesh, MeshRenderer }

public enum ParticleMeshShapeMode { Vertex, Triangle }

public enum MinMaxCurveMode { Constant, TwoConstants, Curve, TwoCurves }

public enum MinMaxGradientMode { Color, TwoColors, Gradient, TwoGradients, RandomColor }

/// <summary>Receives the stop of a particle system on its own object when the system's stop action is <see cref="ParticleStopAction.Callback"/>.</summary>
public interface IParticleSystemStoppedHandler
{
    void OnParticleSystemStopped();
}

/// <summary>Receives particle collisions of a system on its own object when its collision module sends messages.</summary>
public interface IParticleCollisionHandler
{
    /// <summary><paramref name="other"/> is the object hit (null for a collision plane without an object). Read the events with <see cref="ParticleSystem.GetCollisionEvents"/>.</summary>
    void OnParticleCollision(SceneObject? other);
}

/// <summary>One particle as read from and written back to a system. Positions and velocities are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds left; a particle whose remaining lifetime is not above zero dies on the next update.</summary>
    public float RemainingLifetime;
    public float StartLifetime;
    public float StartSize;
    public Color32 StartColor;
    /// <summary>Euler angles in degrees; billboards turn by Z about the view axis.</summary>
    public Vector3 Rotation3D;
    /// <summary>Degrees per second about each axis.</summary>
    public Vector3 AngularVelocity3D;
    /// <summary>Picks this particle's place between the two ends of random-between curves and gradients.</summary>
    public uint RandomSeed;

    public float Rotation { readonly get => Rotation3D.Z; set => Rotation3D.Z = value; }
    public float AngularVelocity { readonly get => AngularVelocity3D.Z; set => AngularVelocity3D.Z = value; }

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge =>
        StartLifetime > 0f ? Mathx.Clamp01(1f - RemainingLifetime / StartLifetime) : 1f;

    /// <summary>The size drawn now: start size times the system's size over lifetime.</summary>
    public readonly float GetCurrentSize(ParticleSystem system)
    {
        var m = system.SizeOverLifetime;
        if (!m.Enabled) return StartSize;
        return StartSize * m.Size.Evaluate(NormalizedAge, ParticleRandom.Value01(RandomSeed, 11));
    }

    /// <summary>The colour drawn now: start colour times the system's colour over lifetime.</summary>
    public readonly Color32 GetCurrentColor(ParticleSystem system)
    {
        var m = system.ColorOverLifetime;
        if (!m.Enabled) return StartColor;
        return (Color32)((Color)StartColor * m.Color.Evaluate(NormalizedAge, ParticleRandom.Value01(RandomSeed, 13)));
    }
}

/// <summary>A collision of one particle, in world space.</summary>
public struct ParticleCollisionEvent
{
    public Vector3 Intersection;
    public Vector3 Normal;
    public Vector3 Velocity;
    public SceneObject? Other;
}

/// <summary>A value that is a constant, random between two constants, a curve over normalised time, or random between two curves.</summary>
[Serializable]
public sealed class MinMaxCurve
{
    public MinMaxCurveMode Mode = MinMaxCurveMode.Constant;
    public float Constant;
    public float Min;
    public float Max;
    public AnimationCurve? Curve;
    public AnimationCurve? CurveMin;
    public AnimationCurve? CurveMax;
    public float Multiplier = 1f;

    public MinMaxCurve() { }
    public MinMaxCurve(float constant) => Constant = constant;
    public MinMaxCurve(float min, float max) { Mode = MinMaxCurveMode.TwoConstants; Min = min; Max = max; }
    public MinMaxCurve(AnimationCurve curve, float multiplier = 1f) { Mode = MinMaxCurveMode.Curve; Curve = curve; Multiplier = multiplier; }
    public MinMaxCurve(AnimationCurve min, AnimationCurve max, float multiplier = 1f)
    { Mode = MinMaxCurveMode.TwoCurves; CurveMin = min; CurveMax = max; Multiplier = multiplier; }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <param name="time">Normalised time (0..1) for the curve modes.</param>
    /// <param name="lerp">Where between the two ends (0..1) for the random modes.</param>
    public float Evaluate(float time, float lerp = 0.5f) => Mode switch
    {
        MinMaxCurveMode.TwoConstants => Min + (Max - Min) * lerp,
        MinMaxCurveMode.Curve => (Curve?.Evaluate(time) ?? 0f) * Multiplier,
        MinMaxCurveMode.TwoCurves => Mathx.LerpUnclamped(CurveMin?.Evaluate(time) ?? 0f, CurveMax?.Evaluate(time) ?? 0f, lerp) * Multiplier,
        _ => Constant,
    };

    /// <summary>The largest value the curve can give (bounds, capacity estimates).</summary>
    public float MaxValue => Mode switch
    {
        MinMaxCurveMode.TwoConstants => MathF.Max(Min, Max),
        MinMaxCurveMode.Curve => CurveMaxValue(Curve) * Multiplier,
        MinMaxCurveMode.TwoCurves => MathF.Max(CurveMaxValue(CurveMin), CurveMaxValue(CurveMax)) * Multiplier,
        _ => Constant,
    };

    static float CurveMaxValue(AnimationCurve? c)
    {
        if (c == null || c.Length == 0) return 0f;
        float m = float.MinValue;
        for (int i = 0; i < c.Length; i++) m = MathF.Max(m, c[i].Value);
        return m;
    }

    public MinMaxCurve Clone() => new()
    {
        Mode = Mode, Constant = Constant, Min = Min, Max = Max, Multiplier = Multiplier,
        Curve = Curve?.Clone(), CurveMin = CurveMin?.Clone(), CurveMax = CurveMax?.Clone(),
    };
}

/// <summary>A colour that is constant, random between two colours, a gradient over normalised time, random between two gradients, or a random point of a gradient.</summary>
[Serializable]
public sealed class MinMaxGradient
{
    public MinMaxGradientMode Mode = MinMaxGradientMode.Color;
    public Color Color = Color.White;
    public Color ColorMin = Color.White;
    public Color ColorMax = Color.White;
    public Gradient? Gradient;
    public Gradient? GradientMin;
    public Gradient? GradientMax;

    public MinMaxGradient() { }
    public MinMaxGradient(Color color) => Color = color;
    public MinMaxGradient(Color min, Color max) { Mode = MinMaxGradientMode.TwoColors; ColorMin = min; ColorMax = max; }
    public MinMaxGradient(Gradient gradient) { Mode = MinMaxGradientMode.Gradient; Gradient = gradient; }

    public static implicit operator MinMaxGradient(Color color) => new(color);

    public Color Evaluate(float time, float lerp = 0.5f) => Mode switch
    {
        MinMaxGradientMode.TwoColors => Color.LerpUnclamped(ColorMin, ColorMax, lerp),
        MinMaxGradientMode.Gradient => Gradient?.Evaluate(time) ?? Color.White,
        MinMaxGradientMode.TwoGradients => Color.LerpUnclamped(GradientMin?.Evaluate(time) ?? Color.White, GradientMax?.Evaluate(time) ?? Color.White, lerp),
        MinMaxGradientMode.RandomColor => Gradient?.Evaluate(lerp) ?? Color.White,
        _ => Color,
    };
}

/// <summary>Cheap repeatable randoms from a particle's seed, so curves pick the same point every frame.</summary>
public static class ParticleRandom
{
    public static float Value01(uint seed, uint salt)
    {
        uint h = seed ^ (salt * 0x9E3779B9u);
        h ^= h >> 16; h *= 0x7FEB352Du;
        h ^= h >> 15; h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 8) * (1f / 16777216f);
    }
}
