using corvane.MVVM.Runtime;
using Tetherfall.Engine;

namespace Game.Scripts.Runtime.Tuning;

/// <summary>
/// Where features read their parameter strings. A remote string is outside input: one that does not parse must
/// not throw into whatever event chain reads it (a robot's death, the level end). A failure is logged as a
/// warning naming the string, the set and the reason, and the set is parsed from the A/B model's authored default
/// for that property instead; when that fails too, the caller gets false and treats the feature as off.
/// </summary>
public static class RemoteParams
{
    /// <summary>
    /// Parses the current string of <paramref name="raw"/> into <paramref name="set"/>, falling back to the
    /// property's authored default. False (with a warning) when neither parses or no property is set: the
    /// feature is off and the set's getters must not be read.
    /// </summary>
    public static bool TryParse(ABParams set, Property<string>? raw, EngineObject? context = null)
    {
        if (raw?.GetMember() is not DataModelProperty<string> property)
        {
            Log.Warning($"No parameter string property is set for {SetName(set)}; the feature is off.", context);
            return false;
        }
        return TryParse(set, property.Value, property.DefaultValue, property.Name, context);
    }

    /// <summary>
    /// Parses <paramref name="value"/> into <paramref name="set"/>, falling back to <paramref name="authoredDefault"/>;
    /// <paramref name="source"/> names the string in the warning. False when neither parses.
    /// </summary>
    public static bool TryParse(ABParams set, string? value, string? authoredDefault, string source, EngineObject? context = null)
    {
        if (set == null)
        {
            Log.Warning($"No parameter set to read the parameter string {source} \"{value}\" into; the feature is off.", context);
            return false;
        }
        if (TryParseOnce(set, value, out var reason)) return true;

        var head = $"Parameter string {source} \"{value}\" does not parse as {SetName(set)}: {reason}.";
        if (authoredDefault == null || authoredDefault == value)
        {
            Log.Warning($"{head} There is no other authored default; the feature is off.", context);
            return false;
        }
        if (TryParseOnce(set, authoredDefault, out var defaultReason))
        {
            Log.Warning($"{head} Using the authored default \"{authoredDefault}\".", context);
            return true;
        }
        Log.Warning($"{head} The authored default \"{authoredDefault}\" does not parse either: {defaultReason}. The feature is off.", context);
        return false;
    }

    /// <summary>Why <paramref name="value"/> does not parse as a <typeparamref name="T"/>, or null when it does.</summary>
    public static string? Check<T>(string? value) where T : ABParams, new() =>
        TryParseOnce(new T(), value, out var reason) ? null : reason;

    static bool TryParseOnce(ABParams set, string? value, out string reason)
    {
        try
        {
            ABParams.Parse(value, set);
            reason = "";
            return true;
        }
        catch (ABParamsException e)
        {
            reason = e.Message;
            return false;
        }
    }

    static string SetName(ABParams? set) => set?.GetType().Name ?? "no set";
}
