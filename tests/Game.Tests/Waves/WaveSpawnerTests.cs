using Starlane.Platform;

namespace Starlane.Game.Tests.Waves;

public sealed class WaveSpawnerTests
{
    private const float Dt = 0.02f;

    private static (WaveWorld, GameControllerTest) Run(Vec3 line, int count, float spawnWait, float startWait, float waveWait,
        float rotation = 0f)
    {
        var w = new WaveWorld();
        ObjectTemplate marker = w.Marker(rotation);
        GameControllerTest waves = w.Start<GameControllerTest>(g =>
        {
            g.hazard = marker;
            g.spawnValues = line;
            g.hazardCount = count;
            g.spawnWait = spawnWait;
            g.startWait = startWait;
            g.waveWait = waveWait;
        });
        return (w, waves);
    }

    // count, spawn wait, start wait, wave wait, the first spawn times (without frame rounding)
    [Theory]
    [InlineData(3, 0.5f, 2f, 4f, new[] { 2f, 2.5f, 3f, 7.5f, 8f, 8.5f, 13f })]
    [InlineData(1, 1f, 0.5f, 2f, new[] { 0.5f, 3.5f, 6.5f, 9.5f })]
    [InlineData(2, 0.2f, 0f, 1f, new[] { 0f, 0.2f, 1.4f, 1.6f, 2.8f })]
    public void Waves_come_after_the_start_delay_one_copy_per_spawn_wait_with_the_wave_wait_between_waves(
        int count, float spawnWait, float startWait, float waveWait, float[] expected)
    {
        (WaveWorld w, _) = Run(new Vec3(2f, 6f, 0f), count, spawnWait, startWait, waveWait);
        w.Step((int)MathF.Ceiling((expected[^1] + 0.3f) / Dt), Dt);

        List<float> times = w.Times;
        Assert.True(times.Count >= expected.Length, $"only {times.Count} copies");
        // Each wait ends at the first frame on or after its time; a zero wait ends at the next frame. So every copy
        // comes at most one frame per wait behind its exact time, and never before it.
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.InRange(times[i], expected[i] - 0.001f, expected[i] + (2 * (i + 1) * Dt) + 0.001f);
        }
        Assert.Equal(expected.Length, times.Count(t => t <= expected[^1] + 0.2f));
    }

    [Theory]
    [InlineData(2.4f, 6f, 0f)]
    [InlineData(0f, 5.5f, 1f)]
    public void Copies_fall_on_the_drop_line_without_rotation(float halfWidth, float y, float z)
    {
        (WaveWorld w, _) = Run(new Vec3(halfWidth, y, z), 10, 0.05f, 0f, 0.1f, rotation: 45f);
        w.Step(1500, Dt);

        Assert.True(w.Copies.Count > 100);
        Assert.All(w.Copies, c =>
        {
            Assert.InRange(c.Copy.Position.X, -halfWidth, halfWidth);
            Assert.Equal(y, c.Copy.Position.Y);
            Assert.Equal(z, c.Copy.Position.Z);
            Assert.Equal(0f, c.Copy.Rotation.Z);
        });
        if (halfWidth > 0)
        {
            // Spread along the whole line, not bunched on one side.
            Assert.Contains(w.Copies, c => c.Copy.Position.X < -0.8f * halfWidth);
            Assert.Contains(w.Copies, c => c.Copy.Position.X > 0.8f * halfWidth);
        }
    }

    [Fact]
    public void With_no_hazards_and_no_waits_it_stays_empty_and_wakes_every_frame_never_running_ahead()
    {
        (WaveWorld w, GameControllerTest waves) = Run(new Vec3(1f, 6f, 0f), 0, 0f, 0f, 0f);
        w.Step(300, Dt);
        Assert.Empty(w.Copies);

        // The empty waves keep waking once a frame, so a count given now is used in the very next frame. With no
        // spawn wait the copies then come one a frame, not all at once, and the zero wave wait after each wave of
        // three takes a frame of its own.
        waves.hazardCount = 3;
        int[] expected = [1, 2, 3, 3, 4, 5, 6, 6, 7];
        foreach (int n in expected)
        {
            w.Step(1, Dt);
            Assert.Equal(n, w.Copies.Count);
        }
    }

    [Fact]
    public void Fields_changed_while_it_runs_apply_at_the_next_step()
    {
        (WaveWorld w, GameControllerTest waves) = Run(new Vec3(1f, 6f, 0f), 2, 0.5f, 1f, 3f);
        w.Step(110, Dt); // 2.2 s: the first wave of two is out (1 s, 1.5 s) and the wave wait has begun (2 s)
        Assert.Equal(2, w.Copies.Count);

        waves.spawnValues = new Vec3(0f, -2f, 3f);
        waves.hazardCount = 4;
        waves.spawnWait = 0.25f;
        w.Step(200, Dt);

        // The wave wait running when the change came still ends at its old time (2 s + 3 s); then four copies on the
        // new line, a quarter second apart. Each of the five waits so far may end up to a frame late.
        Assert.Equal(6, w.Copies.Count);
        Assert.All(w.Copies.Skip(2), c => Assert.Equal(new Vec3(0f, -2f, 3f), c.Copy.Position));
        Assert.InRange(w.Copies[2].Clock, 5f - 0.001f, 5f + (5 * Dt) + 0.001f);
        Assert.InRange(w.Copies[5].Clock - w.Copies[2].Clock, 0.75f - 0.001f, 0.75f + (3 * Dt) + 0.001f);
    }

    [Fact]
    public void Switching_the_spawner_off_ends_its_waves_for_good()
    {
        (WaveWorld w, _) = Run(new Vec3(1f, 6f, 0f), 1, 0.1f, 0f, 0.1f);
        w.Step(50, Dt);
        int before = w.Copies.Count;
        Assert.True(before > 3);

        w.Holder.SetActive(false);
        w.Step(50, Dt);
        w.Holder.SetActive(true);
        w.Step(50, Dt);
        Assert.Equal(before, w.Copies.Count);
    }
}
