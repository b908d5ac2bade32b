/*
 * Parses style sheet text into ordered rules and defines the nullable style values that those
 * rules carry. Load reads a file under the content root and passes its text to Parse, which cuts
 * it into selector lists and blocks. ParseBlock fills one Style per block through Set, and each
 * selector of a comma list becomes a Rule that shares that Style. Whoever styles an element keeps
 * the rules whose Selector matches, orders them by Specificity and Order, and merges them with
 * Style.Apply. Value parsers throw FormatException, which ParseBlock turns into a ContentException
 * carrying the line.
 */
using System.Globalization;
using Tetherfall.Engine.Content;

namespace Tetherfall.Engine.UI.Toolkit;

public enum FlexDirection { Column, Row }
public enum DisplayStyle { Flex, None }

/// <summary>Style values; null means not set (inherited text values come from the parent, the rest from defaults).</summary>
public sealed class Style
{
    /// <summary>
    /// Nullable so that zero differs from not set: "width: 0" overrides a weaker rule, while a
    /// missing width leaves that rule's value alone.
    /// </summary>
    public float? Width, Height, MinWidth, MinHeight, FlexGrow;
    public float? MarginLeft, MarginRight, MarginTop, MarginBottom;
    public float? PaddingLeft, PaddingRight, PaddingTop, PaddingBottom;
    public float? BorderWidth, FontSize;
    public Color? BackgroundColor, Color, BorderColor;
    public FlexDirection? FlexDirection;
    public DisplayStyle? Display;

    /// <summary>
    /// Overwrites four sides at once, so a side that should differ has to be assigned after it.
    /// </summary>
    public float Margin { set { MarginLeft = MarginRight = MarginTop = MarginBottom = value; } }
    public float Padding { set { PaddingLeft = PaddingRight = PaddingTop = PaddingBottom = value; } }

    /// <summary>Copies the values set in <paramref name="o"/> over this style.</summary>
    public void Apply(Style o)
    {
        // Fields merge one by one: a Width of 100 stays when o.Width is null and becomes 0 when
        // o.Width is 0. A new style field needs a line here and in Clear, or rules that set it
        // have no effect.
        Width = o.Width ?? Width; Height = o.Height ?? Height; MinWidth = o.MinWidth ?? MinWidth; MinHeight = o.MinHeight ?? MinHeight;
        FlexGrow = o.FlexGrow ?? FlexGrow;
        MarginLeft = o.MarginLeft ?? MarginLeft; MarginRight = o.MarginRight ?? MarginRight; MarginTop = o.MarginTop ?? MarginTop; MarginBottom = o.MarginBottom ?? MarginBottom;
        PaddingLeft = o.PaddingLeft ?? PaddingLeft; PaddingRight = o.PaddingRight ?? PaddingRight; PaddingTop = o.PaddingTop ?? PaddingTop; PaddingBottom = o.PaddingBottom ?? PaddingBottom;
        BorderWidth = o.BorderWidth ?? BorderWidth; FontSize = o.FontSize ?? FontSize;
        BackgroundColor = o.BackgroundColor ?? BackgroundColor; Color = o.Color ?? Color; BorderColor = o.BorderColor ?? BorderColor;
        FlexDirection = o.FlexDirection ?? FlexDirection; Display = o.Display ?? Display;
    }

    /// <summary>
    /// Lets one Style object be reused: ResolveStyles clears an element's computed style before
    /// applying rules, so values from rules that no longer match don't linger.
    /// </summary>
    public void Clear()
    {
        Width = Height = MinWidth = MinHeight = FlexGrow = null;
        MarginLeft = MarginRight = MarginTop = MarginBottom = null;
        PaddingLeft = PaddingRight = PaddingTop = PaddingBottom = null;
        BorderWidth = FontSize = null;
        BackgroundColor = Color = BorderColor = null;
        FlexDirection = null;
        Display = null;
    }
}

/// <summary>
/// A style sheet: rules of simple selectors (a type name, ".class", "#name" or a compound of them such as
/// "Button.tab", in comma lists) and the properties width, height, min-width, min-height, flex-grow, margin,
/// padding (one to four values and the -left/-right/-top/-bottom forms), background-color, color, font-size,
/// border-width, border-color, flex-direction (row, column) and display (flex, none). Lengths are pixels.
/// </summary>
public sealed class StyleSheet
{
    public sealed class Selector
    {
        /// <summary>
        /// Null sets no condition on the type; a null Name and an empty Classes list work the same
        /// way.
        /// </summary>
        public string? Type;
        public string? Name;
        public readonly List<string> Classes = new();
        /// <summary>
        /// Weighs a name above a class and a class above a type: "Button.tab" gives 1 + 10 = 11,
        /// "#ok" gives 100.
        /// </summary>
        public int Specificity => (Name != null ? 100 : 0) + Classes.Count * 10 + (Type != null ? 1 : 0);

        /// <summary>
        /// The parts that are present must all hold, so "Button.tab" needs both the type and the
        /// class.
        /// </summary>
        public bool Matches(VisualElement e)
        {
            if (Name != null && e.Name != Name) return false;
            if (Type != null && !TypeMatches(e.GetType(), Type)) return false;
            foreach (var c in Classes) if (!e.ClassListContains(c)) return false;
            return true;
        }

        /// <summary>
        /// Climbs the base classes, so a rule for a base type also styles elements of derived
        /// types. The name is compared without its namespace and with exact case.
        /// </summary>
        static bool TypeMatches(Type t, string name)
        {
            for (var x = t; x != null && x != typeof(object); x = x.BaseType)
                if (x.Name == name) return true;
            return false;
        }
    }

    /// <summary>
    /// Order is the selector's position in its sheet and breaks ties of specificity. Rules from one
    /// comma list hold the same Style object, so changing it through one changes it for the others.
    /// </summary>
    public sealed record Rule(Selector Selector, Style Style, int Order);

    readonly List<Rule> _rules = new();
    public IReadOnlyList<Rule> Rules => _rules;
    public string Path { get; }

    StyleSheet(string path) => Path = path;

    /// <summary>Loads a sheet from content (errors name the file, the line and what was expected).</summary>
    public static StyleSheet Load(string contentPath)
    {
        var root = EngineHost.Current?.ContentRoot ?? EngineHost.FindContentRoot();
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, contentPath));
        // GetFullPath has already resolved any "..", and the separator added to the root keeps a
        // sibling out: with root "/game/content", the path "/game/content2/a" doesn't pass.
        if (!full.StartsWith(System.IO.Path.GetFullPath(root).TrimEnd(System.IO.Path.DirectorySeparatorChar) + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ContentException(contentPath, "$", "the path leaves the content folder");
        if (!File.Exists(full)) throw new ContentException(contentPath, "$", "the style sheet does not exist");
        return Parse(contentPath, File.ReadAllText(full));
    }

    /// <summary>
    /// Stops at the first error, so a caller gets either a whole sheet or an exception. Text with
    /// only spaces and comments gives a sheet without rules.
    /// </summary>
    public static StyleSheet Parse(string path, string text)
    {
        var sheet = new StyleSheet(path);
        int i = 0, order = 0;
        while (true)
        {
            SkipSpaceAndComments(text, ref i);
            if (i >= text.Length) break;
            int open = text.IndexOf('{', i);
            // i still stands at the start of the selector, so the error names the line where the
            // rule begins.
            if (open < 0) throw Error(path, text, i, "expected '{' after the selector");
            var selectorText = text[i..open].Trim();
            // The first '}' ends the block; blocks can't nest.
            int close = text.IndexOf('}', open + 1);
            if (close < 0) throw Error(path, text, open, "the rule has no closing '}'");
            var style = ParseBlock(path, text, open + 1, close);
            // With "Label, .tab" as the first rule, the two selectors get orders 0 and 1 and the
            // next rule starts at 2. A stray comma leaves an empty part, which ParseSelector
            // rejects.
            foreach (var part in selectorText.Split(','))
                sheet._rules.Add(new Rule(ParseSelector(path, text, i, part.Trim()), style, order++));
            i = close + 1;
        }
        return sheet;
    }

    /// <summary>
    /// Moves i to the next character that matters or to the end of the text; an unclosed comment
    /// swallows the rest.
    /// </summary>
    static void SkipSpaceAndComments(string s, ref int i)
    {
        while (i < s.Length)
        {
            if (char.IsWhiteSpace(s[i])) { i++; continue; }
            if (i + 1 < s.Length && s[i] == '/' && s[i + 1] == '*')
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? s.Length : end + 2;
                continue;
            }
            break;
        }
    }

    /// <summary>
    /// Reads one compound selector with no spaces or combinators inside. The at argument only
    /// places errors.
    /// </summary>
    static Selector ParseSelector(string path, string text, int at, string s)
    {
        if (s.Length == 0) throw Error(path, text, at, "empty selector");
        var sel = new Selector();
        int i = 0;
        while (i < s.Length)
        {
            char kind = s[i];
            // A '.' or '#' is stepped over, a type name starts at once. For "Button.tab" the first
            // pass reads 0 to 6 as the type, the second starts at 7 and reads "tab" as a class.
            int start = kind is '.' or '#' ? i + 1 : i;
            int j = start;
            while (j < s.Length && (char.IsLetterOrDigit(s[j]) || s[j] is '-' or '_')) j++;
            // Nothing was read: a lone '.' or '#', or a character such as '>' or '*'. Without this
            // throw, the loop would stay on such a character forever.
            if (j == start) throw Error(path, text, at, $"unsupported selector '{s}' (use a type, .class or #name)");
            var ident = s[start..j];
            if (kind == '.') sel.Classes.Add(ident);
            else if (kind == '#') sel.Name = ident;
            else sel.Type = ident;
            i = j;
        }
        return sel;
    }

    /// <summary>
    /// Takes the text between the braces, from inclusive and to exclusive. When a property is
    /// repeated, the later declaration wins.
    /// </summary>
    static Style ParseBlock(string path, string text, int from, int to)
    {
        var style = new Style();
        var body = text[from..to];
        // Tracks where the current piece starts in the whole text, for error lines. Each step adds
        // one for the ';' that Split removed, and empty pieces must advance it too.
        int offset = from;
        foreach (var decl in body.Split(';'))
        {
            var d = StripComments(decl).Trim();
            if (d.Length == 0) { offset += decl.Length + 1; continue; }
            int colon = d.IndexOf(':');
            if (colon < 0) throw Error(path, text, offset, $"expected 'property: value' in '{d}'");
            var prop = d[..colon].Trim().ToLowerInvariant();
            var value = d[(colon + 1)..].Trim();
            // Set knows nothing of positions, so the catch below adds the line and the property
            // name to its message.
            try { Set(style, prop, value); }
            catch (FormatException e) { throw Error(path, text, offset, $"{prop}: {e.Message}"); }
            offset += decl.Length + 1;
        }
        return style;
    }

    /// <summary>
    /// Loops because a declaration may hold several comments; one that isn't closed within the
    /// piece drops the rest of it.
    /// </summary>
    static string StripComments(string s)
    {
        int a;
        while ((a = s.IndexOf("/*", StringComparison.Ordinal)) >= 0)
        {
            int b = s.IndexOf("*/", a + 2, StringComparison.Ordinal);
            s = b < 0 ? s[..a] : s[..a] + s[(b + 2)..];
        }
        return s;
    }

    /// <summary>
    /// Expects prop in lower case, as ParseBlock passes it; keywords in v are matched with exact
    /// case. An unknown property throws, so a misspelt name is reported instead of ignored.
    /// </summary>
    static void Set(Style s, string prop, string v)
    {
        switch (prop)
        {
            case "width": s.Width = Length(v); break;
            case "height": s.Height = Length(v); break;
            case "min-width": s.MinWidth = Length(v); break;
            case "min-height": s.MinHeight = Length(v); break;
            case "flex-grow": s.FlexGrow = Number(v); break;
            case "font-size": s.FontSize = Length(v); break;
            case "border-width": s.BorderWidth = Length(v); break;
            // The shorthand writes four sides, so "margin-left: 4; margin: 10" ends with 10 on the
            // left. The out variables declared here are reused by the padding case, since switch
            // sections share one scope.
            case "margin": Box(v, out var t, out var r, out var b, out var l); s.MarginTop = t; s.MarginRight = r; s.MarginBottom = b; s.MarginLeft = l; break;
            case "padding": Box(v, out t, out r, out b, out l); s.PaddingTop = t; s.PaddingRight = r; s.PaddingBottom = b; s.PaddingLeft = l; break;
            case "margin-left": s.MarginLeft = Length(v); break;
            case "margin-right": s.MarginRight = Length(v); break;
            case "margin-top": s.MarginTop = Length(v); break;
            case "margin-bottom": s.MarginBottom = Length(v); break;
            case "padding-left": s.PaddingLeft = Length(v); break;
            case "padding-right": s.PaddingRight = Length(v); break;
            case "padding-top": s.PaddingTop = Length(v); break;
            case "padding-bottom": s.PaddingBottom = Length(v); break;
            case "background-color": s.BackgroundColor = ParseColor(v); break;
            case "color": s.Color = ParseColor(v); break;
            case "border-color": s.BorderColor = ParseColor(v); break;
            case "flex-direction":
                s.FlexDirection = v switch { "row" => FlexDirection.Row, "column" => FlexDirection.Column, _ => throw new FormatException($"expected row or column, not '{v}'") };
                break;
            case "display":
                s.Display = v switch { "flex" => DisplayStyle.Flex, "none" => DisplayStyle.None, _ => throw new FormatException($"expected flex or none, not '{v}'") };
                break;
            default: throw new FormatException("unsupported property");
        }
    }

    /// <summary>
    /// Fills sides clockwise from the top, with missing ones copied from the opposite side: "4 8"
    /// gives 4 above and below and 8 at the sides, "1 2 3" gives left 2.
    /// </summary>
    static void Box(string v, out float top, out float right, out float bottom, out float left)
    {
        var parts = v.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var n = parts.Select(Length).ToArray();
        (top, right, bottom, left) = n.Length switch
        {
            1 => (n[0], n[0], n[0], n[0]),
            2 => (n[0], n[1], n[0], n[1]),
            3 => (n[0], n[1], n[2], n[1]),
            4 => (n[0], n[1], n[2], n[3]),
            _ => throw new FormatException($"expected one to four lengths, not '{v}'"),
        };
    }

    /// <summary>
    /// The unit is optional: "12px" and "12" both give 12. A bare "px" leaves an empty string,
    /// which Number rejects.
    /// </summary>
    static float Length(string v)
    {
        var t = v.EndsWith("px", StringComparison.Ordinal) ? v[..^2] : v;
        return Number(t);
    }

    /// <summary>
    /// The invariant culture makes "1.5" read alike on every machine. TryParse accepts NaN and
    /// infinity, so the finite check keeps them from spreading through layout sums.
    /// </summary>
    static float Number(string v)
    {
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
            throw new FormatException($"expected a number, not '{v}'");
        return f;
    }

    /// <summary>
    /// Channels run from 0 to 255 but alpha from 0 to 1: "rgb(255, 0, 51)" gives 1, 0, 0.2 with
    /// alpha 1. The number of values, not the function name, decides whether alpha is read.
    /// </summary>
    static Color ParseColor(string v)
    {
        if (v.StartsWith("rgb", StringComparison.Ordinal))
        {
            int a = v.IndexOf('('), b = v.LastIndexOf(')');
            if (a < 0 || b < a) throw new FormatException($"bad colour '{v}'");
            var p = v[(a + 1)..b].Split(',').Select(x => Number(x.Trim())).ToArray();
            if (p.Length is not (3 or 4)) throw new FormatException($"bad colour '{v}'");
            return new Color(p[0] / 255f, p[1] / 255f, p[2] / 255f, p.Length == 4 ? p[3] : 1f);
        }
        if (v == "transparent") return Color.Clear;
        if (Text.TryParseColor(v, out var c)) return c;
        throw new FormatException($"expected a colour, not '{v}'");
    }

    static ContentException Error(string path, string text, int at, string problem)
    {
        int line = 1;
        for (int k = 0; k < at && k < text.Length; k++) if (text[k] == '\n') line++;
        return new ContentException(path, $"line {line}", problem);
    }
}
