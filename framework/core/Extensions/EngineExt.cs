using System.Numerics;
using Tetherfall.Engine;

namespace corvane.Core.Runtime;

/// <summary>Fills empty component fields from the hierarchy (authoring-time validation).</summary>
public static class ComponentExt
{
    static bool IsEmpty<T>(T? c) where T : class => c is EngineObject e ? !e.IsAlive() : c == null;

    public static void Cache<T>(ref T? component, SceneObject from) where T : class
    {
        if (IsEmpty(component)) component = from.GetComponent<T>();
    }

    public static void Cache<T>(this Behaviour behaviour, ref T? component) where T : class => Cache(ref component, behaviour.SceneObject);

    /// <summary>First match on <paramref name="from"/> or its descendants, active ones only.</summary>
    public static void CacheInChildrens<T>(ref T? component, SceneObject from) where T : class
    {
        if (IsEmpty(component)) component = from.GetComponentInChildren<T>(false);
    }

    public static void CacheInChildrens<T>(this Behaviour behaviour, ref T? component) where T : class =>
        CacheInChildrens(ref component, behaviour.SceneObject);

    /// <summary>Every match on <paramref name="from"/> and its descendants, inactive included, in hierarchy order.</summary>
    public static void CacheInChildrens<T>(ref T[]? components, SceneObject from) where T : class
    {
        if (components == null || components.Length == 0) components = from.GetComponentsInChildren<T>(true);
    }

    public static void CacheInChildrens<T>(this Behaviour behaviour, ref T[]? components) where T : class =>
        CacheInChildrens(ref components, behaviour.SceneObject);

    public static Matrix4x4 GetTRSMatrix(this Transform transform) => Mat4.TRS(transform.Position, transform.Rotation, transform.LossyScale);
}

public static class ColorExt
{
    public static Color With(this Color color, float? r = null, float? g = null, float? b = null, float? a = null) =>
        new(r ?? color.R, g ?? color.G, b ?? color.B, a ?? color.A);

    /// <summary>Scales red, green and blue; the result is opaque whatever the input alpha.</summary>
    public static Color Mult(this Color color, float? r = null, float? g = null, float? b = null) =>
        new(color.R * (r ?? 1f), color.G * (g ?? 1f), color.B * (b ?? 1f), 1f);

    public static Color Mult(this Color color, float by) => Mult(color, by, by, by);
}

public static class LayerMaskExt
{
    public static bool ContainsLayer(this LayerMask mask, int layer) => (mask.Value & (1 << (layer & 31))) != 0;

    /// <summary>The layer index of a mask that holds exactly one layer.</summary>
    public static int GetSingleLayer(this LayerMask mask) => (int)MathF.Log2(mask.Value);
}

public static class BoundsExt
{
    /// <summary>True when both corners of <paramref name="toCheck"/> lie inside (boundary included).</summary>
    public static bool Encapsulates(this Bounds bounds, Bounds toCheck) => bounds.Contains(toCheck.Min) && bounds.Contains(toCheck.Max);
}
