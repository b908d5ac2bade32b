using System.Globalization;
using System.Text;
using System.Text.Json;
using Tetherfall.Engine.Content;
using Tetherfall.Engine.UI;

namespace Tetherfall.Engine.Extras;

/// <summary>A language of the translations: its display name and its code ("en", "de").</summary>
public sealed record Language(string Name, string Code)
{
    static readonly string[] s_rightToLeft = ["ar", "he", "fa", "ur", "yi", "ps", "sd", "ug", "dv"];

    /// <summary>Written right to left (by the code's primary subtag).</summary>
    public bool IsRightToLeft
    {
        get
        {
            var primary = Code.Split('-', '_')[0];
            return Array.IndexOf(s_rightToLeft, primary.ToLowerInvariant()) >= 0;
        }
    }
}

/// <summary>
/// One file of translations: its languages in order and its terms, each with a text per language code.
/// Files are JSON (comments and trailing commas allowed):
/// { "languages": [ { "name": "English", "code": "en" }, ... ], "terms": { "TERM": { "en": "Text", ... }, ... } }
/// </summary>
public sealed class LanguageSource
{
    readonly List<Language> _languages = new();
    readonly Dictionary<string, Dictionary<string, string>> _terms = new(StringComparer.Ordinal);

    public string Path { get; }
    public IReadOnlyList<Language> Languages => _languages;
    public IEnumerable<string> Terms => _terms.Keys;

    LanguageSource(string path) => Path = path;

    public bool TryGet(string term, string code, out string text)
    {
        text = "";
        if (!_terms.TryGetValue(term, out var byCode)) return false;
        if (byCode.TryGetValue(code, out var t)) { text = t; return true; }
        // A term without this language shows in the file's first language rather than not at all.
        if (_languages.Count > 0 && byCode.TryGetValue(_languages[0].Code, out t)) { text = t; return true; }
        return false;
    }

    public bool HasTerm(string term) => _terms.ContainsKey(term);

    /// <summary>Reads a source from JSON text; errors name the file and the JSON path.</summary>
    public static LanguageSource Parse(string path, string json)
    {
        var src = new LanguageSource(path);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e) { throw new ContentException(path, "$", $"the file is not valid JSON ({e.Message})", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException(path, "$", "expected an object with \"languages\" and \"terms\"");
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("languages" or "terms")) throw new ContentException(path, "$." + p.Name, "unknown key (expected \"languages\" or \"terms\")");
            if (!root.TryGetProperty("languages", out var langs) || langs.ValueKind != JsonValueKind.Array)
                throw new ContentException(path, "$.languages", "expected an array of { \"name\", \"code\" }");
            int i = 0;
            foreach (var l in langs.EnumerateArray())
            {
                var at = $"$.languages[{i++}]";
                if (l.ValueKind != JsonValueKind.Object) throw new ContentException(path, at, "expected { \"name\", \"code\" }");
                string name = Str(l, "name", path, at), code = Str(l, "code", path, at);
                if (src._languages.Exists(x => x.Code == code && code.Length > 0)) throw new ContentException(path, at + ".code", $"language code '{code}' is listed twice");
                src._languages.Add(new Language(name, code));
            }
            if (root.TryGetProperty("terms", out var terms))
            {
                if (terms.ValueKind != JsonValueKind.Object) throw new ContentException(path, "$.terms", "expected an object of terms");
                foreach (var t in terms.EnumerateObject())
                {
                    var at = $"$.terms.{t.Name}";
                    if (t.Value.ValueKind != JsonValueKind.Object) throw new ContentException(path, at, "expected an object of texts by language code");
                    if (src._terms.ContainsKey(t.Name)) throw new ContentException(path, at, "the term is given twice");
                    var byCode = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var tr in t.Value.EnumerateObject())
                    {
                        if (!src._languages.Exists(x => x.Code == tr.Name)) throw new ContentException(path, $"{at}.{tr.Name}", $"'{tr.Name}' is not a language of this file");
                        if (tr.Value.ValueKind != JsonValueKind.String) throw new ContentException(path, $"{at}.{tr.Name}", "expected a string");
                        byCode[tr.Name] = tr.Value.GetString()!;
                    }
                    src._terms[t.Name] = byCode;
                }
            }
        }
        return src;
    }

    static string Str(JsonElement e, string key, string path, string at)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String) throw new ContentException(path, $"{at}.{key}", "expected a string");
        return v.GetString()!;
    }
}

/// <summary>
/// Translations: the languages and terms of the sources under content/localization/, the current language
/// (kept in the prefs), and named parameters written "{[NAME]}" in a translation. Parameters given with a
/// text take precedence over the global ones; an unknown parameter stays as written.
/// </summary>
public static class Localization
{
    public const string Folder = "localization";
    public const string PrefsKey = "tf.language";

    static readonly List<LanguageSource> s_sources = new();
    static readonly Dictionary<string, string> s_globals = new(StringComparer.Ordinal);
    static EngineHost? s_host;
    static Language? s_current;
    static bool s_loaded;

    /// <summary>Raised after the current language changed (localised texts refresh themselves).</summary>
    public static event Action? LanguageChanged
    {
        add { Ensure(); s_languageChanged += value; }
        remove { Ensure(); s_languageChanged -= value; }
    }
    static Action? s_languageChanged;

    /// <summary>The right-to-left fix (shaping and reordering). It runs only for right-to-left languages; by default it changes nothing.</summary>
    public static Func<string, string> RightToLeftFix { get; set; } = static s => s;

    public static IReadOnlyList<LanguageSource> Sources { get { Ensure(); return s_sources; } }

    /// <summary>The languages of the first source in its order (codes that are empty or already listed are skipped), then those only other sources have.</summary>
    public static IReadOnlyList<Language> Languages
    {
        get
        {
            Ensure();
            var list = new List<Language>();
            foreach (var s in s_sources)
                foreach (var l in s.Languages)
                    if (l.Code.Length > 0 && !list.Exists(x => x.Code == l.Code)) list.Add(l);
            return list;
        }
    }

    public static Language? CurrentLanguage { get { Ensure(); return s_current; } }
    public static string CurrentLanguageCode => CurrentLanguage?.Code ?? "";
    public static bool IsRightToLeft => CurrentLanguage?.IsRightToLeft ?? false;

    static void Ensure()
    {
        var host = EngineHost.Current;
        if (s_loaded && host == s_host) return;
        s_host = host;
        s_loaded = true;
        s_sources.Clear();
        s_globals.Clear();
        s_current = null;
        s_languageChanged = null;
        RightToLeftFix = static s => s;
        LoadFolder();
        ChooseStartLanguage();
    }

    static void LoadFolder()
    {
        string root;
        try { root = EngineHost.Current?.ContentRoot ?? EngineHost.FindContentRoot(); }
        catch (Exception) { return; }
        var dir = System.IO.Path.Combine(root, Folder);
        if (!Directory.Exists(dir)) return;
        var files = Directory.GetFiles(dir, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var f in files)
        {
            var rel = System.IO.Path.GetRelativePath(root, f).Replace('\\', '/');
            try { s_sources.Add(LanguageSource.Parse(rel, File.ReadAllText(f))); }
            catch (ContentException e) { Log.Error(e.Message); }
            catch (IOException e) { Log.Error($"{rel}: the file could not be read ({e.Message})."); }
        }
    }

    static void ChooseStartLanguage()
    {
        var langs = Languages;
        if (langs.Count == 0) return;
        var saved = Prefs.GetString(PrefsKey, "");
        s_current = Find(saved) ?? Find(CultureInfo.CurrentUICulture.TwoLetterISOLanguageName) ?? langs[0];
    }

    static Language? Find(string codeOrName)
    {
        if (string.IsNullOrEmpty(codeOrName)) return null;
        foreach (var l in Languages)
            if (string.Equals(l.Code, codeOrName, StringComparison.OrdinalIgnoreCase) || string.Equals(l.Name, codeOrName, StringComparison.OrdinalIgnoreCase)) return l;
        return null;
    }

    /// <summary>Adds a source (tests and tools; content is read from the folder).</summary>
    public static void AddSource(LanguageSource source)
    {
        Ensure();
        s_sources.Add(source);
        s_current ??= Languages.Count > 0 ? Languages[0] : null;
    }

    public static bool HasLanguage(string codeOrName) => Find(codeOrName) != null;

    /// <summary>Switches the language by code or name, saves it in the prefs and refreshes the texts; false for an unknown one.</summary>
    public static bool SetLanguage(string codeOrName)
    {
        Ensure();
        var l = Find(codeOrName);
        if (l == null)
        {
            Log.Warning($"Language '{codeOrName}' is not one of the translations' languages.");
            return false;
        }
        Prefs.SetString(PrefsKey, l.Code);
        if (l == s_current) return true;
        s_current = l;
        var handlers = s_languageChanged;
        if (handlers != null)
            foreach (var h in handlers.GetInvocationList())
            {
                try { ((Action)h)(); } catch (Exception e) { Log.Exception(e); }
            }
        return true;
    }

    public static bool HasTerm(string term)
    {
        Ensure();
        foreach (var s in s_sources) if (s.HasTerm(term)) return true;
        return false;
    }

    /// <summary>The raw translation of a term in the current language (the first source that has it).</summary>
    public static bool TryGetTranslation(string term, out string text)
    {
        Ensure();
        text = "";
        return s_current != null && TryGetTranslation(term, s_current.Code, out text);
    }

    /// <summary>The raw translation of a term in a given language.</summary>
    public static bool TryGetTranslation(string term, string languageCode, out string text)
    {
        Ensure();
        text = "";
        if (string.IsNullOrEmpty(term)) return false;
        foreach (var s in s_sources)
            if (s.TryGet(term, languageCode, out text)) return true;
        return false;
    }

    /// <summary>
    /// The translation of a term in the current language with parameters applied and the right-to-left fix,
    /// or null when the term is unknown.
    /// </summary>
    public static string? GetTranslation(string term, bool fixRightToLeft = true, bool applyParameters = true, IReadOnlyDictionary<string, string>? parameters = null)
        => GetTranslationIn(null, term, fixRightToLeft, applyParameters, parameters);

    /// <summary>As <see cref="GetTranslation"/> in a given language (null = the current one).</summary>
    public static string? GetTranslationIn(string? languageCode, string term, bool fixRightToLeft = true, bool applyParameters = true, IReadOnlyDictionary<string, string>? parameters = null)
    {
        Ensure();
        var code = languageCode ?? s_current?.Code;
        if (code == null || !TryGetTranslation(term, code, out var text)) return null;
        if (applyParameters) text = ApplyParameters(text, parameters);
        bool rtl = languageCode == null ? IsRightToLeft : Find(languageCode)?.IsRightToLeft ?? false;
        if (fixRightToLeft && rtl) text = RightToLeftFix(text);
        return text;
    }

    public static string FixRightToLeft(string text) => IsRightToLeft ? RightToLeftFix(text) : text;

    public static void SetGlobalParameter(string name, string value) { Ensure(); s_globals[name] = value; }
    public static void RemoveGlobalParameter(string name) { Ensure(); s_globals.Remove(name); }
    public static bool TryGetGlobalParameter(string name, out string value) { Ensure(); return s_globals.TryGetValue(name, out value!); }

    /// <summary>Replaces "{[NAME]}" with the given parameters, then the global ones; unknown names stay as written.</summary>
    public static string ApplyParameters(string text, IReadOnlyDictionary<string, string>? parameters = null)
    {
        Ensure();
        int at = text.IndexOf("{[", StringComparison.Ordinal);
        if (at < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        int from = 0;
        while (at >= 0)
        {
            int end = text.IndexOf("]}", at + 2, StringComparison.Ordinal);
            if (end < 0) break;
            var name = text.Substring(at + 2, end - at - 2);
            string? value = null;
            if (parameters != null && parameters.TryGetValue(name, out var v)) value = v;
            else if (s_globals.TryGetValue(name, out var g)) value = g;
            if (value != null)
            {
                sb.Append(text, from, at - from).Append(value);
                from = end + 2;
            }
            at = text.IndexOf("{[", end + 2, StringComparison.Ordinal);
        }
        sb.Append(text, from, text.Length - from);
        return sb.ToString();
    }
}

/// <summary>A named parameter of a localised text: its value, and whether the value is itself a term to translate.</summary>
[Serializable]
public struct LocalizationParameter
{
    public string Name;
    public string Value;
    public bool Localize;
}

/// <summary>Named parameters for the localised text on the same object; setting one refreshes that text.</summary>
public sealed class LocalizationParameters : Behaviour
{
    [Authored] List<LocalizationParameter> _parameters = new();
    readonly Dictionary<string, string> _resolved = new(StringComparer.Ordinal);

    public IReadOnlyList<LocalizationParameter> Parameters => _parameters;

    /// <summary>Sets (or adds) a parameter; with <paramref name="localize"/> a value that is a term is shown translated.</summary>
    public void SetParameterValue(string name, string value, bool localize = true)
    {
        _parameters ??= new();
        int i = _parameters.FindIndex(p => p.Name == name);
        var p = new LocalizationParameter { Name = name, Value = value ?? "", Localize = localize };
        if (i >= 0) _parameters[i] = p; else _parameters.Add(p);
        GetComponent<LocalizedText>()?.Refresh();
    }

    public string? GetParameterValue(string name)
    {
        var i = _parameters?.FindIndex(p => p.Name == name) ?? -1;
        return i >= 0 ? _parameters![i].Value : null;
    }

    /// <summary>The parameters with localised values translated into the current language.</summary>
    public IReadOnlyDictionary<string, string> Resolve()
    {
        _resolved.Clear();
        if (_parameters == null) return _resolved;
        foreach (var p in _parameters)
        {
            if (string.IsNullOrEmpty(p.Name)) continue;
            var v = p.Value ?? "";
            if (p.Localize && Localization.TryGetTranslation(v, out var t)) v = t;
            _resolved[p.Name] = v;
        }
        return _resolved;
    }
}

/// <summary>Shows a term's translation in the text on the same object, and follows language and parameter changes.</summary>
public sealed class LocalizedText : Behaviour
{
    [Authored] string _term = "";
    [Authored] bool _fixRightToLeft = true;
    [Authored] bool _applyParameters = true;
    [Authored] string _language = "";

    /// <summary>A fixed language code (a language picker shows each name in its own language); empty follows the current language.</summary>
    public string Language { get => _language; set { _language = value ?? ""; Refresh(); } }

    public string Term { get => _term; set { _term = value ?? ""; Refresh(); } }
    public bool FixRightToLeft { get => _fixRightToLeft; set { _fixRightToLeft = value; Refresh(); } }
    public bool ApplyParameters { get => _applyParameters; set { _applyParameters = value; Refresh(); } }

    /// <summary>Where the translation goes (a canvas text by default); set by toolkit labels and tests.</summary>
    public Action<string>? Target { get; set; }

    protected override void OnEnable()
    {
        Localization.LanguageChanged += Refresh;
        Refresh();
    }

    protected override void OnDisable() => Localization.LanguageChanged -= Refresh;

    public void Refresh()
    {
        if (!IsAttached || !IsActiveAndEnabled || string.IsNullOrEmpty(_term)) return;
        var ps = _applyParameters ? GetComponent<LocalizationParameters>()?.Resolve() : null;
        var text = Localization.GetTranslationIn(string.IsNullOrEmpty(_language) ? null : _language, _term, _fixRightToLeft, _applyParameters, ps);
        if (text == null)
        {
            Log.Warning($"Term '{_term}' has no translation.", this);
            return;
        }
        if (Target != null) { Target(text); return; }
        var t = GetComponent<Text>();
        if (t != null) t.Value = text;
    }
}
