/*
 * Checks the placer scripts that fill a level with a grid of enemies: where the copies go, in what
 * order, how many, and with what rotation. Each test starts one placer in a fresh WaveWorld, steps
 * it, then reads the copies the world has recorded. Nothing is laid until the first step, so the
 * assertions must come after it. The oversized grid is the exception to the shared setup: it sets
 * its own columns and rows and reads the engine's log.
 */
using Starlane.Platform;

namespace Starlane.Game.Tests.Waves;

public sealed class FormationTests
{
    private static Script Placer(string name, ObjectTemplate template)
    {
        // The theory passes names as plain strings, so renaming a placer class without changing
        // its row ends in the exception below.
        switch (name)
        {
            case nameof(GMControl): return new GMControl { EnemyGO2 = template };
            case nameof(GMControl7): return new GMControl7 { EnemyGO2 = template };
            case nameof(GMControl11): return new GMControl11 { EnemyGO2 = template };
            case nameof(GMControl15): return new GMControl15 { EnemyGO2 = template };
            case nameof(GMControl17): return new GMControl17 { EnemyGO2 = template };
            default: throw new ArgumentException(name);
        }
    }

    /// <summary>
    /// Returns before any frame has run; the caller must step the world to get copies.
    /// </summary>
    private static WaveWorld Lay(string placer, float rotation = 0f)
    {
        var w = new WaveWorld();
        w.Start(Placer(placer, w.Marker(rotation)));
        return w;
    }

    // placer, x first, step, count, y first, step, count, the last column and row as the table gives them
    [Theory]
    [InlineData("GMControl", -5f, 2f, 8, 35f, 4f, 12, 9f, 79f)]
    [InlineData("GMControl7", -5f, 1f, 15, 20f, 6f, 17, 9f, 116f)]
    [InlineData("GMControl11", -5f, 2f, 8, 20f, 5f, 14, 9f, 85f)]
    [InlineData("GMControl15", -5f, 1f, 15, 30f, 8f, 8, 9f, 86f)]
    [InlineData("GMControl17", -5f, 3f, 5, 30f, 10f, 6, 7f, 80f)]
    public void Each_placer_lays_its_whole_grid_column_by_column_in_its_first_frame_and_nothing_more(
        string placer, float x0, float dx, int nx, float y0, float dy, int ny, float xLast, float yLast)
    {
        WaveWorld w = Lay(placer);
        w.Step(1, 1f / 60f);

        // Columns are the outer loop, so copy i * ny + j stands at column i, row j. For GMControl
        // the last is x = -5 + 7 * 2 = 9, y = 35 + 11 * 4 = 79, the 96th copy.
        var expected = new List<Vec3>();
        for (int i = 0; i < nx; i++)
        {
            for (int j = 0; j < ny; j++)
            {
                expected.Add(new Vec3(x0 + (i * dx), y0 + (j * dy), 0));
            }
        }
        Assert.Equal(nx * ny, w.Copies.Count);
        Assert.Equal(expected, w.Copies.Select(c => c.Copy.Position));
        Assert.Equal(new Vec3(x0, y0, 0), w.Copies[0].Copy.Position);
        Assert.Equal(new Vec3(xLast, yLast, 0), w.Copies[^1].Copy.Position);

        // Two more seconds of frames would show a placer that lays its grid again.
        w.Step(120, 1f / 60f);
        Assert.Equal(nx * ny, w.Copies.Count);
    }

    [Fact]
    public void A_formation_asking_for_tens_of_thousands_of_copies_lays_none_and_says_so_in_one_line()
    {
        var w = new WaveWorld();
        var log = (Log)w.Engine.Log;
        // 0.02 apart from -5 to 5 and from 0 to 10: 501 × 501 copies, a slip of a decimal point in a level file.
        w.Start(new GMControl { EnemyGO2 = w.Marker(), columns = new Vec3(-5f, 0.02f, 5f), rows = new Vec3(0f, 0.02f, 10f) });
        // The second frame matters: an error repeated each frame would fail the single-line check.
        w.Step(2, 1f / 60f);

        Assert.Empty(w.Copies);
        string error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Message;
        Assert.Contains("501 × 501 = 251001 copies", error, StringComparison.Ordinal);
        Assert.Contains($"more than the {FormationRules.MaxCopies} one formation may lay", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_first_column_is_laid_bottom_up_before_the_next_one_begins()
    {
        WaveWorld w = Lay(nameof(GMControl));
        w.Step(1, 1f / 60f);

        Assert.All(w.Copies.Take(12), c => Assert.Equal(-5f, c.Copy.Position.X));
        Assert.Equal([35f, 39f, 43f, 47f, 51f, 55f, 59f, 63f, 67f, 71f, 75f, 79f], w.Copies.Take(12).Select(c => c.Copy.Position.Y));
        // With 12 rows to a column, index 12 opens the second: x moves on by 2 and y returns to
        // 35.
        Assert.Equal(new Vec3(-3f, 35f, 0), w.Copies[12].Copy.Position);
    }

    [Fact]
    public void Copies_keep_the_templates_own_rotation()
    {
        WaveWorld w = Lay(nameof(GMControl17), rotation: 180f);
        w.Step(1, 1f / 60f);

        // Five columns of six; without this count the check below would pass on an empty list.
        Assert.Equal(30, w.Copies.Count);
        Assert.All(w.Copies, c => Assert.Equal(180f, c.Copy.Rotation.Z, 3));
    }
}
