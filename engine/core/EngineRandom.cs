using System.Numerics;

namespace Tetherfall.Engine;

/// <summary>The engine's shared random generator; seeded with --seed (tests use a fixed seed).</summary>
public static class EngineRandom
{
    static Random s_random = new(1);

    public static int Seed { get; private set; } = 1;

    public static void InitState(int seed)
    {
        Seed = seed;
        s_random = new Random(seed);
    }

    /// <summary>A value in [0, 1].</summary>
    public static float Value => (float)s_random.NextDouble();

    /// <summary>An integer in [min, max); max when min >= max.</summary>
    public static int Range(int minInclusive, int maxExclusive) =>
        minInclusive >= maxExclusive ? minInclusive : s_random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)s_random.NextDouble();

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var v = InsideUnitSphere;
                var l = v.Length();
                if (l > 1e-4f) return v / l;
            }
        }
    }

    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Quaternion Rotation
    {
        get
        {
            var q = new Quaternion(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            return q.LengthSquared() < 1e-8f ? Quaternion.Identity : Quaternion.Normalize(q);
        }
    }

    /// <summary>A generator of its own with a seed drawn from this one.</summary>
    public static Random Fork() => new(s_random.Next());
}
