using System.Numerics;
using Game.Scripts.Runtime.Ropes;
using Tetherfall.Engine;
using Tetherfall.Engine.Extras;

namespace Game.Scripts.Runtime;

/// <summary>Game-wide helpers: playing a haptic preset, leaving a skin's static rope mesh at a rope end.</summary>
public static class Extenstions
{
    /// <summary>Plays the preset once.</summary>
    public static void Play(this HapticType preset) => Haptics.PlayPreset(preset);

    /// <summary>At the end's anchor, turned at random, under the anchor.</summary>
    public static bool TrySpawn(this StaticRopeMesh template, in ConnectedPoint point, out StaticRopeMesh? instance)
    {
        var anchor = point.ConnectedAnchor.Transform;
        return template.TrySpawn(point, RandomRotation(), anchor.Position, anchor, out instance);
    }

    /// <summary>At <paramref name="parent"/>'s position, turned at random, under it.</summary>
    public static bool TrySpawn(this StaticRopeMesh template, in ConnectedPoint point, Transform parent, out StaticRopeMesh? instance) =>
        template.TrySpawn(point, RandomRotation(), parent.Position, parent, out instance);

    /// <summary>At the point shot, with the given world rotation, under the end's anchor.</summary>
    public static bool TrySpawn(this StaticRopeMesh template, in ConnectedPoint point, Quaternion rotation, out StaticRopeMesh? instance) =>
        template.TrySpawn(point, rotation, point.OriginalPoint.WorldPoint, point.ConnectedAnchor.Transform, out instance);

    /// <summary>
    /// Spawns the mesh at the position and rotation under the parent and gives it the rope's skin; nothing is spawned
    /// when the rope's skin has static meshes switched off.
    /// </summary>
    public static bool TrySpawn(this StaticRopeMesh template, in ConnectedPoint point, Quaternion rotation, Vector3 position, Transform? parent, out StaticRopeMesh? instance)
    {
        instance = null;
        var skin = point.Rope?.CurrentSkin;
        if (template == null || skin == null || !skin.SpawnStaticMeshes) return false;
        instance = SceneObject.Instantiate(template, parent, false);
        instance.Transform.SetPositionAndRotation(position, rotation);
        instance.ApplySkin(skin);
        return true;
    }

    static Quaternion RandomRotation() => Quat.LookRotation(EngineRandom.InsideUnitSphere);
}
