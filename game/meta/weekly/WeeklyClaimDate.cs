using System.Globalization;

namespace Game.Scripts.Runtime.WeeklyBonus;

/// <summary>
/// How the last weekly claim is stored: local date and time as invariant ISO text ("2024-03-09T23:59:00"), so a
/// change of the device's culture or the game's language never makes it unreadable. Text that earlier builds wrote
/// in the device's culture is still read.
/// </summary>
public static class WeeklyClaimDate
{
    public const string Format = "yyyy'-'MM'-'dd'T'HH':'mm':'ss";

    public static string ToText(DateTime localTime) => localTime.ToString(Format, CultureInfo.InvariantCulture);

    /// <summary>True when <paramref name="text"/> is in the stored format.</summary>
    public static bool IsStoredFormat(string? text) =>
        text != null && DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out _);

    /// <summary>
    /// Reads a stored claim: the ISO text, else the culture text of earlier builds (the device's culture first, then
    /// the invariant one, then <paramref name="moreCultures"/>: the cultures the device may have had, such as those
    /// of the game's languages). A reading that lies after <paramref name="now"/> while another does not is taken
    /// for a misreading (day and month swapped) and passed over. False for empty or unreadable text.
    /// </summary>
    public static bool TryParse(string? text, DateTime now, out DateTime claim, IEnumerable<CultureInfo>? moreCultures = null)
    {
        claim = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (DateTime.TryParseExact(text, Format, CultureInfo.InvariantCulture, DateTimeStyles.None, out claim)) return true;

        bool found = false;
        var cultures = new List<CultureInfo> { CultureInfo.CurrentCulture, CultureInfo.InvariantCulture };
        if (moreCultures != null) cultures.AddRange(moreCultures);
        foreach (var culture in cultures)
        {
            if (!DateTime.TryParse(text, culture, DateTimeStyles.AllowWhiteSpaces, out var read)) continue;
            if (!found)
            {
                claim = read;
                found = true;
            }
            if (read <= now)
            {
                claim = read;
                return true;
            }
        }
        return found;
    }

    /// <summary>The cultures of the game's languages, for reading text an earlier build wrote in one of them.</summary>
    public static IEnumerable<CultureInfo> LanguageCultures()
    {
        foreach (var language in Tetherfall.Engine.Extras.Localization.Languages)
        {
            CultureInfo? culture = null;
            try { culture = CultureInfo.GetCultureInfo(language.Code); }
            catch (CultureNotFoundException) { }
            if (culture != null) yield return culture;
        }
    }
}
