/*
 * Runs a game session over a small made-up content folder and checks when a demo starts, which
 * level it plays, how it ends and that it leaves no trace. Start writes the stored progress,
 * creates the session and plans the demo; Run then drives both frame by frame. Keeper sits in each
 * level and does things a demo must hold back, while CountingPilot shows that the demo was really
 * flown. The tests compare preferences, the stored file, device calls and ad calls before and
 * after.
 */
using Starlane.Platform.Ads;
using Starlane.Platform.Hosting;

namespace Starlane.Platform.Tests.Hosting;

/// <summary>What a level does that a demo must not keep: a best score, a link, an ad.</summary>
public sealed class Keeper : Script
{
    public int nextScene = -1;
    public float leaveAfter = -1;

    /// <summary>
    /// All of this happens on a level's first frame, so even a short demo meets it. The score 999
    /// is the value the test later looks for in memory but not on disk.
    /// </summary>
    protected internal override void OnFirstFrame()
    {
        Preferences.SetInt("BestScore1", 999);
        Engine.Device.OpenUrl("https://example.org/rate");
        AdNetworks.For(Engine).A.Initialize("app");
        AdNetworks.For(Engine).B.Show("video");
    }

    protected internal override void EachFrame()
    {
        // Both fields start at -1, which turns the jump off. It needs a leaveAfter of 0 or more
        // that the clock has reached, and a scene index of 0 or more.
        if (leaveAfter >= 0 && Engine.Clock >= leaveAfter && nextScene >= 0)
        {
            Scenes.LoadScene(nextScene);
            // Clearing the index makes the script ask for the scene once, not again on later
            // frames.
            nextScene = -1;
        }
    }
}

/// <summary>A pilot that only counts the frames it flew.</summary>
public sealed class CountingPilot : IInputDriver
{
    public int Frames { get; private set; }

    public void BeforeFrame(Engine engine, InputState input)
    {
        Frames++;
        // The count is raised first, so the button is up on frame 1, down on frame 2 and so on: a
        // fresh press every second frame.
        input.SetButton("shoot", Frames % 2 == 0);
    }
}

/// <summary>
/// Content and player data share one temporary folder per case. _pilots collects each pilot the
/// plan hands out, so a test can see how many were asked for and how long they flew.
/// </summary>
public sealed class DemoModeTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlane-demo-" + Guid.NewGuid().ToString("N"));
    private readonly List<CountingPilot> _pilots = [];

    public DemoModeTests()
    {
        // The level files name "Keeper" as a script type, so its assembly is registered before a
        // session loads them.
        TypeRegistry.Register(typeof(Keeper).Assembly);
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
        // The order here sets the scene indexes: Menu is 0 and the levels are 1 to 3, so a level's
        // number is also its index in the assertions.
        File.WriteAllText(Path.Combine(_dir, "scenes", "scenes.json"), """{ "scenes": ["Menu", "One", "Two", "Three"] }""");
        File.WriteAllText(Path.Combine(_dir, "scenes", "Menu.json"), """
            { "objects": [
              { "id": "play", "name": "Play", "components": [ { "type": "UiRect", "size": [100, 40], "offset": [0, 50] }, { "type": "Button" } ] },
              { "id": "other", "name": "Other", "components": [ { "type": "UiRect", "size": [100, 40] }, { "type": "Button" } ] } ] }
            """);
        foreach (string level in new[] { "One", "Two", "Three" })
        {
            File.WriteAllText(Path.Combine(_dir, "scenes", level + ".json"), $$"""
                { "objects": [ { "id": "k", "name": "Keeper{{level}}", "scripts": [ { "type": "Keeper" } ] } ] }
                """);
        }
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string DataDir => Path.Combine(_dir, "data");

    private (GameSession Session, DemoMode Demo) Start(int levelPassed, float playSeconds = 60)
    {
        Directory.CreateDirectory(DataDir);
        // The progress must be on disk before the session is created, or the session would start
        // without it.
        File.WriteAllText(Path.Combine(DataDir, Preferences.FileName), $$"""{ "LevelPassed": {{levelPassed}} }""");
        GameSession session = GameSession.Create(HostOptions.Parse(["--content", _dir, "--data-dir", DataDir]), []);
        // The fixture's three levels stand for the game's, two to a world.
        session.PlanDemo(new DemoPlan(
            _ =>
            {
                var p = new CountingPilot();
                _pilots.Add(p);
                return p;
            },
            prefs => [.. Enumerable.Range(1, Math.Min(3, prefs.GetInt("LevelPassed") + 1))])
        { PlaySeconds = playSeconds, LevelsPerWorld = 2 });
        return (session, session.Demo!);
    }

    private static void Run(GameSession s, DemoMode demo, float seconds, bool actAtStart = false)
    {
        // Rounding absorbs the float error in 1/60; 24 seconds make 1440 frames.
        int frames = (int)Math.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            // The demo is told of the frame before the engine steps. With actAtStart only the
            // first frame counts as player input.
            demo.BeforeFrame(Frame, playerActed: actAtStart && i == 0, menuFree: true);
            s.Engine.Step(s.BeforeFrame(Frame));
        }
    }

    [Fact]
    public void An_idle_menu_plays_a_level_and_the_first_input_brings_the_menu_back_as_it_was()
    {
        (GameSession s, DemoMode demo) = Start(levelPassed: 1);
        byte[] stored = File.ReadAllBytes(Path.Combine(DataDir, Preferences.FileName));
        var device = (RecordingDevice)s.Engine.Device;
        Button other = s.Engine.FindAnyByName("Other")!.GetComponent<Button>()!;
        // Focus goes to the second button, so its return after the demo can be checked.
        s.Engine.Ui.SetFocus(other);

        Run(s, demo, 24);
        Assert.False(demo.Running);
        // Input on the menu starts the wait again.
        Run(s, demo, 24, actAtStart: true);
        Assert.False(demo.Running);
        // By now 48 seconds have passed but only 24 since the input. These 1.5 more bring the demo
        // on, so the wait lies between 24 and 25.5 seconds.
        Run(s, demo, 1.5f);
        Assert.True(demo.Running);
        // Levels 1 and 2 are open and form one world, so the furthest, 2, is played.
        Assert.Equal(2, s.Engine.Scenes.ActiveIndex);

        Run(s, demo, 3);
        // Three seconds are 180 frames. Single also shows that one pilot was made.
        Assert.True(_pilots.Single().Frames > 150);
        Assert.Equal(999, s.Engine.Preferences.GetInt("BestScore1"));
        // The score is visible to the running game, yet the file is byte for byte as before.
        Assert.Equal(stored, File.ReadAllBytes(Path.Combine(DataDir, Preferences.FileName)));
        Assert.DoesNotContain(device.Calls, c => c.StartsWith("open", StringComparison.Ordinal));
        Assert.Empty(AdNetworks.For(s.Engine).A.Calls);
        Assert.Empty(AdNetworks.For(s.Engine).B.Calls);

        // Running goes false within this call; the menu scene is checked after the six frames that
        // follow.
        demo.BeforeFrame(Frame, playerActed: true, menuFree: true);
        Assert.False(demo.Running);
        Run(s, demo, 0.1f);
        Assert.Equal(0, s.Engine.Scenes.ActiveIndex);
        Assert.False(s.Engine.Preferences.HasKey("BestScore1"));
        Assert.Equal(1, s.Engine.Preferences.GetInt("LevelPassed"));
        Assert.Equal("Other", s.Engine.Ui.Focused?.SceneObject.Name);
        Assert.Null(s.InputDriver);
        Assert.False(AdNetworks.For(s.Engine).Suspended);
        Assert.True(demo.EverRan);

        // The player's own play is kept again.
        s.Engine.Preferences.SetInt("BestScore1", 5);
        // The change reaches the file without a save call, which shows that writing is on again.
        Assert.NotEqual(stored, File.ReadAllBytes(Path.Combine(DataDir, Preferences.FileName)));
        s.Close();
    }

    [Fact]
    public void A_demo_ends_by_itself_when_its_level_is_left_or_its_time_is_up_and_the_next_one_is_in_another_world()
    {
        (GameSession s, DemoMode demo) = Start(levelPassed: 5, playSeconds: 2);
        demo.Start();
        Run(s, demo, 0.1f);
        int first = s.Engine.Scenes.ActiveIndex;
        // With the 0.1 seconds before, this makes 2.6 seconds, past the 2 allowed.
        Run(s, demo, 2.5f);
        Assert.False(demo.Running);
        Assert.Equal(0, s.Engine.Scenes.ActiveIndex);

        demo.Start();
        Run(s, demo, 0.1f);
        // Levels 1 to 3 at two to a world make two worlds, whose furthest open levels are 2 and 3.
        Assert.NotEqual(first, s.Engine.Scenes.ActiveIndex);
        // The level sends the game elsewhere (a win's next level): the demo is over.
        s.Engine.Scenes.LoadScene(1);
        Run(s, demo, 0.1f);
        Assert.False(demo.Running);
        s.Close();
    }

    [Theory]
    [InlineData(new[] { 1 }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7 }, new[] { 5, 7, 5 })]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20 }, new[] { 5, 10, 15, 20, 5 })]
    public void Each_demo_plays_the_furthest_open_level_of_the_next_world(int[] open, int[] expected)
    {
        for (int demo = 0; demo < expected.Length; demo++)
        {
            // The demo number wraps round the worlds that have an open level. With 7 open and 5 to
            // a world these are 1-5 and 6-7, so demos 0, 1 and 2 play 5, 7 and 5.
            Assert.Equal(expected[demo], DemoMode.Choose(open, demo, 5));
        }
    }
}
