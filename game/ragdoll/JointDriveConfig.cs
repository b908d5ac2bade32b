using Tetherfall.Engine;

namespace Game.Scripts.Runtime.Ragdoll;

/// <summary>A joint's rotation drive: spring, damper and the largest torque it may use.</summary>
[Serializable]
public struct JointDriveConfig
{
    public float positionSpring;
    public float positionDamper;
    public float maximumForce;

    public JointDriveConfig(float positionSpring, float positionDamper, float maximumForce)
    {
        this.positionSpring = positionSpring;
        this.positionDamper = positionDamper;
        this.maximumForce = maximumForce;
    }

    public static JointDriveConfig Zero => new(0f, 0f, 0f);

    /// <summary>1500, 10 and no torque limit (the largest float).</summary>
    public static JointDriveConfig Default => new(1500f, 10f, float.MaxValue);

    public static JointDriveConfig operator *(JointDriveConfig config, float by) =>
        new(config.positionSpring * by, config.positionDamper * by, config.maximumForce * by);

    public static implicit operator JointDrive(JointDriveConfig config) => new(config.positionSpring, config.positionDamper, config.maximumForce);

    public static implicit operator JointDriveConfig(JointDrive drive) => new(drive.PositionSpring, drive.PositionDamper, drive.MaximumForce);

    public override readonly string ToString() => $"({positionSpring}, {positionDamper}, {maximumForce})";
}

/// <summary>The solver settings given to every body of a character's rigs.</summary>
[Serializable]
public struct SolverSettings
{
    public int solverIterations;
    public int velocitySolverIterations;
    /// <summary>Radians per second.</summary>
    public float maxAngularSpeed;

    public SolverSettings(int solverIterations, int velocitySolverIterations, float maxAngularSpeed)
    {
        this.solverIterations = solverIterations;
        this.velocitySolverIterations = velocitySolverIterations;
        this.maxAngularSpeed = maxAngularSpeed;
    }

    public static SolverSettings Default => new(12, 12, 30f);

    // What a fresh body has: the physics layer's own defaults.
    const int EngineSolverIterations = 6, EngineVelocityIterations = 1;
    const float EngineMaxAngularSpeed = 7f;

    /// <summary>A zero iteration count and a maximum angular speed below 0.001 in size become the physics defaults.</summary>
    public void Validate()
    {
        if (solverIterations == 0) solverIterations = EngineSolverIterations;
        if (velocitySolverIterations == 0) velocitySolverIterations = EngineVelocityIterations;
        if (MathF.Abs(maxAngularSpeed) < 0.001f) maxAngularSpeed = EngineMaxAngularSpeed;
    }

    public readonly void Apply(RigidBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        body.SolverIterations = solverIterations;
        body.SolverVelocityIterations = velocitySolverIterations;
        body.MaxAngularVelocity = maxAngularSpeed;
    }

    public override readonly string ToString() => $"({solverIterations}, {velocitySolverIterations}, {maxAngularSpeed})";
}
