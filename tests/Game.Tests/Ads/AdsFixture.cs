using Starlane.Platform;
using Starlane.Platform.Ads;

namespace Starlane.Game.Tests.Ads;

/// <summary>A log that also notes whether each line was written on the main thread.</summary>
internal sealed class ThreadLog(int mainThread) : ILog
{
    private readonly Log _inner = new();

    public List<string> Lines { get; } = [];
    public int OffMainThread { get; private set; }
    public Func<string>? Note { get; set; }

    public void Info(string message) => Add("info", message);
    public void Error(string message) => Add("error", message);

    private void Add(string level, string message)
    {
        if (Environment.CurrentManagedThreadId != mainThread)
        {
            OffMainThread++;
        }
        Lines.Add(level + " " + message + (Note is null ? "" : " " + Note()));
        if (level == "info")
        {
            _inner.Info(message);
        }
        else
        {
            _inner.Error(message);
        }
    }
}

/// <summary>
/// An engine with the simulated networks (settings chosen by the test), a "menu" holding an <see cref="AdsManager"/>,
/// and a ship with <see cref="Imune"/> (score 1000, so only rewards protect it).
/// </summary>
internal sealed class AdsFixture
{
    public const float Dt = 0.05f;

    public AdsFixture(Action<AdSettings>? configure = null, bool manager = true)
    {
        Log = new ThreadLog(Environment.CurrentManagedThreadId);
        Engine = new Engine(new EngineOptions { Log = Log });
        var settings = new AdSettings();
        configure?.Invoke(settings);
        Ads = AdNetworks.Attach(Engine, settings);
        var roots = new List<SceneObject>();
        if (manager)
        {
            roots.Add(NewManagerObject());
        }
        SceneObject score = Engine.CreateObject("Score");
        GameScore gs = score.AddComponent<GameScore>();
        gs.Score = 1000;
        roots.Add(score);
        Ship = Engine.CreateObject("PlayerGO");
        Ship.AddComponent<BoxCollider2D>().isTrigger = true;
        Ship.AddComponent<SpriteRenderer>();
        Imune = Ship.AddComponent<Imune>();
        Imune.scoreUITextGO = score;
        roots.Add(Ship);
        Engine.Scenes.LoadObjects("MainMenu", roots, 0);
        Manager = manager ? AdsManager.Instance : null;
    }

    public Engine Engine { get; }
    public ThreadLog Log { get; }
    public AdNetworks Ads { get; }
    public SceneObject Ship { get; }
    public Imune Imune { get; }
    public AdsManager? Manager { get; }

    /// <summary>How many times the ship's protection was started (here only rewards start it).</summary>
    public int Rewards => Imune.Starts;

    public SceneObject NewManagerObject()
    {
        SceneObject m = Engine.CreateObject("Ads");
        m.AddComponent<AdsManager>();
        return m;
    }

    /// <summary>"Loads the menu again": the scene's objects go, a new manager comes, the surviving one stays.</summary>
    public AdsManager ReloadMenu()
    {
        SceneObject m = NewManagerObject();
        Engine.Scenes.LoadObjects("MainMenu", [m], 0);
        return m.GetComponent<AdsManager>()!;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Dt);
        }
    }

    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds / Dt));

    public void StepUntil(Func<bool> done, double maxSeconds = 60)
    {
        for (int i = 0; i < maxSeconds / Dt && !done(); i++)
        {
            Engine.Step(Dt);
        }
        Assert.True(done(), "the condition never came true");
    }

    /// <summary>Steps until the ad on screen has gone and the game has run a frame again.</summary>
    public void WatchToTheEnd() => StepUntil(() => !Ads.Presentation.IsShowing && !Engine.Suspended);

    public int Count(string line) => Log.Lines.Count(l => l == "info " + line);
}
