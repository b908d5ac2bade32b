using Tetherfall.Engine;

namespace Game.Scripts.Runtime;

/// <summary>
/// The game's object layers beyond the engine's defaults, named at start-up. Content refers to them by number;
/// masks (the gun's cast, for one) are built from these names.
/// </summary>
public static class GameLayers
{
    /// <summary>The player's own collider: hit by traps, blows and blasts, never by the player's gun.</summary>
    public const int Player = 8;
    /// <summary>The beads of ropes: they rest on the world and props, never on each other or on the player.</summary>
    public const int Rope = 9;
    /// <summary>Robots and other ragdoll characters: ropes tied to them pass through their bodies.</summary>
    public const int Characters = 10;

    public static readonly (int layer, string name)[] All =
    {
        (Player, "Player"),
        (Rope, "Rope"),
        (Characters, "Characters"),
    };

    public static void NameLayers()
    {
        foreach (var (layer, name) in All) LayerMask.SetLayerName(layer, name);
    }

    /// <summary>The pairs of game layers that never collide.</summary>
    public static void IgnoreCollisions()
    {
        Physics.IgnoreLayerCollision(Rope, Rope);
        Physics.IgnoreLayerCollision(Rope, Player);
        Physics.IgnoreLayerCollision(Rope, Characters);
    }
}
