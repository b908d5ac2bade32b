using System.Numerics;
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Extras;

/// <summary>How a virtual camera's follow offset is read: along the world axes, or along the follow target's own axes.</summary>
public enum FollowBinding { World, Target }

/// <summary>
/// A camera placement that a <see cref="CameraBrain"/> can show: it follows a target with an offset and damping,
/// looks at a target with damping, and asks for a field of view. The highest priority one is shown; its own
/// transform holds the placement it computed.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    [Authored] int _priority = 10;
    [Authored] Transform? _follow;
    [Authored] Transform? _lookAt;
    [Authored] Vector3 _followOffset = new(0f, 0f, -10f);
    [Authored] FollowBinding _binding = FollowBinding.Target;
    /// <summary>Seconds to catch up (about 99%) with the followed point along each world axis; 0 is none.</summary>
    [Authored] Vector3 _followDamping = Vector3.One;
    /// <summary>Seconds to catch up with the look direction; 0 is none.</summary>
    [Authored] float _lookAtDamping;
    [Authored] float _fieldOfView = 60f;

    static long s_activations;
    internal long ActivationStamp;
    internal int RegistryIndex = -1;
    bool _hasState;

    public int Priority { get => _priority; set => _priority = value; }
    public Transform? Follow { get => _follow; set => _follow = value; }
    public Transform? LookAt { get => _lookAt; set => _lookAt = value; }
    public Vector3 FollowOffset { get => _followOffset; set => _followOffset = value; }
    public FollowBinding Binding { get => _binding; set => _binding = value; }
    public Vector3 FollowDamping { get => _followDamping; set => _followDamping = Vector3.Max(value, Vector3.Zero); }
    public float LookAtDamping { get => _lookAtDamping; set => _lookAtDamping = MathF.Max(0f, value); }
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, 1f, 179f); }

    public Vector3 StatePosition => Transform.Position;
    public Quaternion StateRotation => Transform.Rotation;

    /// <summary>Whether a brain shows this camera now (alone or as the end of a blend).</summary>
    public bool IsLive => CameraRig.IsLive(this);

    /// <summary>Jumps to the targets on the next update, without damping (after a teleport).</summary>
    public void SnapToTargets() => _hasState = false;

    protected override void OnEnable()
    {
        ActivationStamp = ++s_activations;
        _hasState = false;
        CameraRig.Register(this);
    }

    protected override void OnDisable() => CameraRig.Unregister(this);

    /// <summary>The followed point for the current targets.</summary>
    public Vector3 DesiredPosition
    {
        get
        {
            var f = _follow;
            if (!f.IsAlive()) return Transform.Position;
            return _binding == FollowBinding.Target ? f!.Position + Vector3.Transform(_followOffset, f.Rotation) : f!.Position + _followOffset;
        }
    }

    internal void UpdateState(float dt)
    {
        var t = Transform;
        var pos = t.Position;
        var desired = DesiredPosition;
        if (!_hasState) pos = desired;
        else if (dt > 0f)
            pos = new Vector3(
                Damp(pos.X, desired.X, _followDamping.X, dt),
                Damp(pos.Y, desired.Y, _followDamping.Y, dt),
                Damp(pos.Z, desired.Z, _followDamping.Z, dt));

        var rot = t.Rotation;
        Quaternion desiredRot = rot;
        if (_lookAt.IsAlive())
        {
            var dir = _lookAt!.Position - pos;
            if (dir.LengthSquared() > 1e-10f) desiredRot = Quat.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        }
        else if (_follow.IsAlive() && _binding == FollowBinding.Target) desiredRot = _follow!.Rotation;
        if (!_hasState || _lookAtDamping <= 0f) rot = desiredRot;
        else rot = Quat.Slerp(rot, desiredRot, DampFactor(_lookAtDamping, dt));
        t.SetPositionAndRotation(pos, rot);
        _hasState = true;
    }

    static float DampFactor(float seconds, float dt) => seconds <= 0f ? 1f : 1f - MathF.Exp(-4.6f * dt / seconds);
    static float Damp(float from, float to, float seconds, float dt) => from + (to - from) * DampFactor(seconds, dt);
}

/// <summary>
/// Sits on the real camera and shows the highest priority enabled <see cref="VirtualCamera"/> (the most recently
/// enabled among equals), blending position, rotation and field of view over <see cref="BlendTime"/> when it changes.
/// </summary>
public sealed partial class CameraBrain : Behaviour
{
    [Authored] float _blendTime = 1f;
    /// <summary>Blend weight by the blend's normalised time.</summary>
    [Authored] AnimationCurve _blendCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    [Authored] bool _ignoreTimeScale;

    VirtualCamera? _active;
    bool _blending;
    float _blendElapsed;
    Vector3 _fromPosition;
    Quaternion _fromRotation;
    float _fromFov;
    internal int RegistryIndex = -1;

    /// <summary>Raised when the shown virtual camera changes: (new, previous).</summary>
    public event Action<VirtualCamera?, VirtualCamera?>? CameraActivated;

    /// <summary>Seconds a change of camera takes; 0 cuts.</summary>
    public float BlendTime { get => _blendTime; set => _blendTime = MathF.Max(0f, value); }
    public AnimationCurve BlendCurve { get => _blendCurve; set => _blendCurve = value ?? AnimationCurve.Linear(0f, 0f, 1f, 1f); }
    public bool IgnoreTimeScale { get => _ignoreTimeScale; set => _ignoreTimeScale = value; }

    public VirtualCamera? ActiveCamera => _active.IsAlive() ? _active : null;
    public bool IsBlending => _blending;
    /// <summary>0..1 through the running blend; 1 when not blending.</summary>
    public float BlendProgress => _blending && _blendTime > 0f ? Mathx.Clamp01(_blendElapsed / _blendTime) : 1f;
    /// <summary>The field of view the brain shows (also written to the camera on this object).</summary>
    public float FieldOfView { get; private set; } = 60f;

    protected override void OnEnable() => CameraRig.Register(this);
    protected override void OnDisable() => CameraRig.Unregister(this);

    internal void UpdateBrain(float scaledDt, float unscaledDt)
    {
        float dt = _ignoreTimeScale ? unscaledDt : scaledDt;
        var best = CameraRig.Best();
        var current = ActiveCamera;
        if (best != current)
        {
            var previous = current;
            if (previous != null && best != null && _blendTime > 0f)
            {
                _fromPosition = Transform.Position;
                _fromRotation = Transform.Rotation;
                _fromFov = FieldOfView;
                _blending = true;
                _blendElapsed = 0f;
            }
            else _blending = false;
            _active = best;
            try { CameraActivated?.Invoke(best, previous); }
            catch (Exception e) { Log.Exception(e, this); }
        }
        else if (_blending)
        {
            _blendElapsed += dt;
            if (_blendElapsed >= _blendTime) _blending = false;
        }

        var cam = ActiveCamera;
        if (cam == null) return;
        Vector3 pos = cam.StatePosition;
        Quaternion rot = cam.StateRotation;
        float fov = cam.FieldOfView;
        if (_blending)
        {
            float w = _blendCurve?.Evaluate(BlendProgress) ?? BlendProgress;
            pos = Vector3.Lerp(_fromPosition, pos, w);
            rot = Quat.SlerpUnclamped(_fromRotation, rot, w);
            fov = Mathx.LerpUnclamped(_fromFov, fov, w);
        }
        Transform.SetPositionAndRotation(pos, rot);
        FieldOfView = fov;
        ApplyLens(fov);
    }

    partial void ApplyLens(float fieldOfView);
}

/// <summary>Raises one of its virtual cameras above the others in turn, every <see cref="Interval"/> seconds (cut scenes, demos).</summary>
public sealed class VirtualCameraCycler : Behaviour
{
    public VirtualCamera?[] Cameras = [];
    public float Interval = 3f;
    /// <summary>The priority the current camera gets; the others go back to their own.</summary>
    public int LivePriority = 100;

    int _index = -1;
    float _next;
    int[] _base = [];

    protected override void OnStart()
    {
        _base = new int[Cameras.Length];
        for (int i = 0; i < Cameras.Length; i++) _base[i] = Cameras[i].IsAlive() ? Cameras[i]!.Priority : 0;
        Advance();
    }

    protected override void OnUpdate()
    {
        if (Time.CurrentTime >= _next) Advance();
    }

    void Advance()
    {
        if (Cameras.Length == 0) return;
        if (_index >= 0 && _index < Cameras.Length && Cameras[_index].IsAlive()) Cameras[_index]!.Priority = _base[_index];
        _index = (_index + 1) % Cameras.Length;
        if (Cameras[_index].IsAlive()) Cameras[_index]!.Priority = LivePriority;
        _next = Time.CurrentTime + MathF.Max(0.01f, Interval);
    }
}

/// <summary>Runs the rig after the late hooks: virtual cameras first, then the brains.</summary>
public sealed class CameraRig : EngineSystem
{
    public override int Order => 100;

    static readonly List<VirtualCamera> s_cameras = new();
    static readonly List<CameraBrain> s_brains = new();

    public static IReadOnlyList<VirtualCamera> Cameras => s_cameras;

    internal static void Register(VirtualCamera c) => Add(s_cameras, c, ref c.RegistryIndex);
    internal static void Unregister(VirtualCamera c) => Remove(s_cameras, c, ref c.RegistryIndex);
    internal static void Register(CameraBrain b) => Add(s_brains, b, ref b.RegistryIndex);
    internal static void Unregister(CameraBrain b) => Remove(s_brains, b, ref b.RegistryIndex);

    static void Add<T>(List<T> list, T item, ref int index) where T : Behaviour
    {
        EngineHost.Current?.GetOrAddSystem<CameraRig>();
        if (index >= 0) return;
        index = list.Count;
        list.Add(item);
    }

    static void Remove<T>(List<T> list, T item, ref int index) where T : Behaviour
    {
        int i = index;
        index = -1;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item)) return;
        list.RemoveAt(i);
        for (int k = i; k < list.Count; k++) SetIndex(list[k], k);
    }

    static void SetIndex(Behaviour b, int i)
    {
        if (b is VirtualCamera v) v.RegistryIndex = i;
        else if (b is CameraBrain br) br.RegistryIndex = i;
    }

    /// <summary>The enabled virtual camera with the highest priority; the most recently enabled wins a tie.</summary>
    public static VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        foreach (var c in s_cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (best == null || c.Priority > best.Priority || c.Priority == best.Priority && c.ActivationStamp > best.ActivationStamp)
                best = c;
        }
        return best;
    }

    internal static bool IsLive(VirtualCamera c)
    {
        foreach (var b in s_brains) if (b.ActiveCamera == c) return true;
        return false;
    }

    public override void OnAfterLateUpdate()
    {
        float dt = Time.DeltaTime, udt = Time.UnscaledDeltaTime;
        for (int i = 0; i < s_cameras.Count; i++)
        {
            var c = s_cameras[i];
            if (!c.IsActiveAndEnabled) continue;
            try { c.UpdateState(dt); }
            catch (Exception e) { Log.Exception(e, c); }
        }
        for (int i = 0; i < s_brains.Count; i++)
        {
            var b = s_brains[i];
            if (!b.IsActiveAndEnabled) continue;
            try { b.UpdateBrain(dt, udt); }
            catch (Exception e) { Log.Exception(e, b); }
        }
    }

    public override void OnShutdown()
    {
        foreach (var c in s_cameras) c.RegistryIndex = -1;
        foreach (var b in s_brains) b.RegistryIndex = -1;
        s_cameras.Clear();
        s_brains.Clear();
    }
}
