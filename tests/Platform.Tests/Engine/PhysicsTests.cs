/*
 * Runs small scenes through the engine's 2D and 3D physics and checks which objects hear of each
 * other and how bodies move. A contact test makes named objects in a new World, loads them, runs
 * some frames and counts the lines "self:trigger:other" in the World's journal. No test clears the
 * journal, so a count is the total since the start, and a new contact shows as a rise between two
 * checks. The body tests read positions and velocities instead, and the 3D test collects names
 * through its own script, Listener3D.
 */
namespace Starlane.Platform.Tests.Core;

public class PhysicsTests
{
    /// <summary>
    /// Counts one direction only: Entries(w, "a", "b") is how often a was told of b. What b was
    /// told of a needs a second call with the names swapped.
    /// </summary>
    private static int Entries(World w, string self, string other) => w.Journal.Count(e => e == $"{self}:trigger:{other}");

    [Fact]
    public void Trigger_entry_is_delivered_once_per_overlap_to_both_sides()
    {
        var w = new World();
        SceneObject a = w.Make("a", box: new Vec2(1, 1));
        SceneObject b = w.Make("b", box: new Vec2(1, 1), at: new Vec3(3, 0, 0));
        w.Load(a, b);
        w.Frames(3);
        Assert.Equal(0, Entries(w, "a", "b"));

        // The half widths add up to 1, so boxes with centres 0.9 apart overlap by 0.1. They stay
        // there for ten frames, and each side must still hear of the other just once.
        b.Position = new Vec3(0.9f, 0, 0);
        w.Frames(10);
        Assert.Equal(1, Entries(w, "a", "b"));
        Assert.Equal(1, Entries(w, "b", "a"));

        // The frames apart are needed: physics has to see the pair end, or the next overlap would
        // count as the same contact going on and the total would stay at 1.
        b.Position = new Vec3(3, 0, 0);
        w.Frames(3);
        b.Position = new Vec3(0.5f, 0.5f, 0);
        w.Frames(3);
        Assert.Equal(2, Entries(w, "a", "b"));
    }

    [Fact]
    public void Layers_keep_only_the_pairs_both_sides_meet_and_a_change_of_layer_counts_from_the_next_step()
    {
        var w = new World();
        SceneObject ship = w.Make("ship", box: new Vec2(1, 1));
        SceneObject r1 = w.Make("r1", box: new Vec2(1, 1), at: new Vec3(0.2f, 0, 0));
        SceneObject r2 = w.Make("r2", box: new Vec2(1, 1), at: new Vec3(0.4f, 0, 0));
        SceneObject loner = w.Make("loner", box: new Vec2(1, 1), at: new Vec3(0.1f, 0.1f, 0));
        ship.GetComponent<BoxCollider2D>()!.layer = "Ship";
        foreach (SceneObject r in new[] { r1, r2 })
        {
            BoxCollider2D c = r.GetComponent<BoxCollider2D>()!;
            c.layer = "Rounds";
            // The list leaves out "Rounds", so r1 and r2 do not pair although they overlap.
            c.meets = ["Ship", "Default"];
        }
        // Meets only a layer nobody is on: not even the default layer, which meets everything, pairs with it.
        loner.GetComponent<BoxCollider2D>()!.meets = ["Nobody"];
        w.Load(ship, r1, r2, loner);
        w.Frames(2);

        Assert.Equal(1, Entries(w, "ship", "r1"));
        Assert.Equal(1, Entries(w, "ship", "r2"));
        Assert.Equal(0, Entries(w, "r1", "r2"));
        Assert.Equal(0, Entries(w, "loner", "ship") + Entries(w, "loner", "r1") + Entries(w, "loner", "r2"));
        // The four boxes overlap one another, which makes six possible pairs. The loner's list
        // rules out three and the rounds' lists rule out r1 with r2, which leaves the ship with
        // each round.
        Assert.Equal(2, w.Engine.Physics.PairCount);

        // A round that now meets rounds enters the other while they overlap.
        r2.GetComponent<BoxCollider2D>()!.meets = ["Rounds", "Ship"];
        // Both rounds need the new list, because a pair counts only if each side meets the other's
        // layer.
        r1.GetComponent<BoxCollider2D>()!.meets = ["Rounds", "Ship"];
        w.Frames(2);
        Assert.Equal(1, Entries(w, "r1", "r2"));
        // "Ship" stayed in the rounds' lists, so this contact went on through the change and must
        // not enter a second time.
        Assert.Equal(1, Entries(w, "ship", "r1"));
    }

    [Fact]
    public void A_thirty_third_layer_name_is_one_error_naming_the_object_and_meets_as_the_default_layer()
    {
        var w = new World();
        var objects = new List<SceneObject>();
        for (int i = 0; i < 32; i++)
        {
            SceneObject o = w.Make("o" + i, box: new Vec2(1, 1), at: new Vec3(i * 3, 0, 0));
            o.GetComponent<BoxCollider2D>()!.layer = "L" + i;
            objects.Add(o);
        }
        // Overlaps o31 alone, since the objects stand 3 apart, and meets only "Default". The entry
        // checked at the end can therefore come about only if o31 is treated as being on the
        // default layer.
        SceneObject plain = w.Make("plain", box: new Vec2(1, 1), at: new Vec3(31 * 3, 0.5f, 0));
        plain.GetComponent<BoxCollider2D>()!.meets = ["Default"];
        objects.Add(plain);
        w.Load([.. objects]);
        // The second frame gives the error a chance to be logged again, which Assert.Single below
        // would catch.
        w.Frames(2);

        // L0..L30 take the 31 bits beside the default's; L31 is one too many.
        string error = Assert.Single(((Log)w.Engine.Log).Lines, l => l.Level == LogLevel.Error).Message;
        Assert.Contains("'o31'", error, StringComparison.Ordinal);
        Assert.Contains("'L31'", error, StringComparison.Ordinal);
        Assert.Equal(1, Entries(w, "plain", "o31"));
    }

    [Fact]
    public void Switched_off_collider_gets_no_entry_and_switching_it_on_while_overlapping_enters_again()
    {
        var w = new World();
        SceneObject a = w.Make("a", box: new Vec2(1, 1));
        SceneObject b = w.Make("b", box: new Vec2(1, 1));
        w.Load(a, b);
        w.Frames(3);
        Assert.Equal(1, Entries(w, "a", "b"));

        BoxCollider2D col = a.GetComponent<BoxCollider2D>()!;
        // Switching off ends the contact although neither box moves. That is why switching on
        // again below counts as a new one, with a second entry for both sides.
        col.enabled = false;
        w.Frames(5);
        Assert.Equal(1, Entries(w, "a", "b"));

        col.enabled = true;
        w.Frames(2);
        Assert.Equal(2, Entries(w, "a", "b"));
        Assert.Equal(2, Entries(w, "b", "a"));
    }

    [Fact]
    public void Inactive_objects_take_part_in_no_contact()
    {
        var w = new World();
        SceneObject a = w.Make("a", box: new Vec2(1, 1));
        SceneObject b = w.Make("b", active: false, box: new Vec2(1, 1));
        w.Load(a, b);
        w.Frames(5);
        Assert.Equal(0, Entries(w, "a", "b"));
        // Nothing moves here: becoming active on top of a is enough to begin the contact.
        b.SetActive(true);
        w.Frames(2);
        Assert.Equal(1, Entries(w, "a", "b"));
    }

    [Fact]
    public void An_object_destroyed_earlier_in_the_step_gets_and_gives_no_more_entries()
    {
        var w = new World();
        SceneObject bullet = w.Make("bullet", box: new Vec2(0.2f, 0.2f), at: new Vec3(0, 3, 0));
        SceneObject e1 = w.Make("e1", box: new Vec2(1, 1));
        SceneObject e2 = w.Make("e2", box: new Vec2(1, 1));
        // The bullet destroys itself at its first hit: only one enemy may be hit.
        bullet.GetComponent<Recorder>()!.onTrigger = (r, _) => r.Destroy(r.SceneObject);
        w.Load(bullet, e1, e2);
        w.Frames(1);
        // Puts the bullet on both enemies at once, so one step has two new pairs to deliver and
        // reaches the second after the hook has destroyed the bullet.
        bullet.Position = Vec3.Zero;
        w.Frames(2);
        Assert.Equal(1, w.Journal.Count(e => e.StartsWith("bullet:trigger", StringComparison.Ordinal)));
        // The enemy it hit still hears of the hit, even though the bullet's own hook destroyed it first.
        Assert.Equal(1, Entries(w, "e1", "bullet") + Entries(w, "e2", "bullet"));
    }

    [Fact]
    public void Two_solid_colliders_make_no_entry_but_a_trigger_with_a_solid_does()
    {
        var w = new World();
        SceneObject a = w.Make("a", box: new Vec2(1, 1), trigger: false);
        SceneObject b = w.Make("b", box: new Vec2(1, 1), trigger: false);
        SceneObject c = w.Make("c", box: new Vec2(1, 1), trigger: true);
        // All three boxes lie at the origin, so only isTrigger decides: a with b has no trigger
        // and stays silent, while c makes a pair with either of them.
        w.Load(a, b, c);
        w.Frames(2);
        Assert.Equal(0, Entries(w, "a", "b"));
        Assert.Equal(1, Entries(w, "a", "c"));
        Assert.Equal(1, Entries(w, "c", "b"));
    }

    /// <summary>
    /// A unit square turned by 45 degrees reaches 0.707 from its centre instead of 0.5. With the
    /// other box's 0.5 that makes 1.207, so 1.05 touches and 1.25 does not; unturned, the limit is
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.05f, false)] // axis-aligned, just apart
    [InlineData(45f, 1.05f, true)] // the rotated square's corner reaches over
    [InlineData(45f, 1.25f, false)]
    public void Rotated_boxes_are_tested_exactly(float degrees, float distance, bool touching)
    {
        var w = new World();
        SceneObject a = w.Make("a", box: new Vec2(1, 1));
        SceneObject b = w.Make("b", box: new Vec2(1, 1), at: new Vec3(distance, 0, 0));
        a.LocalRotation = new Rotation(degrees);
        w.Load(a, b);
        w.Frames(2);
        Assert.Equal(touching ? 1 : 0, Entries(w, "a", "b"));
    }

    /// <summary>
    /// What counts is the distance from the circle's centre to the nearest point of the box,
    /// against the radius 0.5. At (0.9, 0.9) the gap is 0.4 on each axis, which would pass axis by
    /// axis, but the corner is 0.566 away. At (0.6, 0.6) it is 0.141.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0f, true)]
    [InlineData(1.1f, 0f, false)]
    [InlineData(0.9f, 0.9f, false)] // beyond the box's corner, outside the circle
    [InlineData(0.6f, 0.6f, true)]
    public void Circles_against_boxes(float x, float y, bool touching)
    {
        var w = new World();
        SceneObject box = w.Make("box", box: new Vec2(1, 1));
        SceneObject ball = w.Make("ball", at: new Vec3(x, y, 0));
        ball.AddComponent(new CircleCollider2D { radius = 0.5f, isTrigger = true });
        w.Load(box, ball);
        w.Frames(2);
        Assert.Equal(touching ? 1 : 0, Entries(w, "box", "ball"));
    }

    [Fact]
    public void Bodies_move_by_velocity_force_and_move_position_at_physics_steps()
    {
        var w = new World();
        SceneObject o = w.Make("o");
        Body2D body = o.AddComponent<Body2D>();
        body.velocity = new Vec2(2, 0);
        body.angularVelocity = 90;
        body.angularDrag = 0;
        w.Load(o);
        w.Frames(50, 0.02f); // 1 s
        Assert.Equal(2f, o.Position.X, 3);
        Assert.Equal(90f, o.Rotation.Degrees, 2);

        body.MovePosition(new Vec2(-1, -1));
        Assert.Equal(2f, o.Position.X, 3); // not before the next step
        w.Frames(1, 0.02f);
        // The velocity is still 2 units a second, yet x lands on -1 and not on -0.96: the
        // requested move replaces that step's motion and is not added to it.
        Assert.Equal(-1f, o.Position.X, 3);

        body.velocity = Vec2.Zero;
        body.angularVelocity = 0;
        body.mass = 2;
        body.AddForce(new Vec2(0, 100)); // over one step: dv = F/m * dt = 1
        w.Frames(1, 0.02f);
        Assert.Equal(1f, body.velocity.Y, 3);
        // A force acts for one step only. If it were kept, this second step would bring the speed
        // to 2.
        w.Frames(1, 0.02f);
        Assert.Equal(1f, body.velocity.Y, 3);
    }

    [Theory]
    // drag, the speed left after 1 s of 0.02 s steps from 10 units a second: 10 / (1 + drag * 0.02) ^ 50
    [InlineData(0f, 10f)]
    [InlineData(0.5f, 6.080f)]
    [InlineData(3f, 0.543f)]
    public void Linear_drag_slows_a_body_by_one_over_one_plus_drag_times_the_step_each_step(float drag, float left)
    {
        var w = new World();
        SceneObject o = w.Make("o");
        Body2D body = o.AddComponent<Body2D>();
        body.velocity = new Vec2(10, 0);
        body.drag = drag;
        w.Load(o);
        // The step count matters to the result: for drag 0.5 the formula gives 10 / 1.01^50 =
        // 6.080, while smooth exponential decay would give 6.065, a difference the two decimals
        // compared below can show.
        w.Frames(50, 0.02f);
        Assert.Equal(left, body.velocity.X, 2);
    }

    [Fact]
    public void Three_dimensional_triggers_enter_once()
    {
        var w = new World();
        SceneObject a = w.Make("a"), b = w.Make("b");
        a.AddComponent(new Collider3D());
        // One trigger is enough in 3D too: b is solid, and a still hears of it.
        b.AddComponent(new Collider3D { isTrigger = false });
        var hits = new List<string>();
        a.AddComponent(new Listener3D { hits = hits });
        w.Load(a, b);
        w.Frames(5);
        Assert.Equal(["b"], hits);
    }

    /// <summary>
    /// Notes the other object's name in the list the test passes in, one item per entry, so a
    /// repeated entry over the five frames would show as a second "b".
    /// </summary>
    public sealed class Listener3D : Script
    {
        public List<string> hits = [];
        protected internal override void OnTriggerEntry3D(Collider3D other) => hits.Add(other.SceneObject.Name);
    }
}
