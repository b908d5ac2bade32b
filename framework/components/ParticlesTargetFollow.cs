using System.Numerics;
using corvane.MVVM.Runtime;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Particles;
using Tetherfall.Engine.Rendering;

namespace corvane.Components.Runtime;

/// <summary>
/// Pulls a particle system's live particles toward a target after the frame's updates: each flies freely for the
/// first part of its life, then follows a curve from where it was to the target, arriving as it dies.
/// </summary>
public sealed class ParticlesTargetFollow : Behaviour
{
    public enum OverrideType
    {
        None = 0,
        Scripted = 1,
        CameraToCamera = 2,
        CameraProjection = 3,
    }

    public delegate Vector3 TargetPositionOverride(Transform? target);

    public const int MAX_PARTICLES_COUNT = 512;

    [Authored] ComponentReference<Transform> _target;
    [Authored] OverrideType _positionOverrideType = OverrideType.None;
    [Authored] ComponentReference<Camera> _cameraA;
    [Authored] ComponentReference<Camera> _cameraB;
    [Authored] bool _keepProjectionDistance;
    [Authored] int _maxParticlesCount = 50;
    [Authored] float _followFromLifetime = 0.2f;
    [Authored] AnimationCurve _positionOverLifetime = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>Linked particles will follow positions for targeted particle system.</summary>
    [Authored] ParticleSystem? _linkedParticleSystem;

    ParticleSystem? _targetedParticleSystem;
    Particle[] _particles = Array.Empty<Particle>();
    Particle[] _linkedParticles = Array.Empty<Particle>();
    Vector3[] _startPositions = Array.Empty<Vector3>();
    TargetPositionOverride? _positionOverride;

    public Transform? Target
    {
        get => _target.Reference;
        set => _target.SetDirectReference(value);
    }

    public Camera? CameraA
    {
        get => _cameraA.Reference;
        set => _cameraA.SetDirectReference(value);
    }

    internal Camera? CameraB
    {
        get => _cameraB.Reference;
        set => _cameraB.SetDirectReference(value);
    }

    public OverrideType PositionOverrideType
    {
        get => _positionOverrideType;
        set => _positionOverrideType = value;
    }

    /// <summary>Giving a delegate switches to the scripted mode, taking it away to none, whatever the mode was.</summary>
    public TargetPositionOverride? PositionOverride
    {
        get => _positionOverride;
        set
        {
            _positionOverride = value;
            _positionOverrideType = value != null ? OverrideType.Scripted : OverrideType.None;
        }
    }

    public bool KeepProjectionDistance { get => _keepProjectionDistance; set => _keepProjectionDistance = value; }

    public int MaxParticlesCount
    {
        get => _maxParticlesCount;
        set
        {
            int v = Math.Clamp(value, 0, MAX_PARTICLES_COUNT);
            if (v == _maxParticlesCount) return;
            _maxParticlesCount = v;
            EnsureArrays();
        }
    }

    public float FollowFromLifetime
    {
        get => _followFromLifetime;
        set => _followFromLifetime = Math.Clamp(value, 0f, 1f);
    }

    public AnimationCurve PositionOverLifetime { get => _positionOverLifetime; set => _positionOverLifetime = value; }
    public ParticleSystem? TargetedParticleSystem { get => _targetedParticleSystem; set => _targetedParticleSystem = value; }
    public ParticleSystem? LinkedParticleSystem { get => _linkedParticleSystem; set => _linkedParticleSystem = value; }

    internal int WorkingArrayLength => _startPositions.Length;

    public void Play() => _targetedParticleSystem?.Play();

    public void Play(int count) => _targetedParticleSystem?.Emit(count);

    protected override void OnEnable()
    {
        _targetedParticleSystem = SceneObject.GetComponent<ParticleSystem>();
        _maxParticlesCount = Math.Clamp(_maxParticlesCount, 0, MAX_PARTICLES_COUNT);
        _followFromLifetime = Math.Clamp(_followFromLifetime, 0f, 1f);
        EnsureArrays();
    }

    /// <summary>Arrays of another length are replaced by zeroed ones; arrays of the right length are kept as they are.</summary>
    void EnsureArrays()
    {
        int n = _maxParticlesCount;
        if (_particles == null || _particles.Length != n) _particles = new Particle[n];
        if (_linkedParticles == null || _linkedParticles.Length != n) _linkedParticles = new Particle[n];
        if (_startPositions == null || _startPositions.Length != n) _startPositions = new Vector3[n];
    }

    public bool HasValidPositionSource => _positionOverrideType switch
    {
        OverrideType.Scripted => _positionOverride != null,
        OverrideType.CameraToCamera => CameraA.IsAlive() && CameraB.IsAlive() && Target.IsAlive(),
        OverrideType.CameraProjection => CameraB.IsAlive() && Target.IsAlive(),
        _ => Target.IsAlive(),
    };

    public Vector3 FinalTargetPosition
    {
        get
        {
            switch (_positionOverrideType)
            {
                case OverrideType.Scripted:
                    return _positionOverride != null ? _positionOverride(Target) : Vector3.Zero;
                case OverrideType.CameraToCamera:
                    return _keepProjectionDistance
                        ? ConvertWorldPositionBetweenCameras(Target!.Position, CameraA!, CameraB!, Transform.Position)
                        : ConvertWorldPositionBetweenCameras(Target!.Position, CameraA!, CameraB!);
                case OverrideType.CameraProjection:
                    return ConvertWorldPositionBetweenCameras(Target!.Position, CameraB!, CameraB!, Transform.Position);
                default:
                    return Target!.Position;
            }
        }
    }

    /// <summary>The world point that <paramref name="cameraB"/> shows where <paramref name="cameraA"/> shows the position, at the same distance.</summary>
    public static Vector3 ConvertWorldPositionBetweenCameras(Vector3 worldPos, Camera cameraA, Camera cameraB) =>
        cameraB.ViewportToWorldPoint(cameraA.WorldToViewportPoint(worldPos));

    /// <summary>The same screen point, placed on the plane through <paramref name="projectionDistanceSource"/> facing <paramref name="cameraB"/>.</summary>
    public static Vector3 ConvertWorldPositionBetweenCameras(Vector3 worldPos, Camera cameraA, Camera cameraB, Vector3 projectionDistanceSource)
    {
        var v = cameraA.WorldToViewportPoint(worldPos);
        var ray = cameraB.ViewportPointToRay(new Vector3(v.X, v.Y, 0f));
        var plane = new Tetherfall.Engine.Plane(-cameraB.Transform.Forward, projectionDistanceSource);
        // The signed distance counts even when the plane lies behind the ray (or 0 when parallel).
        plane.Raycast(ray, out float distance);
        return ray.GetPoint(distance);
    }

    protected override void OnLateUpdate() => Follow();

    /// <summary>One frame's pull of the live particles toward the target.</summary>
    internal void Follow()
    {
        var system = _targetedParticleSystem;
        if (!HasValidPositionSource || !system.IsAlive() || system!.ParticleCount == 0) return;

        var goal = FinalTargetPosition;
        switch (system.SimulationSpace)
        {
            case ParticleSimulationSpace.Local:
                goal = Transform.InverseTransformPoint(goal);
                break;
            case ParticleSimulationSpace.Custom when system.CustomSimulationSpace.IsAlive():
                goal = system.CustomSimulationSpace!.InverseTransformPoint(goal);
                break;
        }

        int n = system.GetParticles(_particles, _particles.Length);
        var linked = _linkedParticleSystem.IsAlive() ? _linkedParticleSystem : null;
        int m = linked != null ? linked.GetParticles(_linkedParticles, _linkedParticles.Length) : 0;
        float from = _followFromLifetime;

        for (int i = 0; i < n; i++)
        {
            ref var p = ref _particles[i];
            float age = p.StartLifetime > 0f ? Math.Clamp(1f - p.RemainingLifetime / p.StartLifetime, 0f, 1f) : 1f;
            if (age > from)
            {
                var s = _startPositions[i];
                float t = from >= 1f ? 0f : Math.Clamp((age - from) / (1f - from), 0f, 1f);
                float k = Math.Clamp(_positionOverLifetime?.Evaluate(t) ?? t, -2f, 2f);
                p.Position = s + (goal - s) * k;
            }
            else _startPositions[i] = p.Position;

            if (linked != null)
            {
                _linkedParticles[i].Position = p.Position;
                _linkedParticles[i].RemainingLifetime = p.RemainingLifetime;
            }
        }

        // Written over the first live particles without changing the count: particles beyond the handled
        // maximum (or the linked system's extra ones) keep living instead of being cut off.
        system.SetParticles(_particles, n, 0);
        if (linked != null) linked.SetParticles(_linkedParticles, Math.Min(n, m), 0);
    }
}
