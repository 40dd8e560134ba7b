/*
 * Measures how far the engine's clock moves over sixty frames, first in the menu and then in a
 * level, with the game speed set by option. Recording starts before the first frame, so the replay
 * can be compared with the level's clock at the end.
 */
using Starlane.Platform.Hosting;

namespace Starlane.Platform.Tests.Hosting;

/// <summary>The game speed option: a level's clock runs slower, the menus keep full speed, a recording holds the slow steps.</summary>
public sealed class GameSpeedTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlane-speed-" + Guid.NewGuid().ToString("N"));

    public GameSpeedTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
        File.WriteAllText(Path.Combine(_dir, "scenes", "scenes.json"), """{ "scenes": ["Menu", "One"] }""");
        File.WriteAllText(Path.Combine(_dir, "scenes", "Menu.json"), """{ "objects": [ { "id": "m" } ] }""");
        File.WriteAllText(Path.Combine(_dir, "scenes", "One.json"), """{ "objects": [ { "id": "l" } ] }""");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("1", 1.0, 1.0)]
    [InlineData("0.6", 1.0, 0.6)]
    [InlineData("0.8", 1.0, 0.8)]
    public void A_level_runs_at_the_game_speed_and_the_menu_at_full_speed(string speed, double menuSeconds, double levelSeconds)
    {
        GameSession s = GameSession.Create(HostOptions.Parse(["--content", _dir, "--data-dir", Path.Combine(_dir, "data"), "--set", "play.gameSpeed=" + speed]), []);
        s.StartRecording();
        // Sixty frames of 1/60 make one second, so the clock difference is the speed itself: 0.6
        // for a speed of 0.6.
        double Run()
        {
            double start = s.Engine.Clock;
            for (int i = 0; i < 60; i++)
            {
                s.Engine.Step(s.BeforeFrame(1f / 60));
            }
            return s.Engine.Clock - start;
        }
        Assert.Equal(menuSeconds, Run(), 3);
        s.Engine.Scenes.LoadScene(1);
        // This step lies outside the measurement, so the scene change does not fall within the
        // sixty frames counted.
        s.Engine.Step(s.BeforeFrame(1f / 60));
        Assert.Equal(levelSeconds, Run(), 3);
        Replay replay = s.Finish()!;
        // No step follows the second Run, so the last sixty recorded frames are the level's, each
        // about 0.01 seconds long at speed 0.6.
        Assert.Equal(levelSeconds, replay.Frames.TakeLast(60).Sum(f => f.Dt), 3);
        s.Close();
    }
}
