namespace Starlane.Platform.Tests;

public sealed class TriggerDeliveryTests
{
    /// <summary>Counts its trigger entries and, when told to, destroys or hides its own object on the first one.</summary>
    public sealed class Toucher : Script
    {
        public int entries;
        public string onEntry = "";

        protected internal override void OnTriggerEntry(Collider2D other)
        {
            entries++;
            if (onEntry == "destroy")
            {
                Destroy(SceneObject);
            }
            else if (onEntry == "hide")
            {
                SceneObject.SetActive(false);
            }
        }
    }

    private static (Toucher First, Toucher Second) Pair(Engine e, string firstDoes)
    {
        Toucher Make(string name, string does)
        {
            SceneObject o = e.CreateObject(name);
            BoxCollider2D box = o.AddComponent<BoxCollider2D>();
            box.isTrigger = true;
            Toucher t = o.AddComponent<Toucher>();
            t.onEntry = does;
            return t;
        }
        // The first one made has the lower collider id and hears of the contact first.
        Toucher a = Make("a", firstDoes);
        Toucher b = Make("b", "");
        e.Activate(a.SceneObject);
        e.Activate(b.SceneObject);
        return (a, b);
    }

    [Theory]
    [InlineData("", 1)]
    [InlineData("destroy", 1)]
    [InlineData("hide", 1)] // a pooled bullet switching itself off on the hit still hurts its target
    public void Both_sides_hear_of_a_contact_even_when_the_first_destroys_or_hides_itself(string firstDoes, int secondEntries)
    {
        var e = new Engine();
        (Toucher a, Toucher b) = Pair(e, firstDoes);

        e.Step(0.02f);

        Assert.Equal(1, a.entries);
        Assert.Equal(secondEntries, b.entries);
    }

    /// <summary>A script that only inherits its hook: it hears contacts as its base does.</summary>
    public sealed class Heir : CountingBase;

    public class CountingBase : Script
    {
        public int entries;

        protected internal override void OnTriggerEntry(Collider2D other) => entries++;
    }

    [Fact]
    public void A_hook_added_to_a_live_object_or_inherited_hears_contacts_and_a_removed_one_no_more()
    {
        var e = new Engine();
        SceneObject a = e.CreateObject("a");
        a.AddComponent(new BoxCollider2D { isTrigger = true });
        SceneObject b = e.CreateObject("b");
        b.AddComponent(new BoxCollider2D { isTrigger = true });
        b.LocalPosition = new Vec3(5, 0, 0);
        e.Activate(a);
        e.Activate(b);
        e.Step(0.02f);

        // Added once both are live: "a" had no hook at all when the physics first saw it.
        Toucher late = a.AddComponent<Toucher>();
        Heir heir = b.AddComponent<Heir>();
        b.Position = Vec3.Zero;
        e.Step(0.02f);
        Assert.Equal(1, late.entries);
        Assert.Equal(1, heir.entries);

        e.DestroyComponent(late);
        b.Position = new Vec3(5, 0, 0);
        e.Step(0.02f);
        b.Position = Vec3.Zero;
        e.Step(0.02f);
        Assert.Equal(1, late.entries);
        Assert.Equal(2, heir.entries);
    }

    [Fact]
    public void A_destroyed_object_takes_part_in_no_further_contact()
    {
        var e = new Engine();
        (Toucher a, Toucher b) = Pair(e, "destroy");
        SceneObject c = e.CreateObject("c");
        c.AddComponent<BoxCollider2D>().isTrigger = true;
        Toucher third = c.AddComponent<Toucher>();
        e.Activate(c);

        e.Step(0.02f);

        // a destroyed itself at its first contact; its later pair with c is not delivered, b's pair with c is.
        Assert.Equal(1, a.entries);
        Assert.Equal(2, b.entries);
        Assert.Equal(1, third.entries);
    }
}
