/*
 * Writes small JSON scenes and templates into a temporary folder, loads them through
 * SceneFileSource into a real engine and checks the objects that come out or the message that
 * refuses them. The constructor lays down what the tests share: the scene list, the Menu scene and
 * the Shot template. Scene One is written by each test, through Load or LoadOver or by hand, and
 * must be on disk before index 1 is loaded. Mover and Leg are the types the JSON fills in. The
 * later tests put One over a base scene, which it changes by object id.
 */
namespace Starlane.Platform.Tests.Core;

/// <summary>
/// The script the test scenes fill in: its public fields cover numbers, flags, text, vectors,
/// colours, enum names, references, templates and lists. A field the JSON leaves out keeps the
/// value given here, and several tests rely on that.
/// </summary>
public sealed class Mover : Script
{
    public float speed = 1;
    /// <summary>
    /// Being an int, it takes whole numbers only: 2.5 in a scene is refused with a message, not
    /// rounded.
    /// </summary>
    public int lives = 3;
    public bool armed;
    public string label = "";
    public Vec2 drift;
    public Colour tint = Colour.White;
    public Kind kind = Kind.Plain;
    /// <summary>
    /// Takes either form: { "ref": id } gives a live object of the scene, { "template": name }
    /// gives the template's stored object.
    /// </summary>
    public SceneObject? target;
    /// <summary>
    /// The JSON refers to an object by id, and the field receives the Mover found on that object.
    /// Unlike target, it refuses the template form.
    /// </summary>
    public Mover? buddy;
    public BoxCollider2D? box;
    public ObjectTemplate? shot;
    public List<SceneObject> waypoints = [];
    public List<Leg> legs = [];

    public void Press() => label = "pressed";
    /// <summary>
    /// Called by a button binding that carries an argument: "arg": 4 in the scene ends up as lives
    /// = 4. Press is the counterpart for a binding without one.
    /// </summary>
    public void Go(int n) => lives = n;

    /// <summary>
    /// Scenes write the member's name, as in "Fancy". An unknown name is refused with a message
    /// listing the names declared here, so a change to them changes the text the tests expect.
    /// </summary>
    public enum Kind
    {
        Plain,
        Fancy,
    }
}

/// <summary>A record a scene fills from an object: a leg of a route, with a check of its own.</summary>
[SceneData]
public sealed class Leg : ISceneDataCheck
{
    public float at;
    /// <summary>
    /// The default of 1 passes Check, so a leg may leave count out.
    /// </summary>
    public int count = 1;
    public SceneObject? to;
    public float[] xs = [];

    /// <summary>
    /// Names only its own field, and null means no problem. The reader puts the path in front, so a
    /// count of 0 in the first leg is reported as 'legs[0].count'.
    /// </summary>
    public (string Field, string Problem)? Check() => count < 1 ? ("count", "must be at least 1.") : null;
}

/// <summary>
/// xUnit makes a new instance for each test case, so the constructor and Dispose give every case a
/// folder of its own.
/// </summary>
public sealed class SceneFileTests : IDisposable
{
    /// <summary>
    /// The Guid keeps cases apart even if several test runs share the temporary folder at the same
    /// time.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "starlane-scenes-" + Guid.NewGuid().ToString("N"));

    public SceneFileTests()
    {
        // Scenes name scripts by type, as in "Mover", so the assembly holding them has to be
        // registered before anything is loaded. This runs again for each case, so registering the
        // same assembly repeatedly must be allowed.
        TypeRegistry.Register(typeof(Mover).Assembly);
        Directory.CreateDirectory(Path.Combine(_dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(_dir, "templates"));
        // The order sets the indexes used throughout: Menu is 0 and One is 1. One is listed here
        // although its file does not exist until a test writes it.
        File.WriteAllText(Path.Combine(_dir, "scenes", "scenes.json"), """{ "scenes": ["Menu", "One"] }""");
        File.WriteAllText(Path.Combine(_dir, "scenes", "Menu.json"), """{ "name": "Menu", "objects": [ { "id": "m" } ] }""");
        // Shot names itself in its own shot field, so a reader that opened the template afresh at
        // each mention would never finish.
        File.WriteAllText(Path.Combine(_dir, "templates", "Shot.json"), """
            { "name": "Shot", "tag": "PlayerBulletTag", "active": false,
              "components": [ { "type": "CircleCollider2D", "radius": 0.1, "isTrigger": true } ],
              "scripts": [ { "type": "Mover", "speed": 9, "shot": { "template": "Shot" } } ] }
            """);
    }

    /// <summary>
    /// The folder holds subfolders and files, and Directory.Delete throws on a folder that is not
    /// empty unless recursive is set.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Takes the objects without the surrounding brackets, several being separated by commas, wraps
    /// them as scene One and loads it at once. Broken content comes out as a ContentException from
    /// LoadNow.
    /// </summary>
    private Starlane.Platform.Engine Load(string objectsJson)
    {
        File.WriteAllText(Path.Combine(_dir, "scenes", "One.json"), $$"""{ "name": "One", "objects": [ {{objectsJson}} ] }""");
        var engine = new Starlane.Platform.Engine(new EngineOptions { SceneSource = new SceneFileSource(_dir) });
        engine.Scenes.LoadNow(1);
        return engine;
    }

    /// <summary>
    /// The ship refers to the gun, which the file describes only further down, so references can be
    /// resolved only once the scene's objects are known. Fields stand under "fields" here but
    /// directly beside "type" in Shot, and both forms are read.
    /// </summary>
    private const string Good = """
        { "id": "ship", "name": "PlayerGO", "tag": "PlayerShipTag", "position": [1, 2], "rotation": 90, "scale": 2,
          "components": [ { "type": "BoxCollider2D", "size": [0.5, 0.5], "isTrigger": true } ],
          "scripts": [ { "type": "Mover", "fields": { "speed": 2.5, "lives": 6, "armed": true, "label": "x",
              "drift": [0.5, -1], "tint": "#FF000080", "kind": "Fancy", "target": { "ref": "gun" },
              "buddy": { "ref": "gun" }, "box": { "ref": "ship" }, "shot": { "template": "Shot" },
              "waypoints": [ { "ref": "gun" }, { "ref": "ship" } ] } } ],
          "children": [ { "id": "gun", "position": [0, 1], "scripts": [ { "type": "Mover" } ] } ] },
        { "id": "button", "components": [ { "type": "UiRect", "size": [100, 40] },
            { "type": "Button", "onClick": [ { "target": { "ref": "ship" }, "script": "Mover", "method": "Go", "arg": 4 } ] } ] }
        """;

    [Fact]
    public void A_scene_file_sets_objects_components_fields_references_and_templates()
    {
        Starlane.Platform.Engine e = Load(Good);
        Assert.Equal(1, e.Scenes.ActiveIndex);
        Assert.Equal("One", e.Scenes.ActiveName);
        SceneObject ship = e.FindByName("PlayerGO")!;
        SceneObject gun = ship.Children[0];
        Mover m = ship.GetComponent<Mover>()!;
        // Short forms are filled out: two numbers for a position leave z at 0, and the single
        // scale 2 applies to all three axes.
        Assert.Equal(("PlayerShipTag", new Vec3(1, 2, 0), 90f, new Vec3(2, 2, 2)), (ship.Tag, ship.Position, ship.Rotation.Degrees, ship.LocalScale));
        Assert.Equal((2.5f, 6, true, "x", new Vec2(0.5f, -1), Mover.Kind.Fancy), (m.speed, m.lives, m.armed, m.label, m.drift, m.kind));
        // The last two hex digits are the alpha: 80 is 128 of 255, or 0.502.
        Assert.Equal(0.5f, m.tint.A, 2);
        Assert.Same(gun, m.target);
        Assert.Same(gun.GetComponent<Mover>(), m.buddy);
        Assert.Same(ship.GetComponent<BoxCollider2D>(), m.box);
        Assert.Equal([gun, ship], m.waypoints);
        // The gun has no "name" in the file, so its id serves as one.
        Assert.Equal("gun", gun.Name);

        // The template is shared, refers to itself, and its copies start switched off like it.
        Assert.Equal("Shot", m.shot!.Name);
        SceneObject shotCopy = e.Spawn(m.shot);
        Assert.False(shotCopy.ActiveSelf);
        // Spawning must not copy what this field points to: the copy's shot is the same stored
        // template the ship holds.
        Assert.Same(m.shot, shotCopy.GetComponent<Mover>()!.shot);

        // Click runs the binding Go(4) on the ship's Mover, which changes lives from the 6 set in
        // the file to 4.
        Assert.True(e.FindByName("button")!.GetComponent<Button>()!.Click());
        Assert.Equal(4, m.lives);
    }

    [Fact]
    public void A_list_of_records_is_read_with_their_fields_defaults_and_references_to_the_scenes_objects()
    {
        Starlane.Platform.Engine e = Load("""
            { "id": "a", "scripts": [ { "type": "Mover", "legs": [
                { "at": 1.5, "to": { "ref": "b" }, "xs": [-1, 2] },
                { "at": 3, "count": 4 } ] } ] },
            { "id": "b", "name": "Beacon" }
            """);
        // The object has no name in the file and is found by its id. Its first leg refers to b,
        // which comes after it in the file.
        Mover m = e.Objects.Single(o => o.Name == "a").GetComponent<Mover>()!;

        Assert.Equal(2, m.legs.Count);
        Assert.Equal(1.5f, m.legs[0].at);
        // The first leg leaves count out and keeps the 1 from Leg, untouched by the 4 of the
        // second.
        Assert.Equal(1, m.legs[0].count);
        Assert.Equal("Beacon", m.legs[0].to!.Name);
        Assert.Equal([-1f, 2f], m.legs[0].xs);
        Assert.Equal(4, m.legs[1].count);
        Assert.Null(m.legs[1].to);
    }

    [Fact]
    public void An_object_field_given_a_template_holds_its_stored_object_a_fixed_point_that_copies_keep()
    {
        File.WriteAllText(Path.Combine(_dir, "templates", "Mark.json"), """{ "name": "Mark", "position": [1.5, 6] }""");
        File.WriteAllText(Path.Combine(_dir, "templates", "Seeker.json"), """
            { "name": "Seeker", "scripts": [ { "type": "Mover", "target": { "template": "Mark" } } ] }
            """);
        Starlane.Platform.Engine e = Load("""
            { "id": "a", "scripts": [ { "type": "Mover", "target": { "template": "Mark" }, "shot": { "template": "Seeker" } } ] }
            """);
        Mover m = e.FindByName("a")!.GetComponent<Mover>()!;

        Assert.Equal(new Vec3(1.5f, 6, 0), m.target!.Position);
        // The stored object is not part of the scene: neither a search by name nor the engine's
        // object list, checked below, turns it up.
        Assert.Null(e.FindByName("Mark"));
        SceneObject copy = e.Spawn(m.shot!);
        // Two files mention Mark, the scene and the Seeker template, and both must lead to the
        // same stored object. Spawning Seeker keeps that reference and makes no second Mark.
        Assert.Same(m.target, copy.GetComponent<Mover>()!.target);
        Assert.DoesNotContain(m.target, e.Objects);
    }

    /// <summary>
    /// Each case pairs the text put between the brackets of "objects" with a part of the message it
    /// must cause. The first leaves its brace open to spoil the whole file. Cases inside lists also
    /// check the path, such as 'legs[1].cout' for a misspelt key in the second leg.
    /// </summary>
    [Theory]
    [InlineData("{ \"id\": \"a\" ", "bad JSON")]
    [InlineData("{ \"id\": \"a\", \"colour\": 1 }", "unknown key 'colour'")]
    [InlineData("{ \"id\": \"a\", \"scripts\": [ { \"type\": \"Nope\" } ] }", "object 'a', scripts[0]: field 'type': unknown script 'Nope'")]
    [InlineData("{ \"id\": \"a\", \"components\": [ { \"type\": \"Wobble\" } ] }", "unknown component 'Wobble'")]
    [InlineData("{ \"id\": \"a\", \"scripts\": [ { \"type\": \"Mover\", \"sped\": 1 } ] }", "object 'a', Mover: field 'sped': Mover has no such field")]
    [InlineData("{ \"id\": \"a\", \"scripts\": [ { \"type\": \"Mover\", \"speed\": \"fast\" } ] }", "object 'a', Mover: field 'speed': expected a number, got the string \"fast\"")]
    [InlineData("{ \"id\": \"a\", \"scripts\": [ { \"type\": \"Mover\", \"lives\": 2.5 } ] }", "field 'lives': expected a whole number")]
    [InlineData("{ \"id\": \"a\", \"scripts\": [ { \"type\": \"Mover\", \"kind\": \"Huge\" } ] }", "field 'kind': expected one of Plain, Fancy")]
    [InlineData("{ \"id\": \"a\", \"scripts\": [ { \"type\": \"Mover\", \"drift\": [1] } ] }", "field 'drift': expected 2 numbers, got 1")]
    [InlineData("{ \"id\": \"a\", \"scripts\": [ { \"type\": \"Mover\", \"target\": { \"ref\": \"ghost\" } } ] }", "field 'target': no object with id 'ghost'")]
    [InlineData("{ \"id\": \"a\", \"scripts\": [ { \"type\": \"Mover\", \"box\": { \"ref\": \"a\" } } ] }", "field 'box': the object 'a' has no BoxCollider2D")]
    [InlineData("{ \"id\": \"a\", \"scripts\": [ { \"type\": \"Mover\", \"shot\": { \"template\": \"Missing\" } } ] }", "the template 'Missing' does not exist")]
    [InlineData("{ \"id\": \"a\", \"scripts\": [ { \"type\": \"Mover\", \"target\": { \"template\": \"Missing\" } } ] }", "field 'target': the template 'Missing' does not exist")]
    [InlineData("{ \"id\": \"a\", \"scripts\": [ { \"type\": \"Mover\", \"buddy\": { \"template\": \"Shot\" } } ] }", "field 'buddy': expected { \"ref\": \"id\" }")]
    [InlineData("{ \"id\": \"a\" }, { \"id\": \"a\" }", "field 'id': the id 'a' is used twice")]
    [InlineData("{ \"id\": \"a\", \"components\": [ { \"type\": \"Button\", \"onClick\": [ { \"target\": { \"ref\": \"a\" }, \"script\": \"Mover\", \"method\": \"Press\" } ] } ] }", "'a' has no Mover")]
    [InlineData("{ \"id\": \"a\", \"scripts\": [ { \"type\": \"Mover\" } ], \"components\": [ { \"type\": \"Button\", \"onClick\": [ { \"target\": { \"ref\": \"a\" }, \"script\": \"Mover\", \"method\": \"Fly\" } ] } ] }", "Mover has no public method 'Fly'")]
    [InlineData("{ \"id\": \"a\", \"scripts\": [ { \"type\": \"Mover\", \"legs\": [ { \"at\": 1 }, { \"at\": 2, \"cout\": 3 } ] } ] }", "object 'a', Mover: field 'legs[1].cout': Leg has no such field (expected one of at, count, to, xs)")]
    [InlineData("{ \"id\": \"a\", \"scripts\": [ { \"type\": \"Mover\", \"legs\": [ { \"at\": \"soon\" } ] } ] }", "field 'legs[0].at': expected a number, got the string \"soon\"")]
    [InlineData("{ \"id\": \"a\", \"scripts\": [ { \"type\": \"Mover\", \"legs\": [ { \"count\": 0 } ] } ] }", "field 'legs[0].count': must be at least 1.")]
    [InlineData("{ \"id\": \"a\", \"scripts\": [ { \"type\": \"Mover\", \"legs\": [ { \"to\": { \"ref\": \"ghost\" } } ] } ] }", "field 'legs[0].to': no object with id 'ghost'")]
    [InlineData("{ \"id\": \"a\", \"scripts\": [ { \"type\": \"Mover\", \"legs\": [ 5 ] } ] }", "field 'legs[0]': expected an object, got the number 5")]
    public void A_broken_scene_is_refused_whole_with_a_message_naming_file_object_and_field(string objects, string expected)
    {
        var engine = new Starlane.Platform.Engine(new EngineOptions { SceneSource = new SceneFileSource(_dir) });
        // A working scene has to be live first, so that the checks at the end can show the failed
        // load left it alone.
        engine.Scenes.LoadNow(0);
        // Written after the engine was made and the menu loaded, so the test also depends on a
        // scene's file being read only when that scene is loaded.
        File.WriteAllText(Path.Combine(_dir, "scenes", "One.json"), $$"""{ "name": "One", "objects": [ {{objects}} ] }""");

        ContentException ex = Assert.Throws<ContentException>(() => engine.Scenes.LoadNow(1));

        Assert.Contains("One.json", ex.Message, StringComparison.Ordinal);
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        // Nothing of the broken scene became live; the menu is still there.
        Assert.Equal("Menu", engine.Scenes.ActiveName);
        // The menu's one object is the whole list, so no object of the refused scene was left
        // behind, not even a valid one read before the mistake.
        Assert.Equal(["m"], engine.Objects.Select(o => o.Name));
    }

    [Fact]
    public void A_scene_change_to_a_broken_scene_logs_and_stays()
    {
        var engine = new Starlane.Platform.Engine(new EngineOptions { SceneSource = new SceneFileSource(_dir) });
        engine.Scenes.LoadNow(0);
        // The id is a number where a string is expected, which spoils the scene.
        File.WriteAllText(Path.Combine(_dir, "scenes", "One.json"), "{ \"objects\": [ { \"id\": 5 } ] }");
        // LoadScene only asks for the change, and the step below carries it out. A broken scene
        // then becomes an error in the log, where LoadNow would throw.
        engine.Scenes.LoadScene(1);
        engine.Step(0.01f);
        Assert.Equal("Menu", engine.Scenes.ActiveName);
        Assert.Contains(((Log)engine.Log).Lines, l => l.Level == LogLevel.Error && l.Message.Contains("field 'id'", StringComparison.Ordinal));
    }

    [Fact]
    public void Scene_loads_happen_after_the_frame_and_keep_surviving_objects()
    {
        var engine = new Starlane.Platform.Engine(new EngineOptions { SceneSource = new SceneFileSource(_dir) });
        // Called only because it writes One.json. The engine it returns is dropped, and the one
        // made above loads the file itself.
        Load(Good);
        engine.Scenes.LoadNow(1);
        SceneObject keeper = engine.FindByName("PlayerGO")!;
        engine.DontDestroyOnLoad(keeper);
        // Fetched before the change, because the test needs the object itself to show that it is
        // gone from the list afterwards.
        SceneObject button = engine.FindByName("button")!;

        engine.Scenes.LoadScene("Menu");
        // The request alone changes nothing: One stays active until the step below has run.
        Assert.Equal("One", engine.Scenes.ActiveName);
        engine.Step(0.01f);

        Assert.Equal("Menu", engine.Scenes.ActiveName);
        Assert.Equal(0, engine.Scenes.ActiveIndex);
        Assert.Contains(keeper, engine.Objects);
        // Only the ship was marked to be kept, and its child has to survive with it.
        Assert.Contains(keeper.Children[0], engine.Objects);
        Assert.DoesNotContain(button, engine.Objects);
        Assert.NotNull(engine.FindByName("m"));
    }

    // A base scene and a level over it: the level removes, replaces, adds and sets by id.
    private const string Loop = """
        { "name": "Loop", "objects": [
            { "id": "ship", "scripts": [ { "type": "Mover", "speed": 2, "lives": 3, "target": { "ref": "gun" } } ],
              "children": [ { "id": "nose", "position": [0, 1], "scripts": [ { "type": "Mover", "label": "nose" } ] } ] },
            { "id": "gun", "scripts": [ { "type": "Mover", "label": "plain" } ] },
            { "id": "fire", "components": [ { "type": "UiRect", "size": [10, 10] },
                { "type": "Button", "onClick": [ { "target": { "ref": "gun" }, "script": "Mover", "method": "Press" } ] } ] },
            { "id": "end", "position": [0, 20] }
        ] }
        """;

    /// <summary>
    /// Unlike Load, takes the whole text of scene One, since "base", "remove", "replace" and "set"
    /// stand beside "objects". Each base is written as a file under its own name, which is how
    /// "base" finds it: Loop and Middle are not in scenes.json.
    /// </summary>
    private Starlane.Platform.Engine LoadOver(string scene, params (string Name, string Json)[] bases)
    {
        foreach ((string name, string json) in bases)
        {
            File.WriteAllText(Path.Combine(_dir, "scenes", name + ".json"), json);
        }
        File.WriteAllText(Path.Combine(_dir, "scenes", "One.json"), scene);
        var engine = new Starlane.Platform.Engine(new EngineOptions { SceneSource = new SceneFileSource(_dir) });
        engine.Scenes.LoadNow(1);
        return engine;
    }

    [Fact]
    public void A_scene_over_a_base_removes_replaces_adds_and_sets_fields_by_id()
    {
        Starlane.Platform.Engine e = LoadOver("""
            { "name": "One", "base": "Loop",
              "remove": [ "end" ],
              "replace": [ { "id": "gun", "name": "BigGun", "scripts": [ { "type": "Mover", "label": "big" } ] } ],
              "set": [
                { "id": "ship", "position": [1, -3], "scripts": [ { "type": "Mover", "lives": 9 } ] },
                { "id": "nose", "scripts": [ { "type": "Mover", "label": "sharp", "buddy": { "ref": "extra" } } ] },
                { "id": "fire", "components": [ { "type": "Button", "onClick": [ { "target": { "ref": "extra" }, "script": "Mover", "method": "Go", "arg": 7 } ] } ] }
              ],
              "objects": [ { "id": "extra", "scripts": [ { "type": "Mover" } ] } ] }
            """, ("Loop", Loop));

        // The base's order, the replacement in the place of the object it replaces, the additions after.
        Assert.Equal(["ship", "BigGun", "fire", "extra"], e.Objects.Where(o => o.Parent is null).Select(o => o.Name));
        SceneObject ship = e.FindByName("ship")!;
        Mover m = ship.GetComponent<Mover>()!;
        // Fields the level sets change; the others keep the base's values, and base references reach the replacement.
        Assert.Equal((new Vec3(1, -3, 0), 2f, 9), (ship.Position, m.speed, m.lives));
        Assert.Same(e.FindByName("BigGun"), m.target);
        Assert.Equal("big", e.FindByName("BigGun")!.GetComponent<Mover>()!.label);
        // The nose is a child of the ship, yet "set" reaches it by id. "remove" and "replace" take
        // only top-level objects of the base.
        Mover nose = ship.Children[0].GetComponent<Mover>()!;
        Assert.Equal("sharp", nose.label);
        // The level adds extra itself, so values under "set" may refer to objects the base knows
        // nothing of.
        Assert.Same(e.FindByName("extra")!.GetComponent<Mover>(), nose.buddy);
        // The click set by the level replaces the base's, whose target has no Go(int) to call any more.
        ButtonBinding click = Assert.Single(e.FindByName("fire")!.GetComponent<Button>()!.onClick);
        // The 7 is boxed to match the type of Argument, and boxed numbers are equal only if their
        // types are too, so this also checks that the JSON number arrived as an int.
        Assert.Equal((e.FindByName("extra"), "Go", (object)7), (click.Target, click.Method, click.Argument));
        Assert.Equal(0, e.Objects.Count(o => o.Name == "end"));
    }

    [Fact]
    public void Bases_chain_and_a_set_in_the_middle_base_is_kept_unless_the_level_replaces_that_object()
    {
        Starlane.Platform.Engine e = LoadOver("""
            { "name": "One", "base": "Middle", "set": [ { "id": "gun", "scripts": [ { "type": "Mover", "speed": 5 } ] } ] }
            """,
            ("Loop", Loop),
            ("Middle", """
                { "name": "Middle", "base": "Loop",
                  "set": [ { "id": "gun", "scripts": [ { "type": "Mover", "label": "middle" } ] },
                           { "id": "ship", "scripts": [ { "type": "Mover", "speed": 4 } ] } ] }
                """));

        // Changes are applied from the deepest base upwards: Loop gives the label "plain", Middle
        // turns it into "middle", and One adds the speed 5 without touching the label.
        Mover gun = e.FindByName("gun")!.GetComponent<Mover>()!;
        Assert.Equal(("middle", 5f), (gun.label, gun.speed));
        // One does not mention the ship, so Middle's 4 stands over Loop's 2.
        Assert.Equal(4f, e.FindByName("ship")!.GetComponent<Mover>()!.speed);
    }

    /// <summary>
    /// The message names the file that holds the faulty text, which need not be the one being
    /// loaded. When One removes the gun, the ship's reference to it is left hanging, and that
    /// reference is written in Loop.json. In the same way Ring.json is named for the circle One
    /// -&gt; Ring -&gt; One, because its "base" closes it.
    /// </summary>
    [Theory]
    [InlineData("""{ "base": "Nowhere" }""", "One.json: scene: field 'base': there is no scene 'Nowhere'")]
    [InlineData("""{ "base": "../Loop" }""", "One.json: scene: field 'base': expected the name of a scene file")]
    [InlineData("""{ "base": "One" }""", "One.json: scene: field 'base': the bases go round in a circle (One -> One)")]
    [InlineData("""{ "base": "Ring" }""", "Ring.json: scene: field 'base': the bases go round in a circle (One -> Ring -> One)")]
    [InlineData("""{ "base": "Loop", "remove": [ "ghost" ] }""", "One.json: object 'ghost': field 'remove': the base scene has no top-level object with this id")]
    [InlineData("""{ "base": "Loop", "remove": [ "nose" ] }""", "One.json: object 'nose': field 'remove'")]
    [InlineData("""{ "base": "Loop", "replace": [ { "id": "ghost" } ] }""", "One.json: object 'ghost': field 'replace': the base scene has no top-level object with this id")]
    [InlineData("""{ "base": "Loop", "replace": [ { "name": "x" } ] }""", "One.json: replace[0]: field 'id'")]
    [InlineData("""{ "base": "Loop", "set": [ { "id": "ghost", "position": [0, 1] } ] }""", "One.json: object 'ghost': field 'set': no object with this id")]
    [InlineData("""{ "base": "Loop", "set": [ { "id": "gun", "template": "Shot" } ] }""", "One.json: object 'gun': unknown key 'template'")]
    [InlineData("""{ "base": "Loop", "set": [ { "id": "gun", "scripts": [ { "type": "Mover", "sped": 1 } ] } ] }""", "One.json: object 'gun', Mover: field 'sped': Mover has no such field")]
    [InlineData("""{ "base": "Loop", "objects": [ { "id": "gun" } ] }""", "One.json: object 'gun': field 'id': the base scene already has an object with this id")]
    [InlineData("""{ "base": "Loop", "remove": [ "gun" ] }""", "Loop.json: object 'ship', Mover: field 'target': no object with id 'gun'")]
    [InlineData("""{ "base": "Broken" }""", "Broken.json: object 'b', Mover: field 'speed': expected a number")]
    [InlineData("""{ "base": "Loop", "extends": "x" }""", "One.json: scene: unknown key 'extends'")]
    public void A_broken_scene_over_a_base_is_refused_whole_with_one_line_naming_file_object_and_field(string scene, string expected)
    {
        // The three bases are written for every case, whichever one it names, so a case consists
        // of nothing but the text of One.json.
        File.WriteAllText(Path.Combine(_dir, "scenes", "Loop.json"), Loop);
        // Harmless until One.json names Ring as its base; only then do the two form a circle.
        File.WriteAllText(Path.Combine(_dir, "scenes", "Ring.json"), """{ "base": "One" }""");
        File.WriteAllText(Path.Combine(_dir, "scenes", "Broken.json"), """{ "objects": [ { "id": "b", "scripts": [ { "type": "Mover", "speed": "x" } ] } ] }""");
        var engine = new Starlane.Platform.Engine(new EngineOptions { SceneSource = new SceneFileSource(_dir) });
        engine.Scenes.LoadNow(0);
        File.WriteAllText(Path.Combine(_dir, "scenes", "One.json"), scene);

        ContentException ex = Assert.Throws<ContentException>(() => engine.Scenes.LoadNow(1));

        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        // The message must stay on one line even where the JSON at fault spans several, as Loop's
        // does.
        Assert.DoesNotContain('\n', ex.Message);
        Assert.Equal(["m"], engine.Objects.Select(o => o.Name));
    }
}
