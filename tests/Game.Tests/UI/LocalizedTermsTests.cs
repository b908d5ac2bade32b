/*
 * Guards the content against text keys that no strings file defines. It gathers the term names of
 * the localization folder into one set, then searches the raw text of the JSON files under the
 * content root for "_term" values missing from it. Gaps are collected with their file, so one run
 * reports them together.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Tetherfall.Game.Tests.Characters;

namespace Tetherfall.Game.Tests.UI;

/// <summary>The game's texts against its screens.</summary>
public class LocalizedTermsTests
{
    [Fact]
    public void Every_localized_text_in_the_content_has_its_term_in_the_strings()
    {
        using var host = new CharacterTestHost();
        string root = host.Host.ContentRoot;
        // The game reads every strings file of the folder.
        var terms = new HashSet<string>(StringComparer.Ordinal);
        foreach (var strings in Directory.EnumerateFiles(Path.Combine(root, "localization"), "*.json"))
        {
            // JsonDocument rejects comments by default, so they are skipped explicitly here.
            using var doc = JsonDocument.Parse(File.ReadAllText(strings), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            terms.UnionWith(doc.RootElement.GetProperty("terms").EnumerateObject().Select(p => p.Name));
        }
        // The pattern needs at least one character between the quotes, so an empty "_term" counts
        // as having no term and is passed over.
        var missing = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
            foreach (Match m in Regex.Matches(File.ReadAllText(file), "\"_term\"\\s*:\\s*\"([^\"]+)\""))
                if (!terms.Contains(m.Groups[1].Value)) missing.Add($"{Path.GetRelativePath(root, file)}: {m.Groups[1].Value}");
        Assert.Empty(missing);
    }
}
