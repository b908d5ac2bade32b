using System.Numerics;
using Tetherfall.Engine;

namespace corvane.Tweening.Runtime;

/// <summary>The coordinate space a module works in.</summary>
public enum Space
{
    World = 0,
    /// <summary>Local: relative to the parent.</summary>
    Self = 1,
}

/// <summary>Axes a module leaves unchanged (a set bit keeps the current component).</summary>
[Flags]
public enum Axis : byte
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
}

/// <summary>What a position or rotation module writes.</summary>
public enum TranslationTarget
{
    Transform = 0,
    Rigidbody = 1,
}

/// <summary>A target position, fixed or read live from a callback at every read.</summary>
public readonly struct PositionAggregator
{
    public delegate Vector3 PositionGetter();

    readonly Vector3 _staticValue;
    readonly PositionGetter? _dynamicValueGetter;
    readonly bool _isDynamic;

    public PositionAggregator(PositionGetter getter)
    {
        _dynamicValueGetter = getter ?? throw new NullReferenceException("Dynamic value getter can't be null");
        _staticValue = Vector3.Zero;
        _isDynamic = true;
    }

    PositionAggregator(Vector3 value)
    {
        _staticValue = value;
        _dynamicValueGetter = null;
        _isDynamic = false;
    }

    public Vector3 Value => _isDynamic ? _dynamicValueGetter!() : _staticValue;
    public bool IsDynamic => _isDynamic;

    public static PositionAggregator FromTransform(Transform transform) => new(() => transform.Position);
    public static PositionAggregator FromTransformLocal(Transform transform) => new(() => transform.LocalPosition);

    public static implicit operator Vector3(PositionAggregator aggregator) => aggregator.Value;
    public static implicit operator PositionAggregator(Vector3 value) => new(value);
    public static implicit operator PositionAggregator(PositionGetter getter) => new(getter);
    public static implicit operator PositionAggregator(Transform transform) => FromTransform(transform);
}

/// <summary>A target rotation as Euler angles in degrees, fixed or read live.</summary>
public readonly struct RotationAggregator
{
    public delegate Vector3 RotationGetter();

    readonly Vector3 _staticValue;
    readonly RotationGetter? _dynamicValueGetter;
    readonly bool _isDynamic;

    public RotationAggregator(RotationGetter getter)
    {
        _dynamicValueGetter = getter ?? throw new NullReferenceException("Dynamic value getter can't be null");
        _staticValue = Vector3.Zero;
        _isDynamic = true;
    }

    RotationAggregator(Vector3 eulerAngles)
    {
        _staticValue = eulerAngles;
        _dynamicValueGetter = null;
        _isDynamic = false;
    }

    public Vector3 VectorValue => _isDynamic ? _dynamicValueGetter!() : _staticValue;

    /// <summary>The rotation of <see cref="VectorValue"/> in the engine's Euler order.</summary>
    public Quaternion QuaternionValue => Quat.Euler(VectorValue);

    public bool IsDynamic => _isDynamic;

    public static RotationAggregator FromTransform(Transform transform) => new(() => transform.EulerAngles);
    public static RotationAggregator FromTransformLocal(Transform transform) => new(() => transform.LocalEulerAngles);

    public static implicit operator Quaternion(RotationAggregator aggregator) => aggregator.QuaternionValue;
    public static implicit operator Vector3(RotationAggregator aggregator) => aggregator.VectorValue;
    public static implicit operator RotationAggregator(Vector3 eulerAngles) => new(eulerAngles);
    // The engine's Euler read-out already brings every angle into 0..360.
    public static implicit operator RotationAggregator(Quaternion rotation) => new(Quat.ToEuler(rotation));
    public static implicit operator RotationAggregator(Transform transform) => FromTransform(transform);
}

/// <summary>A target scale.</summary>
public readonly struct ScaleAggregator
{
    readonly Vector3 _value;

    ScaleAggregator(Vector3 value) => _value = value;

    public Vector3 Value => _value;

    public static implicit operator Vector3(ScaleAggregator aggregator) => aggregator._value;
    public static implicit operator ScaleAggregator(Vector3 value) => new(value);
    /// <summary>A uniform scale.</summary>
    public static implicit operator ScaleAggregator(float f) => new(Vector3.One * f);
}
