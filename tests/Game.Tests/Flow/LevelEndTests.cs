using Starlane.Platform;

namespace Starlane.Game.Tests.Flow;

public sealed class LevelEndTests
{
    public static TheoryData<string, int, float> Members => new()
    {
        { nameof(LevelEnd1), 15000, 5f },
        { nameof(LevelEnd2), 23000, 8f },
        { nameof(LevelEnd3), 35000, 10f },
        { nameof(LevelEnd5), 45000, 10f },
        { nameof(LevelEnd6), 45000, 5f },
        { nameof(LevelEnd7), 28000, 5f },
        { nameof(LevelEnd8), 48000, 10f },
        { nameof(LevelEnd9), 40000, 10f },
        { nameof(LevelEnd10), 40000, 10f },
        { nameof(LevelEnd12), 55000, 10f },
        { nameof(LevelEnd13), 40000, 8f },
        { nameof(LevelEnd15), 40000, 7f },
    };

    /// <summary>A level scene with one level-end script of the named class, at scene index <paramref name="index"/>.</summary>
    private sealed class Level
    {
        public Level(string className, int index, FlowWorld? world = null)
        {
            World = world ?? new FlowWorld();
            (SceneObject label, Score) = World.ScoreLabel();
            YouWin = World.Hidden("YouWin");
            LevelNumber = World.Object("LevelNumber");
            Sound = new AudioSource { clip = "win" };
            Collider = new BoxCollider2D { enabled = false };
            Script end = (Script)Activator.CreateInstance(typeof(LevelEnd1).Assembly.GetType("Starlane.Game." + className)!)!;
            SetField(end, "scoreUITextGO", label);
            SetField(end, "YouWin", YouWin);
            SetField(end, "endSound", Sound);
            SceneObject endObject = World.Object("LevelEnd", end, Sound, Collider);
            World.Load(index, label, YouWin, LevelNumber, endObject);
            World.Step();
        }

        public FlowWorld World { get; }
        public GameScore Score { get; }
        public SceneObject YouWin { get; }
        public SceneObject LevelNumber { get; }
        public AudioSource Sound { get; }
        public BoxCollider2D Collider { get; }
        public bool Won => YouWin.ActiveSelf;

        private static void SetField(Script s, string name, object value) => s.GetType().GetField(name)!.SetValue(s, value);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void Wins_at_the_threshold_stores_twice_and_loads_the_next_scene_after_the_wait(string className, int threshold, float wait)
    {
        var level = new Level(className, 7);
        Assert.True(level.Collider.enabled);

        level.Score.Score = threshold - 1;
        level.World.Step(3);
        Assert.False(level.Won);
        Assert.Equal(0, level.World.LevelPassed);

        level.Score.Score = threshold;
        level.World.Step();
        Assert.True(level.Won);
        Assert.False(level.LevelNumber.ActiveSelf);
        Assert.False(level.Collider.enabled);
        Assert.Equal(7, level.World.LevelPassed);

        level.World.Seconds(wait - 0.1f);
        Assert.Equal(7, level.World.Engine.Scenes.ActiveIndex);
        level.World.Seconds(0.2f);
        Assert.Equal(8, level.World.Engine.Scenes.ActiveIndex);
        Assert.Equal(7, level.World.LevelPassed);
    }

    [Fact]
    public void The_win_happens_once_even_if_the_score_falls_and_rises_again()
    {
        var level = new Level(nameof(LevelEnd1), 1);
        level.Score.Score = 15000;
        level.World.Step();
        level.World.Seconds(1f);
        level.YouWin.SetActive(false);
        level.Score.Score = 0;
        level.World.Step();
        level.Score.Score = 20000;
        level.World.Step();
        Assert.False(level.YouWin.ActiveSelf);

        level.World.Seconds(4.1f);
        Assert.Equal(2, level.World.Engine.Scenes.ActiveIndex);
        Assert.Equal(1, level.World.Engine.Scenes.LoadCount - 1);
    }

    [Fact]
    public void A_pause_during_the_wait_holds_it_and_resuming_continues_from_where_it_stood()
    {
        var level = new Level(nameof(LevelEnd1), 1);
        level.Score.Score = 15000;
        level.World.Step();
        level.World.Seconds(3f);

        level.World.Engine.TimeScale = 0f;
        level.World.Seconds(30f);
        Assert.Equal(1, level.World.Engine.Scenes.ActiveIndex);

        level.World.Engine.TimeScale = 1f;
        level.World.Seconds(1.9f);
        Assert.Equal(1, level.World.Engine.Scenes.ActiveIndex);
        level.World.Seconds(0.2f);
        Assert.Equal(2, level.World.Engine.Scenes.ActiveIndex);
    }

    [Theory]
    [InlineData(10, 3, 10)]
    [InlineData(3, 10, 10)]
    [InlineData(-1, 3, 3)]
    [InlineData(25, 4, 25)]
    public void Replaying_a_level_never_lowers_the_stored_progress(int stored, int won, int expected)
    {
        var world = new FlowWorld();
        world.Preferences.SetInt("LevelPassed", stored);
        var level = new Level(nameof(LevelEnd3), won, world);
        level.Score.Score = 35000;
        level.World.Step();
        Assert.Equal(expected, world.LevelPassed);
        level.World.Seconds(10.1f);
        Assert.Equal(won + 1, world.Engine.Scenes.ActiveIndex);
        Assert.Equal(expected, world.LevelPassed);
    }

    [Fact]
    public void Leaving_the_level_during_the_wait_keeps_the_first_store_and_loads_nothing_more()
    {
        var level = new Level(nameof(LevelEnd2), 2);
        level.Score.Score = 23000;
        level.World.Step();
        level.World.Engine.Scenes.LoadScene(0);
        level.World.Step();
        level.World.Seconds(9f);
        Assert.Equal(0, level.World.Engine.Scenes.ActiveIndex);
        Assert.Equal(2, level.World.LevelPassed);
    }
}
