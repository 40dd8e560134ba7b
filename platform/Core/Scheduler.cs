/*
 * Runs parameterless script methods after a delay and steps iterator routines across frames, both
 * timed by the engine's clock. AddCall and StartSequence append to two lists, and RunCalls and
 * RunSequences each make one pass over their list and then call Compact. Stopping or cancelling
 * only marks an entry and sets a dirty flag, because script code may do either in the middle of a
 * pass; Compact removes the marked entries afterwards. Sequence carries the state that Advance
 * writes after each step and RunSequences reads to decide whether to step again.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Linq.Expressions;
using System.Reflection;

namespace Starlane.Platform;

/// <summary>What a timed sequence yields to wait a number of seconds of game time.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>A running timed sequence; yield it from another sequence to wait until it ends.</summary>
public sealed class Sequence
{
    internal Script? Owner;
    /// <summary>
    /// Null means the sequence has ended, whether it finished, threw or was stopped. IsRunning and
    /// the passes rely on this alone, so it stays valid for holders after Compact has dropped the
    /// entry.
    /// </summary>
    internal IEnumerator? Routine;
    internal double ResumeAt;
    /// <summary>
    /// Both ResumeFrame and ResumeAt must be reached before the next step; neither is looked at
    /// while WaitingFor is set.
    /// </summary>
    internal long ResumeFrame;
    internal Sequence? WaitingFor;

    public bool IsRunning => Routine is not null;
}

/// <summary>Delayed calls by method name and timed sequences, resumed on the main thread at fixed points of the frame.</summary>
internal sealed class Scheduler
{
    /// <summary>
    /// Shared by every Scheduler, hence the lock. A null value records that the type has no such
    /// method, so a failed search is not repeated.
    /// </summary>
    private static readonly Dictionary<(Type, string), Action<Script>?> s_methods = [];
    private static readonly Lock s_methodsGate = new();

    private readonly Engine _engine;
    private readonly List<DelayedCall> _calls = [];
    private readonly Stack<DelayedCall> _freeCalls = new();
    private readonly List<Sequence> _sequences = [];
    private bool _callsDirty;
    private bool _sequencesDirty;

    public Scheduler(Engine engine) => _engine = engine;

    /// <summary>
    /// Includes cancelled calls until the next Compact.
    /// </summary>
    public int CallCount => _calls.Count;
    public int SequenceCount => _sequences.Count;

    private sealed class DelayedCall
    {
        public Script? Owner;
        public string Name = "";
        public Action<Script>? Method;
        public double Due;
        public float Interval;
        public bool Cancelled;
    }

    /// <summary>The delayed calls still to come, in order of request (for dumps).</summary>
    public IEnumerable<(Script Owner, string Method, double Due, float Interval)> PendingCalls()
    {
        foreach (DelayedCall c in _calls)
        {
            if (!c.Cancelled && c.Owner is { Dead: false } owner)
            {
                yield return (owner, c.Name, c.Due, c.Interval);
            }
        }
    }

    /// <summary>The running sequences, with the routine's name and what each waits for (for dumps).</summary>
    public IEnumerable<(Script Owner, string Routine, string Waiting)> RunningSequences()
    {
        foreach (Sequence s in _sequences)
        {
            if (s.Routine is null || s.Owner is null)
            {
                continue;
            }
            // WaitingFor is tested first because ResumeAt may still hold the time of an earlier
            // wait.
            string waiting = s.WaitingFor is { } other
                ? "sequence " + RoutineName(other)
                : s.ResumeAt > 0
                    ? "clock " + Math.Round(s.ResumeAt, 6).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : "next frame";
            yield return (s.Owner, RoutineName(s), waiting);
        }
    }

    /// <summary>The method a sequence runs: the compiler names an iterator's class "&lt;Method&gt;d__N".</summary>
    private static string RoutineName(Sequence s)
    {
        string n = s.Routine?.GetType().Name ?? "ended";
        int open = n.IndexOf('<', StringComparison.Ordinal);
        int close = n.IndexOf('>', StringComparison.Ordinal);
        // For "<Blink>d__4", open is 0 and close is 6, which gives "Blink". A hand-written
        // enumerator has no brackets and keeps its class name.
        return open >= 0 && close > open ? n[(open + 1)..close] : n;
    }

    // ---- delayed calls --------------------------------------------------------------------------------------

    public void AddCall(Script owner, string name, float delay, float interval)
    {
        if (owner.Dead)
        {
            return;
        }
        Action<Script>? method = Resolve(owner.GetType(), name);
        if (method is null)
        {
            _engine.Log.Error($"{owner.GetType().Name} on '{owner.SceneObject.Name}' has no method '{name}' without parameters to call.");
            return;
        }
        // Pooled entries keep old values, so every field has to be set again here.
        DelayedCall c = _freeCalls.Count > 0 ? _freeCalls.Pop() : new DelayedCall();
        c.Owner = owner;
        c.Name = name;
        c.Method = method;
        c.Due = _engine.Clock + Math.Max(0f, delay);
        c.Interval = interval;
        c.Cancelled = false;
        _calls.Add(c);
    }

    /// <summary>
    /// A null name cancels all of the owner's calls. Entries are only marked, since removing one
    /// while RunCalls is looping would shift the indexes it uses.
    /// </summary>
    public void CancelCalls(Script owner, string? name)
    {
        foreach (DelayedCall c in _calls)
        {
            if (c.Owner == owner && (name is null || c.Name == name))
            {
                c.Cancelled = true;
                _callsDirty = true;
            }
        }
    }

    public bool HasCall(Script owner, string name)
    {
        foreach (DelayedCall c in _calls)
        {
            if (!c.Cancelled && c.Owner == owner && c.Name == name)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Runs the calls that are due; calls added meanwhile wait for the next frame.</summary>
    public void RunCalls()
    {
        int count = _calls.Count;
        double now = _engine.Clock;
        for (int i = 0; i < count; i++)
        {
            DelayedCall c = _calls[i];
            // The tolerance absorbs rounding in a summed clock: ten steps of 0.1 give
            // 0.9999999999999999, which must still count as 1.
            if (c.Cancelled || c.Due > now + 1e-9)
            {
                continue;
            }
            Script owner = c.Owner!;
            if (owner.Dead)
            {
                c.Cancelled = true;
                _callsDirty = true;
                continue;
            }
            // The entry is updated before the method runs, so a method that cancels its own
            // repeating call is obeyed, HasCall no longer reports a one-time call from inside it,
            // and an exception leaves a repeating call scheduled.
            if (c.Interval > 0)
            {
                // Counts from the previous due time, not from now, so late frames cause no drift.
                // A call due at 1.0 every 0.5 and reached at clock 2.2 runs once in this pass and
                // becomes due at 1.5, then catches up one run per pass until it is due at 2.5.
                c.Due += c.Interval;
            }
            else
            {
                c.Cancelled = true;
                _callsDirty = true;
            }
            try
            {
                c.Method!(owner);
            }
            catch (Exception e)
            {
                _engine.ReportException(owner, $"the delayed call '{c.Name}'", e);
            }
        }
        Compact();
    }

    // ---- sequences ------------------------------------------------------------------------------------------

    public Sequence StartSequence(Script owner, IEnumerator routine)
    {
        var seq = new Sequence { Owner = owner, Routine = routine };
        if (owner.Dead || !owner.SceneObject.ActiveInHierarchy)
        {
            // Like a deactivated object's sequences, one started on an inactive object never runs.
            seq.Routine = null;
            return seq;
        }
        // Added before the first step, which runs at once inside this call, so StopSequences can
        // already find the sequence if the routine calls it.
        _sequences.Add(seq);
        Advance(seq);
        return seq;
    }

    public void StopSequence(Sequence seq)
    {
        if (seq.Routine is not null)
        {
            seq.Routine = null;
            _sequencesDirty = true;
        }
    }

    public int CountSequences(Script owner)
    {
        int n = 0;
        foreach (Sequence s in _sequences)
        {
            if (s.Owner == owner && s.Routine is not null)
            {
                n++;
            }
        }
        return n;
    }

    public void StopSequences(Script owner)
    {
        foreach (Sequence s in _sequences)
        {
            if (s.Owner == owner && s.Routine is not null)
            {
                s.Routine = null;
                _sequencesDirty = true;
            }
        }
    }

    /// <summary>Resumes the sequences that are due; those started meanwhile wait for the next frame.</summary>
    public void RunSequences()
    {
        // Sequences started during the pass land beyond this count. Entries before it keep their
        // index because nothing is removed until Compact.
        int count = _sequences.Count;
        long frame = _engine.FrameCount;
        double now = _engine.Clock;
        for (int i = 0; i < count; i++)
        {
            Sequence s = _sequences[i];
            if (s.Routine is null)
            {
                continue;
            }
            // A waiter placed after the sequence it waits for resumes in the same pass that ends
            // it; one placed before it resumes a pass later.
            if (s.WaitingFor is not null)
            {
                if (s.WaitingFor.IsRunning)
                {
                    continue;
                }
                s.WaitingFor = null;
            }
            else if (frame < s.ResumeFrame || now + 1e-9 < s.ResumeAt)
            {
                continue;
            }
            Advance(s);
        }
        Compact();
    }

    /// <summary>
    /// Runs the routine to its next yield and turns the yielded value into a wait. An exception is
    /// reported and ends only this sequence.
    /// </summary>
    private void Advance(Sequence s)
    {
        Script owner = s.Owner!;
        bool more;
        try
        {
            more = s.Routine!.MoveNext();
        }
        catch (Exception e)
        {
            _engine.ReportException(owner, "a timed sequence", e);
            more = false;
        }
        // Routine is checked again because the step itself may have stopped this sequence.
        if (!more || s.Routine is null)
        {
            s.Routine = null;
            _sequencesDirty = true;
            return;
        }
        // Timed waits last at least one frame, even for zero seconds. Yielding 0.5f in frame 10 at
        // clock 2.0 sets frame 11 and clock 2.5, and both must be reached.
        long next = _engine.FrameCount + 1;
        switch (s.Routine.Current)
        {
            case WaitSeconds w:
                s.ResumeFrame = next;
                s.ResumeAt = _engine.Clock + w.Seconds;
                break;
            case float f:
                s.ResumeFrame = next;
                s.ResumeAt = _engine.Clock + f;
                break;
            // A whole number means seconds, not frames.
            case int n:
                s.ResumeFrame = next;
                s.ResumeAt = _engine.Clock + n;
                break;
            // A sequence that yields itself would wait forever, so it falls through to the default
            // and resumes next frame.
            case Sequence other when other != s:
                s.WaitingFor = other;
                break;
            case IEnumerator nested:
                // The nested routine takes its first step right here. If it ends at once, or the
                // owner is no longer active, the returned sequence is not running and the parent
                // goes on at the next pass.
                s.WaitingFor = StartSequence(owner, nested);
                break;
            // Null and every other type land here, including a double: 0.5 without the f suffix
            // waits one frame, not half a second.
            default:
                s.ResumeFrame = next;
                s.ResumeAt = 0;
                break;
        }
    }

    /// <summary>
    /// Must not be called from inside a pass, which indexes up to a count taken at its start.
    /// Survivors move down in order: with B cancelled, A, B, C becomes A, C, and the last slot is
    /// cut off.
    /// </summary>
    public void Compact()
    {
        if (_callsDirty)
        {
            int w = 0;
            for (int r = 0; r < _calls.Count; r++)
            {
                DelayedCall c = _calls[r];
                if (c.Cancelled)
                {
                    // References are cleared so the pool does not keep scripts alive. Sequences
                    // are not pooled, because callers may still hold them.
                    c.Owner = null;
                    c.Method = null;
                    _freeCalls.Push(c);
                }
                else
                {
                    _calls[w++] = c;
                }
            }
            _calls.RemoveRange(w, _calls.Count - w);
            _callsDirty = false;
        }
        if (_sequencesDirty)
        {
            int w = 0;
            for (int r = 0; r < _sequences.Count; r++)
            {
                Sequence s = _sequences[r];
                if (s.Routine is not null)
                {
                    _sequences[w++] = s;
                }
            }
            _sequences.RemoveRange(w, _sequences.Count - w);
            _sequencesDirty = false;
        }
    }

    /// <summary>An open delegate for a parameterless instance method (public or not), compiled once per type and name.</summary>
    private static Action<Script>? Resolve([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.All)] Type type, string name)
    {
        lock (s_methodsGate)
        {
            if (s_methods.TryGetValue((type, name), out Action<Script>? cached))
            {
                return cached;
            }
            MethodInfo? m = null;
            // Searches one class at a time from the most derived up, since reflection does not
            // return a base class's private methods when asked through a derived type. The nearest
            // declaration wins.
            for (Type? t = type; t is not null && m is null; t = t.BaseType)
            {
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            }
            Action<Script>? action = null;
            if (m is not null)
            {
                ParameterExpression p = Expression.Parameter(typeof(Script), "s");
                // The delegate takes any Script, so the argument is cast to the declaring class. A
                // return value, if the method has one, is discarded.
                Expression call = Expression.Call(Expression.Convert(p, m.DeclaringType!), m);
                action = Expression.Lambda<Action<Script>>(call, p).Compile();
            }
            s_methods[(type, name)] = action;
            return action;
        }
    }
}
