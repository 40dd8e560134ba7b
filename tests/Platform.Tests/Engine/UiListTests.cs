/*
 * Checks which button the pointer hits when several lie on the same spot, and that the answer
 * stays right as buttons are destroyed, added to live objects or spawned. Make puts each button at
 * the screen centre with the same size, so the hit depends on order first and registration second.
 */
namespace Starlane.Platform.Tests.Core;

/// <summary>The UI keeps its buttons in a list of their own: what the pointer hits stays as the object order says.</summary>
public class UiListTests
{
    private static Button Make(Starlane.Platform.Engine e, string name, int order)
    {
        SceneObject o = e.CreateObject(name);
        o.AddComponent(new UiRect { anchor = new Vec2(0.5f, 0.5f), size = new Vec2(100, 40), order = order });
        return (Button)o.AddComponent(new Button());
    }

    [Theory]
    // Orders of five stacked buttons, which are destroyed, which one the pointer then finds.
    [InlineData(new[] { 0, 0, 0, 0, 0 }, new int[0], 4)] // a tie goes to the one registered last
    [InlineData(new[] { 0, 0, 0, 0, 0 }, new[] { 4, 3 }, 2)]
    [InlineData(new[] { 0, 5, 0, 5, 0 }, new[] { 1 }, 3)] // the higher order wins over later ones
    [InlineData(new[] { 0, 5, 0, 5, 0 }, new[] { 3, 1 }, 4)]
    [InlineData(new[] { 2, 1, 0, 1, 2 }, new[] { 0, 2, 4 }, 3)]
    [InlineData(new[] { 0, 0, 0, 0, 0 }, new[] { 0, 1, 2, 3, 4 }, -1)]
    public void The_topmost_button_is_found_after_any_removals(int[] orders, int[] destroyed, int expected)
    {
        var w = new World();
        Button[] buttons = [.. orders.Select((o, i) => Make(w.Engine, "b" + i, o))];
        // Loading the objects in array order registers the buttons in that order, which is what
        // decides a tie.
        w.Load([.. buttons.Select(b => b.SceneObject)]);
        foreach (int d in destroyed)
        {
            w.Engine.Destroy(buttons[d].SceneObject);
            // A frame after each removal lets it finish before the next, so the list is tested
            // after several separate changes.
            w.Frames(1);
        }
        Vec2 centre = new(w.Engine.ScreenWidth / 2f, w.Engine.ScreenHeight / 2f);
        Button? hit = w.Engine.Ui.HitTest(centre);
        Assert.Equal(expected < 0 ? null : buttons[expected], hit);
        // Destroyed buttons must leave keyboard navigation as well as the hit test.
        Assert.Equal(orders.Length - destroyed.Length, w.Engine.Ui.NavigableButtons().Count);
    }

    [Fact]
    public void A_button_added_to_a_live_object_and_one_spawned_later_take_part()
    {
        var w = new World();
        Button first = Make(w.Engine, "first", 0);
        SceneObject plain = w.Engine.CreateObject("plain");
        plain.AddComponent(new UiRect { anchor = new Vec2(0.5f, 0.5f), size = new Vec2(100, 40), order = 1 });
        w.Load(first.SceneObject, plain);
        Vec2 centre = new(w.Engine.ScreenWidth / 2f, w.Engine.ScreenHeight / 2f);
        // The other rect lies higher with order 1, but it has no button yet and so does not block
        // the first.
        Assert.Equal(first, w.Engine.Ui.HitTest(centre));

        var added = (Button)plain.AddComponent(new Button());
        // No frame has run: a button joins the list as soon as it is added to a live object.
        Assert.Equal(added, w.Engine.Ui.HitTest(centre));

        // The prototype is never loaded; the button with order 3 that the pointer finds is the
        // spawned copy's.
        var template = new ObjectTemplate("t", Make(w.Engine, "proto", 3).SceneObject);
        SceneObject copy = w.Engine.Spawn(template);
        Assert.Equal(copy.GetComponent<Button>(), w.Engine.Ui.HitTest(centre));
        w.Engine.DestroyComponent(copy.GetComponent<Button>()!);
        // Once the frame has carried out the removal, the next highest button is found again.
        w.Frames(1);
        Assert.Equal(added, w.Engine.Ui.HitTest(centre));
    }
}
