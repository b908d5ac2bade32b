using Game.Scripts.Runtime.Characters;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Income;

/// <summary>
/// One source of level money: what it pays per event and the term of its popup. The observer owns the
/// processors (authored entries of its lists) and sets itself as their owner before <see cref="Init()"/>.
/// </summary>
[Serializable]
public abstract class GenericIncomeProcessor
{
    [Authored] int _income;
    [Authored] string _term = "";
    [NonSerialized] IncomeProcessorsObserver? _observer;

    public int Income { get => _income; set => _income = value; }
    public string Term { get => _term; set => _term = value ?? ""; }
    public IncomeProcessorsObserver? Observer => _observer;

    public void Init(IncomeProcessorsObserver observer)
    {
        _observer = observer;
        Init();
    }

    public abstract void Init();
    public abstract void Destroy();
}

/// <summary>A kill rule: asked about every hit on a character, in list order.</summary>
[Serializable]
public abstract class DamageProcessor : GenericIncomeProcessor
{
    /// <summary>One rule's answer about one hit.</summary>
    public struct ResolveResult
    {
        /// <summary>The rule applies; its income is paid.</summary>
        public bool Successful;
        /// <summary>No rule after this one is asked.</summary>
        public bool DropResolvingChain;
        public DamageProcessor? Processor;
        /// <summary>The popups built so far for this hit collapse into one.</summary>
        public bool OverridePopupChain;

        public ResolveResult(bool dropResolvingChain, bool successful, DamageProcessor? processor)
        {
            Successful = successful;
            DropResolvingChain = dropResolvingChain;
            Processor = processor;
            OverridePopupChain = false;
        }
    }

    public bool TriggerPopup => true;

    public override void Init() { }
    public override void Destroy() { }

    public abstract ResolveResult Resolve(DamageResult damage);

    /// <summary>A hit that went through and killed its victim.</summary>
    protected static bool IsKill(in DamageResult damage) => damage.Successful && damage.CauseOfDeath;

    protected ResolveResult Answer(bool successful, bool overridePopupChain) =>
        new(false, successful, this) { OverridePopupChain = overridePopupChain };
}

/// <summary>Every kill.</summary>
[Serializable]
public sealed class RegularDeathProcessor : DamageProcessor
{
    public override ResolveResult Resolve(DamageResult damage) => Answer(IsKill(damage), false);
}

/// <summary>A kill by a critical hit (a head broken off).</summary>
[Serializable]
public sealed class HeadshotDeathProcessor : DamageProcessor
{
    public override ResolveResult Resolve(DamageResult damage) => Answer(IsKill(damage) && damage.Damage.IsCritical, true);
}

/// <summary>A kill carried by a grenade.</summary>
[Serializable]
public sealed class GrenadeKillProcessor : DamageProcessor
{
    public override ResolveResult Resolve(DamageResult damage) => Answer(IsKill(damage) && damage.Damage.Agent is IGrenadeAgent, true);
}

/// <summary>A kill by the blast of a grenade that a drone set off.</summary>
[Serializable]
public sealed class DroneDeathProcessor : DamageProcessor
{
    public override ResolveResult Resolve(DamageResult damage) =>
        Answer(IsKill(damage) && damage.Damage.Agent is IGrenadeAgent grenade && grenade.Damage.Dealer is IDroneDealer, true);
}

/// <summary>A kill dealt by a member of one team (robots killing robots, say). Without a team it matches kills without a dealer.</summary>
[Serializable]
public sealed class TeamDeathProcessor : DamageProcessor
{
    [Authored] Team? _targetTeam;

    public Team? TargetTeam { get => _targetTeam; set => _targetTeam = value; }

    public override ResolveResult Resolve(DamageResult damage) =>
        Answer(IsKill(damage) && ReferenceEquals(damage.Damage.Dealer?.GetTeam(), _targetTeam), true);
}

/// <summary>Each piece of gear a rope pulls off a character pays.</summary>
[Serializable]
public sealed class CharacterEquipmetProcessor : GenericIncomeProcessor
{
    Enemies.DetachableEquipment.DetachedCallback? _handler;

    public override void Init()
    {
        if (_handler != null) return;
        _handler = (_, _) => Observer?.ResolveGenericProcessor(this);
        Enemies.DetachableEquipment.sDetached += _handler;
    }

    public override void Destroy()
    {
        if (_handler == null) return;
        Enemies.DetachableEquipment.sDetached -= _handler;
        _handler = null;
    }
}

/// <summary>Each hostage saved pays.</summary>
[Serializable]
public sealed class HostageProcessor : GenericIncomeProcessor
{
    Enemies.Hostage.SaveCallback? _handler;

    public override void Init()
    {
        if (_handler != null) return;
        _handler = _ => Observer?.ResolveGenericProcessor(this);
        Enemies.Hostage.sSaved += _handler;
    }

    public override void Destroy()
    {
        if (_handler == null) return;
        Enemies.Hostage.sSaved -= _handler;
        _handler = null;
    }
}

/// <summary>
/// A grenade as the agent of a hit: its own damage names who threw or set it off. Grenades implement it, so that
/// kill income can tell grenade kills and drone blasts apart.
/// </summary>
public interface IGrenadeAgent
{
    Damage Damage { get; }
}

/// <summary>A drone as the dealer of a blast (drones cannot be hurt; they deal damage only so that a blast names them).</summary>
public interface IDroneDealer : IDamagable { }

/// <summary>Sums of money that stop at the largest amount instead of wrapping to a negative one.</summary>
public static class Money
{
    public static int Add(int a, int b)
    {
        long sum = (long)a + b;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }
}
