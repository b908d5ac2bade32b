using System.Numerics;
using Tetherfall.Engine;

namespace corvane.Core.Runtime;

public static partial class ConfigurableJointExt
{
    /// <summary>Drives a locally configured joint towards a rotation given relative to its start rotation.</summary>
    public static void SetTargetRotationLocal(this ConfigurableJoint joint, Quaternion targetLocalRotation, Quaternion startLocalRotation)
    {
        if (joint.ConfiguredInWorldSpace)
            Log.Error("SetTargetRotationLocal should not be used with joints that are configured in world space. For world space joints, use SetTargetRotation.", joint);
        joint.TargetRotation = ComputeTargetRotation(joint.Axis, joint.SecondaryAxis, targetLocalRotation, startLocalRotation, worldSpace: false);
    }

    /// <summary>Drives a world-space joint towards a world rotation, relative to its start rotation.</summary>
    public static void SetTargetRotation(this ConfigurableJoint joint, Quaternion targetWorldRotation, Quaternion startWorldRotation)
    {
        if (!joint.ConfiguredInWorldSpace)
            Log.Error("SetTargetRotation must be used with joints that are configured in world space. For local space joints, use SetTargetRotationLocal.", joint);
        joint.TargetRotation = ComputeTargetRotation(joint.Axis, joint.SecondaryAxis, targetWorldRotation, startWorldRotation, worldSpace: true);
    }

    /// <summary>A ragdoll joint: no linear motion, limited rotation, unbreakable, slerp drive without a force limit.</summary>
    public static void SetupAsCharacterJoint(this ConfigurableJoint joint)
    {
        joint.XMotion = ConfigurableJointMotion.Locked;
        joint.YMotion = ConfigurableJointMotion.Locked;
        joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.AngularYMotion = ConfigurableJointMotion.Limited;
        joint.AngularZMotion = ConfigurableJointMotion.Limited;
        joint.BreakForce = float.PositiveInfinity;
        joint.BreakTorque = float.PositiveInfinity;
        joint.RotationDriveMode = RotationDriveMode.Slerp;
        var drive = joint.SlerpDrive;
        drive.MaximumForce = float.PositiveInfinity;
        joint.SlerpDrive = drive;
    }
}
