/*
 * Checks term lookup, language switching, parameter substitution and the parsing of language
 * sources. The current language, global parameters and right-to-left hook are static, so the
 * lookup tests create a host and choose a language before they assert. Most of them use the
 * English and German terms from the host's content, while the right-to-left test adds a source
 * parsed from inline JSON. The last test needs no host and only feeds the parser malformed
 * documents.
 */
using Tetherfall.Engine.Content;
using Tetherfall.Engine.Extras;
using Tetherfall.Engine.UI;

namespace Tetherfall.Engine.Tests.Localization;

using L = Tetherfall.Engine.Extras.Localization;

public class LocalizationTests
{
    [Fact]
    public void Content_languages_and_terms_translate_in_the_current_language_and_the_choice_is_saved()
    {
        using (var t = new TestHost())
        {
            // Cleared first, so that the language found by the second host can only come from this
            // test.
            Prefs.DeleteAll();
            Assert.Equal(["en", "de"], L.Languages.Select(l => l.Code));
            Assert.True(L.SetLanguage("en"));
            Assert.Equal("Play", L.GetTranslation("UI_PLAY"));
            // A language can be chosen by display name as well as by code; the current code reads
            // "de" either way.
            Assert.True(L.SetLanguage("Deutsch"));
            Assert.Equal("de", L.CurrentLanguageCode);
            Assert.Equal("Schließen", L.GetTranslation("UI_CLOSE"));
            Assert.Null(L.GetTranslation("NO_SUCH_TERM"));
            // An unknown language returns false and leaves the current one in place.
            Assert.False(L.SetLanguage("xx"));
            Assert.Equal("de", L.CurrentLanguageCode);
            // Saved explicitly because the second host opens the same folder while the first is
            // still alive, before any disposal could write it.
            Prefs.Save();
            var dir = t.DataDir;
            // A new host with the same data folder starts in the saved language.
            using var t2 = new TestHost(dataDir: dir);
            Assert.Equal("de", L.CurrentLanguageCode);
            L.SetLanguage("en");
        }
    }

    [Fact]
    public void Parameters_fill_in_by_name_with_local_values_first_and_unknown_names_kept()
    {
        using var t = new TestHost();
        L.SetLanguage("en");
        Assert.Equal("Level {[LEVEL]}", L.GetTranslation("UI_LEVEL"));
        L.SetGlobalParameter("LEVEL", "7");
        Assert.Equal("Level 7", L.GetTranslation("UI_LEVEL"));
        // The local 12 wins over the global 7 for this call.
        Assert.Equal("Level 12", L.GetTranslation("UI_LEVEL", parameters: new Dictionary<string, string> { ["LEVEL"] = "12" }));
        Assert.Equal("Level {[LEVEL]}", L.GetTranslation("UI_LEVEL", applyParameters: false));
        // Both uses of A are replaced, B has no value and keeps its placeholder, and the unclosed
        // marker at the end is copied as plain text.
        Assert.Equal("a 1 {[B]} 1 {[", L.ApplyParameters("a {[A]} {[B]} {[A]} {[", new Dictionary<string, string> { ["A"] = "1" }));
    }

    [Fact]
    public void Localized_text_follows_the_language_and_its_parameters_including_localised_values()
    {
        using var t = new TestHost();
        L.SetLanguage("en");
        var o = new SceneObject("Hint");
        var text = o.AddComponent<Text>();
        var ps = o.AddComponent<LocalizationParameters>();
        var loc = o.AddComponent<LocalizedText>();
        loc.Term = "TUTORIAL_AIM";
        // The value is itself a term: LEVEL_ELEMENT is translated to "Target" or "Ziel" before it
        // is inserted, unless localize is false. The text changes at once, with no frame step.
        ps.SetParameterValue("TARGET", "LEVEL_ELEMENT");
        Assert.Equal("Aim at the Target", text.Value);
        ps.SetParameterValue("TARGET", "LEVEL_ELEMENT", localize: false);
        Assert.Equal("Aim at the LEVEL_ELEMENT", text.Value);
        ps.SetParameterValue("TARGET", "LEVEL_ELEMENT");
        L.SetLanguage("de");
        Assert.Equal("Ziele auf: Ziel", text.Value);
        Assert.Equal("TARGET", ps.Parameters[0].Name);
        // An inactive object misses the language change and keeps its German text until activation
        // refreshes it.
        o.SetActive(false);
        L.SetLanguage("en");
        Assert.Equal("Ziele auf: Ziel", text.Value);
        o.SetActive(true);
        Assert.Equal("Aim at the Target", text.Value);
    }

    [Fact]
    public void Right_to_left_fix_runs_only_for_right_to_left_languages_and_missing_translations_fall_back()
    {
        using var t = new TestHost();
        L.AddSource(LanguageSource.Parse("test.json", """
            { "languages": [ { "name": "English", "code": "en" }, { "name": "Arabic", "code": "ar" }, { "name": "None", "code": "" } ],
              "terms": { "T_HI": { "en": "hi", "ar": "مرحبا" }, "T_ONLY_EN": { "en": "only" } } }
            """));
        // The brackets make it visible in the result whether the fix ran.
        L.RightToLeftFix = s => "<" + s + ">";
        L.SetLanguage("en");
        Assert.Equal("hi", L.GetTranslation("T_HI"));
        L.SetLanguage("ar");
        Assert.True(L.IsRightToLeft);
        Assert.Equal("<مرحبا>", L.GetTranslation("T_HI"));
        Assert.Equal("مرحبا", L.GetTranslation("T_HI", fixRightToLeft: false));
        // The term has no Arabic text, so the English one is used; the fix still runs, as it
        // depends on the current language and not on where the text came from.
        Assert.Equal("<only>", L.GetTranslation("T_ONLY_EN"));
        Assert.DoesNotContain(L.Languages, l => l.Code == "");
    }

    /// <summary>
    /// The rows cover a missing property, a term in an undeclared language, a value that is not a
    /// string, an unknown property and truncated JSON, for which the path is just the root.
    /// </summary>
    [Theory]
    [InlineData("{ \"languages\": [ { \"name\": \"English\" } ] }", "$.languages[0].code")]
    [InlineData("{ \"languages\": [ { \"name\": \"E\", \"code\": \"en\" } ], \"terms\": { \"A\": { \"fr\": \"x\" } } }", "$.terms.A.fr")]
    [InlineData("{ \"languages\": [ { \"name\": \"E\", \"code\": \"en\" } ], \"terms\": { \"A\": { \"en\": 3 } } }", "$.terms.A.en")]
    [InlineData("{ \"languages\": [], \"extra\": 1 }", "$.extra")]
    [InlineData("{ \"languages\": [ ", "$")]
    public void Malformed_sources_are_errors_naming_the_file_and_path(string json, string path)
    {
        var e = Assert.Throws<ContentException>(() => LanguageSource.Parse("localization/bad.json", json));
        Assert.Equal("localization/bad.json", e.File);
        Assert.Equal(path, e.JsonPath);
    }
}
