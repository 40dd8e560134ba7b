/*
 * Checks the ship's firing, movement, screen limits and lives by running real frames of the
 * fixture's level. Level supplies a ship with no enemies coming and an empty sound list. Each test
 * then sets input or places an object, steps the engine, and reads bullet counts, recorded "shot"
 * entries, positions or lives. Input must be set before the step, since the frame acts on what it
 * finds there.
 */
using Starlane.Platform;

namespace Starlane.Game.Tests.PlayLoop;

public sealed class PlayerShipTests
{
    /// <summary>
    /// One frame runs before the spawner is stopped and the sounds are cleared, so nothing from
    /// startup is counted by a test.
    /// </summary>
    private static LoopFixture Level()
    {
        LoopFixture f = new LoopFixture().Build();
        // No enemies: these tests are about the ship alone.
        f.Step();
        f.Spawner.UnscheduleEnemySpawner();
        f.Audio.Played.Clear();
        return f;
    }

    [Fact]
    public void A_press_in_a_frame_with_held_fire_due_fires_three_times()
    {
        LoopFixture f = Level();
        f.Engine.Input.SetButton("shoot", true);
        f.Step();

        // Each of the three shots releases one bullet per gun position, giving 3 * 2 = 6 bullets
        // but only three sounds: one for the held volley and two for the press.
        Assert.Equal(6, f.Count("PlayerBullet"));
        Assert.Equal(3, f.Audio.Played.Count(p => p == "shot"));
    }

    /// <summary>
    /// The expected count is the held volleys plus two sounds from the press. At 0.03 s a frame,
    /// three frames make 0.09 s, short of the 0.1 s interval, so a volley comes every fourth frame:
    /// 5 + 2 = 7.
    /// </summary>
    [Theory]
    [InlineData(0.03f, 10f, 20, 7)] // held volleys at most every 0.1 s: frames 1, 5, 9, 13, 17, plus the press pair
    [InlineData(0.1f, 20f, 5, 7)] // frames longer than the fire interval: a held volley every frame, never two
    [InlineData(0.03f, 0f, 20, 3)] // fire rate 0: one held volley, then presses only
    public void Held_fire_keeps_to_the_fire_rate(float dt, float fireRate, int frames, int shotSounds)
    {
        LoopFixture f = Level();
        f.Player.fireRate = fireRate;
        f.Engine.Input.SetButton("shoot", true);
        f.Step(frames, dt);

        Assert.Equal(shotSounds, f.Audio.Played.Count(p => p == "shot"));
    }

    /// <summary>
    /// With the default fire rate the interval is 0.1 s. A hundred frames of 0.05 s therefore give
    /// 50 held volleys, while frames of 0.1 s or longer give one each.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0, 100)] // frames as long as the fire interval: a held volley in every frame
    [InlineData(0.1f, 100, 100)]
    [InlineData(0.1f, 1000, 100)]
    [InlineData(0.05f, 1000, 50)] // two frames to an interval: every other frame
    [InlineData(0.2f, 300, 100)]
    public void Held_fire_at_a_low_frame_rate_loses_no_volley_however_long_the_game_has_run(float dt, int secondsBefore, int heldVolleys)
    {
        var f = new LoopFixture();
        // The empty engine runs first, so the new level starts at a large clock value (1000 s is
        // 10,000 frames), where accumulated rounding could make a due volley seem early and skip
        // it.
        for (int i = 0; i < secondsBefore * 10; i++)
        {
            f.Engine.Step(0.1f);
        }
        f.Build();
        f.Step();
        f.Spawner.UnscheduleEnemySpawner();
        f.Audio.Played.Clear();

        f.Engine.Input.SetButton("shoot", true);
        f.Step(100, dt);

        // The first frame's press adds its own volley and its extra pair's sound.
        Assert.Equal(heldVolleys + 2, f.Audio.Played.Count(p => p == "shot"));
    }

    [Fact]
    public void Paused_the_ship_stands_still_but_a_press_still_fires()
    {
        LoopFixture f = Level();
        f.Engine.TimeScale = 0;
        f.Engine.Input.SetAxis("Horizontal", 1);
        f.Engine.Input.SetButton("shoot", true);
        Vec3 before = f.Ship.Position;
        f.Step(10);

        Assert.Equal(before, f.Ship.Position);
        // Scaled time stands still, so the fire interval never passes again: ten frames yield only
        // the first frame's six bullets.
        Assert.Equal(6, f.Count("PlayerBullet"));
    }

    /// <summary>
    /// The limits lie inside the screen edges by a margin: 2.8125 - 0.225 = 2.5875 across and 5 -
    /// 0.285 = 4.715 up. The last row is already inside and stays put.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, 2.5875f, 4.715f)]
    [InlineData(-10f, -10f, -2.5875f, -4.715f)]
    [InlineData(1f, 2f, 1f, 2f)]
    public void A_ship_outside_the_screen_is_pulled_inside_in_its_first_frame_even_at_rest(float x, float y, float ex, float ey)
    {
        // Position and speed are set through the hook so they hold in the very first frame; speed
        // 0 leaves the clamp as the only thing that can move the ship.
        LoopFixture f = new LoopFixture().Build((fx, _) =>
        {
            fx.Ship.LocalPosition = new Vec3(x, y, 3);
            fx.Player.speed = 0;
        });
        f.Step();

        Assert.Equal(ex, f.Ship.Position.X, 4);
        Assert.Equal(ey, f.Ship.Position.Y, 4);
        Assert.Equal(0f, f.Ship.Position.Z);
    }

    [Fact]
    public void A_diagonal_moves_at_the_ships_speed_not_faster()
    {
        LoopFixture f = Level();
        Vec3 before = f.Ship.Position;
        f.Engine.Input.SetAxis("Horizontal", 1);
        f.Engine.Input.SetAxis("Vertical", 1);
        f.Step(10, 0.05f);

        Vec3 moved = f.Ship.Position - before;
        // Ten frames of 0.05 s at speed 5 make 2.5 units. Unnormalised input would give about
        // 3.54. The path stays clear of the screen limits, so clamping does not shorten it.
        Assert.Equal(5f * 0.5f, moved.Magnitude, 3);
        Assert.Equal(moved.X, moved.Y, 4);
    }

    /// <summary>
    /// The ship starts with 3 lives: enemy tags take one, "Weapon" adds one, and the other tags
    /// leave the count alone.
    /// </summary>
    [Theory]
    [InlineData("EnemyShipTag", 2)]
    [InlineData("EnemyBulletTag", 2)]
    [InlineData("Weapon", 4)]
    [InlineData("PlayerBulletTag", 3)]
    [InlineData("sheldTag", 3)]
    [InlineData("Rocket", 3)]
    public void Contacts_change_the_lives_by_the_other_objects_tag(string tag, int lives)
    {
        LoopFixture f = Level();
        SceneObject other = f.Drop("Other", tag, f.Ship.Position);
        f.Step();

        Assert.Equal(lives, f.Player.Lives);
        Assert.Equal(lives == 3 ? "3" : lives.ToString(System.Globalization.CultureInfo.InvariantCulture), f.LivesText.text);
        // A life pickup is used up; whatever hit the ship is left for its own script to remove.
        Assert.Equal(tag == "Weapon", other.IsDestroyed);
        Assert.Equal(lives == 2 ? 1 : 0, f.Count("Explosion"));
    }

    [Fact]
    public void Life_pickups_have_no_upper_limit()
    {
        LoopFixture f = Level();
        f.Manager.StartGamePlay();
        f.Step();
        f.Drop("Heart", "Weapon", f.Ship.Position);
        f.Step();
        // Starting play sets the count to 6, and the one pickup raises it to 7.
        Assert.Equal("7", f.LivesText.text);
    }

    /// <summary>
    /// Both scripts react to the same contact, so the bullet destroying itself must not cancel the
    /// ship's side of it.
    /// </summary>
    [Fact]
    public void An_enemy_bullet_that_removes_itself_on_contact_still_costs_a_life()
    {
        LoopFixture f = Level();
        SceneObject bullet = f.Engine.Spawn(f.EnemyBulletTemplate, f.Ship.Position, Rotation.Identity);
        f.Step();

        Assert.True(bullet.IsDestroyed);
        Assert.Equal(2, f.Player.Lives);
    }
}
