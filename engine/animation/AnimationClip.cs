using System.Numerics;
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Animation;

/// <summary>Which local value of a transform a clip curve drives.</summary>
public enum ClipProperty
{
    /// <summary>Local position: X, Y, Z (a missing axis keeps the rest value).</summary>
    Position = 0,
    /// <summary>Local rotation as a quaternion: X, Y, Z, W (all four), normalised after sampling.</summary>
    Rotation = 1,
    /// <summary>Local rotation as Euler degrees: X, Y, Z (a missing axis is 0), applied Z, X, then Y.</summary>
    EulerRotation = 2,
    /// <summary>Local scale: X, Y, Z (a missing axis keeps the rest value).</summary>
    Scale = 3,
}

/// <summary>The curves of one property of one transform, addressed by its path below the animator ("" = the animator's own object).</summary>
[Serializable]
public sealed class ClipCurve
{
    public string Path = "";
    public ClipProperty Property = ClipProperty.EulerRotation;
    public AnimationCurve? X;
    public AnimationCurve? Y;
    public AnimationCurve? Z;
    public AnimationCurve? W;

    public ClipCurve() { }

    public ClipCurve(string path, ClipProperty property, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z, AnimationCurve? w = null)
    {
        Path = path;
        Property = property;
        X = x; Y = y; Z = z; W = w;
    }

    internal float EndTime
    {
        get
        {
            float t = 0f;
            if (X != null) t = MathF.Max(t, X.EndTime);
            if (Y != null) t = MathF.Max(t, Y.EndTime);
            if (Z != null) t = MathF.Max(t, Z.EndTime);
            if (W != null) t = MathF.Max(t, W.EndTime);
            return t;
        }
    }
}

/// <summary>
/// A call made to the components on the animator's object when playback passes <see cref="Time"/>: the method named
/// <see cref="FunctionName"/>, with no argument or with the parameter that matches its argument type.
/// </summary>
[Serializable]
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName = "";
    public string StringParameter = "";
    public float FloatParameter;
    public int IntParameter;

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName)
    {
        Time = time;
        FunctionName = functionName;
    }

    public override string ToString() => $"{FunctionName}@{Time}";
}

/// <summary>
/// Keyframed local positions, rotations and scales per transform path, a length, looping, and events at times.
/// Authored as a data asset; sampled by animators through bindings made once per animator.
/// </summary>
public sealed class AnimationClip : DataAsset, IAuthoredCallbacks
{
    /// <summary>Length in seconds; 0 or less takes the time of the last key.</summary>
    [Authored] float _length;
    [Authored] bool _loop;
    [Authored] List<ClipCurve> _curves = new();
    [Authored] List<AnimationEvent> _events = new();

    // Events in time order, rebuilt when the list changes through this class or after loading.
    AnimationEvent[] _sortedEvents = [];
    bool _eventsDirty = true;

    /// <summary>Raised when curves change, so animators rebind (the clip is normally fixed after loading).</summary>
    internal int Version { get; private set; }

    public float Length
    {
        get
        {
            if (_length > 0f) return _length;
            float t = 0f;
            foreach (var c in _curves) t = MathF.Max(t, c.EndTime);
            return t;
        }
        set => _length = value;
    }

    public bool IsLooping { get => _loop; set => _loop = value; }

    public IReadOnlyList<ClipCurve> Curves => _curves;

    public IReadOnlyList<AnimationEvent> Events => _events;

    public static AnimationClip Create(string name, float length, bool loop)
    {
        var clip = Create<AnimationClip>(name);
        clip._length = length;
        clip._loop = loop;
        return clip;
    }

    public void AddCurve(ClipCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        _curves.Add(curve);
        Version++;
    }

    /// <summary>Adds Euler-angle curves (degrees) for one transform.</summary>
    public void SetEulerCurves(string path, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z) =>
        AddCurve(new ClipCurve(path, ClipProperty.EulerRotation, x, y, z));

    public void SetPositionCurves(string path, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z) =>
        AddCurve(new ClipCurve(path, ClipProperty.Position, x, y, z));

    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        _events.Add(e);
        _eventsDirty = true;
    }

    public void ClearEvents()
    {
        _events.Clear();
        _eventsDirty = true;
    }

    internal AnimationEvent[] SortedEvents
    {
        get
        {
            if (_eventsDirty || _sortedEvents.Length != _events.Count)
            {
                _sortedEvents = _events.Where(e => e != null).OrderBy(e => e.Time).ToArray();
                _eventsDirty = false;
            }
            return _sortedEvents;
        }
    }

    /// <summary>
    /// Poses the transforms under <paramref name="root"/> as the clip has them at <paramref name="time"/> seconds
    /// (wrapped when looping, else clamped). Paths that do not resolve are skipped. Not for per-frame use.
    /// </summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        time = WrapTime(time);
        foreach (var curve in _curves)
        {
            if (curve == null) continue;
            var t = curve.Path.Length == 0 ? root.Transform : root.Transform.Find(curve.Path);
            if (t == null) continue;
            switch (curve.Property)
            {
                case ClipProperty.Position: t.LocalPosition = SampleVector(curve, time, t.LocalPosition); break;
                case ClipProperty.Scale: t.LocalScale = SampleVector(curve, time, t.LocalScale); break;
                case ClipProperty.Rotation:
                case ClipProperty.EulerRotation:
                    if (SampleRotation(curve, time, out var q)) t.LocalRotation = q;
                    break;
            }
        }
    }

    /// <summary>Clip time for a playback time: repeated over the length when looping, clamped to it otherwise.</summary>
    public float WrapTime(float time)
    {
        float len = Length;
        if (!(len > 0f)) return 0f;
        if (_loop) return Mathx.Repeat(time, len);
        return Math.Clamp(time, 0f, len);
    }

    internal static Vector3 SampleVector(ClipCurve c, float time, Vector3 rest) => new(
        c.X != null && c.X.Length > 0 ? c.X.Evaluate(time) : rest.X,
        c.Y != null && c.Y.Length > 0 ? c.Y.Evaluate(time) : rest.Y,
        c.Z != null && c.Z.Length > 0 ? c.Z.Evaluate(time) : rest.Z);

    internal static bool SampleRotation(ClipCurve c, float time, out Quaternion q)
    {
        if (c.Property == ClipProperty.EulerRotation)
        {
            q = Quat.Euler(
                c.X != null && c.X.Length > 0 ? c.X.Evaluate(time) : 0f,
                c.Y != null && c.Y.Length > 0 ? c.Y.Evaluate(time) : 0f,
                c.Z != null && c.Z.Length > 0 ? c.Z.Evaluate(time) : 0f);
            return true;
        }
        if (c.X == null || c.Y == null || c.Z == null || c.W == null || c.W.Length == 0)
        {
            q = Quaternion.Identity;
            return false;
        }
        q = new Quaternion(c.X.Evaluate(time), c.Y.Evaluate(time), c.Z.Evaluate(time), c.W.Evaluate(time));
        float len = q.Length();
        if (!(len > 1e-6f)) { q = Quaternion.Identity; return false; }
        q = Quaternion.Multiply(q, 1f / len);
        return true;
    }

    void IAuthoredCallbacks.OnBeforeSave() { }

    void IAuthoredCallbacks.OnAfterLoad()
    {
        _curves ??= new();
        _events ??= new();
        _curves.RemoveAll(c => c == null);
        _eventsDirty = true;
        Version++;
        foreach (var c in _curves)
        {
            c.Path ??= "";
            if (c.Property == ClipProperty.Rotation && (c.X == null || c.Y == null || c.Z == null || c.W == null))
                Log.Warning($"Animation clip '{Name}': the rotation of '{c.Path}' needs X, Y, Z and W curves; it is ignored.", this);
        }
    }

    public override string ToString() => $"{Name} (AnimationClip)";
}
