using System.Globalization;
using System.Text.Json;

namespace Starlane.Platform;

/// <summary>
/// Scripted input at clock times, for <c>--input FILE</c> in the headless and window hosts. The format is
/// described with a complete example in docs/input.md.
/// </summary>
/// <remarks>
/// Hosts pass the unscaled clock (<see cref="Engine.RealClock"/>): it runs on while the game is paused, so a
/// timeline can pause and then resume the game.
/// <para>The host calls <see cref="ApplyForNextFrame"/> just before each <see cref="Engine.Step"/> (or
/// <see cref="Apply"/> before <see cref="InputState.BeginFrame"/>), so that presses become went-down edges in that
/// frame. Every due event is applied in order, with two exceptions that
/// make sure scripts see every press and every touch phase even when a frame spans several events:
/// a release of something pressed earlier in the same frame, and any touch event after the first one in a frame,
/// wait for the next frame (together with the events after them in their lane; touch events form one lane,
/// all others the other).</para>
/// </remarks>
public sealed class InputTimeline
{
    /// <summary>The virtual axes, buttons and keys the game reads; other names are typos and rejected.</summary>
    public static readonly IReadOnlyList<string> Axes = ["Horizontal", "Vertical"];
    public static readonly IReadOnlyList<string> Buttons = ["shoot", "Fire1"];
    public static readonly IReadOnlyList<string> Keys = ["space", "escape"];

    private const int MouseButtons = 3;

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
    };

    private readonly Event[] _input;
    private readonly Event[] _touch;
    private readonly Touch[] _touchBuffer = new Touch[1];
    private int _nextInput;
    private int _nextTouch;

    // The scripted touch 0: whether it is down, where it is, and whether it ended last frame (removed this frame).
    private bool _touchDown;
    private bool _touchEnded;
    private Vec2 _touchPosition;

    private InputTimeline(string sourceName, Event[] input, Event[] touch, double endTime)
    {
        SourceName = sourceName;
        _input = input;
        _touch = touch;
        EndTime = endTime;
    }

    private enum Kind
    {
        Axis,
        Button,
        Key,
        Mouse,
        Touch,
        Pointer,
        Call,
        Set,
    }

    public string SourceName { get; }

    /// <summary>How many events the timeline holds.</summary>
    public int Count => _input.Length + _touch.Length;

    /// <summary>The time of the last event (0 for an empty timeline).</summary>
    public double EndTime { get; }

    /// <summary>True once every event has been applied.</summary>
    public bool Finished => _nextInput == _input.Length && _nextTouch == _touch.Length;

    /// <summary>Timelines are written by hand or by a recorder; one larger than this is not one of ours.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>Reads and parses a timeline file; any problem is a <see cref="ContentException"/> naming the file.</summary>
    public static InputTimeline Load(string path)
    {
        string json;
        try
        {
            json = BoundedFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ContentException($"{path}: the input timeline could not be read: {e.Message}", e);
        }
        return Parse(json, path);
    }

    /// <summary>
    /// Parses a timeline. Errors name <paramref name="sourceName"/>, the event by its index in the file, and the
    /// field, e.g. "run.json: events[3].down: expected true or false, found a string".
    /// </summary>
    public static InputTimeline Parse(string json, string sourceName)
    {
        JsonDocument document = JsonText.ParseContent(json, sourceName, DocumentOptions);

        using (document)
        {
            var reader = new EventReader(sourceName);
            List<Event> events = reader.ReadRoot(document.RootElement);

            // Stable: events at the same time keep their file order.
            Event[] sorted = [.. events.OrderBy(e => e.Time)];
            reader.CheckTouchSequence(sorted);
            return new InputTimeline(
                sourceName,
                [.. sorted.Where(e => e.Kind != Kind.Touch)],
                [.. sorted.Where(e => e.Kind == Kind.Touch)],
                sorted.Length == 0 ? 0 : sorted[^1].Time);
        }
    }

    /// <summary>
    /// Applies every event due at <paramref name="clock"/> (unscaled seconds since start) not yet applied, and advances the scripted
    /// touch by one frame. Call once per frame before <see cref="InputState.BeginFrame"/>. Allocates nothing.
    /// </summary>
    public void Apply(double clock, InputState state) => Apply(clock, state, null);

    /// <summary>As <see cref="Apply(double, InputState)"/>; call and set events reach the scripts of <paramref name="engine"/> (none without one).</summary>
    public void Apply(double clock, InputState state, Engine? engine)
    {
        ArgumentNullException.ThrowIfNull(state);
        ApplyInput(clock, state, engine);
        ApplyTouch(clock, state);
    }

    /// <summary>
    /// Applies the events due in the frame that <c>engine.Step(realDeltaSeconds)</c> is about to run, on the clock
    /// that frame reaches (<see cref="Engine.RealClock"/> plus the duration, clamped as the engine clamps it).
    /// </summary>
    public void ApplyForNextFrame(Engine engine, float realDeltaSeconds)
    {
        ArgumentNullException.ThrowIfNull(engine);
        float dt = Math.Clamp(float.IsNaN(realDeltaSeconds) ? 0 : realDeltaSeconds, 0, Engine.MaxFrameTime);
        Apply(engine.RealClock + dt, engine.Input, engine);
    }

    private void ApplyInput(double clock, InputState state, Engine? engine)
    {
        int firstThisFrame = _nextInput;
        while (_nextInput < _input.Length && _input[_nextInput].Time <= clock)
        {
            Event e = _input[_nextInput];
            if (!e.Down && e.Kind is Kind.Button or Kind.Key or Kind.Mouse && PressedSince(firstThisFrame, e))
            {
                // Releasing in the frame of the press would hide the press from the scripts.
                return;
            }
            switch (e.Kind)
            {
                case Kind.Axis:
                    state.SetAxis(e.Name, e.Value);
                    break;
                case Kind.Button:
                    state.SetButton(e.Name, e.Down);
                    break;
                case Kind.Key:
                    state.SetKey(e.Name, e.Down);
                    break;
                case Kind.Mouse:
                    if (e.HasPosition)
                    {
                        state.MousePosition = e.Position;
                    }
                    state.SetMouseButton(e.Mouse, e.Down);
                    break;
                case Kind.Pointer:
                    state.MousePosition = e.Position;
                    break;
                case Kind.Call or Kind.Set when engine is not null:
                    ScriptEvents.Run(engine, SourceName, e.Index, e.Kind == Kind.Call, e.Target!);
                    break;
            }
            _nextInput++;
        }
    }

    private bool PressedSince(int first, Event release)
    {
        for (int i = first; i < _nextInput; i++)
        {
            Event e = _input[i];
            if (e.Down && e.Kind == release.Kind && e.Mouse == release.Mouse && string.Equals(e.Name, release.Name, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    private void ApplyTouch(double clock, InputState state)
    {
        if (_touchEnded)
        {
            // The frame after Ended: the touch is gone.
            _touchEnded = false;
            state.ClearTouches();
        }

        Touch touch;
        if (_nextTouch < _touch.Length && _touch[_nextTouch].Time <= clock)
        {
            Event e = _touch[_nextTouch++];
            Vec2 position = e.HasPosition ? (Vec2)e.Position : _touchPosition;
            Vec2 delta = e.Phase == TouchPhase.Began ? Vec2.Zero : position - _touchPosition;
            _touchPosition = position;
            _touchDown = e.Phase is TouchPhase.Began or TouchPhase.Moved;
            _touchEnded = !_touchDown;
            touch = new Touch(0, e.Phase, position, delta);
        }
        else if (_touchDown)
        {
            touch = new Touch(0, TouchPhase.Stationary, _touchPosition, Vec2.Zero);
        }
        else
        {
            // No scripted touch: the touch list is left to the host.
            return;
        }
        _touchBuffer[0] = touch;
        state.SetTouches(_touchBuffer);
    }

    private readonly record struct Event(int Index, double Time, Kind Kind, string Name, bool Down, float Value, int Mouse, TouchPhase Phase, bool HasPosition, Vec3 Position, ScriptTarget? Target = null);

    /// <summary>Turns the JSON into events, with every error naming the source, the event index and the field.</summary>
    private sealed class EventReader(string source)
    {
        private static readonly string[] KindFields = ["axis", "button", "key", "mouse", "touch", "pointer", "call", "set"];

        public List<Event> ReadRoot(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw Fail($"the top level must be an object with an \"events\" array, found {Describe(root)}");
            }
            JsonElement? events = null;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty p in root.EnumerateObject())
            {
                if (!seen.Add(p.Name))
                {
                    throw Fail($"\"{JsonText.Clip(p.Name)}\" appears twice");
                }
                switch (p.Name)
                {
                    case "events":
                        events = p.Value;
                        break;
                    case "comment":
                        break;
                    default:
                        throw Fail($"unknown field \"{JsonText.Clip(p.Name)}\" at the top level; allowed: events, comment");
                }
            }
            if (events is not { } list)
            {
                throw Fail("missing the \"events\" array");
            }
            if (list.ValueKind != JsonValueKind.Array)
            {
                throw Fail($"events: expected an array, found {Describe(list)}");
            }
            var result = new List<Event>(list.GetArrayLength());
            int index = 0;
            foreach (JsonElement item in list.EnumerateArray())
            {
                result.Add(ReadEvent(index++, item));
            }
            return result;
        }

        /// <summary>Touches must go began → moved… → ended, one touch at a time, in time order.</summary>
        public void CheckTouchSequence(Event[] sorted)
        {
            bool down = false;
            foreach (Event e in sorted)
            {
                if (e.Kind != Kind.Touch)
                {
                    continue;
                }
                if (e.Phase == TouchPhase.Began && down)
                {
                    throw Fail(e.Index, "touch", "\"began\" while a touch is already down; end it first (one touch at a time)");
                }
                if (e.Phase != TouchPhase.Began && !down)
                {
                    throw Fail(e.Index, "touch", $"\"{PhaseName(e.Phase)}\" with no touch down; a \"began\" must come before it");
                }
                down = e.Phase != TouchPhase.Ended;
            }
        }

        private Event ReadEvent(int index, JsonElement item)
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw Fail(index, null, $"expected an object, found {Describe(item)}");
            }
            var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (JsonProperty p in item.EnumerateObject())
            {
                if (!fields.TryAdd(p.Name, p.Value))
                {
                    throw Fail(index, p.Name, "appears twice");
                }
            }

            string[] kinds = [.. KindFields.Where(fields.ContainsKey)];
            if (kinds.Length == 0)
            {
                throw Fail(index, null, "needs one of the fields " + string.Join(", ", KindFields) + " to say what it does");
            }
            if (kinds.Length > 1)
            {
                throw Fail(index, kinds[1], $"an event does one thing, but this one has both \"{kinds[0]}\" and \"{kinds[1]}\"");
            }
            string kind = kinds[0];

            // Unknown fields first: a misspelt "down" is reported as itself, not as a missing "down".
            string[] allowed = kind switch
            {
                "axis" => ["t", "axis", "value", "comment"],
                "button" => ["t", "button", "down", "comment"],
                "key" => ["t", "key", "down", "comment"],
                "mouse" => ["t", "mouse", "down", "x", "y", "comment"],
                "touch" => ["t", "touch", "x", "y", "comment"],
                "call" => ["t", "call", "comment"],
                "set" => ["t", "set", "comment"],
                _ => ["t", "pointer", "comment"],
            };
            foreach (string name in fields.Keys)
            {
                if (Array.IndexOf(allowed, name) < 0)
                {
                    throw Fail(index, name, $"unknown field for a {kind} event; allowed: {string.Join(", ", allowed)}");
                }
            }
            if (!fields.TryGetValue("t", out JsonElement tElement))
            {
                throw Fail(index, "t", "missing (the time in seconds since start)");
            }
            double t = Number(index, "t", tElement);
            if (t < 0)
            {
                throw Fail(index, "t", $"must be 0 or more, found {Format(t)}");
            }

            Event e = kind switch
            {
                "axis" => Axis(index, t, fields),
                "button" => Named(index, t, fields, Kind.Button, "button", Buttons),
                "key" => Named(index, t, fields, Kind.Key, "key", Keys),
                "mouse" => Mouse(index, t, fields),
                "touch" => TouchEvent(index, t, fields),
                "call" => ScriptEvent(index, t, fields["call"], call: true),
                "set" => ScriptEvent(index, t, fields["set"], call: false),
                _ => Pointer(index, t, fields),
            };

            if (fields.TryGetValue("comment", out JsonElement comment) && comment.ValueKind != JsonValueKind.String)
            {
                throw Fail(index, "comment", $"expected a string, found {Describe(comment)}");
            }
            return e;
        }

        private Event Axis(int index, double t, Dictionary<string, JsonElement> fields)
        {
            string name = Name(index, "axis", fields["axis"], Axes);
            if (!fields.TryGetValue("value", out JsonElement valueElement))
            {
                throw Fail(index, "value", "missing (-1, 0 or 1)");
            }
            double value = Number(index, "value", valueElement);
            if (value is < -1 or > 1)
            {
                throw Fail(index, "value", $"must be between -1 and 1, found {Format(value)}");
            }
            return new Event(index, t, Kind.Axis, name, false, (float)value, 0, default, false, default);
        }

        private Event Named(int index, double t, Dictionary<string, JsonElement> fields, Kind kind, string field, IReadOnlyList<string> known)
        {
            string name = Name(index, field, fields[field], known);
            return new Event(index, t, kind, name, Down(index, fields), 0, 0, default, false, default);
        }

        private Event Mouse(int index, double t, Dictionary<string, JsonElement> fields)
        {
            JsonElement m = fields["mouse"];
            if (m.ValueKind != JsonValueKind.Number || !m.TryGetInt32(out int button) || button is < 0 or >= MouseButtons)
            {
                throw Fail(index, "mouse", $"expected a mouse button number 0, 1 or 2, found {Describe(m)}");
            }
            bool hasPosition = Position(index, fields, required: false, out Vec3 position);
            return new Event(index, t, Kind.Mouse, "", Down(index, fields), 0, button, default, hasPosition, position);
        }

        private Event TouchEvent(int index, double t, Dictionary<string, JsonElement> fields)
        {
            JsonElement p = fields["touch"];
            TouchPhase? phase = p.ValueKind == JsonValueKind.String
                ? p.GetString() switch
                {
                    "began" => TouchPhase.Began,
                    "moved" => TouchPhase.Moved,
                    "ended" => TouchPhase.Ended,
                    _ => null,
                }
                : null;
            if (phase is not { } ph)
            {
                throw Fail(index, "touch", $"expected \"began\", \"moved\" or \"ended\", found {Describe(p)}");
            }
            // Ended may omit the position: the finger lifts where it was.
            bool hasPosition = Position(index, fields, required: ph != TouchPhase.Ended, out Vec3 position);
            return new Event(index, t, Kind.Touch, "", false, 0, 0, ph, hasPosition, position);
        }

        /// <summary>{ "object", "script", "method", "arg"? } for a call, { "object", "script", "field", "value" } for a set.</summary>
        private Event ScriptEvent(int index, double t, JsonElement body, bool call)
        {
            string kind = call ? "call" : "set";
            if (body.ValueKind != JsonValueKind.Object)
            {
                throw Fail(index, kind, $"expected an object with object, script and {(call ? "method" : "field")}, found {Describe(body)}");
            }
            string member = call ? "method" : "field";
            string valueName = call ? "arg" : "value";
            string[] allowed = ["object", "script", member, valueName];
            var parts = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (JsonProperty p in body.EnumerateObject())
            {
                if (Array.IndexOf(allowed, p.Name) < 0)
                {
                    throw Fail(index, $"{kind}.{p.Name}", $"unknown field; allowed: {string.Join(", ", allowed)}");
                }
                if (!parts.TryAdd(p.Name, p.Value))
                {
                    throw Fail(index, $"{kind}.{p.Name}", "appears twice");
                }
            }
            string Text(string field)
            {
                if (!parts.TryGetValue(field, out JsonElement v))
                {
                    throw Fail(index, $"{kind}.{field}", "missing");
                }
                if (v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
                {
                    throw Fail(index, $"{kind}.{field}", $"expected a name, found {Describe(v)}");
                }
                return v.GetString()!;
            }
            string obj = Text("object");
            string script = Text("script");
            string name = Text(member);
            object? value = null;
            if (parts.TryGetValue(valueName, out JsonElement a))
            {
                value = a.ValueKind switch
                {
                    JsonValueKind.Number => Number(index, $"{kind}.{valueName}", a),
                    JsonValueKind.String => a.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Fail(index, $"{kind}.{valueName}", $"expected a number, a string or true/false, found {Describe(a)}"),
                };
            }
            else if (!call)
            {
                throw Fail(index, "set.value", "missing (a number, a string or true/false)");
            }
            return new Event(index, t, call ? Kind.Call : Kind.Set, "", false, 0, 0, default, false, default, new ScriptTarget(obj, script, name, value, value is not null));
        }

        private Event Pointer(int index, double t, Dictionary<string, JsonElement> fields)
        {
            JsonElement p = fields["pointer"];
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2)
            {
                throw Fail(index, "pointer", $"expected [x, y] in screen pixels, found {Describe(p)}");
            }
            float x = (float)Number(index, "pointer", p[0]);
            float y = (float)Number(index, "pointer", p[1]);
            return new Event(index, t, Kind.Pointer, "", false, 0, 0, default, true, new Vec3(x, y, 0));
        }

        private bool Down(int index, Dictionary<string, JsonElement> fields)
        {
            if (!fields.TryGetValue("down", out JsonElement d))
            {
                throw Fail(index, "down", "missing (true for a press, false for a release)");
            }
            return d.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(index, "down", $"expected true or false, found {Describe(d)}"),
            };
        }

        private bool Position(int index, Dictionary<string, JsonElement> fields, bool required, out Vec3 position)
        {
            bool hasX = fields.TryGetValue("x", out JsonElement x);
            bool hasY = fields.TryGetValue("y", out JsonElement y);
            position = default;
            if (!hasX && !hasY && !required)
            {
                return false;
            }
            if (!hasX)
            {
                throw Fail(index, "x", required ? "missing (screen pixels from the left)" : "missing; x and y go together");
            }
            if (!hasY)
            {
                throw Fail(index, "y", required ? "missing (screen pixels from the bottom)" : "missing; x and y go together");
            }
            position = new Vec3((float)Number(index, "x", x), (float)Number(index, "y", y), 0);
            return true;
        }

        private string Name(int index, string field, JsonElement element, IReadOnlyList<string> known)
        {
            if (element.ValueKind != JsonValueKind.String)
            {
                throw Fail(index, field, $"expected a name ({string.Join(", ", known)}), found {Describe(element)}");
            }
            string name = element.GetString()!;
            foreach (string k in known)
            {
                if (string.Equals(k, name, StringComparison.Ordinal))
                {
                    return k;
                }
            }
            throw Fail(index, field, $"unknown {field} \"{JsonText.Clip(name)}\"; known: {string.Join(", ", known)} (names are case-sensitive)");
        }

        private double Number(int index, string field, JsonElement element)
        {
            if (element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out double value) || !double.IsFinite(value))
            {
                throw Fail(index, field, $"expected a number, found {Describe(element)}");
            }
            return value;
        }

        private ContentException Fail(string message) => new($"{source}: {message}");

        private ContentException Fail(int index, string? field, string message) =>
            new(string.Create(CultureInfo.InvariantCulture, $"{source}: events[{index}]{(field is null ? "" : "." + field)}: {message}"));

        private static string PhaseName(TouchPhase phase) => phase.ToString().ToLowerInvariant();

        private static string Format(double value) => value.ToString("R", CultureInfo.InvariantCulture);

        private static string Describe(JsonElement element) => element.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => $"the string \"{JsonText.Clip(element.GetString()!)}\"",
            JsonValueKind.Number => JsonText.Clip(element.GetRawText()),
            JsonValueKind.True or JsonValueKind.False => element.GetRawText(),
            JsonValueKind.Null => "null",
            _ => element.ValueKind.ToString(),
        };
    }
}
