using System.Numerics;
using Tetherfall.Engine;

namespace Game.Scripts.Runtime.Characters;

/// <summary>One hit on its way from whoever deals it to whatever takes it. An amount of +infinity means "kill".</summary>
public struct Damage
{
    public float Amount;
    /// <summary>The victim's invulnerability window does not stop this hit.</summary>
    public bool BaypassInvulnerabilityDelay;
    /// <summary>Where the hit lands, in world space (hit effects are placed there).</summary>
    public Vector3 Position;
    /// <summary>Who deals the hit; its team selects multipliers and ally rules.</summary>
    public IDamagable? Dealer;
    /// <summary>A head broken off, for one.</summary>
    public bool IsCritical;
    /// <summary>What carried the hit (a grenade, say); callers that need one set it after construction.</summary>
    public Component? Agent;

    public Damage(float amount, bool baypassInvulnerabilityDelay, Vector3 position, IDamagable? dealer, bool isCritical)
    {
        Amount = amount;
        BaypassInvulnerabilityDelay = baypassInvulnerabilityDelay;
        Position = position;
        Dealer = dealer;
        IsCritical = isCritical;
        Agent = null;
    }

    /// <summary>The same hit at another place; the agent is dropped (a carrier sets itself again).</summary>
    public static Damage WithPosition(Damage damage, Vector3 position) =>
        new(damage.Amount, damage.BaypassInvulnerabilityDelay, position, damage.Dealer, damage.IsCritical);

    /// <summary>A kill dealt by <paramref name="dealer"/>, placed where the dealer stands now.</summary>
    public static Damage Infinity(IDamagable dealer)
    {
        ArgumentNullException.ThrowIfNull(dealer);
        return new(float.PositiveInfinity, true, dealer.GetDamagablePosition(), dealer, false);
    }

    /// <summary>A kill without a dealer (developer commands).</summary>
    public static Damage Infinity() => new(float.PositiveInfinity, true, Vector3.Zero, null, false);

    public static Damage Zero => new(0f, true, Vector3.Zero, null, false);

    /// <summary>The agent when it is a <typeparamref name="T"/> (else none); true only when that agent is still alive.</summary>
    public readonly bool TryGetAgent<T>(out T? agent) where T : class
    {
        agent = Agent as T;
        return agent is EngineObject engineObject ? engineObject.IsAlive() : agent != null;
    }

    public override readonly string ToString() =>
        $"Damage({Amount}{(IsCritical ? ", critical" : "")}{(BaypassInvulnerabilityDelay ? ", bypass" : "")}, by {Dealer?.ToString() ?? "none"})";
}

/// <summary>What became of a hit. <see cref="DealtDamageAmount"/> is what was applied; <see cref="Damage"/> keeps the request.</summary>
public struct DamageResult
{
    public delegate void Callback(DamageResult result);

    public bool Successful;
    public Damage Damage;
    public bool CauseOfDeath;
    public IDamagable? Victum;
    public float DealtDamageAmount;

    public DamageResult(bool successful, Damage damage, bool causeOfDeath, IDamagable? victum)
    {
        Successful = successful;
        Damage = damage;
        CauseOfDeath = causeOfDeath;
        Victum = victum;
        DealtDamageAmount = damage.Amount;
    }

    public static DamageResult Success(Damage damage, bool causeOfDeath, IDamagable victum) => new(true, damage, causeOfDeath, victum);

    public static DamageResult Fail(Damage damage) => new(false, damage, false, null);

    public static implicit operator bool(DamageResult result) => result.Successful;

    public override readonly string ToString() =>
        Successful ? $"hit {Victum} for {DealtDamageAmount}{(CauseOfDeath ? ", fatal" : "")}" : $"refused {Damage}";
}
