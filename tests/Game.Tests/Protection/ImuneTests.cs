/*
 * Checks when the Imune script protects the ship, for how long, and what ends the protection.
 * ProtectionFixture builds the scene and steps it at 0.02 s a frame; its Protected means that the
 * ship's box collider is off, and the renderer's alpha shows the same state to the player.
 * Protection starts from an enemy contact, from CallShield, or from a score of at most 300, so the
 * fixture's default score of 1000 keeps the last cause out of the other tests. Durations are
 * checked from both sides, just before and just after 7 s.
 */
using Starlane.Platform;

namespace Starlane.Game.Tests.Protection;

public sealed class ImuneTests
{
    [Theory]
    [InlineData("EnemyShipTag", true)]
    [InlineData("EnemyBulletTag", true)]
    [InlineData("PlayerBulletTag", false)]
    [InlineData("Weapon", false)]
    [InlineData("Untagged", false)]
    public void Only_enemy_contacts_start_seven_seconds_of_half_transparent_protection(string tag, bool protects)
    {
        var f = new ProtectionFixture();
        f.Touch(tag);

        Assert.Equal(protects, f.Protected);
        // Only the alpha may change: the tint's red, green and blue have to survive the
        // protection.
        Assert.Equal(protects ? ProtectionFixture.Tint with { A = 0.5f } : ProtectionFixture.Tint, f.Renderer.materialColor);
        if (protects)
        {
            // Touch runs one more frame after the contact, so these checks fall about 6.92 s and
            // 7.12 s into the protection.
            f.StepSeconds(6.9);
            Assert.True(f.Protected);
            f.StepSeconds(0.2);
            Assert.False(f.Protected);
            Assert.Equal(ProtectionFixture.Tint with { A = 1f }, f.Renderer.materialColor);
        }
    }

    [Fact]
    public void While_protected_an_enemy_bullet_on_the_ship_produces_no_contact_at_all()
    {
        var f = new ProtectionFixture();
        f.Imune.CallShield();
        // The bullet lies on the ship from the start, so an empty contact list can only come from
        // the collider being off.
        SceneObject bullet = f.Drop("EnemyBulletTag", f.Ship.Position);
        f.StepSeconds(6.9);

        Assert.Empty(f.Probe.contacts);
        f.StepSeconds(0.2);
        // The bullet is still there: once the collider is back, it enters.
        Assert.Equal(["EnemyBulletTag"], f.Probe.contacts);
        Assert.False(bullet.IsDestroyed);
    }

    [Theory]
    [InlineData(5.0, 12.0)]
    [InlineData(0.0, 7.0)]
    [InlineData(6.5, 13.5)]
    public void Overlapping_protections_hold_until_the_last_one_ends(double shieldAt, double endsAt)
    {
        var f = new ProtectionFixture();
        double start = f.Engine.Clock;
        f.Touch("EnemyShipTag");
        // Touch has already used two frames (0.04 s), so they are taken off to call the shield at
        // shieldAt. For 0.0 the frame count is negative, nothing is stepped, and the shield starts
        // at 0.04 s; its end at 7.04 s still lies between the checks at 6.9 s and 7.1 s.
        f.StepSeconds(shieldAt - (2 * ProtectionFixture.Dt));
        f.Imune.CallShield();

        // The hit's own 7 s end on the way, and the ship stays covered by the younger protection.
        f.StepSeconds(endsAt - 0.1 - (f.Engine.Clock - start));
        Assert.True(f.Protected);
        Assert.Equal(0.5f, f.Renderer.materialColor.A);
        f.StepSeconds(0.2);
        Assert.False(f.Protected);
        Assert.Equal(ProtectionFixture.Tint with { A = 1f }, f.Renderer.materialColor);
        // Both sequences must have finished, not just the one that gave the collider back.
        Assert.Equal(0, f.Engine.SequencesOf(f.Imune));
    }

    [Fact]
    public void After_a_long_low_score_stretch_the_cover_lasts_seven_seconds_and_the_next_hit_gets_seven_more()
    {
        var f = new ProtectionFixture(score: 300);
        f.StepSeconds(10);
        // The score rises after the last frame at 300, so the cover's final 7 s count from here.
        // The checks below come at 6.8 s and 7.2 s.
        f.Score.Score = 400;
        f.StepSeconds(0.5);
        SceneObject bullet = f.Drop("EnemyBulletTag", f.Ship.Position);
        f.StepSeconds(6.3);
        Assert.Empty(f.Probe.contacts);

        // The cover ends 7 s after the last frame at 300; the waiting bullet enters and starts a full 7 s.
        f.StepSeconds(0.4);
        Assert.Equal(["EnemyBulletTag"], f.Probe.contacts);
        Assert.True(f.Protected);
        // Left in place, the bullet would enter again when the second cover ends and start a
        // third, and the last assertion would fail.
        f.Engine.Destroy(bullet);
        // The bullet entered about 7 s after the score rose, so its own cover ends at about 14 s;
        // the checks come at 14.0 s and 14.4 s.
        f.StepSeconds(6.8);
        Assert.True(f.Protected);
        f.StepSeconds(0.4);
        Assert.False(f.Protected);
    }

    /// <summary>
    /// 300 itself still protects and 301 does not. The low-score rule applies again in each frame,
    /// so the count of one shows that repeated frames do not pile up sequences.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(300, true)]
    [InlineData(301, false)]
    public void A_score_of_at_most_300_protects_every_frame_with_one_protection_running(int score, bool protects)
    {
        var f = new ProtectionFixture(score);
        f.Step(4);

        Assert.Equal(protects, f.Protected);
        Assert.Equal(protects ? 1 : 0, f.Engine.SequencesOf(f.Imune));
    }

    [Fact]
    public void Paused_with_a_low_score_the_protection_starts_no_more_sequences_and_ends_seven_seconds_after_the_score_rises()
    {
        var f = new ProtectionFixture(0);
        f.Step(2);
        f.Engine.TimeScale = 0;
        // With time standing still no sequence can finish, so one started per frame would leave
        // thousands running here.
        f.Step(3000);
        Assert.Equal(1, f.Engine.SequencesOf(f.Imune));
        Assert.True(f.Protected);

        f.Engine.TimeScale = 1;
        f.Score.Score = 400;
        // This frame is the first to see the new score with time running; the checks then fall at
        // 6.92 s and 7.12 s.
        f.Step();
        f.StepSeconds(6.9);
        Assert.True(f.Protected);
        f.StepSeconds(0.2);
        Assert.False(f.Protected);
        Assert.Equal(0, f.Engine.SequencesOf(f.Imune));
    }

    [Fact]
    public void The_low_score_protection_ends_seven_seconds_after_the_last_frame_at_most_300()
    {
        var f = new ProtectionFixture(score: 300);
        f.StepSeconds(3);
        f.Score.Score = 400;

        // No contact or CallShield is involved, so the 7 s measured here belong to the low-score
        // rule alone.
        f.StepSeconds(6.9);
        Assert.True(f.Protected);
        Assert.Equal(0.5f, f.Renderer.materialColor.A);
        f.StepSeconds(0.2);
        Assert.False(f.Protected);
        Assert.Equal(1f, f.Renderer.materialColor.A);
    }

    /// <summary>
    /// The times all lie beyond a single 7 s cover, so a gap between one cover and the next would
    /// let the bullet in.
    /// </summary>
    [Theory]
    [InlineData(7.5)]
    [InlineData(12)]
    [InlineData(30)]
    public void While_the_score_stays_at_300_the_ship_stays_protected_and_an_enemy_bullet_never_touches_it(double seconds)
    {
        var f = new ProtectionFixture(score: 300);
        f.StepSeconds(seconds);
        Assert.True(f.Protected);
        Assert.Equal(0.5f, f.Renderer.materialColor.A);
        SceneObject bullet = f.Drop("EnemyBulletTag", f.Ship.Position);
        f.Step(5);

        Assert.Empty(f.Probe.contacts);
        Assert.False(bullet.IsDestroyed);
    }

    [Fact]
    public void A_sequence_stopped_by_deactivation_leaves_the_ship_unprotected_looking_until_a_later_one_completes()
    {
        var f = new ProtectionFixture();
        f.Imune.CallShield();
        f.StepSeconds(2);
        // Deactivating the ship stops the sequence 2 s in, before the step that restores collider
        // and alpha. Reactivating does not resume it, so after 10 s more the ship is still covered
        // and half transparent; only a new sequence that runs to its end clears both.
        f.Ship.SetActive(false);
        f.Step();
        f.Ship.SetActive(true);
        f.StepSeconds(10);

        Assert.True(f.Protected);
        Assert.Equal(0.5f, f.Renderer.materialColor.A);

        f.Imune.CallShield();
        f.StepSeconds(7.1);
        Assert.False(f.Protected);
        Assert.Equal(1f, f.Renderer.materialColor.A);
    }

    [Fact]
    public void At_time_scale_zero_a_waiting_sequence_does_not_progress()
    {
        var f = new ProtectionFixture();
        f.Imune.CallShield();
        f.Engine.TimeScale = 0;
        // These are 1000 frames, but at time scale zero they add nothing to the wait, so the full
        // 7 s are still due afterwards.
        f.StepSeconds(20);
        Assert.True(f.Protected);

        f.Engine.TimeScale = 1;
        f.StepSeconds(7.1);
        Assert.False(f.Protected);
    }

    [Fact]
    public void Without_a_box_collider_only_the_colour_changes_and_without_a_score_script_nothing_starts()
    {
        var f = new ProtectionFixture(score: 0);
        // The ship carries no GameScore, so the low-score rule finds no score to read even though
        // the real one is 0.
        f.Imune.scoreUITextGO = f.Ship;
        f.Engine.DestroyComponent(f.Box);
        // Eight seconds outlast any protection begun in the fixture's own first frame at score 0,
        // so a count of zero shows that no new one followed.
        f.StepSeconds(8);
        Assert.Equal(0, f.Engine.SequencesOf(f.Imune));

        f.Imune.CallShield();
        Assert.Equal(0.5f, f.Renderer.materialColor.A);
    }

    [Fact]
    public void Creation_makes_the_newest_imune_the_instance()
    {
        var f = new ProtectionFixture();
        Assert.Same(f.Imune, Imune.instance);
    }
}
