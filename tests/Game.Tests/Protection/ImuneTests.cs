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
        Assert.Equal(protects ? ProtectionFixture.Tint with { A = 0.5f } : ProtectionFixture.Tint, f.Renderer.materialColor);
        if (protects)
        {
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
        SceneObject bullet = f.Drop("EnemyBulletTag", f.Ship.Position);
        f.StepSeconds(6.9);

        Assert.Empty(f.Probe.contacts);
        f.StepSeconds(0.2);
        // The bullet is still there: once the collider is back, it enters.
        Assert.Equal(["EnemyBulletTag"], f.Probe.contacts);
        Assert.False(bullet.IsDestroyed);
    }

    [Fact]
    public void Sequences_are_independent_the_first_to_finish_ends_the_protection()
    {
        var f = new ProtectionFixture();
        f.Touch("EnemyShipTag");
        f.StepSeconds(5 - (2 * ProtectionFixture.Dt));
        f.Imune.CallShield();

        f.StepSeconds(1.9);
        Assert.True(f.Protected);
        f.StepSeconds(0.2);
        Assert.False(f.Protected);
        Assert.Equal(1f, f.Renderer.materialColor.A);
        // The younger sequence is still waiting; when it ends it only switches on what is already on.
        Assert.Equal(1, f.Engine.SequencesOf(f.Imune));
        f.StepSeconds(5);
        Assert.False(f.Protected);
        Assert.Equal(0, f.Engine.SequencesOf(f.Imune));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(300, true)]
    [InlineData(301, false)]
    public void A_score_of_at_most_300_starts_a_sequence_every_frame(int score, bool protects)
    {
        var f = new ProtectionFixture(score);
        f.Step(4);

        Assert.Equal(protects, f.Protected);
        Assert.Equal(protects ? 5 : 0, f.Engine.SequencesOf(f.Imune));
    }

    [Fact]
    public void The_low_score_protection_ends_when_the_first_sequence_ends_though_later_ones_still_wait()
    {
        var f = new ProtectionFixture(score: 300);
        f.StepSeconds(3);
        f.Score.Score = 400;

        f.StepSeconds(3.9);
        Assert.True(f.Protected);
        f.StepSeconds(0.2);
        Assert.False(f.Protected);
        Assert.True(f.Engine.SequencesOf(f.Imune) > 100);
    }

    [Fact]
    public void After_seven_low_score_seconds_the_collider_is_on_for_each_physics_step_in_which_an_old_sequence_ended()
    {
        var f = new ProtectionFixture(score: 300);
        f.StepSeconds(7.5);
        // Each frame the new sequence switches the collider off and the one started 7 s ago switches it on again.
        Assert.False(f.Protected);
        Assert.Equal(1f, f.Renderer.materialColor.A);
        SceneObject bullet = f.Drop("EnemyBulletTag", f.Ship.Position);
        f.Step();

        Assert.Equal(["EnemyBulletTag"], f.Probe.contacts);
        Assert.False(bullet.IsDestroyed);
    }

    [Fact]
    public void A_sequence_stopped_by_deactivation_leaves_the_ship_unprotected_looking_until_a_later_one_completes()
    {
        var f = new ProtectionFixture();
        f.Imune.CallShield();
        f.StepSeconds(2);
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
        f.Imune.scoreUITextGO = f.Ship;
        f.Engine.DestroyComponent(f.Box);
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
