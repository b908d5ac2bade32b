using System.Numerics;

namespace Game.Scripts.Runtime.Characters;

/// <summary>Leads from a collider's object to what takes the damage (none when nothing can be hurt there).</summary>
public interface IDamagableProvider
{
    IDamagable? GetDamagable();
}

/// <summary>Anything that takes damage, belongs to a team and can be dead. Every implementer is its own provider.</summary>
public interface IDamagable : IDamagableProvider
{
    bool Dead { get; }
    Team? GetTeam();
    /// <summary>The point that stands for the victim (an infinite hit it deals is placed there).</summary>
    Vector3 GetDamagablePosition();
    DamageResult TakeDamage(Damage damage);
}

/// <summary>The dealer of damage that has no real author: bones torn off by ropes, developer commands. It cannot be hurt.</summary>
public sealed class DefaultDamageDealer : IDamagable
{
    public static readonly DefaultDamageDealer Instance = new();

    DefaultDamageDealer() { }

    public bool Dead => false;
    public Team GetTeam() => Team.Default;
    public Vector3 GetDamagablePosition() => Vector3.Zero;
    public DamageResult TakeDamage(Damage damage) => DamageResult.Fail(damage);
    public IDamagable GetDamagable() => this;

    public override string ToString() => nameof(DefaultDamageDealer);
}
