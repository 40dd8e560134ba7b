/*
 * Records a run's events as JSON lines on a stream. An event method calls Begin, which filters the
 * kind, takes the lock and writes the shared header; it then adds its own fields and calls End,
 * which flushes the line, adds the newline and releases the lock. When a write throws one of the
 * caught exceptions, Fail releases the lock instead and stops the trace. The lock covers the
 * single JSON writer, the stream and the character buffer for a whole line. Until Attach supplies
 * the engine, frame and clock count as 0.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Starlane.Platform;

/// <summary>What a trace line is about (docs/trace.md lists each kind's fields).</summary>
public enum TraceKind
{
    /// <summary>
    /// Values run from 0 without gaps because they index s_names and _wanted. A new kind needs its
    /// name at the same position in s_names.
    /// </summary>
    Scene,
    Created,
    Destroyed,
    Contact,
    Exception,
    Log,
    SoundStarted,
    SoundStopped,
    Device,
    AdCall,
    AdQuery,
    PrefRead,
    PrefWrite,
    TimeScale,
    State,
}

/// <summary>
/// Writes one JSON line per event of a run (<c>--trace FILE</c>): frame, clock, real clock, kind and the event's own
/// fields. The engine holds a tracer only while tracing is on; every hook is a null check of that field, so a run
/// without a trace formats and allocates nothing for it.
/// </summary>
public sealed class Tracer : IDisposable
{
    /// <summary>
    /// Indexed by TraceKind: Contact is 3 and s_names[3] is "contact". The length also sizes
    /// _wanted, so a kind without a name here would be out of range in Wants and Begin.
    /// </summary>
    private static readonly string[] s_names =
    [
        "scene", "created", "destroyed", "contact", "exception", "log", "soundStarted", "soundStopped", "device",
        "adCall", "adQuery", "prefRead", "prefWrite", "timeScale", "state",
    ];

    private readonly Stream _output;
    /// <summary>
    /// Decides whether Dispose also closes the stream or leaves it open for the caller.
    /// </summary>
    private readonly bool _ownsOutput;
    private readonly Utf8JsonWriter _w;
    /// <summary>
    /// One flag per kind, filled in the constructor and only read afterwards, so Begin can test it
    /// before taking the lock.
    /// </summary>
    private readonly bool[] _wanted = new bool[s_names.Length];
    /// <summary>
    /// Held from a successful Begin until End or Fail, so the fields of two threads' events cannot
    /// mix within one line.
    /// </summary>
    private readonly Lock _gate = new();
    private Engine? _engine;
    /// <summary>
    /// Means that nothing more is written: set by Dispose, and also by Fail and by a failed Flush.
    /// Begin checks it under the lock.
    /// </summary>
    private bool _disposed;
    /// <summary>
    /// The last answer for up to 16 network and placement pairs; only the first _queryCount slots
    /// are in use. AdQuery compares against it to skip repeated answers.
    /// </summary>
    private readonly (string Network, string Placement, bool Ready)[] _queries = new (string, string, bool)[16];
    private int _queryCount;

    /// <summary>A tracer writing to <paramref name="output"/>; <paramref name="only"/> narrows the kinds written (all if null or empty).</summary>
    public Tracer(Stream output, IEnumerable<TraceKind>? only = null, bool ownsOutput = true)
    {
        ArgumentNullException.ThrowIfNull(output);
        _output = output;
        _ownsOutput = ownsOutput;
        // Indentation stays at its default, off, which keeps each object on one line. With
        // validation on, a misplaced write throws InvalidOperationException, which the event
        // methods turn into Fail.
        _w = new Utf8JsonWriter(output, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, SkipValidation = false });
        var kinds = only?.ToList() ?? [];
        for (int i = 0; i < _wanted.Length; i++)
        {
            // An empty list turns each flag on; otherwise only the listed kinds pass, and a kind
            // listed twice changes nothing.
            _wanted[i] = kinds.Count == 0 || kinds.Contains((TraceKind)i);
        }
    }

    /// <summary>Every kind's name as it appears in a line's "kind" field and in --trace-only.</summary>
    public static IReadOnlyList<string> KindNames => s_names;

    /// <summary>Lines written so far.</summary>
    public long Lines { get; private set; }

    /// <summary>Why the trace stopped early (a write failed), or null.</summary>
    public string? Failure { get; private set; }

    public static string NameOf(TraceKind kind) => s_names[(int)kind];

    /// <summary>The kind with this name, or null.</summary>
    public static TraceKind? Parse(string name)
    {
        // The match is exact and case-sensitive: "adCall" is at index 9 and gives AdCall, while
        // "adcall" gives null.
        int i = Array.IndexOf(s_names, name);
        return i < 0 ? null : (TraceKind)i;
    }

    /// <summary>
    /// Reports the filter only; it stays true for a wanted kind after the trace has stopped.
    /// </summary>
    public bool Wants(TraceKind kind) => _wanted[(int)kind];

    internal void Attach(Engine engine) => _engine = engine;

    public void Flush()
    {
        // Waits for a line in progress on another thread, so the stream is flushed between lines,
        // not in the middle of one.
        lock (_gate)
        {
            if (!_disposed)
            {
                try
                {
                    _w.Flush();
                    _output.Flush();
                }
                catch (IOException e)
                {
                    // Keeps the first reason if one is already recorded. Setting _disposed below
                    // makes Begin refuse later events, so the error does not reach the caller.
                    Failure ??= $"stopped after {Lines} lines: {OneLine(e.Message)}";
                    _disposed = true;
                }
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
            bool failed = _disposed;
            // Set before the final flush, so Begin refuses later events even if that flush throws.
            _disposed = true;
            try
            {
                if (!failed)
                {
                    _w.Flush();
                    _output.Flush();
                }
                _w.Dispose();
                // Disposing the JSON writer does not close the stream under it, so an owned stream
                // is closed here, after the writer has put out its last bytes.
                if (_ownsOutput)
                {
                    _output.Dispose();
                }
            }
            catch (IOException e)
            {
                Failure ??= $"the last lines could not be written: {OneLine(e.Message)}";
            }
        }
    }

    // ---- events -----------------------------------------------------------------------------------------------

    internal void SceneLoaded(int index, string name)
    {
        // True means the lock is now held, so the block must finish through End or Fail. False
        // means there is nothing to release.
        if (Begin(TraceKind.Scene))
        {
            try
            {
                _w.WriteNumber("index", index);
                _w.WriteString("name", name);
                End();
            }
            catch (Exception x) when (x is ArgumentException or InvalidOperationException or IOException)
            {
                Fail(x);
            }
        }
    }

    internal void Created(SceneObject o)
    {
        if (Begin(TraceKind.Created))
        {
            try
            {
                WriteObject("object", o);
                // The field is left out, not written as null, when the object has no template
                // name.
                if (o.TemplateName is not null)
                {
                    _w.WriteString("template", o.TemplateName);
                }
                End();
            }
            catch (Exception x) when (x is ArgumentException or InvalidOperationException or IOException)
            {
                Fail(x);
            }
        }
    }

    internal void Destroyed(SceneObject o)
    {
        if (Begin(TraceKind.Destroyed))
        {
            try
            {
                WriteObject("object", o);
                End();
            }
            catch (Exception x) when (x is ArgumentException or InvalidOperationException or IOException)
            {
                Fail(x);
            }
        }
    }

    internal void Contact(SceneObject a, SceneObject b)
    {
        if (Begin(TraceKind.Contact))
        {
            try
            {
                WriteObject("a", a);
                WriteObject("b", b);
                End();
            }
            catch (Exception x) when (x is ArgumentException or InvalidOperationException or IOException)
            {
                Fail(x);
            }
        }
    }

    internal void Exception(string script, string obj, string moment, Exception e)
    {
        if (Begin(TraceKind.Exception))
        {
            try
            {
                _w.WriteString("script", script);
                _w.WriteString("object", obj);
                _w.WriteString("moment", moment);
                // The type's short name and the first line of the message, such as
                // "InvalidOperationException: no target". Here e is the exception being recorded,
                // while x below is a failure to write the line.
                _w.WriteString("error", e.GetType().Name + ": " + OneLine(e.Message));
                End();
            }
            catch (Exception x) when (x is ArgumentException or InvalidOperationException or IOException)
            {
                Fail(x);
            }
        }
    }

    internal void LogLine(LogLevel level, string message)
    {
        if (Begin(TraceKind.Log))
        {
            try
            {
                // Any level other than Error is written as "info".
                _w.WriteString("level", level == LogLevel.Error ? "error" : "info");
                _w.WriteString("message", OneLine(message));
                End();
            }
            catch (Exception x) when (x is ArgumentException or InvalidOperationException or IOException)
            {
                Fail(x);
            }
        }
    }

    internal void Sound(bool started, AudioSource source)
    {
        // Starts and stops are separate kinds, so the filter can keep one without the other.
        if (Begin(started ? TraceKind.SoundStarted : TraceKind.SoundStopped))
        {
            try
            {
                _w.WriteString("clip", source.clip);
                WriteObject("object", source.SceneObject);
                End();
            }
            catch (Exception x) when (x is ArgumentException or InvalidOperationException or IOException)
            {
                Fail(x);
            }
        }
    }

    internal void Device(string call, string? detailName, string? detail)
    {
        if (Begin(TraceKind.Device))
        {
            try
            {
                _w.WriteString("call", call);
                // The caller picks the field's name. With a name but a null detail the field is
                // written as JSON null; without a name there is no field.
                if (detailName is not null)
                {
                    _w.WriteString(detailName, detail);
                }
                End();
            }
            catch (Exception x) when (x is ArgumentException or InvalidOperationException or IOException)
            {
                Fail(x);
            }
        }
    }

    internal void AdCall(string network, string call)
    {
        if (Begin(TraceKind.AdCall))
        {
            try
            {
                _w.WriteString("network", network);
                _w.WriteString("call", call);
                End();
            }
            catch (Exception x) when (x is ArgumentException or InvalidOperationException or IOException)
            {
                Fail(x);
            }
        }
    }

    /// <summary>
    /// A readiness question. Scripts poll readiness every frame (a button dims itself while no video is ready); the
    /// question is written when it is first asked and when its answer changes, not once a frame.
    /// </summary>
    internal void AdQuery(string network, string placement, bool ready)
    {
        int i = 0;
        // Stops at the slot holding this pair, or at _queryCount if the pair is not remembered.
        while (i < _queryCount && !(_queries[i].Network == network && _queries[i].Placement == placement))
        {
            i++;
        }
        // Answers false, false, true, true for one pair write two lines, for the first and the
        // third.
        if (i < _queryCount && _queries[i].Ready == ready)
        {
            return;
        }
        if (i == _queryCount)
        {
            // A new pair takes the next free slot. Once all 16 are used it overwrites slot Lines %
            // 16, for example slot 5 after 37 lines; the pair dropped there counts as new when it
            // is asked about again.
            i = _queryCount < _queries.Length ? _queryCount++ : (int)(Lines % _queries.Length);
        }
        // Stored before Begin, so the answer is remembered even when the filter rejects the line.
        _queries[i] = (network, placement, ready);
        if (Begin(TraceKind.AdQuery))
        {
            try
            {
                _w.WriteString("network", network);
                _w.WriteString("placement", placement);
                _w.WriteBoolean("ready", ready);
                End();
            }
            catch (Exception x) when (x is ArgumentException or InvalidOperationException or IOException)
            {
                Fail(x);
            }
        }
    }

    internal void PrefRead(string key, int? value)
    {
        if (Begin(TraceKind.PrefRead))
        {
            try
            {
                _w.WriteString("key", key);
                // A null value is written as JSON null, which keeps it distinct from a stored 0.
                WriteNullable("value", value);
                End();
            }
            catch (Exception x) when (x is ArgumentException or InvalidOperationException or IOException)
            {
                Fail(x);
            }
        }
    }

    internal void PrefWrite(string key, int? old, int? value)
    {
        if (Begin(TraceKind.PrefWrite))
        {
            try
            {
                _w.WriteString("key", key);
                WriteNullable("old", old);
                WriteNullable("new", value);
                End();
            }
            catch (Exception x) when (x is ArgumentException or InvalidOperationException or IOException)
            {
                Fail(x);
            }
        }
    }

    internal void TimeScale(float old, float value)
    {
        if (Begin(TraceKind.TimeScale))
        {
            try
            {
                // The writer throws ArgumentException for NaN or infinity, so such a scale ends
                // the trace through Fail.
                _w.WriteNumber("old", old);
                _w.WriteNumber("new", value);
                End();
            }
            catch (Exception x) when (x is ArgumentException or InvalidOperationException or IOException)
            {
                Fail(x);
            }
        }
    }

    internal void State(Script script, string state)
    {
        if (Begin(TraceKind.State))
        {
            try
            {
                // The script's run-time class name, without its namespace.
                _w.WriteString("script", script.GetType().Name);
                WriteObject("object", script.SceneObject);
                _w.WriteString("state", state);
                End();
            }
            catch (Exception x) when (x is ArgumentException or InvalidOperationException or IOException)
            {
                Fail(x);
            }
        }
    }

    // ---- writing ----------------------------------------------------------------------------------------------

    private bool Begin(TraceKind kind)
    {
        if (!_wanted[(int)kind])
        {
            return false;
        }
        // Stays held when this method returns true; the same thread must release it through End or
        // Fail.
        _gate.Enter();
        if (_disposed)
        {
            _gate.Exit();
            return false;
        }
        _w.WriteStartObject();
        _w.WriteNumber("frame", _engine?.FrameCount ?? 0);
        // Both clocks are rounded to four decimals before they are compared, so 2.00001 and
        // 2.00003 both become 2 and no realClock is written.
        double clock = Math.Round(_engine?.Clock ?? 0, 4);
        double real = Math.Round(_engine?.RealClock ?? 0, 4);
        _w.WriteNumber("clock", clock);
        // Most lines of a run come while the two clocks agree; the real clock is written once they part (a pause).
        if (real != clock)
        {
            _w.WriteNumber("realClock", real);
        }
        _w.WriteString("kind", s_names[(int)kind]);
        return true;
    }

    private void End()
    {
        _w.WriteEndObject();
        // The writer buffers its text, so it must be flushed before the newline goes straight to
        // the stream; otherwise the newline would come ahead of its object.
        _w.Flush();
        _output.WriteByte((byte)'\n');
        // Readies the writer for another top-level object; without this, validation would reject
        // the next line's opening brace. Lines is raised only after the write has succeeded.
        _w.Reset();
        Lines++;
        _gate.Exit();
    }

    /// <summary>
    /// A line that cannot be written (a full disk, a string the writer refuses) stops the trace for the rest of the
    /// run instead of failing the game; <see cref="Failure"/> says why, and the host reports it in one line.
    /// </summary>
    private void Fail(Exception e)
    {
        Failure ??= $"stopped after {Lines} lines at frame {_engine?.FrameCount ?? 0}: {OneLine(e.Message)}";
        _disposed = true;
        // Drops whatever the unfinished line still has in the writer's buffer, so a later flush
        // cannot put it out.
        _w.Reset();
        _gate.Exit();
    }

    /// <summary>An object as "Name#id": short, since contacts and bullets make most of a trace's lines.</summary>
    private void WriteObject(string name, SceneObject o)
    {
        // Twelve extra characters hold '#' and up to 11 for the id, as many as the longest int,
        // -2147483648, takes.
        int len = o.Name.Length + 12;
        // Grows to at least double: a 60-character name needs 72, so the 64-character buffer
        // becomes 128. Reuse avoids a new string per object and relies on the lock taken by Begin.
        char[] buffer = _chars.Length >= len ? _chars : _chars = new char[Math.Max(len, _chars.Length * 2)];
        o.Name.CopyTo(buffer);
        buffer[o.Name.Length] = '#';
        o.Id.TryFormat(buffer.AsSpan(o.Name.Length + 1), out int n, provider: System.Globalization.CultureInfo.InvariantCulture);
        // Only the filled part is written: "Ball" with id 7 gives 4 + 1 + 1 characters, "Ball#7".
        _w.WriteString(name, buffer.AsSpan(0, o.Name.Length + 1 + n));
    }

    /// <summary>
    /// Scratch space for WriteObject, kept between lines; it grows for long names and does not
    /// shrink.
    /// </summary>
    private char[] _chars = new char[64];

    private void WriteNullable(string name, int? value)
    {
        if (value is { } v)
        {
            _w.WriteNumber(name, v);
        }
        else
        {
            _w.WriteNull(name);
        }
    }

    /// <summary>
    /// Cuts at the first carriage return or line feed, so "a\r\nb" becomes "a" and text that starts
    /// with a break becomes empty. The rest of the message is not kept.
    /// </summary>
    private static string OneLine(string s)
    {
        int nl = s.IndexOfAny(['\r', '\n']);
        return nl >= 0 ? s[..nl] : s;
    }
}
