using corvane.MVVM.Runtime;

namespace Game.Scripts.Runtime.Tuning;

/// <summary>
/// The parameter strings of the A/B model: which property holds which set's string. Remote configuration
/// overwrites the values; the authored defaults are what <see cref="RemoteParams"/> falls back to, so each must parse.
/// </summary>
public static class TuningStrings
{
    public const string ModelPath = "models/ABTestsModel.asset.json";

    public sealed record Entry(string Member, Type Set, Func<string?, string?> Check);

    static Entry Of<T>(string member) where T : ABParams, new() => new(member, typeof(T), RemoteParams.Check<T>);

    /// <summary>The parameter-string properties of the A/B model by member name, with the set each one feeds.</summary>
    public static readonly IReadOnlyList<Entry> Entries =
    [
        Of<AdFeatureParams>("WinMultiplierParams"),
        Of<AdFeatureParams>("ChestsParams"),
        Of<AdFeatureParams>("TryWeaponParams"),
        Of<AdFeatureParams>("WeeklyBonusParams"),
        Of<AdFeatureParams>("KeyDropParams"),
        Of<ItemsOpeningABParams>("ItemOpeningParams"),
        Of<LevelThemeParams>("LevelThemeParams"),
        Of<HostageParams>("HostageParams"),
        Of<AdsGlobalParams>("AdsGlobalParams"),
    ];

    /// <summary>Every problem with the model's parameter strings: a missing property, or an authored default or value that does not parse.</summary>
    public static List<string> CheckModel(DataModel model)
    {
        var problems = new List<string>();
        foreach (var entry in Entries)
        {
            var member = model.Members.FirstOrDefault(m => m != null && m.Name == entry.Member);
            if (member is not DataModelProperty<string> property)
            {
                problems.Add(member == null
                    ? $"{entry.Member}: no such member (it holds the {entry.Set.Name} string)"
                    : $"{entry.Member}: is a {member.GetType().Name}, expected a string property (it holds the {entry.Set.Name} string)");
                continue;
            }
            if (entry.Check(property.DefaultValue) is { } defaultProblem)
                problems.Add($"{entry.Member}: authored default \"{property.DefaultValue}\" does not parse as {entry.Set.Name}: {defaultProblem}");
            if (property.Value != property.DefaultValue && entry.Check(property.Value) is { } valueProblem)
                problems.Add($"{entry.Member}: authored value \"{property.Value}\" does not parse as {entry.Set.Name}: {valueProblem}");
        }
        return problems;
    }
}
