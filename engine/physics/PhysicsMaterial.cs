using Tetherfall.Engine.Content;

namespace Tetherfall.Engine;

/// <summary>Friction and bounciness of a collider. Shared by colliders; swapping a collider's material takes effect at once.</summary>
public sealed class PhysicsMaterial : DataAsset
{
    /// <summary>Friction while sliding (0 = ice).</summary>
    public float DynamicFriction = 0.6f;
    /// <summary>Friction at rest. The solver uses one coefficient per contact: the larger of the two.</summary>
    public float StaticFriction = 0.6f;
    /// <summary>0 = no bounce, 1 = no energy lost.</summary>
    public float Bounciness;

    public PhysicsMaterial() { }

    public PhysicsMaterial(float dynamicFriction, float staticFriction, float bounciness)
    {
        DynamicFriction = dynamicFriction;
        StaticFriction = staticFriction;
        Bounciness = bounciness;
    }

    internal static readonly PhysicsMaterial Default = new() { Name = "Default" };

    internal float SolverFriction => MathF.Max(0f, MathF.Max(DynamicFriction, StaticFriction));
    internal float SolverRestitution => Math.Clamp(Bounciness, 0f, 1f);
}

/// <summary>World settings: sub-steps per fixed step, solver iterations, gravity, threads and reproducibility.</summary>
public sealed class PhysicsSettings : DataAsset
{
    /// <summary>The asset read at start-up when it exists.</summary>
    public const string SettingsPath = "settings/physics.asset.json";

    public int Substeps = 2;
    public int SolverIterations = 6;
    public int RelaxationIterations = 4;
    public System.Numerics.Vector3 Gravity = new(0f, -9.81f, 0f);
    public bool AllowSleeping = true;
    /// <summary>
    /// Steps the solver on worker threads. It pays in busy scenes (hundreds of bodies and joints) and costs a little
    /// in small ones. Callbacks still run on the main thread, after the step.
    /// </summary>
    public bool Multithreaded;
    /// <summary>Worker threads for a multithreaded step; 0 lets the solver choose (most of the cores). Shared by every world.</summary>
    public int ThreadCount;
    /// <summary>
    /// The same scene with the same inputs gives the same result on every run, single- or multithreaded, with the
    /// callbacks in the same order. Off solves a little faster and is not reproducible, not even single-threaded.
    /// </summary>
    public bool Deterministic = true;

    internal int ValidSubsteps => Math.Clamp(Substeps, 1, 16);
    internal int ValidSolverIterations => Math.Clamp(SolverIterations, 1, 64);
    internal int ValidRelaxationIterations => Math.Clamp(RelaxationIterations, 0, 64);
    internal int ValidThreadCount => Math.Clamp(ThreadCount, 0, 256);
}
