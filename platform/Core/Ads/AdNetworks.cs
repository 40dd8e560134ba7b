using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Starlane.Platform.Ads;

/// <summary>
/// The two simulated ad networks of one engine, their shared clock and the ad on screen. Every decision (a load
/// fills, an ad ends) is taken on the main thread at the start of a frame, by the simulator's clock; the events
/// decided there are then raised from the SDK's own thread and reach the game through <see cref="Engine.Post"/>,
/// so they run at the frame's main-thread queue in the order they were decided. See docs/ads.md.
/// </summary>
public sealed class AdNetworks : IFrameHook
{
    private static readonly ConditionalWeakTable<Engine, AdNetworks> s_byEngine = [];
    private static readonly Lock s_gate = new();

    private readonly List<Timer> _timers = [];
    private readonly RaiseBatch _batch;
    private readonly Random _fill;
    private long _nextSeq;

    private AdNetworks(Engine engine, AdSettings settings)
    {
        Engine = engine;
        Settings = settings;
        _fill = new Random(settings.Seed);
        _batch = new RaiseBatch(engine);
        Presentation = new AdPresentation(this);
        A = new NetworkA(this);
        B = new NetworkB(this);
        engine.AddFrameHook(this);
    }

    /// <summary>The networks of this engine, made with the default settings on first use if the host gave none.</summary>
    public static AdNetworks For(Engine engine)
    {
        lock (s_gate)
        {
            if (!s_byEngine.TryGetValue(engine, out AdNetworks? n))
            {
                n = new AdNetworks(engine, new AdSettings());
                s_byEngine.Add(engine, n);
            }
            return n;
        }
    }

    /// <summary>The networks of this engine if anything has used them yet.</summary>
    public static AdNetworks? Find(Engine engine)
    {
        lock (s_gate)
        {
            return s_byEngine.TryGetValue(engine, out AdNetworks? n) ? n : null;
        }
    }

    /// <summary>Sets up the networks of a new engine with the host's settings (before any script uses them).</summary>
    public static AdNetworks Attach(Engine engine, AdSettings settings)
    {
        lock (s_gate)
        {
            if (s_byEngine.TryGetValue(engine, out _))
            {
                throw new InvalidOperationException("The ad networks of this engine are already set up; attach them before the first scene loads.");
            }
            var n = new AdNetworks(engine, settings.Copy());
            s_byEngine.Add(engine, n);
            return n;
        }
    }

    public Engine Engine { get; }
    public AdSettings Settings { get; }

    /// <summary>
    /// While true the game's calls reach neither network (nothing loads, shows or initialises; the calls are not
    /// noted): the demo that plays itself must not earn or show an ad. What was already under way goes on.
    /// </summary>
    public bool Suspended { get; set; }
    public NetworkA A { get; }
    public NetworkB B { get; }

    /// <summary>The ad covering the game (if any) and the banner, for the window to draw.</summary>
    public AdPresentation Presentation { get; }

    /// <summary>
    /// The simulator's clock: the sum of the (clamped, unscaled) frame durations the host has passed to
    /// <see cref="Engine.Step"/>, including the frames an ad suspended. It does not stop at time scale 0.
    /// </summary>
    public double Now { get; private set; }

    /// <summary>The thread that raises the networks' events (one for the process, never the main thread).</summary>
    public static int RaisingThreadId => SdkThread.Id;

    bool IFrameHook.BeforeFrame(float frameSeconds)
    {
        Now += frameSeconds;
        RunDueTimers();
        Presentation.Tick();
        if (_batch.Count > 0)
        {
            SdkThread.RaiseAndWait(_batch);
        }
        return Presentation.IsShowing;
    }

    /// <summary>The networks' part of a host's dump: the simulator's clock, the calls made, what is ready and shown.</summary>
    internal void WriteDump(System.Text.Json.Utf8JsonWriter w)
    {
        w.WriteStartObject("ads");
        w.WriteNumber("now", Math.Round(Now, 6));
        w.WriteStartObject("networkA");
        w.WriteBoolean("initialized", A.IsInitialized);
        w.WriteBoolean("videoLoaded", A.RewardedVideo.IsLoaded());
        WriteList(w, "calls", A.Calls);
        w.WriteEndObject();
        w.WriteStartObject("networkB");
        w.WriteBoolean("initialized", B.IsInitialized);
        WriteList(w, "calls", B.Calls);
        WriteList(w, "readinessQueries", B.Queries);
        w.WriteEndObject();
        w.WriteStartObject("presentation");
        w.WriteBoolean("showing", Presentation.IsShowing);
        if (Presentation.IsShowing)
        {
            w.WriteString("network", Presentation.Network);
            w.WriteString("format", Presentation.Format.ToString());
            w.WriteString("unit", Presentation.Unit);
            w.WriteNumber("secondsLeft", Presentation.SecondsLeft);
        }
        w.WriteBoolean("bannerVisible", Presentation.BannerVisible);
        if (Presentation.BannerVisible)
        {
            w.WriteString("bannerPlacement", Presentation.BannerPlacement);
            w.WriteString("bannerPosition", Presentation.BannerPosition.ToString());
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private static void WriteList(System.Text.Json.Utf8JsonWriter w, string name, IReadOnlyList<string> items)
    {
        w.WriteStartArray(name);
        foreach (string s in items)
        {
            w.WriteStringValue(s);
        }
        w.WriteEndArray();
    }

    // ---- scheduling (main thread) ---------------------------------------------------------------------------

    internal Timer At(double due, Action action)
    {
        var t = new Timer(due, _nextSeq++, action);
        _timers.Add(t);
        return t;
    }

    /// <summary>Queues an event decided now; it is raised from the SDK thread at the next frame boundary.</summary>
    internal void Raise(Action deliver) => _batch.Add(deliver);

    /// <summary>Most entries a call journal keeps; the older half goes when it is full, so a soak cannot grow it without bound.</summary>
    internal const int JournalCapacity = 10_000;

    internal static void Note(List<string> journal, string entry)
    {
        if (journal.Count >= JournalCapacity)
        {
            journal.RemoveRange(0, JournalCapacity / 2);
        }
        journal.Add(entry);
    }

    internal bool DrawFill(double rate) => rate >= 1 || (rate > 0 && _fill.NextDouble() < rate);

    private void RunDueTimers()
    {
        // Timers made while this pass runs wait for the next frame, so a zero delay can never spin.
        long limit = _nextSeq;
        while (true)
        {
            int best = -1;
            for (int i = 0; i < _timers.Count; i++)
            {
                Timer t = _timers[i];
                if (t.Seq < limit && t.Due <= Now + 1e-9 && (best < 0 || t.Due < _timers[best].Due || (t.Due == _timers[best].Due && t.Seq < _timers[best].Seq)))
                {
                    best = i;
                }
            }
            if (best < 0)
            {
                return;
            }
            Timer due = _timers[best];
            _timers.RemoveAt(best);
            if (!due.Cancelled)
            {
                due.Action();
            }
        }
    }

    internal sealed class Timer(double due, long seq, Action action)
    {
        public double Due { get; } = due;
        public long Seq { get; } = seq;
        public Action Action { get; } = action;
        public bool Cancelled { get; set; }
    }
}

/// <summary>The events decided at one frame boundary, raised together from the SDK thread.</summary>
internal sealed class RaiseBatch(Engine engine)
{
    private readonly List<Action> _items = [];

    public Engine Engine { get; } = engine;
    public ManualResetEventSlim Done { get; } = new(false);
    public int Count => _items.Count;

    public void Add(Action a) => _items.Add(a);

    /// <summary>On the SDK thread: hands each event to the main thread, in the order decided.</summary>
    public void RaiseAll()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            Engine.Post(_items[i]);
        }
    }

    public void Clear() => _items.Clear();
}

/// <summary>The one background thread on which the simulated SDKs raise their events, like a real SDK's own thread.</summary>
internal static class SdkThread
{
    private static readonly BlockingCollection<RaiseBatch> s_work = [];
    private static readonly Thread s_thread = Start();

    public static int Id => s_thread.ManagedThreadId;

    private static Thread Start()
    {
        var t = new Thread(Run) { IsBackground = true, Name = "ad networks" };
        t.Start();
        return t;
    }

    /// <summary>Raises the batch from the SDK thread and returns once every event is in the engine's queue.</summary>
    public static void RaiseAndWait(RaiseBatch batch)
    {
        batch.Done.Reset();
        s_work.Add(batch);
        batch.Done.Wait();
        batch.Clear();
    }

    private static void Run()
    {
        foreach (RaiseBatch b in s_work.GetConsumingEnumerable())
        {
            try
            {
                b.RaiseAll();
            }
            finally
            {
                b.Done.Set();
            }
        }
    }
}
