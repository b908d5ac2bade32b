using System.Numerics;
using Game.Scripts.Runtime.Characters;
using Tetherfall.Engine;

namespace Game.Scripts.Runtime.Enemies;

/// <summary>Marks a character as an enemy: sections count their enemies by it, and a revive of the player kills them.</summary>
public sealed class Enemy : CharacterModule
{
    public const float ReviveBlastForce = 300f;
    public const float ReviveBlastExtraRadius = 10f;
    public const float ReviveBlastUpwardsModifier = 0.5f;

    protected override void Init() { }

    /// <summary>
    /// The player came back: every enemy given takes an infinite hit from the player, and its hips are blown away
    /// from the player (also when the enemy was dead already).
    /// </summary>
    public static void KillAllOnPlayerRevive(IEnumerable<Enemy> enemies, Player player)
    {
        ArgumentNullException.ThrowIfNull(enemies);
        ArgumentNullException.ThrowIfNull(player);
        var centre = player.Transform.Position;
        foreach (var enemy in enemies)
        {
            if (!enemy.IsAlive()) continue;
            var owner = enemy.Owner;
            if (owner == null) continue;
            owner.Modules.Get<DamagableCharacter>()?.TakeDamage(Damage.Infinity(player));
            var hips = enemy.ActiveRagdoll?.PhysicsRig.Hips.Rigidbody;
            if (!hips.IsAlive()) continue;
            float radius = Vector3.Distance(hips!.Transform.Position, centre) + ReviveBlastExtraRadius;
            hips.AddExplosionForce(ReviveBlastForce, centre, radius, ReviveBlastUpwardsModifier, ForceMode.Impulse);
        }
    }
}
