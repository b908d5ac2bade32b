using Tetherfall.Engine;
using Tetherfall.Engine.Content;

namespace Game.Scripts.Runtime.Characters;

/// <summary>
/// A side in a fight: the teams it counts as allies and the factor its hits get against given teams. The victim's
/// ally list decides who may hurt it, so alliances need not be mutual.
/// </summary>
public class Team : DataAsset, IAuthoredCallbacks
{
    [Serializable]
    public struct DamageMultiplier
    {
        public Team? TargetTeam;
        public float Mutliplier;

        public DamageMultiplier(Team? targetTeam, float multiplier)
        {
            TargetTeam = targetTeam;
            Mutliplier = multiplier;
        }

        public static DamageMultiplier Default => new(null, 2f);
    }

    [Authored] List<Team?> _allies = new();
    [Authored] List<DamageMultiplier> _multipliers = new();

    readonly HashSet<Team> _teamsSet = new();
    readonly Dictionary<Team, DamageMultiplier> _multipliersDict = new();

    static Team? _default;

    /// <summary>The team of dealers without one: no allies, no multipliers; made at first use.</summary>
    public static Team Default
    {
        get
        {
            if (!_default.IsAlive()) _default = Create<Team>("default_team");
            return _default!;
        }
    }

    public IReadOnlyList<Team?> Allies => _allies;
    public IReadOnlyList<DamageMultiplier> Multipliers => _multipliers;

    /// <summary>Sets the lists in code (teams made at run time, tests) and rebuilds the lookups.</summary>
    public void Setup(IEnumerable<Team> allies, IEnumerable<DamageMultiplier> multipliers)
    {
        _allies = new List<Team?>(allies);
        _multipliers = new List<DamageMultiplier>(multipliers);
        OnAfterDeserialize();
    }

    /// <summary>Whether this team lists <paramref name="team"/> as an ally; a team is not its own ally unless it lists itself.</summary>
    public bool IsAlly(Team team) => team != null && _teamsSet.Contains(team);

    public bool TryGetMultiplier(Team team, out DamageMultiplier multiplier)
    {
        if (team != null && _multipliersDict.TryGetValue(team, out multiplier)) return true;
        multiplier = default;
        return false;
    }

    /// <summary>True when either team is missing, or when the victim's team counts the attacker's as an ally.</summary>
    public static bool IsNullOrAlly(Team? attackingTeam, Team? victumTeam) =>
        attackingTeam == null || victumTeam == null || victumTeam.IsAlly(attackingTeam);

    /// <summary>
    /// The amount times the attacker's factor against the victim's team, when it has one. A kill (+infinity)
    /// stays a kill whatever the factor: infinity times 0 would be no number at all and the victim could never die.
    /// </summary>
    public static float ApplyMultipliers(Team? attackingTeam, Team? victumTeam, float damageAmount)
    {
        if (float.IsPositiveInfinity(damageAmount)) return damageAmount;
        if (attackingTeam == null || victumTeam == null) return damageAmount;
        return attackingTeam.TryGetMultiplier(victumTeam, out var m) ? damageAmount * m.Mutliplier : damageAmount;
    }

    public virtual void OnBeforeSerialize() { }

    public virtual void OnAfterDeserialize()
    {
        _teamsSet.Clear();
        foreach (var ally in _allies)
            if (ally != null) _teamsSet.Add(ally);
        _multipliersDict.Clear();
        foreach (var entry in _multipliers)
        {
            if (entry.TargetTeam == null)
            {
                Log.Error($"Team '{Name}': a damage multiplier has no target team; the entry is ignored.", this);
                continue;
            }
            if (!_multipliersDict.TryAdd(entry.TargetTeam, entry))
                Log.Error(string.Format("Multiplier for team {0} already registered", entry.TargetTeam.Name), this);
        }
    }

    void IAuthoredCallbacks.OnAfterLoad() => OnAfterDeserialize();
    void IAuthoredCallbacks.OnBeforeSave() => OnBeforeSerialize();
}
