namespace Game.Scripts.Runtime.Tuning;

// The tuned parameter sets. Their entry names and descriptions appear in the parse messages. A set holds no
// defaults of its own: they are the A/B model's authored strings (see RemoteParams for the fallback).
// Text values are trimmed where they are read, so "3, 30, all" means what its author meant.

/// <summary>When an advertising-related feature is on, and how many free tries it gives.</summary>
public sealed class AdFeatureParams : ABParams
{
    static readonly SignatureDescriptor s_signature = new([
        new ParamInfo("Start level", "First level this ad related feature should start?", typeof(int)),
        new ParamInfo("Level step", "After first level this is the interval between ad related feature is active", typeof(int)),
        new ParamInfo("Free tries", "How many free tries ad related feature has?", typeof(int)),
    ]);

    protected override SignatureDescriptor CreateSignatureDescriptor() => s_signature;

    public int StartLevel => GetParam<int>(0, out _);
    public int LevelStep => GetParam<int>(1, out _);
    public int FreeTries => GetParam<int>(2, out _);

    public bool AdFeatureActive(int currentLevelNumber) => LevelRule.Holds(StartLevel, LevelStep, currentLevelNumber);
}

/// <summary>Interstitial pacing: the first level, the cool-down and the placements that may show one.</summary>
public sealed class AdsGlobalParams : ABParams
{
    public const string AllPlacements = "all";

    static readonly SignatureDescriptor s_signature = new([
        new ParamInfo("Min inter level", "At which level inter can be first shown", typeof(int)),
        new ParamInfo("Inter cooldown", "Minimal time since last inter or reward that inter can be shown", typeof(float)),
        new ParamInfo("Access Placements", "Can be shown in placements", typeof(string)),
    ]);

    protected override SignatureDescriptor CreateSignatureDescriptor() => s_signature;

    public int MinInterLevel => GetParam<int>(0, out _);

    /// <summary>Seconds since the last interstitial or rewarded advertisement.</summary>
    public float InterCooldown => GetParam<float>(1, out _);

    /// <summary>The placements separated by "|", without surrounding blanks.</summary>
    public string AccessPlacements => GetParam<string>(2, out _).Trim();

    /// <summary>Whether interstitials may be shown at <paramref name="placement"/>: a piece equal to it (case-sensitive) or "all".</summary>
    public bool HasPlacement(string? placement)
    {
        foreach (var piece in GetParam<string>(2, out _).Split('|'))
        {
            var p = piece.Trim();
            if (p.Length == 0) continue;
            if (p == AllPlacements || string.Equals(p, placement, StringComparison.Ordinal)) return true;
        }
        return false;
    }
}

/// <summary>On which levels hostages appear, and whether the special group is switched off.</summary>
public sealed class HostageParams : ABParams
{
    static readonly SignatureDescriptor s_signature = new([
        new ParamInfo("Start level", "First level feature should start?", typeof(int)),
        new ParamInfo("Level step", "After first level this is the interval between feature is active", typeof(int)),
        new ParamInfo("Is Disable Special Group", "Need to disable the special group?", typeof(bool)),
    ]);

    protected override SignatureDescriptor CreateSignatureDescriptor() => s_signature;

    public int StartLevel => GetParam<int>(0, out _);
    public int LevelStep => GetParam<int>(1, out _);
    public bool IsDisableSpecialGroup => GetParam<bool>(2, out _);

    public bool ValidateByLevel(int currentLevelNumber) => LevelRule.Holds(StartLevel, LevelStep, currentLevelNumber);
}

/// <summary>After which level the level theme changes, and which theme group applies.</summary>
public sealed class LevelThemeParams : ABParams
{
    static readonly SignatureDescriptor s_signature = new([
        new ParamInfo("Change after level", "After which level it is necessary to change the theme?", typeof(int)),
        new ParamInfo("Group", "Variety of consequentialism", typeof(string)),
    ]);

    protected override SignatureDescriptor CreateSignatureDescriptor() => s_signature;

    public int ChangeAfter => GetParam<int>(0, out _);

    /// <summary>The theme group's key, without surrounding blanks.</summary>
    public string Group => GetParam<string>(1, out _).Trim();
}

/// <summary>How far each completed level moves the weapon unlock, and the free clicks of its take button.</summary>
public sealed class ItemsOpeningABParams : ABParams
{
    static readonly SignatureDescriptor s_signature = new([
        new ParamInfo("Open per level", "How much added to item open progress upon level finishing", typeof(float)),
        new ParamInfo("Free weapons", "How much free clicks get weapon button has", typeof(int)),
    ]);

    protected override SignatureDescriptor CreateSignatureDescriptor() => s_signature;

    public float AddToItemOpeningProgress => GetParam<float>(0, out _);
    public int FreeTries => GetParam<int>(1, out _);
}

/// <summary>The level rule shared by the feature sets: from a start level on, every step-th level.</summary>
public static class LevelRule
{
    /// <summary>
    /// Off on every level when <paramref name="startLevel"/> is negative, and on levels below the start level;
    /// a step of 0 means the start level alone, any other step every |step|-th level from the start on.
    /// </summary>
    public static bool Holds(int startLevel, int levelStep, int level)
    {
        if (startLevel < 0 || level < startLevel) return false;
        int d = level - startLevel;
        // The remainder's sign follows d (never negative here), so the step's sign does not matter, and no
        // absolute value is taken that could overflow for the smallest int.
        return levelStep == 0 ? d == 0 : d % levelStep == 0;
    }
}
