using System.Numerics;
using Game.Scripts.Runtime.Ragdoll;
using Tetherfall.Engine;

namespace Game.Scripts.Runtime.Characters;

/// <summary>Places over a character's body that its effects and bars use.</summary>
internal static class CharacterBody
{
    /// <summary>The top centre of the physical body's bounds; the character's own position while it has no body.</summary>
    public static Vector3 TopCentre(IActiveRagdoll? ragdoll, Transform fallback)
    {
        if (ragdoll == null) return fallback.Position;
        var bounds = ragdoll.PhysicsRig.Bounds;
        return bounds.Center + new Vector3(0f, bounds.Extents.Y, 0f);
    }
}
