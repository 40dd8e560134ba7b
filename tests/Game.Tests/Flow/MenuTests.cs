/*
 * Tests the main menu, scene 0 of the shipped content, as a player meets it: which levels are open
 * for a stored progress, what a click, a key or the reset does, and what the controls text says.
 * Each test fills an in-memory preferences store, has Menu load the scene over it and run one
 * frame, then acts through buttons or focus. A scene change or a redrawn text is checked only
 * after another step of the engine. Open and Locks read the same progress from two sides, the
 * buttons and the lock images, and should complement each other.
 */
using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Flow;

public sealed class MenuTests
{
    /// <summary>The shipped menu over these preferences.</summary>
    private static Engine Menu(Preferences preferences)
    {
        // The scene holds components of this assembly, such as the menu script itself, so its
        // types are registered before the scene is loaded.
        TypeRegistry.Register(typeof(MainManuControlScript).Assembly);
        var engine = new Engine(new EngineOptions { Preferences = preferences, SceneSource = new SceneFileSource(GameHarness.ContentDir) });
        engine.Scenes.LoadNow(0);
        // Tests read the buttons, locks and texts as they stand after this first frame.
        engine.Step(0.02f);
        return engine;
    }

    /// <summary>
    /// Button names carry two digits, so level 7 is looked up as "level07".
    /// </summary>
    private static Button LevelButton(Engine engine, int level) => engine.FindByName($"level{level:00}")!.GetComponent<Button>()!;

    private static int[] Open(Engine engine) => [.. Enumerable.Range(1, 20).Where(k => LevelButton(engine, k).interactable)];

    /// <summary>
    /// Range(2, 19) gives 2 to 20: level 1 is left out, as it is open for every stored value.
    /// </summary>
    private static int[] Locks(Engine engine) =>
        [.. Enumerable.Range(2, 19).Where(k => engine.FindByName($"lock{k:00}")!.GetComponent<Image>()!.enabled)];

    [Theory]
    [InlineData(PadFamily.Generic, "A shoots, B missiles,\nStart pauses")]
    [InlineData(PadFamily.PlayStation, "Cross shoots, Circle missiles,\nOptions pauses")]
    [InlineData(PadFamily.Nintendo, "B shoots, A missiles,\n+ pauses")]
    [InlineData(PadFamily.Xbox, "A shoots, B missiles,\nMenu pauses")]
    public void The_controls_text_names_the_pad_s_buttons_as_the_pad_in_use_prints_them(PadFamily family, string expected)
    {
        Engine menu = Menu(Preferences.InMemory());
        Text controls = menu.FindByName("controls")!.GetComponent<Text>()!;
        Assert.Contains("A shoots, B missiles,\nStart pauses", controls.text, StringComparison.Ordinal);
        // The text follows the pad in use, but only once a frame has run.
        menu.Input.PadFamily = family;
        menu.Step(0.02f);
        Assert.Contains(expected, controls.text, StringComparison.Ordinal);
        // A binding changed in the options shows at once.
        menu.PlayerSettings.Set(PlayerSettings.PadKey("shoot"), "Y");
        menu.Step(0.02f);
        // The binding is stored under the generic name "Y"; the text must show what the pad of
        // this family prints for it.
        Assert.Contains(PadNames.InText(family, "Y") + " shoots", controls.text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(10, 11)]
    [InlineData(18, 19)]
    [InlineData(19, 20)]
    [InlineData(20, 1)]
    [InlineData(-1, 1)]
    public void The_menu_opens_every_level_up_to_the_one_after_the_stored_one(int? stored, int lastOpen)
    {
        Preferences preferences = Preferences.InMemory();
        // With null the key stays absent, which is a different case from a stored 0, though both
        // must open level 1 alone.
        if (stored is int n)
        {
            preferences.SetInt("LevelPassed", n);
        }
        Engine engine = Menu(preferences);
        // For a stored 2, lastOpen is 3: levels 1 to 3 are open and the 17 locks from 4 to 20
        // show. The out-of-range values 20 and -1 open level 1 only.
        Assert.Equal(Enumerable.Range(1, lastOpen), Open(engine));
        Assert.Equal(Enumerable.Range(lastOpen + 1, 20 - lastOpen), Locks(engine));
        // The script keeps the stored number as it is, even -1 or 20; only the opening of levels
        // treats those as no progress.
        Assert.Equal(stored ?? 0, engine.FindObjectOfType<MainManuControlScript>()!.levelPassed);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(20)]
    public void An_open_level_button_starts_its_own_level(int level)
    {
        Preferences preferences = Preferences.InMemory();
        // A stored 19 opens all 20 levels.
        preferences.SetInt("LevelPassed", 19);
        Engine engine = Menu(preferences);
        Assert.True(LevelButton(engine, level).Click());
        engine.Step(0.02f);
        Assert.Equal(level, engine.Scenes.ActiveIndex);
        Assert.Equal($"Level{level}", engine.Scenes.ActiveName);
    }

    [Fact]
    public void Level_1_has_the_focus_when_the_menu_opens_so_Enter_starts_it_and_Down_moves_a_row()
    {
        Preferences preferences = Preferences.InMemory();
        preferences.SetInt("LevelPassed", 19);
        Engine engine = Menu(preferences);
        Assert.Same(LevelButton(engine, 1), engine.Ui.Focused);
        engine.Ui.FocusToward(new Vec2(0, -1));
        // Straight down from 1 is 5, as a row holds four levels.
        Assert.Same(LevelButton(engine, 5), engine.Ui.Focused);

        // The focus has moved in the first menu, so Enter is tried in a fresh one.
        engine = Menu(preferences);
        Assert.True(engine.Ui.SubmitFocused());
        engine.Step(0.02f);
        Assert.Equal(1, engine.Scenes.ActiveIndex);
    }

    [Fact]
    public void A_locked_button_does_nothing()
    {
        Engine engine = Menu(Preferences.InMemory());
        Assert.False(LevelButton(engine, 2).Click());
        // The step would carry out a scene change, had the refused click asked for one.
        engine.Step(0.02f);
        Assert.Equal(0, engine.Scenes.ActiveIndex);
    }

    [Fact]
    public void Reset_behind_the_confirmation_locks_every_level_but_the_first_and_the_next_menu_reads_zero()
    {
        Preferences preferences = Preferences.InMemory();
        preferences.SetInt("LevelPassed", 12);
        Engine engine = Menu(preferences);
        SceneObject panel = engine.FindAnyByName("ConfirmPanel")!;
        Assert.False(panel.ActiveSelf);

        engine.FindByName("resetButton")!.GetComponent<Button>()!.Click();
        Assert.True(panel.ActiveSelf);
        engine.FindByName("confirmNo")!.GetComponent<Button>()!.Click();
        Assert.False(panel.ActiveSelf);
        // Answering no must leave the stored progress alone.
        Assert.Equal(12, preferences.GetInt("LevelPassed"));

        engine.FindByName("resetButton")!.GetComponent<Button>()!.Click();
        engine.FindByName("confirmYes")!.GetComponent<Button>()!.Click();
        Assert.False(panel.ActiveSelf);
        // The reset removes the key instead of storing 0; the next menu reads 0 from its absence.
        Assert.False(preferences.HasKey("LevelPassed"));
        engine.Step(0.02f);
        Assert.Equal([1], Open(engine));
        Assert.Equal(Enumerable.Range(2, 19), Locks(engine));

        Engine next = Menu(preferences);
        Assert.Equal(0, next.FindObjectOfType<MainManuControlScript>()!.levelPassed);
        Assert.Equal([1], Open(next));
    }

    [Fact]
    public void Keyboard_focus_reaches_every_open_level_and_the_menu_controls()
    {
        Preferences preferences = Preferences.InMemory();
        preferences.SetInt("LevelPassed", 3);
        Engine engine = Menu(preferences);
        string[] reachable = [.. engine.Ui.NavigableButtons().Select(b => b.SceneObject.Name)];
        // A stored 3 opens four levels; the comparison also fixes their order and proves that
        // locked ones are skipped.
        Assert.Equal(["level01", "level02", "level03", "level04"], reachable.Where(n => n.StartsWith("level", StringComparison.Ordinal)));
        Assert.Contains("resetButton", reachable);
        Assert.Contains("quitButton", reachable);

        engine.Ui.SetFocus(LevelButton(engine, 4));
        Assert.True(engine.Ui.SubmitFocused());
    }

    [Theory]
    [InlineData("moreGamesButton", LinkClick2.Link)]
    [InlineData("webSiteButton", LinkClick5.Link)]
    [InlineData("quitButton", null)]
    public void The_link_buttons_open_their_pages_and_quit_quits(string button, string? url)
    {
        Engine engine = Menu(Preferences.InMemory());
        var device = (RecordingDevice)engine.Device;
        Assert.True(engine.FindByName(button)!.GetComponent<Button>()!.Click());
        // The whole list is compared, so a second call to the device would fail the test too.
        Assert.Equal(url is null ? ["quit"] : ["open " + url], device.Calls);
    }
}
