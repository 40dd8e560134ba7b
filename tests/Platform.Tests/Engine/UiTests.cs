/*
 * Drives a world frame by frame to check how UI buttons react to the mouse, to being hidden and to
 * keyboard-style focus. Scene builds the same layout for each test: one button on its own and one
 * inside a modal panel that starts hidden. Both bind to one Counter, but the outer button raises
 * clicks while the inner one stores 7 in last, so a test can tell which was hit. ClickAt gives
 * press and release a frame each; tests about other timings set the mouse themselves.
 */
namespace Starlane.Platform.Tests.Core;

public class UiTests
{
    public sealed class Counter : Script
    {
        public int clicks;
        public int last;
        public void Hit() => clicks++;
        public void HitWith(int n) => last = n;
    }

    private static (World W, Counter C, SceneObject Panel, Button Outside, Button Inside) Scene()
    {
        var w = new World();
        SceneObject target = w.Engine.CreateObject("target");
        Counter counter = target.AddComponent<Counter>();
        // The argument picks the bound method: null binds Hit, anything else binds HitWith and is
        // handed to it, so the inside button's 7 ends up in last.
        Button Make(string name, Vec2 anchor, SceneObject? parent, object? arg = null)
        {
            SceneObject o = w.Engine.CreateObject(name);
            o.AddComponent(new UiRect { anchor = anchor, size = new Vec2(100, 40) });
            var b = new Button();
            b.onClick.Add(new ButtonBinding(target, nameof(Counter), arg is null ? nameof(Counter.Hit) : nameof(Counter.HitWith), arg));
            o.AddComponent(b);
            o.SetParent(parent, false);
            return b;
        }
        SceneObject panel = w.Engine.CreateObject("panel");
        panel.AddComponent(new UiRect { anchor = new Vec2(0.5f, 0.5f), size = new Vec2(300, 200), order = 10, modal = true });
        // Left active, the modal panel would block the outside button in the tests that never
        // mention it.
        panel.SetActive(false);
        Button outside = Make("outside", new Vec2(0.5f, 0.9f), null);
        Button inside = Make("inside", new Vec2(0.5f, 0.5f), panel, 7);
        w.Load(target, outside.SceneObject, panel);
        return (w, counter, panel, outside, inside);
    }

    private static void ClickAt(World w, Vec2 p)
    {
        w.Engine.Input.MousePosition = p;
        w.Engine.Input.SetMouseButton(0, true);
        w.Engine.Step(World.Dt);
        w.Engine.Input.SetMouseButton(0, false);
        w.Engine.Step(World.Dt);
    }

    [Fact]
    public void Six_clicks_each_down_and_up_between_two_frames_are_six_clicks()
    {
        (World w, Counter c, _, Button outside, _) = Scene();
        w.Engine.Input.MousePosition = outside.SceneObject.GetComponent<UiRect>()!.Rect.Center;
        for (int i = 0; i < 6; i++)
        {
            // Both edges arrive before the single Step, so the button is already up when the frame
            // runs. A reader of the current state alone would count 0 clicks here, not 6.
            w.Engine.Input.SetMouseButton(0, true);
            w.Engine.Input.SetMouseButton(0, false);
            w.Engine.Step(World.Dt);
        }
        Assert.Equal(6, c.clicks);
        Assert.False(w.Engine.Input.GetMouseButton(0));
    }

    [Fact]
    public void A_press_and_release_over_a_button_clicks_it_also_while_paused()
    {
        (World w, Counter c, _, Button outside, _) = Scene();
        // With time stopped, a click must still register.
        w.Engine.TimeScale = 0;
        ClickAt(w, outside.SceneObject.GetComponent<UiRect>()!.Rect.Center);
        Assert.Equal(1, c.clicks);

        // Pressed on the button, released elsewhere: no click.
        w.Engine.Input.MousePosition = outside.SceneObject.GetComponent<UiRect>()!.Rect.Center;
        w.Engine.Input.SetMouseButton(0, true);
        w.Engine.Step(World.Dt);
        w.Engine.Input.MousePosition = new Vec3(5, 5, 0);
        w.Engine.Input.SetMouseButton(0, false);
        w.Engine.Step(World.Dt);
        Assert.Equal(1, c.clicks);
    }

    [Fact]
    public void A_non_interactable_or_hidden_button_does_not_click()
    {
        (World w, Counter c, _, Button outside, _) = Scene();
        outside.interactable = false;
        Assert.False(outside.Click());
        // Restored first, so that the next refusal can come from hiding alone.
        outside.interactable = true;
        outside.SceneObject.SetActive(false);
        Assert.False(outside.Click());
        Assert.Equal(0, c.clicks);
    }

    [Fact]
    public void A_shown_modal_panel_keeps_clicks_and_focus_inside_it()
    {
        (World w, Counter c, SceneObject panel, Button outside, Button inside) = Scene();
        panel.SetActive(true);

        ClickAt(w, outside.SceneObject.GetComponent<UiRect>()!.Rect.Center);
        Assert.Equal(0, c.clicks);
        Assert.Equal([inside], w.Engine.Ui.NavigableButtons());

        ClickAt(w, inside.SceneObject.GetComponent<UiRect>()!.Rect.Center);
        Assert.Equal(7, c.last);

        panel.SetActive(false);
        ClickAt(w, outside.SceneObject.GetComponent<UiRect>()!.Rect.Center);
        // A count of 1, not 2, shows that the click blocked by the panel was dropped, not
        // delivered late.
        Assert.Equal(1, c.clicks);
    }

    [Fact]
    public void Focus_moves_in_reading_order_and_submits()
    {
        (World w, Counter c, SceneObject panel, Button outside, _) = Scene();
        // Nothing has focus yet and the inside button is hidden with its panel, so one step
        // forward lands on the outside button.
        w.Engine.Ui.Focus(+1);
        Assert.Same(outside, w.Engine.Ui.Focused);
        Assert.True(w.Engine.Ui.SubmitFocused());
        Assert.Equal(1, c.clicks);
    }
}
