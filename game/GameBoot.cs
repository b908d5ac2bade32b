using Game.Scripts.Runtime.Characters;
using Tetherfall.Engine;

namespace Game.Scripts.Runtime;

/// <summary>Adds the game's start-up steps to the host's bootstrap.</summary>
public static class GameBoot
{
    public static void Install(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Bootstrap.Add(BootPhase.AfterCodeLoaded, "GameLayers.NameLayers", GameLayers.NameLayers);
        // Class-wide state of a previous run in this process (tests boot many) must not leak into this one.
        host.Bootstrap.Add(BootPhase.AfterCodeLoaded, "Game.ResetStatics", ResetStatics);
    }

    internal static void ResetStatics()
    {
        Player.ResetStatics();
        DamagableCharacter.ResetStatics();
        Environment.ThemeAnchorObject.ResetStatics();
        Tutorial.LevelElementTutorialPoint.ResetStatics();
    }
}
