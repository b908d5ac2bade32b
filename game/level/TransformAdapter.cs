using System.Numerics;
using Tetherfall.Engine;
using Tetherfall.Engine.Animation;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Level;

/// <summary>Shifts to add to transforms: position, Euler rotation and scale, each only when its flag is set.</summary>
[Serializable]
public class TransformAdaptableData
{
    [Flags]
    public enum AdaptableType { None = 0, ShiftPosition = 2, ShiftRotation = 4, ShiftScale = 8 }

    public AdaptableType AdaptableTypes;
    public Vector3 ShiftPosition;
    /// <summary>Euler degrees added to the local Euler angles.</summary>
    public Vector3 ShiftRotation;
    public Vector3 ShiftScale;

    public bool ValidShiftPosition => (AdaptableTypes & AdaptableType.ShiftPosition) != 0;
    public bool ValidShiftRotation => (AdaptableTypes & AdaptableType.ShiftRotation) != 0;
    public bool ValidShiftScale => (AdaptableTypes & AdaptableType.ShiftScale) != 0;
}

/// <summary>Shifts that belong to one hand bone.</summary>
[Serializable]
public class TransformAdaptableBoneData : TransformAdaptableData
{
    public HumanoidBone Bone;
}

/// <summary>Shifts its transforms by the data it is given; shifts add up, so adapting twice shifts twice.</summary>
public sealed class TransformAdapter : Behaviour
{
    [Authored] Transform[] _changeObjects = [];
    // The data already applied by a mounting: a pooled or re-mounted part keeps its shifted children.
    readonly HashSet<TransformAdaptableData> _mounted = new(ReferenceEqualityComparer.Instance);

    public void SetChangeObjects(params Transform[] objects) => _changeObjects = objects ?? [];

    public void Adapt(TransformAdaptableData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.ValidShiftPosition) ShiftPosition(data.ShiftPosition);
        if (data.ValidShiftRotation) ShiftRotation(data.ShiftRotation);
        if (data.ValidShiftScale) ShiftScale(data.ShiftScale);
    }

    /// <summary>Adapts by the data unless this adapter was already adapted by it; true when it shifted.</summary>
    public bool AdaptOnce(TransformAdaptableData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!_mounted.Add(data)) return false;
        Adapt(data);
        return true;
    }

    public void ShiftPosition(Vector3 shift)
    {
        foreach (var t in _changeObjects) if (t.IsAlive()) t.LocalPosition += shift;
    }

    public void ShiftRotation(Vector3 degrees)
    {
        foreach (var t in _changeObjects) if (t.IsAlive()) t.LocalRotation = Quat.Euler(t.LocalEulerAngles + degrees);
    }

    public void ShiftScale(Vector3 shift)
    {
        foreach (var t in _changeObjects) if (t.IsAlive()) t.LocalScale += shift;
    }
}
