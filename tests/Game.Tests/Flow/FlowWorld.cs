using Starlane.Game.Tests.Support;
using Starlane.Platform;

namespace Starlane.Game.Tests.Flow;

/// <summary>
/// A tiny world for the level-flow tests: an engine over a scene list of the menu and twenty empty levels (so scene
/// changes have somewhere to go), with the scene under test built in code and loaded at a chosen index.
/// </summary>
public sealed class FlowWorld
{
    public const float Dt = 0.02f;

    public FlowWorld(Preferences? preferences = null)
    {
        Engine = new Engine(new EngineOptions
        {
            SceneSource = new EmptyLevels(),
            Preferences = preferences ?? Preferences.InMemory(),
            Strings = Strings.LoadDirectory(Path.Combine(GameHarness.ContentDir, "strings")),
        });
    }

    public Engine Engine { get; }
    public Preferences Preferences => Engine.Preferences;
    public int LevelPassed => Engine.Preferences.GetInt("LevelPassed");

    /// <summary>A new object, not yet live, with the given components.</summary>
    public SceneObject Object(string name, params Component[] components)
    {
        SceneObject o = Engine.CreateObject(name);
        foreach (Component c in components)
        {
            o.AddComponent(c);
        }
        return o;
    }

    /// <summary>An object that starts switched off.</summary>
    public SceneObject Hidden(string name, params Component[] components)
    {
        SceneObject o = Object(name, components);
        o.SetActive(false);
        return o;
    }

    /// <summary>Makes the given objects the running scene, with this scene index.</summary>
    public void Load(int sceneIndex, params SceneObject[] roots) => Engine.Scenes.LoadObjects("Level" + sceneIndex, roots, sceneIndex);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(Dt);
        }
    }

    /// <summary>Runs frames until this much game time has passed at the current time scale (real time while paused).</summary>
    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>
    /// One contact: an object with this tag and a small trigger collider appears on <paramref name="target"/> for one
    /// frame (one physics step), then goes.
    /// </summary>
    public SceneObject Touch(SceneObject target, string tag)
    {
        SceneObject toucher = Object("toucher", new BoxCollider2D { size = new Vec2(0.2f, 0.2f), isTrigger = true });
        toucher.Tag = tag;
        toucher.Position = target.Position;
        Engine.Activate(toucher);
        Step();
        if (!toucher.IsDestroyed)
        {
            Engine.Destroy(toucher);
        }
        Step();
        return toucher;
    }

    /// <summary>The score label: a text with <see cref="GameScore"/> and the score tag.</summary>
    public (SceneObject Label, GameScore Score) ScoreLabel()
    {
        var score = new GameScore();
        SceneObject label = Object("Score", new Text(), score);
        label.Tag = "ScoreTextTag";
        return (label, score);
    }

    private sealed class EmptyLevels : ISceneSource
    {
        public int Count => 21;
        public string NameOf(int index) => index == 0 ? "MainMenu" : "Level" + index;
        public int IndexOf(string name) => Enumerable.Range(0, Count).FirstOrDefault(i => NameOf(i) == name, -1);

        public IReadOnlyList<SceneObject> Build(int index, Engine engine) => [engine.CreateObject("SceneMarker" + index)];
    }
}
