/*
 * Pins down the order in which the engine runs hooks, and when spawning, activation, destruction
 * and template copying take effect. Most tests build objects with recorders, load them, step a few
 * frames and compare the journal with an exact list, so both order and absence of extra entries
 * count. Callbacks on the recorders make changes in the middle of a frame. The template tests
 * instead compare object references and private state between copies.
 */
namespace Starlane.Platform.Tests.Core;

public class FrameOrderTests
{
    [Fact]
    public void Physics_and_triggers_come_before_each_frame_then_delayed_calls_then_sequences()
    {
        var w = new World();
        SceneObject a = w.Make("a", box: new Vec2(1, 1));
        SceneObject b = w.Make("b", box: new Vec2(1, 1), at: new Vec3(5, 0, 0));
        w.Load(a, b);
        // Gets the first-frame hooks out of the way while the boxes are still 5 apart and cannot
        // touch.
        w.Frames(1);
        Recorder ra = a.GetComponent<Recorder>()!;
        ra.recordPhysics = true;
        b.GetComponent<Recorder>()!.recordPhysics = true;
        ra.StartSequence(ra.EveryFrame("seq"));
        ra.Invoke("Ping", 0);
        // Now the unit boxes overlap by half, so the next physics step finds a new contact.
        b.Position = new Vec3(0.5f, 0, 0);

        // One 0.02 s frame: exactly one physics step.
        List<string> frame = w.During(() => w.Engine.Step(0.02f));

        // Both sides hear of the contact before any frame hook runs. The call with zero delay
        // still waits until the frame hooks are done, and the sequence resumes last.
        Assert.Equal(
            ["a:physics", "b:physics", "a:trigger:b", "b:trigger:a", "a:frame", "b:frame", "a:ping", "a:seq"],
            frame);
    }

    [Fact]
    public void Scene_objects_are_all_created_before_any_hook_and_get_first_frame_before_each_frame()
    {
        var w = new World();
        SceneObject a = w.Make("a");
        SceneObject b = w.Make("b");
        w.Load(a, b);
        // Loading alone runs these hooks, object by object: a is enabled before b gets its create
        // hook. First-frame hooks wait for the first step.
        Assert.Equal(["a:create", "a:enable", "b:create", "b:enable"], w.Journal);

        List<string> first = w.During(() => w.Frames(1, 0.01f));
        Assert.Equal(["a:first", "b:first", "a:frame", "b:frame"], first);
    }

    [Fact]
    public void Object_spawned_during_each_frame_is_created_at_once_gets_first_frame_that_frame_and_each_frame_from_the_next()
    {
        var w = new World();
        SceneObject spawner = w.Make("spawner");
        SceneObject proto = w.Make("copy");
        // The prototype is never loaded itself, so every "copy" entry comes from the spawned
        // object.
        var template = new ObjectTemplate("copy", proto);
        bool spawned = false;
        spawner.GetComponent<Recorder>()!.onEachFrame = r =>
        {
            // Without this flag the spawner would add another copy each frame and the second
            // frame's list would grow.
            if (!spawned)
            {
                spawned = true;
                r.Spawn(template, new Vec3(1, 2, 0), Rotation.Identity);
                r.journal.Add("after-spawn");
            }
        };
        w.Load(spawner);
        w.Frames(1, 0.01f);
        int at = w.Journal.IndexOf("spawner:frame");
        // Create and enable run inside the spawn call, before it returns to the spawner. The
        // first-frame hook comes later in the same frame, and no "copy:frame" may follow yet.
        Assert.Equal(["spawner:frame", "copy:create", "copy:enable", "after-spawn", "copy:first"], w.Journal[at..]);

        List<string> next = w.During(() => w.Frames(1, 0.01f));
        Assert.Equal(["spawner:frame", "copy:frame"], next);
    }

    [Fact]
    public void Object_that_starts_inactive_is_created_but_gets_enable_and_first_frame_only_in_the_frame_it_is_activated()
    {
        var w = new World();
        SceneObject sleeper = w.Make("sleeper", active: false);
        SceneObject waker = w.Make("waker");
        int frame = 0;
        waker.GetComponent<Recorder>()!.onEachFrame = _ =>
        {
            if (++frame == 3)
            {
                sleeper.SetActive(true);
            }
        };
        w.Load(sleeper, waker);
        Assert.Contains("sleeper:create", w.Journal);
        Assert.DoesNotContain("sleeper:enable", w.Journal);

        w.Frames(2, 0.01f);
        // The prefix covers both "first" and "frame", so neither hook may have run while the
        // object was off.
        Assert.DoesNotContain(w.Journal, e => e.StartsWith("sleeper:f", StringComparison.Ordinal));

        List<string> third = w.During(() => w.Frames(1, 0.01f));
        // The sleeper was loaded first, yet it gets no frame hook here because it was off when
        // this frame's hooks began. From the next frame on it runs in its load position, ahead of
        // the waker.
        Assert.Equal(["waker:frame", "sleeper:enable", "sleeper:first"], third);
        Assert.Equal(["sleeper:frame", "waker:frame"], w.During(() => w.Frames(1, 0.01f)));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_the_rest_of_the_hook_still_runs()
    {
        var w = new World();
        SceneObject victim = w.Make("victim");
        SceneObject killer = w.Make("killer");
        bool foundAfterRequest = false;
        killer.GetComponent<Recorder>()!.onEachFrame = r =>
        {
            // The killer runs every frame, so this keeps it from asking again once the victim is
            // gone.
            if (!victim.IsDestroyed)
            {
                r.Destroy(victim);
                // A lookup right after the request must still succeed, since the object lives
                // until the frame ends.
                foundAfterRequest = r.FindByName("victim") == victim;
                r.journal.Add("after-destroy");
            }
        };
        w.Load(victim, killer);
        w.Frames(1, 0.01f);
        List<string> frame = w.During(() => w.Frames(1, 0.01f));

        Assert.True(foundAfterRequest);
        Assert.Equal(["killer:frame"], frame);
        int i = w.Journal.IndexOf("after-destroy");
        // The entry written after the request precedes the victim's disable and destroy hooks,
        // which shows that the request only queued the removal.
        Assert.Equal(["after-destroy", "victim:disable", "victim:destroy"], w.Journal[i..(i + 3)]);
        Assert.DoesNotContain(victim, w.Engine.Objects);
        Assert.Null(w.Engine.FindByName("victim"));
    }

    [Fact]
    public void Delayed_destroy_waits_game_time()
    {
        var w = new World();
        SceneObject o = w.Make("o");
        w.Load(o);
        w.Engine.Destroy(o, 0.5f);
        // Half a second is 30 frames at 1/60 s. After 29 frames (about 0.483 s) the object is
        // still there, and after 31 (about 0.517 s) it is gone; the 30th sits on the boundary,
        // where rounding decides.
        w.Frames(29, 1f / 60f);
        Assert.Contains(o, w.Engine.Objects);
        w.Frames(2, 1f / 60f);
        Assert.DoesNotContain(o, w.Engine.Objects);
    }

    [Fact]
    public void Copy_of_a_switched_off_template_starts_off_gets_no_hooks_no_contacts_until_switched_on()
    {
        var w = new World();
        SceneObject proto = w.Make("ghost", active: false, box: new Vec2(1, 1));
        var template = new ObjectTemplate("ghost", proto);
        SceneObject other = w.Make("other", box: new Vec2(1, 1));
        w.Load(other);
        SceneObject copy = w.Engine.Spawn(template, Vec3.Zero, Rotation.Identity);
        // The copy lies right on top of the other box all this time, so only its being off can
        // prevent a contact.
        w.Frames(5);

        Assert.False(copy.ActiveSelf);
        Assert.False(copy.ActiveInHierarchy);
        Assert.Equal(["ghost:create"], w.Journal.Where(e => e.StartsWith("ghost", StringComparison.Ordinal)));
        Assert.DoesNotContain("other:trigger:ghost", w.Journal);

        copy.SetActive(true);
        // A 0.02 s frame holds one physics step, enough for the waiting overlap to be reported to
        // both sides.
        w.Frames(1, 0.02f);
        Assert.Contains("ghost:first", w.Journal);
        Assert.Contains("other:trigger:ghost", w.Journal);
        Assert.Contains("ghost:trigger:other", w.Journal);
    }

    [Fact]
    public void Copies_get_their_own_lists_and_references_inside_the_template_point_to_the_copy()
    {
        var w = new World();
        SceneObject root = w.Engine.CreateObject("root");
        SceneObject child = w.Engine.CreateObject("child");
        child.SetParent(root, false);
        // Refers to the child both directly and through a list, so that copying has to redirect
        // both kinds of reference.
        var holder = new Holder { target = child, items = [child] };
        root.AddComponent(holder);
        var template = new ObjectTemplate("root", root);
        // Loads a scene with no roots, so only spawned copies take part.
        w.Load();

        SceneObject c1 = w.Engine.Spawn(template);
        SceneObject c2 = w.Engine.Spawn(template);
        Holder h1 = c1.GetComponent<Holder>()!, h2 = c2.GetComponent<Holder>()!;

        // Each copy's reference leads to its own child, not to the template's or the other copy's.
        Assert.Same(c1.Children[0], h1.target);
        Assert.Same(c2.Children[0], h2.target);
        Assert.NotSame(h1.items, h2.items);
        Assert.Same(c1.Children[0], h1.items[0]);
        Assert.Equal("root", c1.TemplateName);
    }

    public sealed class Holder : Script
    {
        public SceneObject? target;
        public List<SceneObject> items = [];
        /// <summary>
        /// Private and read-only, so it tests whether copying also separates state that no caller
        /// can assign.
        /// </summary>
        private readonly Queue<int> _work = new();

        public Queue<int> Work => _work;
    }

    [Fact]
    public void A_copy_starts_with_its_own_private_state()
    {
        var w = new World();
        SceneObject root = w.Engine.CreateObject("root");
        var proto = new Holder();
        root.AddComponent(proto);
        var template = new ObjectTemplate("root", root);
        w.Load();
        Holder a = w.Engine.Spawn(template).GetComponent<Holder>()!;
        Holder b = w.Engine.Spawn(template).GetComponent<Holder>()!;
        // A queue shared with the other copy or with the prototype would show this item there too.
        a.Work.Enqueue(1);
        Assert.Empty(b.Work);
        Assert.Empty(proto.Work);
    }

    [Fact]
    public void Deactivation_calls_disable_on_children_and_reactivation_enables_them()
    {
        var w = new World();
        SceneObject parent = w.Make("parent");
        SceneObject child = w.Make("child");
        child.SetParent(parent, false);
        // Only the parent is passed as a root; the child comes along through the hierarchy.
        w.Load(parent);
        w.Frames(1);

        List<string> off = w.During(() => parent.SetActive(false));
        Assert.Equal(["parent:disable", "child:disable"], off);
        // Switching off the parent leaves the child's own flag set, which is why switching the
        // parent on again is enough to enable the child. Meanwhile a search by name does not find
        // it.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Null(w.Engine.FindByName("child"));

        List<string> on = w.During(() => parent.SetActive(true));
        Assert.Equal(["parent:enable", "child:enable"], on);
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_frame_goes_on()
    {
        var w = new World();
        SceneObject bad = w.Make("bad");
        SceneObject good = w.Make("good");
        // The throwing object is loaded first, so its exception comes before the other object's
        // turn in each frame.
        bad.GetComponent<Recorder>()!.onEachFrame = _ => throw new InvalidOperationException("boom");
        w.Load(bad, good);
        w.Frames(2, 0.01f);

        Assert.Equal(2, w.Journal.Count(e => e == "good:frame"));
        var log = (Log)w.Engine.Log;
        // The error entry must carry both the exception's message and the quoted name of the
        // object whose hook failed.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("boom", StringComparison.Ordinal) && l.Message.Contains("'bad'", StringComparison.Ordinal));
    }
}
