/*
 * Guards the game's translations in three ways. The first test compares the string tables with
 * English, key by key; the second searches the scene and template JSON for literal words. The
 * third replaces the English table with one whose letters are all x, runs a scene and looks for
 * other letters on screen, which reveals text built in code as well. Problems are gathered in a
 * list and asserted once, so a failing run reports them together.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Scenes;

/// <summary>
/// The game in every language it speaks: the tables hold the same keys and the same marks, no scene text is written
/// in a file instead of a table, and a run in a made-up language shows no word that did not come from its table.
/// </summary>
public sealed partial class LanguageTests
{
    private static string StringsDir => Path.Combine(GameHarness.ContentDir, "strings");

    private static Strings Game() => Strings.LoadDirectory(StringsDir);

    [Fact]
    public void Every_language_has_every_key_and_keeps_each_text_s_marks()
    {
        Strings s = Game();
        // English has to come first, because the loop below skips the first language and compares
        // the rest with it.
        Assert.Equal(["en", "de", "es"], s.Languages);
        // The settings must offer the same languages in the same order, apart from the choice that
        // follows the system.
        Assert.Equal(PlayerSettings.LanguageChoices.Where(c => c != PlayerSettings.SystemLanguage), s.Languages);
        var problems = new List<string>();
        foreach (string language in s.Languages.Skip(1))
        {
            // The difference is taken in both directions: here keys that the translation lacks,
            // below keys that English does not know.
            foreach (string key in s.KeysOf("en").Except(s.KeysOf(language)))
            {
                problems.Add($"{language}: no '{key}'");
            }
            foreach (string key in s.KeysOf(language).Except(s.KeysOf("en")))
            {
                problems.Add($"{language}: '{key}' is not an English key");
            }
            foreach (string key in s.KeysOf("en").Intersect(s.KeysOf(language)))
            {
                // Sorted marks let a translation reorder them but not drop or repeat one: "{0} of
                // {1}" matches "{1}: {0}", while "{0}" does not match "{0} {0}". The lookups
                // cannot miss, since the key is in both tables.
                string[] want = Marks(s.Lookup("en", key)!), have = Marks(s.Lookup(language, key)!);
                if (!want.SequenceEqual(have))
                {
                    problems.Add($"{language}: '{key}' has the marks {string.Join(" ", have)} where English has {string.Join(" ", want)}");
                }
            }
            // An equal name suggests that the entry was copied from English and never translated.
            if (s.Lookup(language, Strings.NameKey) == s.Lookup("en", Strings.NameKey))
            {
                problems.Add($"{language}: it names itself as English does");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The {0}-style and {pad:ACTION} marks of a text, sorted.</summary>
    private static string[] Marks(string text) => [.. Mark().Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal)];

    /// <summary>
    /// A mark is a number in braces or pad: with lower-case letters, such as {0} or {pad:fire}. The
    /// key comparison and the made-up table both rely on this pattern, so a new kind of mark has to
    /// be added here or its letters turn into x.
    /// </summary>
    [GeneratedRegex(@"\{[0-9]+\}|\{pad:[a-z]+\}")]
    private static partial Regex Mark();

    [Fact]
    public void No_scene_or_template_writes_a_word_of_its_own()
    {
        var found = new List<string>();
        foreach (string file in Directory.GetFiles(Path.Combine(GameHarness.ContentDir, "scenes"), "*.json")
            .Concat(Directory.GetFiles(Path.Combine(GameHarness.ContentDir, "templates"), "*.json")))
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Walk(doc.RootElement, Path.GetFileName(file), found);
        }
        Assert.True(found.Count == 0, "texts written in the files instead of a key: " + string.Join("; ", found));
    }

    /// <summary>
    /// Visits the whole JSON tree, because text components may sit at any depth. An object is
    /// reported when its type is "Text" and its text contains a letter, so "0" or an empty text
    /// passes and "Score" does not.
    /// </summary>
    private static void Walk(JsonElement e, string file, List<string> found)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("type", out JsonElement type) && type.ValueKind == JsonValueKind.String && type.GetString() == "Text"
                && e.TryGetProperty("text", out JsonElement text) && text.ValueKind == JsonValueKind.String && text.GetString()!.Any(char.IsLetter))
            {
                found.Add($"{file}: \"{text.GetString()}\"");
            }
            // The properties of a reported object are searched too, so nested texts are not
            // missed.
            foreach (JsonProperty p in e.EnumerateObject())
            {
                Walk(p.Value, file, found);
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement item in e.EnumerateArray())
            {
                Walk(item, file, found);
            }
        }
    }

    /// <summary>
    /// English with every letter outside the marks made an 'x': a text on screen with any other letter in it did not
    /// come from the table. The pad's button names are let through (they are printed on the pad).
    /// </summary>
    private static Strings MadeUp()
    {
        Strings game = Game();
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string key in game.KeysOf("en"))
        {
            table[key] = Restore(game.Lookup("en", key)!);
        }
        // The table is registered as "en", so it stands in for English without the game having to
        // know another language.
        return Strings.FromTexts([("en", JsonSerializer.Serialize(table))]);

        // Copies the text piece by piece between marks: "Hold {pad:fire} now" becomes "xxxx
        // {pad:fire} xxx". Replacing letters in the whole text would destroy the marks, and the
        // game could no longer fill them in.
        static string Restore(string text)
        {
            // Letters become x, the marks stay as they are.
            var sb = new System.Text.StringBuilder();
            // End of the last mark copied, and so the start of the text still to be converted.
            int at = 0;
            foreach (Match m in Mark().Matches(text))
            {
                sb.Append(Letter().Replace(text[at..m.Index], "x")).Append(m.Value);
                at = m.Index + m.Length;
            }
            // Converts what follows the last mark, or the whole text when it has none.
            return sb.Append(Letter().Replace(text[at..], "x")).ToString();
        }
    }

    /// <summary>
    /// Covers letters of any script, in line with the char.IsLetter test applied to the screen
    /// texts.
    /// </summary>
    [GeneratedRegex(@"\p{L}")]
    private static partial Regex Letter();

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("Level1")]
    [InlineData("Level4")]
    [InlineData("Level9")]
    [InlineData("Level20")]
    public void A_run_in_a_made_up_language_shows_only_its_words(string scene)
    {
        Engine e = GameHarness.NewEngine();
        // The table is swapped before the scene loads, so texts set during loading already come
        // from it.
        e.Strings = MadeUp();
        e.Scenes.LoadNow(e.Scenes.Source!.IndexOf(scene));
        e.Seconds(1.0);
        // A won level writes its win panel (the clear bonus and its tally).
        if (e.FindObjectOfType<GameScore>() is { } score && scene != "Level20")
        {
            // Scenes without a GameScore, where the pattern above finds null, skip this step.
            score.Score = 900_000;
            e.Seconds(1.0);
        }
        var padNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (string action in PlayerSettings.Actions)
        {
            // Takes the names as they appear in text, for the current pad family and the button
            // bound to the action.
            padNames.Add(PadNames.InText(e.Input.PadFamily, e.PlayerSettings.Pad(action)));
        }
        var shown = new List<string>();
        foreach (SceneObject o in e.Objects)
        {
            if (o.GetComponent<Text>() is { text.Length: > 0 } t)
            {
                string rest = t.text;
                foreach (string name in padNames)
                {
                    rest = rest.Replace(name, "", StringComparison.Ordinal);
                }
                // With the pad names removed, only x may remain as a letter. Capital X passes too,
                // so a table text put in capitals is not reported; digits and punctuation are
                // ignored.
                if (rest.Any(c => char.IsLetter(c) && c is not ('x' or 'X')))
                {
                    shown.Add($"'{o.Name}': \"{t.text}\"");
                }
            }
        }
        Assert.True(shown.Count == 0, $"{scene}: texts that did not come from the table: {string.Join("; ", shown)}");
    }
}
