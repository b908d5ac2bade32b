using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Tetherfall.Engine;

namespace Game.Scripts.Runtime.Integrations;

// The value conversion of remote tuning, shared by the parameter strings and the copy of remote values into the
// A/B model. The rest of the manager lives beside it.
public partial class ABTestsManager
{
    static readonly Type[] _supportedTypes = [typeof(int), typeof(bool), typeof(float), typeof(string)];
    static readonly string _supportedTypesString = string.Join(",", _supportedTypes.Select(TypeName));
    static readonly HashSet<Type> _supportedTypesSet = new(_supportedTypes);

    /// <summary>The four value kinds that remote tuning can carry: int, bool, float, string.</summary>
    public static IReadOnlySet<Type> SupportedTypesSet => _supportedTypesSet;

    /// <summary>"int,bool,float,string".</summary>
    public static string SupportedTypesString => _supportedTypesString;

    /// <summary>The name a value kind is printed with in tuning messages; other kinds print their class name.</summary>
    public static string TypeName(Type? type) =>
        type == null ? "none"
        : type == typeof(int) ? "int"
        : type == typeof(bool) ? "bool"
        : type == typeof(float) ? "float"
        : type == typeof(string) ? "string"
        : type.Name;

    /// <summary>
    /// Converts remote text to a value of <paramref name="type"/>. Numbers are read the same on every machine
    /// ("." as the decimal point, whatever the player's language); an integer is optionally signed digits with
    /// optional blanks around them; a float that is not finite (NaN, infinities, overflow) does not convert,
    /// since no tuned number means "never" or "always"; a boolean is true or false in any letter case. Kinds
    /// other than int, bool, float and string never convert.
    /// </summary>
    public static bool TryParse(Type type, string? input, [NotNullWhen(true)] out object? result, bool logError)
    {
        result = ConvertText(type, input);
        if (result != null) return true;
        if (logError)
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Can't parse string {0} to value of type {1}, using default value.", input, TypeName(type)));
        return false;
    }

    static object? ConvertText(Type type, string? input)
    {
        if (input == null || type == null) return null;
        if (type == typeof(int))
            return int.TryParse(input, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : null;
        if (type == typeof(float))
            // No thousands separators: "1,5" from a comma-decimal author must fail, not become 15.
            return float.TryParse(input, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f) ? f : null;
        if (type == typeof(bool))
            return bool.TryParse(input, out var b) ? b : null;
        if (type == typeof(string))
            return input;
        return null;
    }
}
