using System.Collections;
using System.Globalization;

namespace Tetherfall.Sdk;

/// <summary>
/// How a value shows in a log line: numbers, switches and the "configured: yes/no" of a secret as they are; other
/// text (which can carry identifiers, keys or tokens) as <see cref="Hidden"/>; collections by their entries.
/// </summary>
public static class SdkLogValue
{
    public const string Hidden = "***";

    public static string Describe(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        sbyte or byte or short or ushort or int or uint or long or ulong or float or double or decimal =>
            ((IFormattable)value).ToString(null, CultureInfo.InvariantCulture),
        string s when s is "configured: yes" or "configured: no" => s,
        string => Hidden,
        IDictionary d => "{" + string.Join(", ", d.Keys.Cast<object>().Select(k => $"{k}={Describe(d[k])}")) + "}",
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(Describe)) + "]",
        _ => Hidden,
    };
}
