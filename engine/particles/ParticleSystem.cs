/*
 * Runs one particle effect: its settings, its playback state and the particles themselves, packed
 * at the front of one array. Each frame FrameStep scales the delta time and calls Simulate, which
 * ages, moves and compacts the live particles, then emits new ones from the rate and the bursts,
 * then checks whether the run has ended. Stop only ends emission; the run finishes in a later
 * CheckStopped, once the last particle is gone, which raises Stopped and runs the stop action.
 * Positions and velocities are kept in the chosen simulation space, so emission and gravity
 * convert into it.
 */
using System.Numerics;
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.Particles;

/// <summary>
/// Emits, moves and ages particles. The simulation runs once per frame after the late hooks
/// (<see cref="ParticleSimulation"/>); a system keeps running while it has live particles, even when stopped.
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    /// <summary>
    /// Used by UpdateParticles when no physics system supplies a gravity.
    /// </summary>
    public static readonly Vector3 WorldGravity = new(0f, -9.81f, 0f);

    [Authored] float _duration = 5f;
    [Authored] bool _looping = true;
    /// <summary>
    /// Tested on each OnEnable, so a finished system that is enabled again plays again.
    /// </summary>
    [Authored] bool _playOnCreate = true;
    [Authored] float _startDelay;
    [Authored] MinMaxCurve _startLifetime = new(5f);
    [Authored] MinMaxCurve _startSpeed = new(5f);
    [Authored] MinMaxCurve _startSize = new(1f);
    /// <summary>Degrees about the view axis.</summary>
    [Authored] MinMaxCurve _startRotation = new(0f);
    [Authored] MinMaxGradient _startColor = new(Color.White);
    [Authored] float _gravityModifier;
    [Authored] ParticleSimulationSpace _simulationSpace = ParticleSimulationSpace.Local;
    /// <summary>
    /// Read only in Custom space; while it is missing or destroyed, new particles are placed as in
    /// World space.
    /// </summary>
    [Authored] Transform? _customSimulationSpace;
    [Authored] float _simulationSpeed = 1f;
    [Authored] bool _useUnscaledTime;
    [Authored] int _maxParticles = 1000;
    [Authored] ParticleStopAction _stopAction = ParticleStopAction.None;
    [Authored] EmissionModule _emission = new();
    [Authored] ShapeModule _shape = new();
    [Authored] ColorOverLifetimeModule _colorOverLifetime = new();
    [Authored] SizeOverLifetimeModule _sizeOverLifetime = new();
    [Authored] RotationOverLifetimeModule _rotationOverLifetime = new();
    [Authored] CollisionModule _collision = new();

    /// <summary>
    /// Only the first _count entries are live; later slots may hold stale particles, so clearing is
    /// just setting _count to 0.
    /// </summary>
    Particle[] _particles = [];
    int _count;
    /// <summary>
    /// Stays true after Stop until the last particle is gone; _emitting turns false at once.
    /// Playing without emitting is the fading-out phase that CheckStopped waits on.
    /// </summary>
    bool _playing;
    bool _emitting;
    float _time;
    float _delayLeft;
    /// <summary>
    /// Fraction of a particle still owed by the rate, carried between steps so low rates work at
    /// high frame rates.
    /// </summary>
    double _emitAccumulator;
    Random? _random;
    readonly List<ParticleCollisionEvent> _collisionEvents = new();
    /// <summary>
    /// Position in ParticleSimulation.Systems, kept up to date by its swap removal; -1 means not
    /// registered.
    /// </summary>
    internal int RegistryIndex = -1;

    /// <summary>Raised once each time a playing system has stopped and its last particle died, before the stop action.</summary>
    public event Action<ParticleSystem>? Stopped;

    // --- settings ------------------------------------------------------------------------------

    public float Duration { get => _duration; set => _duration = MathF.Max(0.01f, value); }
    public bool Looping { get => _looping; set => _looping = value; }
    public bool PlayOnCreate { get => _playOnCreate; set => _playOnCreate = value; }
    /// <summary>
    /// Copied to _delayLeft by Play, so a change during a run counts from the next Play.
    /// </summary>
    public float StartDelay { get => _startDelay; set => _startDelay = MathF.Max(0f, value); }
    /// <summary>
    /// Null becomes a constant curve here and in the setters below, because EmitParticles evaluates
    /// these without a check.
    /// </summary>
    public MinMaxCurve StartLifetime { get => _startLifetime; set => _startLifetime = value ?? new(5f); }
    public MinMaxCurve StartSpeed { get => _startSpeed; set => _startSpeed = value ?? new(0f); }
    public MinMaxCurve StartSize { get => _startSize; set => _startSize = value ?? new(1f); }
    public MinMaxCurve StartRotation { get => _startRotation; set => _startRotation = value ?? new(0f); }
    public MinMaxGradient StartColor { get => _startColor; set => _startColor = value ?? new(Color.White); }
    public float GravityModifier { get => _gravityModifier; set => _gravityModifier = value; }
    public ParticleSimulationSpace SimulationSpace { get => _simulationSpace; set => _simulationSpace = value; }
    public Transform? CustomSimulationSpace { get => _customSimulationSpace; set => _customSimulationSpace = value; }
    /// <summary>
    /// At 0 the step's delta time is 0, which freezes particles and emission while the stop check
    /// still runs.
    /// </summary>
    public float SimulationSpeed { get => _simulationSpeed; set => _simulationSpeed = MathF.Max(0f, value); }
    public bool UseUnscaledTime { get => _useUnscaledTime; set => _useUnscaledTime = value; }
    public ParticleStopAction StopAction { get => _stopAction; set => _stopAction = value; }

    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(0, value);
            // Lowering the limit drops particles from the end of the array at once; the array
            // keeps its size.
            if (_count > _maxParticles) _count = _maxParticles;
        }
    }

    /// <summary>
    /// A null module field is replaced by a default one on first read, so the simulation code can
    /// use these properties without null checks.
    /// </summary>
    public EmissionModule Emission => _emission ??= new();
    public ShapeModule Shape => _shape ??= new();
    public ColorOverLifetimeModule ColorOverLifetime => _colorOverLifetime ??= new();
    public SizeOverLifetimeModule SizeOverLifetime => _sizeOverLifetime ??= new();
    public RotationOverLifetimeModule RotationOverLifetime => _rotationOverLifetime ??= new();
    public CollisionModule Collision => _collision ??= new();

    // --- state ---------------------------------------------------------------------------------

    /// <summary>From <see cref="Play"/> until the system has stopped emitting and its last particle died.</summary>
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    /// <summary>
    /// Not simply the opposite of IsPlaying: particles made by Emit on an idle system leave both
    /// false until they die.
    /// </summary>
    public bool IsStopped => !_playing && _count == 0;
    /// <summary>Whether anything is left to simulate: playing, or particles alive.</summary>
    public bool IsAlive => _playing || _count > 0;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>The live particles, in simulation space (no copy; valid until the next update).</summary>
    public ReadOnlySpan<Particle> LiveParticles => new(_particles, 0, _count);

    /// <summary>The live particles for in-place edits by engine effects (attractors); valid until the next update.</summary>
    internal Span<Particle> MutableParticles => new(_particles, 0, _count);

    /// <summary>Removes particles whose remaining lifetime is not above zero, keeping the order of the rest.</summary>
    internal void RemoveDead()
    {
        // Survivors slide down over the gaps, w never passing r, so no second array is needed.
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            // The negated test also removes a particle whose lifetime is NaN.
            if (!(_particles[r].RemainingLifetime > 0f)) continue;
            if (w != r) _particles[w] = _particles[r];
            w++;
        }
        _count = w;
    }

    /// <summary>
    /// Created on first use, so calling SetRandomSeed before any emission fixes the whole sequence.
    /// </summary>
    Random Rng => _random ??= EngineRandom.Fork();

    /// <summary>Restarts the system's random sequence (repeatable effects, tests).</summary>
    public void SetRandomSeed(int seed) => _random = new Random(seed);

    // --- life cycle ----------------------------------------------------------------------------

    protected override void OnEnable()
    {
        // Playback state survives being disabled, so a system caught mid-run resumes here and does
        // not start over.
        ParticleSimulation.Register(this);
        if (_playOnCreate && !_playing) Play();
    }

    /// <summary>
    /// Without registration there is no FrameStep; live particles stay frozen in the array until
    /// the system is enabled again.
    /// </summary>
    protected override void OnDisable() => ParticleSimulation.Unregister(this);

    // --- control -------------------------------------------------------------------------------

    /// <summary>Starts emitting from the start of the cycle; does nothing while already emitting.</summary>
    public void Play()
    {
        // A system that is fading out passes this test, so Play restarts its cycle and delay while
        // the old particles live on.
        if (_playing && _emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _delayLeft = _startDelay;
        _emitAccumulator = 0;
    }

    public void Stop(ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        // _playing is left alone on purpose: the next Simulate that finds no particles ends the
        // run and raises Stopped, even after a clear.
        _emitting = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) _count = 0;
    }

    /// <summary>Removes every live particle (the system keeps playing if it was).</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the system plays.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        // The curves are read at the current point of the cycle, as a share from 0 to 1.
        EmitParticles(count, _time / MathF.Max(_duration, 0.01f));
    }

    /// <summary>Emits one particle with the given values, in simulation space (text pops and scripted effects).</summary>
    public void Emit(Vector3 position, Vector3 velocity, float size, float lifetime, Color32 color)
    {
        // A full system drops the request, and so does a lifetime that is zero, negative or NaN.
        // The shape and the start curves play no part here.
        if (_count >= _maxParticles || !(lifetime > 0f)) return;
        EnsureCapacity(_count + 1);
        _particles[_count++] = new Particle
        {
            Position = position, Velocity = velocity, StartSize = size, StartLifetime = lifetime, RemainingLifetime = lifetime,
            StartColor = color, RandomSeed = (uint)Rng.Next(),
        };
    }

    /// <summary>Copies up to <paramref name="buffer"/>.Length live particles; returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer) => GetParticles(buffer, buffer?.Length ?? 0, 0);

    /// <summary>Copies up to <paramref name="size"/> live particles starting at live index <paramref name="offset"/>.</summary>
    public int GetParticles(Particle[] buffer, int size, int offset = 0)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (offset < 0 || offset > _count) return 0;
        // The smallest of the request, the buffer and what is left after offset. With 10 live,
        // offset 8 and size 5, two are copied.
        int n = Math.Min(Math.Min(size, buffer.Length), _count - offset);
        if (n <= 0) return 0;
        Array.Copy(_particles, offset, buffer, 0, n);
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="size"/> of <paramref name="buffer"/>
    /// (at most the buffer's length and <see cref="MaxParticles"/>); particles beyond are removed.</summary>
    public void SetParticles(Particle[] buffer, int size)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // A negative size counts as 0 and so removes every particle.
        int n = Math.Clamp(size, 0, Math.Min(buffer.Length, _maxParticles));
        EnsureCapacity(n);
        Array.Copy(buffer, 0, _particles, 0, n);
        _count = n;
    }

    /// <summary>
    /// A null buffer passes size 0 and is then rejected by the overload's argument check.
    /// </summary>
    public void SetParticles(Particle[] buffer) => SetParticles(buffer, buffer?.Length ?? 0);

    /// <summary>Writes over live particles from live index <paramref name="offset"/> on, without changing the count.</summary>
    public void SetParticles(Particle[] buffer, int size, int offset)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // Writing at _count would add particles, so that offset is refused, and the length is cut
        // to the live range.
        if (offset < 0 || offset >= _count) return;
        int n = Math.Min(Math.Min(size, buffer.Length), _count - offset);
        if (n > 0) Array.Copy(buffer, 0, _particles, offset, n);
    }

    /// <summary>Collision events of the last update against <paramref name="other"/> (all when null); returns the count added.</summary>
    public int GetCollisionEvents(SceneObject? other, List<ParticleCollisionEvent> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int n = 0;
        // Matches are appended; entries already in the list are kept.
        foreach (var e in _collisionEvents)
            if (other == null || e.Other == other) { into.Add(e); n++; }
        return n;
    }

    // --- simulation ----------------------------------------------------------------------------

    /// <summary>The frame step the simulation calls: this system's delta time (scaled or unscaled) times its speed.</summary>
    internal void FrameStep()
    {
        // The full name is needed because this class's own Time property hides the engine's Time
        // type.
        float dt = (_useUnscaledTime ? Tetherfall.Engine.Time.UnscaledDeltaTime : Tetherfall.Engine.Time.DeltaTime) * _simulationSpeed;
        Simulate(dt);
    }

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds: ages and moves particles, then emits.</summary>
    public void Simulate(float deltaTime)
    {
        // Zero, negative, NaN and infinite steps move nothing. The stop check still runs, so a
        // cleared system can finish while time is paused.
        if (!(deltaTime > 0f) || float.IsInfinity(deltaTime))
        {
            CheckStopped();
            return;
        }
        // Existing particles move before new ones are emitted, so a new particle is not aged or
        // moved in the step that creates it.
        if (_count > 0) UpdateParticles(deltaTime);
        if (_playing && _emitting) AdvanceEmission(deltaTime);
        CheckStopped();
    }

    void CheckStopped()
    {
        // Ends a run only when it was playing, emission is over and no particle is left.
        if (!_playing || _emitting || _count > 0) return;
        // Cleared before the event so the run ends once, and so a handler that calls Play is not
        // undone afterwards.
        _playing = false;
        try { Stopped?.Invoke(this); }
        catch (Exception e) { Log.Exception(e, this); }
        RunStopAction();
    }

    void RunStopAction()
    {
        // A Stopped handler may have destroyed this system already.
        if (IsDestroyed) return;
        switch (_stopAction)
        {
            case ParticleStopAction.Disable:
                SceneObject.SetActive(false);
                break;
            case ParticleStopAction.Destroy:
                Destroy(SceneObject);
                break;
            case ParticleStopAction.Callback:
                var list = SceneObject.Components;
                for (int i = 0; i < list.Count; i++)
                {
                    if (list[i] is not IParticleSystemStoppedHandler h) continue;
                    // Disabled behaviours are passed over; a handler that is not a Behaviour has
                    // no such switch and is called.
                    if (list[i] is Behaviour b && !b.Enabled) continue;
                    // Each call has its own catch, so one failing handler does not keep the others
                    // from being told.
                    try { h.OnParticleSystemStopped(); }
                    catch (Exception e) { Log.Exception(e, list[i]); }
                }
                break;
        }
    }

    void AdvanceEmission(float dt)
    {
        if (_delayLeft > 0f)
        {
            // Time beyond the delay goes on to emission: a delay of 0.3 with a step of 0.5 leaves
            // 0.2 to emit.
            if (dt <= _delayLeft) { _delayLeft -= dt; return; }
            dt -= _delayLeft;
            _delayLeft = 0f;
        }
        float duration = MathF.Max(_duration, 0.01f);
        // A long step crosses several cycles at most a few times; more would only refill a full system.
        for (int guard = 0; dt > 0f && guard < 64; guard++)
        {
            // Splits the step at the end of the cycle. With a duration of 5, a time of 4.9 and a
            // step of 0.3, it emits for [4.9, 5) and then for [0, 0.2).
            float end = MathF.Min(duration, _time + dt);
            EmitBetween(_time, end, duration);
            // Must come before _time moves, since it subtracts the length of the window just
            // emitted.
            dt -= end - _time;
            _time = end;
            if (_time >= duration)
            {
                if (!_looping)
                {
                    // A system that does not loop drops the rest of the step and keeps _time at
                    // the end of the cycle.
                    _emitting = false;
                    return;
                }
                _time = 0f;
            }
        }
    }

    /// <summary>Emission of the cycle's window [from, to).</summary>
    void EmitBetween(float from, float to, float duration)
    {
        var emission = Emission;
        if (!emission.Enabled || to <= from && !(from == 0f && to == 0f)) return;
        // Rate, bursts and start curves are all read at the window's start, so one long step uses
        // a single point of each curve.
        float tNorm = from / duration;
        float rate = emission.RateOverTime.Evaluate(tNorm, (float)Rng.NextDouble());
        if (rate > 0f)
        {
            _emitAccumulator += (double)rate * (to - from);
            // Whole particles are taken and the rest is kept: a rate of 10 over 0.25 seconds gives
            // 2.5, so 2 now and 0.5 carried. The small addition lets a sum that rounding left just
            // under a whole number count as that number.
            int n = (int)Math.Floor(_emitAccumulator + 1e-6);
            if (n > 0)
            {
                _emitAccumulator -= n;
                // That addition can take out slightly more than was there, so the carry is held at
                // zero.
                if (_emitAccumulator < 0) _emitAccumulator = 0;
                EmitParticles(n, tNorm);
            }
        }
        var bursts = emission.Bursts;
        if (bursts == null) return;
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            if (burst == null) continue;
            int fires = BurstFiresBetween(burst, from, to, duration);
            for (int f = 0; f < fires; f++)
            {
                // NextDouble is below 1 and can be 0, so a probability of 0 never fires. At 1 or
                // more no random number is drawn.
                if (burst.Probability < 1f && Rng.NextDouble() >= burst.Probability) continue;
                // Halves round to the even number, so 2.5 gives 2; a missing count gives none.
                int count = (int)MathF.Round((burst.Count ?? new MinMaxCurve(0f)).Evaluate(tNorm, (float)Rng.NextDouble()));
                if (count > 0) EmitParticles(count, tNorm);
            }
        }
    }

    /// <summary>How many repeats of a burst fall in [from, to) of the cycle.</summary>
    internal static int BurstFiresBetween(ParticleBurst burst, float from, float to, float duration)
    {
        // Half-open windows count a repeat on a boundary once, in the later window. For a burst at
        // 0 with interval 0.5 and 3 cycles, the window [0.4, 1.1) gives kMin = 1 and kMax = 2: two
        // fires, at 0.5 and 1.0.
        float t0 = burst.Time;
        if (t0 >= duration || t0 >= to) return 0;
        int cycles = burst.Cycles;
        if (burst.Interval <= 0f)
        {
            // All repeats at the same moment.
            int all = cycles <= 0 ? 1 : cycles;
            return t0 >= from ? all : 0;
        }
        float interval = burst.Interval;
        // Repeats k with from <= t0 + k*interval < to, k >= 0, k < cycles (when bounded), t0 + k*interval < duration.
        long kMin = Math.Max(0, (long)MathF.Ceiling((from - t0) / interval - 1e-5f));
        // The ceiling less one excludes a repeat exactly at the end. The 1e-5 is taken off in all
        // three bounds, so adjoining windows agree about a repeat that rounding moves across their
        // shared edge.
        long kMax = (long)MathF.Ceiling((to - t0) / interval - 1e-5f) - 1;
        long kLast = (long)MathF.Ceiling((duration - t0) / interval - 1e-5f) - 1;
        // Repeats are numbered from 0, so the last allowed one is cycles - 1.
        if (cycles > 0) kLast = Math.Min(kLast, cycles - 1);
        kMax = Math.Min(kMax, kLast);
        return kMax >= kMin ? (int)(kMax - kMin + 1) : 0;
    }

    /// <summary>
    /// Doubles from at least 16, capped at MaxParticles unless n itself is larger: going from 16 to
    /// 17 under a limit of 20 allocates 20. Growing replaces the array, so spans taken earlier no
    /// longer show the live data.
    /// </summary>
    void EnsureCapacity(int n)
    {
        if (_particles.Length >= n) return;
        int size = Math.Max(16, _particles.Length * 2);
        while (size < n) size *= 2;
        Array.Resize(ref _particles, Math.Min(size, Math.Max(n, _maxParticles)));
    }

    void EmitParticles(int count, float tNorm)
    {
        // Particles beyond the limit are dropped, not queued; EmitBetween has already taken them
        // off its accumulator.
        int room = _maxParticles - _count;
        if (count > room) count = room;
        if (count <= 0) return;
        EnsureCapacity(_count + count);
        var rng = Rng;
        var shape = Shape;
        // Transforms, inverses and the mesh choice are read once here and shared by the whole
        // batch.
        var systemMatrix = Transform.LocalToWorldMatrix;
        var systemRotation = Transform.Rotation;
        var shapeRotation = Quat.Euler(shape.Rotation);
        var space = _simulationSpace;
        var custom = space == ParticleSimulationSpace.Custom ? _customSimulationSpace : null;
        Matrix4x4 customInverse = default;
        Quaternion customInverseRotation = default;
        // Without a living custom transform, Custom turns into World for this batch;
        // UpdateParticles likewise leaves gravity unrotated then.
        if (custom.IsAlive())
        {
            customInverse = custom!.WorldToLocalMatrix;
            customInverseRotation = Quaternion.Inverse(custom.Rotation);
        }
        else if (space == ParticleSimulationSpace.Custom) space = ParticleSimulationSpace.World;
        PrepareMeshShape(shape);

        for (int i = 0; i < count; i++)
        {
            SamplePoint(shape, rng, out var localPos, out var localDir, out bool worldSample);
            if (!worldSample)
            {
                // Scale, then rotation, then position. The direction below is only rotated, so the
                // shape's scale does not bend it.
                localPos = shape.Position + Vector3.Transform(localPos * shape.Scale, shapeRotation);
                localDir = Vector3.Transform(localDir, shapeRotation);
            }
            if (shape.Enabled && shape.RandomDirectionAmount > 0f)
            {
                var rnd = RandomOnSphere(rng);
                // At an amount of 0.5 a random direction opposite to localDir would cancel to
                // zero; the small extra part leaves something to normalize.
                localDir = Vector3.Normalize(Vector3.Lerp(localDir, rnd, Mathx.Clamp01(shape.RandomDirectionAmount)) + rnd * 1e-4f);
            }

            Vector3 pos, dir;
            if (worldSample)
            {
                // Mesh renderer samples are already in the world.
                pos = localPos; dir = localDir;
                // World samples are brought back into the simulation space, where positions and
                // velocities are stored.
                if (space == ParticleSimulationSpace.Local)
                {
                    pos = Transform.InverseTransformPoint(pos);
                    dir = Vector3.Transform(dir, Quaternion.Inverse(systemRotation));
                }
                else if (space == ParticleSimulationSpace.Custom)
                {
                    pos = Vector3.Transform(pos, customInverse);
                    dir = Vector3.Transform(dir, customInverseRotation);
                }
            }
            else if (space == ParticleSimulationSpace.Local) { pos = localPos; dir = localDir; }
            else
            {
                pos = Vector3.Transform(localPos, systemMatrix);
                // Only the rotation is applied, so the system's scale moves the start points but
                // does not change the speed.
                dir = Vector3.Transform(localDir, systemRotation);
                if (space == ParticleSimulationSpace.Custom)
                {
                    pos = Vector3.Transform(pos, customInverse);
                    dir = Vector3.Transform(dir, customInverseRotation);
                }
            }

            // Each property draws its own random number, so size does not follow speed, for
            // example. Reordering the draws changes what a given seed produces.
            float life = _startLifetime.Evaluate(tNorm, (float)rng.NextDouble());
            // Also catches NaN. Such a particle is still stored, then dies in the next step of
            // 0.0001 seconds or more.
            if (!(life > 0f)) life = 0.0001f;
            float speed = _startSpeed.Evaluate(tNorm, (float)rng.NextDouble());
            float size = _startSize.Evaluate(tNorm, (float)rng.NextDouble());
            float rot = _startRotation.Evaluate(tNorm, (float)rng.NextDouble());
            var color = _startColor.Evaluate(tNorm, (float)rng.NextDouble());
            _particles[_count++] = new Particle
            {
                Position = pos,
                Velocity = dir * speed,
                RemainingLifetime = life,
                StartLifetime = life,
                StartSize = size,
                StartColor = color,
                Rotation3D = new Vector3(0f, 0f, rot),
                RandomSeed = (uint)rng.Next(),
            };
        }
    }

    static Vector3 RandomOnSphere(Random rng)
    {
        // Equal slices of z cover equal areas of a sphere, so a uniform z and angle give an even
        // spread. With z = 0.6 the ring's radius is 0.8.
        float z = (float)rng.NextDouble() * 2f - 1f;
        float a = (float)rng.NextDouble() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>A point and direction of the shape in its own frame; <paramref name="world"/> when the sample is a world point.</summary>
    void SamplePoint(ShapeModule shape, Random rng, out Vector3 pos, out Vector3 dir, out bool world)
    {
        // Only mesh renderer samples set this to true; the other shapes leave placement to
        // EmitParticles.
        world = false;
        if (!shape.Enabled)
        {
            pos = Vector3.Zero; dir = Vector3.UnitZ;
            return;
        }
        float thickness = Mathx.Clamp01(shape.RadiusThickness);
        switch (shape.ShapeType)
        {
            case ParticleShapeType.Sphere:
            case ParticleShapeType.Hemisphere:
            {
                dir = RandomOnSphere(rng);
                // Folds the lower half onto the upper, so directions stay on the +Z side and
                // remain evenly spread.
                if (shape.ShapeType == ParticleShapeType.Hemisphere) dir.Z = MathF.Abs(dir.Z);
                // The cube root fills the volume evenly. If the draw is 0.125 its root is 0.5,
                // giving half the radius at thickness 1, three quarters at 0.5 and the full radius
                // at 0.
                float r = shape.Radius * (1f - thickness * (1f - MathF.Cbrt((float)rng.NextDouble())));
                pos = dir * r;
                return;
            }
            case ParticleShapeType.Cone:
            {
                float a = (float)rng.NextDouble() * MathF.Tau;
                // Uniform over the disc's area, or its rim when thickness is 0.
                float rho = 1f - thickness * (1f - MathF.Sqrt((float)rng.NextDouble()));
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                pos = radial * (rho * shape.Radius);
                // The tilt grows with the distance from the axis: at 25 degrees the rim leans by
                // 25, a point halfway out by 12.5 and the centre goes straight along +Z.
                float tilt = Mathx.Clamp(shape.Angle, 0f, 90f) * (MathF.PI / 180f) * rho;
                dir = radial * MathF.Sin(tilt) + Vector3.UnitZ * MathF.Cos(tilt);
                return;
            }
            case ParticleShapeType.Box:
            {
                var s = shape.BoxSize;
                // Centred on the origin, reaching half the size to each side.
                pos = new Vector3(((float)rng.NextDouble() - 0.5f) * s.X, ((float)rng.NextDouble() - 0.5f) * s.Y, ((float)rng.NextDouble() - 0.5f) * s.Z);
                dir = Vector3.UnitZ;
                return;
            }
            case ParticleShapeType.Mesh:
            case ParticleShapeType.MeshRenderer:
                // A false result, such as no usable mesh, falls through to the origin and +Z
                // below.
                if (SampleMesh(shape, rng, out pos, out dir, out world)) return;
                break;
        }
        pos = Vector3.Zero; dir = Vector3.UnitZ;
    }

    // --- particle update -----------------------------------------------------------------------

    void UpdateParticles(float dt)
    {
        Vector3 gravity = Vector3.Zero;
        if (_gravityModifier != 0f)
        {
            // Gravity is a world vector while velocities are in simulation space, so the lines
            // below turn it by the inverse rotation; in World space it stays as it is.
            gravity = (EngineHost.Current?.GetSystem<PhysicsSystem>()?.Gravity ?? WorldGravity) * _gravityModifier;
            if (_simulationSpace == ParticleSimulationSpace.Local)
                gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
            else if (_simulationSpace == ParticleSimulationSpace.Custom && _customSimulationSpace.IsAlive())
                gravity = Vector3.Transform(gravity, Quaternion.Inverse(_customSimulationSpace!.Rotation));
        }
        var rotModule = RotationOverLifetime;
        bool rotate = rotModule.Enabled;
        var collision = Collision;
        bool collide = collision.Enabled;
        if (collide) BeginCollisions();

        var ps = _particles;
        // Survivors are packed in place behind this index. If the second of three dies, the third
        // moves to slot 1 and the count becomes 2.
        int write = 0;
        int n = _count;
        Vector3 dv = gravity * dt;
        for (int read = 0; read < n; read++)
        {
            ref var p = ref ps[read];
            p.RemainingLifetime -= dt;
            if (!(p.RemainingLifetime > 0f)) continue;
            var prev = p.Position;
            // Velocity changes before position, so gravity acts within the same step: from rest,
            // -9.81 over 0.1 seconds gives a speed of -0.981 and a move of -0.0981.
            p.Velocity += dv;
            p.Position += p.Velocity * dt;
            // The curve's random value comes from the particle's own seed, so this leaves the
            // system's random sequence untouched.
            if (rotate)
                p.Rotation3D.Z += rotModule.AngularVelocity.Evaluate(p.NormalizedAge, ParticleRandom.Value01(p.RandomSeed, 17)) * dt;
            if (p.AngularVelocity3D != Vector3.Zero) p.Rotation3D += p.AngularVelocity3D * dt;
            // Gets the position before the move so the path of this step can be tested; false
            // drops the particle.
            if (collide && !Collide(ref p, prev)) continue;
            if (write != read) ps[write] = p;
            write++;
        }
        // Set only after the loop, so until then _count still covers the slots being packed.
        _count = write;
        if (collide) EndCollisions();
    }
}
