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

    public static readonly (int layer, string name)[] All =
    {
        (Player, "Player"),
    };

    public static void NameLayers()
    {
        foreach (var (layer, name) in All) LayerMask.SetLayerName(layer, name);
    }
}
