/*
 * Checks the text the window draws against the string tables and the font loaded from the game's
 * content directory. One test compares key sets and English wording across the tables; the two
 * theories run once per language, select it with Use, then measure each text with the shared font
 * against the pixel width of its box. Each test gathers its failures in a list and asserts once at
 * the end, so a single run names them all.
 */
using Starlane.Desktop.Tests.Support;
using Starlane.Platform;

namespace Starlane.Desktop.Tests;

/// <summary>
/// The window's own screens in every language the game speaks: each of their texts is in every table, and each fits
/// its box at the size it is drawn at (measured from the font, not by eye).
/// </summary>
public sealed class WindowLanguageTests
{
    /// <summary>
    /// Loads a new instance on each call, because the theories change its language in use; a shared
    /// one would carry that choice from one case into another.
    /// </summary>
    private static Strings GameStrings() => Strings.LoadDirectory(Path.Combine(Scenery.ContentDir, "strings"));

    /// <summary>
    /// Static because xUnit builds a new instance of the class for each case; the font is read
    /// once, when a theory first measures with it.
    /// </summary>
    private static readonly Lazy<BitmapFont> s_font = new(() => BitmapFont.Load(Path.Combine(Scenery.ContentDir, "art", "font.txt")));

    /// <summary>
    /// The cases come from the loaded tables, so a language added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Languages() => [.. GameStrings().Languages];

    [Fact]
    public void Every_text_the_window_and_the_engine_make_is_in_every_table_and_English_reads_as_their_own()
    {
        Strings s = GameStrings();
        var problems = new List<string>();
        foreach (string language in s.Languages)
        {
            problems.AddRange(WindowTexts.AllKeys.Concat(EngineTexts.English.Keys).Where(k => s.Lookup(language, k) is null).Select(k => $"{language}: no '{k}'"));
        }
        // Without tables the window and the engine show their own English; with them, the same words.
        problems.AddRange(WindowTexts.English.Concat(EngineTexts.English).Where(p => s.Lookup("en", p.Key) is string en && en != p.Value)
            .Select(p => $"en: '{p.Key}' is \"{s.Lookup("en", p.Key)}\", the window's own \"{p.Value}\""));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_of_the_options_screen_fits_its_box(string language)
    {
        Strings s = GameStrings();
        s.Use(language);
        var settings = PlayerSettings.InMemory();
        var options = new OptionsOverlay(settings, new Log()) { Strings = s, LogPath = "/home/player/.local/state/starlane/starlane.log" };
        options.Open(default, default);
        BitmapFont font = s_font.Value;
        var misfits = new List<string>();
        // Every value a choice can show, each language named in the language in use.
        foreach (string vision in PlayerSettings.ColourVisions)
        {
            foreach (string choice in PlayerSettings.LanguageChoices)
            {
                // Both settings must be in place before TextsToFit is called, since the texts to
                // measure are those for the current choices.
                settings.Set(PlayerSettings.ColourVisionKey, vision);
                settings.Set(PlayerSettings.LanguageKey, choice);
                foreach ((string text, int pixel, int width) in options.TextsToFit(font, 540, 960))
                {
                    float w = font.Measure(text, pixel).Width;
                    // A text exactly as wide as its box passes. The message rounds, so 120.4 in a
                    // box of 120 is reported as "120 px".
                    if (w > width)
                    {
                        misfits.Add($"\"{text}\": {w:0} px at {pixel} in {width}");
                    }
                }
            }
        }
        // The same text can misfit under several pairs of settings; Distinct reports it once.
        Assert.True(misfits.Count == 0, $"{language}: " + string.Join("; ", misfits.Distinct()));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_ad_card_the_demo_strip_and_the_mute_mark_fit_across_the_screen(string language)
    {
        Strings s = GameStrings();
        s.Use(language);
        BitmapFont font = s_font.Value;
        var misfits = new List<string>();
        IEnumerable<(string Text, int Pixel, int BoxWidth)> texts = AdOverlay.TextsToFit(s, 540)
            .Append((WindowTexts.Get(s, "window.demo"), 2, 540))
            .Append((WindowTexts.Get(s, "window.muted"), 2, 540))
            .Append((WindowTexts.Get(s, "window.replay"), 2, 120));
        foreach ((string text, int pixel, int width) in texts)
        {
            float w = font.Measure(text, pixel).Width;
            if (w > width)
            {
                misfits.Add($"\"{text}\": {w:0} px at {pixel} in {width}");
            }
        }
        Assert.True(misfits.Count == 0, $"{language}: " + string.Join("; ", misfits));
    }
}
