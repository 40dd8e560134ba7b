using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Starlane.Platform;

/// <summary>A rectangle in logical screen pixels, origin bottom-left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vec2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vec2 Center => new(X + (Width / 2), Y + (Height / 2));
}

/// <summary>
/// Places a UI element on the screen: its centre sits at <see cref="anchor"/> (fractions of the parent's rectangle,
/// or of the screen) plus <see cref="offset"/> pixels, and it is <see cref="size"/> pixels large.
/// </summary>
public sealed class UiRect : Component
{
    public Vec2 anchor = new(0.5f, 0.5f);
    public Vec2 offset;
    public Vec2 size = new(100, 40);
    /// <summary>Draw order among UI elements; later (higher) on top. Ties keep the order of creation.</summary>
    public int order;

    /// <summary>While shown, only buttons inside this element (a dialog) can be clicked or focused.</summary>
    public bool modal;

    internal int UiIndex = -1;

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        UiIndex = -1;
    }

    public ScreenRect Rect
    {
        get
        {
            ScreenRect parent = SceneObject.Parent?.GetComponent<UiRect>() is { } p
                ? p.Rect
                : new ScreenRect(0, 0, Engine.ScreenWidth, Engine.ScreenHeight);
            float cx = parent.X + (anchor.X * parent.Width) + offset.X;
            float cy = parent.Y + (anchor.Y * parent.Height) + offset.Y;
            return new ScreenRect(cx - (size.X / 2), cy - (size.Y / 2), size.X, size.Y);
        }
    }
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A text label.</summary>
public sealed class Text : Component
{
    public string text = "";

    /// <summary>
    /// A key of the string tables: when set, the text is the key's in the language in use, its {0}, {1}... filled from
    /// <see cref="args"/>, written again when the language changes.
    /// </summary>
    public string key = "";
    public string[] args = [];

    /// <summary>Glyph height in logical pixels.</summary>
    public float fontSize = 24f;
    public Colour color = Colour.White;
    public TextAlign alignment = TextAlign.Center;

    internal override void DumpState(IDictionary<string, object?> into) => into["text"] = text;
}

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
}

/// <summary>An image, optionally filled from its left (or bottom) edge by <see cref="fillAmount"/>.</summary>
public sealed class Image : Component
{
    private float _fillAmount = 1f;

    public string sprite = "pixel";
    public Colour color = Colour.White;
    public FillMethod fillMethod = FillMethod.None;
    public bool enabled = true;

    /// <summary>From 0 to 1; values outside are clamped.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    internal override void DumpState(IDictionary<string, object?> into)
    {
        into["fillAmount"] = fillAmount;
        into["sprite"] = sprite;
    }
}

/// <summary>What a button calls when clicked: a public method of a script on a target object, with an optional argument.</summary>
public sealed class ButtonBinding
{
    public ButtonBinding(SceneObject target, string script, string method, object? argument)
    {
        Target = target;
        ScriptType = script;
        Method = method;
        Argument = argument;
    }

    public SceneObject Target { get; internal set; }
    public string ScriptType { get; }
    public string Method { get; }
    public object? Argument { get; }
}

/// <summary>A clickable button. Clicks reach it from the pointer, touches, or keyboard and pad focus.</summary>
public sealed class Button : Component
{
    public bool interactable = true;
    public List<ButtonBinding> onClick = [];
    /// <summary>Looks for the button's image, by state.</summary>
    public string normalSprite = "button";
    public string hoverSprite = "button_hover";
    public string pressedSprite = "button_pressed";
    public string disabledSprite = "button_disabled";

    /// <summary>Extra listeners added from code.</summary>
    public event Action? Clicked;

    internal int UiIndex = -1;

    internal override void ResetForCopy()
    {
        base.ResetForCopy();
        UiIndex = -1;
    }

    /// <summary>Carries out the click if the button is interactable and shown.</summary>
    public bool Click()
    {
        if (!interactable || !SceneObject.ActiveInHierarchy || SceneObject.IsDestroyed)
        {
            return false;
        }
        foreach (ButtonBinding b in onClick.ToArray())
        {
            Invoke(b);
        }
        Clicked?.Invoke();
        return true;
    }

    private void Invoke(ButtonBinding b)
    {
        Script? script = null;
        foreach (Component c in b.Target.Components)
        {
            if (c is Script s && (s.GetType().Name == b.ScriptType || s.GetType().FullName == b.ScriptType))
            {
                script = s;
                break;
            }
        }
        if (script is null)
        {
            Engine.Log.Error($"Button '{SceneObject.Name}': '{b.Target.Name}' has no script {b.ScriptType}.");
            return;
        }
        MethodInfo? m = ButtonMethods.Find(ComponentClass.Of(script), b.Method, b.Argument);
        if (m is null)
        {
            Engine.Log.Error($"Button '{SceneObject.Name}': {b.ScriptType} has no public method {b.Method} taking {(b.Argument is null ? "no argument" : b.Argument.GetType().Name)}.");
            return;
        }
        try
        {
            ParameterInfo[] ps = m.GetParameters();
            object?[] args = ps.Length == 0 ? [] : [ConvertArgument(b.Argument, ps[0].ParameterType)];
            m.Invoke(script, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            Engine.ReportException(script, $"the click of '{SceneObject.Name}'", e.InnerException);
        }
    }

    private static object? ConvertArgument(object? arg, Type target)
    {
        if (arg is null || target.IsInstanceOfType(arg))
        {
            return arg;
        }
        return Convert.ChangeType(arg, target, System.Globalization.CultureInfo.InvariantCulture);
    }

    internal override void DumpState(IDictionary<string, object?> into) => into["interactable"] = interactable;
}

/// <summary>
/// Turns pointer and touch input into button clicks: a press and a release over the same interactable button is a
/// click. Runs every frame, also while the time scale is 0. Keyboard and pad focus go through <see cref="Focus"/>.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    private readonly List<Button> _scratch = [];
    // The live buttons and UI rectangles, unordered (a removal moves the last into the gap); where order matters,
    // ties go by the objects' order of registration, as in the engine's object list.
    private readonly List<Button> _buttons = [];
    private readonly List<UiRect> _rects = [];
    private Button? _pressed;

    internal UiSystem(Engine engine) => _engine = engine;

    internal void Add(Button b)
    {
        b.UiIndex = _buttons.Count;
        _buttons.Add(b);
    }

    /// <summary>The UI rectangles of the live objects, in no set order: a renderer walks these, not every object.</summary>
    public IReadOnlyList<UiRect> Rects => _rects;

    internal void Add(UiRect r)
    {
        r.UiIndex = _rects.Count;
        _rects.Add(r);
    }

    internal void Remove(Button b) => SwapList.Remove(_buttons, b, b.UiIndex, static (x, i) => x.UiIndex = i);

    internal void Remove(UiRect r) => SwapList.Remove(_rects, r, r.UiIndex, static (x, i) => x.UiIndex = i);

    /// <summary>The button under the pointer, if any.</summary>
    public Button? Hovered { get; private set; }

    /// <summary>The button being held down.</summary>
    public Button? Pressed => _pressed;

    /// <summary>The button with keyboard or pad focus.</summary>
    public Button? Focused { get; private set; }

    internal void Update()
    {
        IInput input = _engine.Input;
        Vec2 pointer = (Vec2)input.MousePosition;
        Hovered = HitTest(pointer);
        if (input.GetMouseButtonDown(0))
        {
            _pressed = Hovered;
        }
        if (input.GetMouseButtonUp(0))
        {
            if (_pressed is not null && _pressed == HitTest(pointer))
            {
                _pressed.Click();
            }
            _pressed = null;
        }
        if (Focused is not null && (!Focused.SceneObject.ActiveInHierarchy || Focused.SceneObject.IsDestroyed || !Within(Focused.SceneObject, ActiveModal())))
        {
            Focused = null;
        }
    }

    /// <summary>The shown modal element on top, if any: while it is shown, buttons outside it are out of reach.</summary>
    public SceneObject? ActiveModal()
    {
        UiRect? best = null;
        for (int i = 0; i < _rects.Count; i++)
        {
            UiRect r = _rects[i];
            SceneObject o = r.SceneObject;
            if (r.modal && o.ActiveInHierarchy && !o.IsDestroyed && o.GetComponent<UiRect>() == r && Later(r.order, o, best?.order, best?.SceneObject))
            {
                best = r;
            }
        }
        return best?.SceneObject;
    }

    /// <summary>Whether an element of this order on this object goes above the best so far: a higher order, or the same
    /// order on an object registered later.</summary>
    private static bool Later(int order, SceneObject o, int? bestOrder, SceneObject? best) =>
        best is null || order > bestOrder || (order == bestOrder && o.Registration > best.Registration);

    private static bool Within(SceneObject o, SceneObject? modal)
    {
        if (modal is null)
        {
            return true;
        }
        for (SceneObject? p = o; p is not null; p = p.Parent)
        {
            if (p == modal)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The topmost shown, interactable button at the point.</summary>
    public Button? HitTest(Vec2 screenPoint)
    {
        Button? best = null;
        int bestOrder = 0;
        SceneObject? modal = ActiveModal();
        for (int i = 0; i < _buttons.Count; i++)
        {
            Button b = _buttons[i];
            SceneObject o = b.SceneObject;
            if (!b.interactable || !o.ActiveInHierarchy || o.IsDestroyed || o.GetComponent<Button>() != b)
            {
                continue;
            }
            UiRect? r = o.GetComponent<UiRect>();
            if (r is null || !Within(o, modal) || !r.Rect.Contains(screenPoint))
            {
                continue;
            }
            if (Later(r.order, o, best is null ? null : bestOrder, best?.SceneObject))
            {
                best = b;
                bestOrder = r.order;
            }
        }
        return best;
    }

    /// <summary>The shown, interactable buttons in reading order (top to bottom, left to right).</summary>
    public IReadOnlyList<Button> NavigableButtons()
    {
        _scratch.Clear();
        SceneObject? modal = ActiveModal();
        for (int i = 0; i < _buttons.Count; i++)
        {
            Button b = _buttons[i];
            SceneObject o = b.SceneObject;
            if (b.interactable && o.ActiveInHierarchy && !o.IsDestroyed && o.GetComponent<Button>() == b && Within(o, modal) && o.GetComponent<UiRect>() is not null)
            {
                _scratch.Add(b);
            }
        }
        // In the objects' order first, so that the reading-order sort below sees them as it always has.
        _scratch.Sort(static (a, b) => a.SceneObject.Registration.CompareTo(b.SceneObject.Registration));
        _scratch.Sort((a, b) =>
        {
            ScreenRect ra = a.SceneObject.GetComponent<UiRect>()!.Rect, rb = b.SceneObject.GetComponent<UiRect>()!.Rect;
            int byRow = -MathF.Round(ra.Center.Y / 8f).CompareTo(MathF.Round(rb.Center.Y / 8f));
            return byRow != 0 ? byRow : ra.Center.X.CompareTo(rb.Center.X);
        });
        return _scratch;
    }

    /// <summary>Moves the focus to the next (+1) or previous (-1) button in reading order.</summary>
    public void Focus(int step)
    {
        IReadOnlyList<Button> list = NavigableButtons();
        if (list.Count == 0)
        {
            Focused = null;
            return;
        }
        int i = Focused is null ? -1 : IndexOf(list, Focused);
        i = i < 0 ? (step >= 0 ? 0 : list.Count - 1) : (((i + step) % list.Count) + list.Count) % list.Count;
        Focused = list[i];
    }

    /// <summary>Moves the focus to the nearest button in a direction on screen (for arrow keys and the d-pad).</summary>
    public void FocusToward(Vec2 direction)
    {
        IReadOnlyList<Button> list = NavigableButtons();
        if (Focused is null || IndexOf(list, Focused) < 0)
        {
            Focused = list.Count > 0 ? list[0] : null;
            return;
        }
        Vec2 from = Focused.SceneObject.GetComponent<UiRect>()!.Rect.Center;
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (Button b in list)
        {
            if (b == Focused)
            {
                continue;
            }
            Vec2 d = b.SceneObject.GetComponent<UiRect>()!.Rect.Center - from;
            float along = Vec2.Dot(d, direction);
            if (along <= 1f)
            {
                continue;
            }
            float across = MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));
            float score = along + (across * 2f);
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        if (best is not null)
        {
            Focused = best;
        }
    }

    public void SetFocus(Button? button) => Focused = button;

    /// <summary>Clicks the focused button.</summary>
    public bool SubmitFocused() => Focused?.Click() ?? false;

    private static int IndexOf(IReadOnlyList<Button> list, Button b)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == b)
            {
                return i;
            }
        }
        return -1;
    }
}

/// <summary>The public method a button's binding names, found by name and argument (outside the components, whose
/// members all stay in a trimmed build).</summary>
internal static class ButtonMethods
{
    public static MethodInfo? Find([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type t, string name, object? argument)
    {
        foreach (MethodInfo m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name)
            {
                continue;
            }
            ParameterInfo[] ps = m.GetParameters();
            if (argument is null ? ps.Length == 0 : ps.Length == 1 && CanConvert(argument, ps[0].ParameterType))
            {
                return m;
            }
        }
        return null;
    }

    public static bool CanConvert(object arg, Type target) =>
        target.IsInstanceOfType(arg) || (arg is long or int or double or float && (target == typeof(int) || target == typeof(float) || target == typeof(double)))
        || (target == typeof(string) && arg is string);
}
