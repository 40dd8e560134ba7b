/*
 * Checks Strings on tables given as texts, on tables loaded from a folder, and inside an Engine
 * that shows them through Text components. Tables() gives each caller a new English and German
 * pair, so a language chosen in one test does not reach another. Language and Revision are read
 * along with the texts, to tell a real change from a repeated choice. In the engine test the
 * language comes from a player setting, and the texts are read after the next Step.
 */
namespace Starlane.Platform.Tests;

/// <summary>The string tables: lookups with their fallbacks, the system's language, the files' mistakes, and keyed texts in a scene.</summary>
public class StringsTests
{
    /// <summary>
    /// "only.en" is left out of the German table on purpose of the lookup test: it can be found
    /// only by falling back to English.
    /// </summary>
    private static Strings Tables() => Strings.FromTexts([
        ("en", """{ "language.name": "English", "a": "A", "b": "B {0} of {1}", "only.en": "only in English" }"""),
        ("de", """{ "language.name": "Deutsch", "a": "Ä", "b": "B {0} von {1}" }"""),
    ]);

    [Fact]
    public void A_key_reads_in_the_language_in_use_then_in_English_then_as_itself_logged_once()
    {
        var log = new Log();
        Strings s = Tables();
        s.Log = log;
        Assert.Equal(["en", "de"], s.Languages);
        Assert.Equal(("en", "A"), (s.Language, s.Get("a")));

        s.Use("de");
        // Revision counts real changes: 1 here, 2 when "fr" ends in English, and still 2 when
        // English is chosen again.
        Assert.Equal(("de", 1), (s.Language, s.Revision));
        Assert.Equal("Ä", s.Get("a"));
        Assert.Equal("B 3 von 4", s.Format("b", 3, 4));
        Assert.Equal("only in English", s.Get("only.en"));
        Assert.Equal("no.such.key", s.Get("no.such.key"));
        Assert.Equal("no.such.key", s.Get("no.such.key"));
        Assert.Single(log.Lines, l => l.Message.Contains("'no.such.key'", StringComparison.Ordinal));
        Assert.Equal("fallback", s.GetOr("no.such.key", "fallback"));

        // A language without a table is English; choosing the one in use again changes nothing.
        s.Use("fr");
        Assert.Equal(("en", 2), (s.Language, s.Revision));
        s.Use("en");
        Assert.Equal(2, s.Revision);
    }

    [Fact]
    public void A_translation_whose_marks_do_not_fit_its_values_is_shown_as_it_is_and_logged()
    {
        var log = new Log();
        // The one value passed has index 0, so {2} has nothing to take. Format returns the raw
        // text instead of throwing.
        Strings s = Strings.FromTexts([("en", """{ "bad": "LEVEL {2}" }""")]);
        s.Log = log;
        Assert.Equal("LEVEL {2}", s.Format("bad", 7));
        Assert.Contains(log.Lines, l => l.Message.Contains("'bad'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The order is LC_ALL, LC_MESSAGES, LANG. The first real language decides even without a
    /// table: es_ES gives English although LANG says German. "C" and "POSIX" name no language and
    /// are passed over. Region and encoding are dropped, so de_AT gives "de", and upper case "DE"
    /// matches as well.
    /// </summary>
    [Theory]
    [InlineData(null, null, "de_DE.UTF-8", "de")]
    [InlineData("es_ES.UTF-8", null, "de_DE.UTF-8", "en")]
    [InlineData(null, "de_AT", "en_GB.UTF-8", "de")]
    [InlineData(null, null, "fr_FR.UTF-8", "en")]
    [InlineData("C", null, "de_DE.UTF-8", "de")]
    [InlineData("C.UTF-8", null, null, "en")]
    [InlineData("POSIX", null, "DE", "de")]
    [InlineData(null, null, null, "en")]
    public void The_system_language_is_the_first_the_environment_names(string? all, string? messages, string? lang, string expected)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        // The lookup is passed in, so the test neither reads nor changes the real environment.
        Assert.Equal(expected, Tables().SystemLanguage(v => env.GetValueOrDefault(v)));
    }

    [Theory]
    [InlineData("[1, 2]", "xx.json: a strings file is one JSON object")]
    [InlineData("""{ "a": 3 }""", "xx.json: key 'a': expected a text in quotes")]
    [InlineData("""{ "a": "x", "a": "y" }""", "xx.json: key 'a' is given twice")]
    [InlineData("{ \"a\": \"x\",\n  \"b\" }", "xx.json: line 2:")]
    public void A_broken_table_names_its_file_and_what_is_wrong(string json, string expected)
    {
        string dir = Path.Combine(Path.GetTempPath(), "starlane-strings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "en.json"), """{ "a": "A" }""");
            File.WriteAllText(Path.Combine(dir, "xx.json"), json);
            var e = Assert.Throws<ContentException>(() => Strings.LoadDirectory(dir));
            Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Tables_allow_comments_and_a_missing_folder_gives_none()
    {
        string dir = Path.Combine(Path.GetTempPath(), "starlane-strings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Has a trailing comma as well as a comment. Both are accepted here, whereas a comment
            // in the preferences file makes that file corrupt.
            File.WriteAllText(Path.Combine(dir, "en.json"), "// the game's texts\n{ \"a\": \"A\", }\n");
            Assert.Equal("A", Strings.LoadDirectory(dir).Get("a"));
            Assert.Empty(Strings.LoadDirectory(Path.Combine(dir, "nothing")).Languages);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_keyed_text_is_written_when_it_comes_and_again_when_the_settings_change_the_language()
    {
        var e = new Engine(new EngineOptions { Strings = Tables() });
        SceneObject label = e.CreateObject("Label");
        var text = new Text { key = "b", args = ["7", "20"] };
        label.AddComponent(text);
        SceneObject plain = e.CreateObject("Plain");
        var literal = new Text { text = "12345" };
        plain.AddComponent(literal);
        e.Scenes.LoadObjects("Labels", [label, plain]);
        Assert.Equal("B 7 of 20", text.text);

        e.PlayerSettings.Set(PlayerSettings.LanguageKey, "de");
        e.Step(1 / 60f);
        // The literal text has no key, so a change of language leaves it alone.
        Assert.Equal(("de", "B 7 von 20", "12345"), (e.Strings.Language, text.text, literal.text));

        // A copy made later is written in the language in use.
        var template = new ObjectTemplate("Copy", label);
        Assert.Equal("B 7 von 20", e.Spawn(template).GetComponent<Text>()!.text);

        e.PlayerSettings.Set(PlayerSettings.LanguageKey, "en");
        e.Step(1 / 60f);
        // The English comes back from the key and its args, which the German text in between has
        // not replaced.
        Assert.Equal("B 7 of 20", text.text);
    }
}
