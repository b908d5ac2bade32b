using corvane.Pooling.Runtime;
using Game.Scripts.Runtime.Characters;
using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime;

/// <summary>Adds the game's start-up steps to the host's bootstrap.</summary>
public static class GameBoot
{
    public static void Install(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Bootstrap.Add(BootPhase.AfterCodeLoaded, "GameLayers.NameLayers", GameLayers.NameLayers);
        host.Bootstrap.Add(BootPhase.BeforeFirstScene, "GameLayers.IgnoreCollisions", GameLayers.IgnoreCollisions);
        // The game's pools (ropes) are built beside the framework's, under the same persistent root. They are listed in
        // a container of the game's own: the framework's settings stay free of game types.
        host.Bootstrap.Add(BootPhase.BeforeFirstScene, "Game.Pools", BuildPools);
        // Class-wide state of a previous run in this process (tests boot many) must not leak into this one.
        host.Bootstrap.Add(BootPhase.AfterCodeLoaded, "Game.ResetStatics", ResetStatics);
    }

    /// <summary>The container of the game's pool assets, built before the first scene.</summary>
    public const string PoolsPath = "pools/game.asset.json";

    static void BuildPools()
    {
        if (!Assets.Exists(PoolsPath))
        {
            Log.Warning($"GameBoot: no pool container at '{PoolsPath}'; the game's pools are not built.");
            return;
        }
        Assets.Load<PoolObjectsContainer>(PoolsPath).Init();
    }

    internal static void ResetStatics()
    {
        Player.ResetStatics();
        DamagableCharacter.ResetStatics();
        Ropes.Rope.ResetStatics();
        Weapons.GunComponent.ResetStatics();
        Weapons.AimInputPanel.ResetStatics();
        Weapons.PlayerWeaponController.ResetStatics();
        Weapons.PlayerCamera.ResetStatics();
        Ragdoll.RigController.ResetStatics();
        Level.LevelSection.ResetStatics();
        Level.SectionsManager.ResetStatics();
        Level.LevelHostages.ResetStatics();
        Level.SlowMotion.ResetState();
        Integrations.AdsManager.ResetStatics();
        Items.Item.ResetStatics();
        UI.IncomeProcessorsUI.ResetStatics();
        Themes.ThemeAnchorObject.ResetStatics();
        Tutorial.LevelElementTutorialPoint.ResetStatics();
        Enemies.Grenade.ResetStatics();
        Enemies.DetachableEquipment.ResetStatics();
        Enemies.Hostage.ResetStatics();
        UI.OfferOpener.ResetStatics();
        Props.Box.ResetStatics();
        Chests.WorldChestsController.ResetStatics();
    }
}
