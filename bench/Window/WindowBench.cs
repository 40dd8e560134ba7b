using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Starlane.Desktop;
using Starlane.Platform;

namespace Starlane.WindowBench;

/// <summary>
/// One busy scene, drawn in a real window: 300 sprites drifting down, 100 bullets flying up and a HUD of four labels
/// and a bar. Mode "engine" runs it as the game does (engine frame, then the scene renderer); mode "bare" moves the
/// same sprites in a plain array and draws them with a bare SpriteBatch loop from the same atlas: the floor. The
/// "hell-" modes do the same at bullet-hell scale: 300 enemies and 5,000 enemy rounds. The "phys-" modes take a count
/// of rounds (5,000, 10,000, 20,000) and give the engine's rounds and enemies trigger colliders on the game's layers
/// (rounds meet the ship, enemies the ship and the player's rounds) and a ship among them, so the frame includes the
/// physics step; the floor draws the same count. Both paint the background as a quad, as the engine does, not with a
/// full clear of colour, depth and stencil, which would slow the floor alone.
/// </summary>
internal sealed class BenchGame : Microsoft.Xna.Framework.Game
{
    /// <summary>
    /// Both counts size the sample arrays; together they make 1,080 frames, of which Report drops
    /// the first 180.
    /// </summary>
    public const int WarmUp = 180, Measured = 900;
    private readonly int _drifters = 300, _bullets = 100;
    private readonly string _bulletSprite = "bullet_player";
    private static readonly string[] DrifterSprites = ["enemy_1", "enemy_2", "enemy_3", "enemy_4", "enemy_5", "enemy_6", "star", "heart", "planet_2", "cloud_2"];
    private static readonly string[] HudText = ["0012345", "01:30", "3", "LEVEL 7"];

    private readonly bool _bare;
    private readonly bool _physics;
    private readonly GraphicsDeviceManager _graphics;
    private readonly SpriteLibrary _sprites;
    private readonly BitmapFont _font;
    private readonly Engine _engine;
    /// <summary>
    /// Allocated up front and indexed by _frame, so that recording a sample adds nothing to the
    /// bytes being measured.
    /// </summary>
    private readonly double[] _frameMs = new double[WarmUp + Measured];
    private readonly double[] _cpuMs = new double[WarmUp + Measured];
    private readonly long[] _bytes = new long[WarmUp + Measured];
    private readonly double[] _sceneMs = new double[WarmUp + Measured];
    private readonly long[] _draws = new long[WarmUp + Measured];
    private SceneRenderer? _renderer;
    private SpriteBatch? _batch;
    private Item[] _items = [];
    /// <summary>
    /// Starts at -1 because the first Update has no earlier frame to close; that call moves it to
    /// 0.
    /// </summary>
    private int _frame = -1;
    private long _lastTicks, _lastBytes, _cpuStart;

    /// <summary>
    /// A mutable struct held in an array: code that moves an item must take it by reference, or it
    /// changes a copy.
    /// </summary>
    private struct Item
    {
        public AtlasSprite Sprite;
        public Vector2 Position, Velocity;
    }

    public BenchGame(bool bare, bool hell = false, int physicsRounds = 0)
    {
        _bare = bare;
        if (hell)
        {
            _bullets = 5000;
            _bulletSprite = "bullet_enemy";
        }
        if (physicsRounds > 0)
        {
            _bullets = physicsRounds;
            _bulletSprite = "bullet_enemy";
            _physics = true;
        }
        string content = Path.Combine(AppContext.BaseDirectory, "content", "art");
        _sprites = SpriteLibrary.LoadDirectory(content);
        _font = BitmapFont.Load(Path.Combine(content, "font.txt"));
        _engine = new Engine(new EngineOptions { Seed = 7, Sprites = _sprites, Preferences = Preferences.InMemory() });
        _graphics = new GraphicsDeviceManager(this)
        {
            SynchronizeWithVerticalRetrace = false,
            PreferredBackBufferWidth = 540,
            PreferredBackBufferHeight = 960,
            GraphicsProfile = GraphicsProfile.Reach,
        };
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
    }

    public string Report()
    {
        double[] frame = _frameMs[WarmUp..], cpu = _cpuMs[WarmUp..], scene = _sceneMs[WarmUp..];
        Array.Sort(frame);
        Array.Sort(cpu);
        Array.Sort(scene);
        double Pct(double[] a, double p) => a[Math.Min(a.Length - 1, (int)Math.Ceiling(p * a.Length) - 1)];
        double bytes = _bytes[WarmUp..].Average(), draws = _draws[WarmUp..].Average();
        double over = frame.Count(f => f > 1000.0 / 60.0) * 100.0 / frame.Length;
        return FormattableString.Invariant(
            $"{(_bare ? "bare" : "engine"),-6} ({_drifters + _bullets} sprites{(_physics && !_bare ? ", physics on" : "")}) frame median {Pct(frame, 0.5):0.000} ms  p99 {Pct(frame, 0.99):0.000} ms  over 16.7 ms {over:0.0} %   update+draw median {Pct(cpu, 0.5):0.000} ms   scene draw median {Pct(scene, 0.5):0.000} ms  p99 {Pct(scene, 0.99):0.000} ms   draw calls {draws:0.0}   bytes/frame {bytes:0.0}");
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _renderer = new SceneRenderer(GraphicsDevice, _sprites, _font);
        var random = new Random(11);
        var items = new List<Item>();
        SceneObject camera = _engine.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Starlane.Platform.Camera>();
        _engine.Activate(camera);
        for (int i = 0; i < _drifters + _bullets; i++)
        {
            string sprite = i < _drifters ? DrifterSprites[i % DrifterSprites.Length] : _bulletSprite;
            var p = new Vector2((float)((random.NextDouble() * 5.4) - 2.7), (float)((random.NextDouble() * 10) - 5));
            var v = new Vector2(0, i < _drifters ? -(float)(0.5 + random.NextDouble()) : _bullets > 1000 ? -2f : 9f);
            if (_renderer.Atlas.TryGet(sprite, out AtlasSprite s))
            {
                items.Add(new Item { Sprite = s, Position = p, Velocity = v });
            }
            SceneObject o = _engine.CreateObject(sprite);
            o.Position = new Vec3(p.X, p.Y, 0);
            o.AddComponent<SpriteRenderer>().sprite = sprite;
            o.GetComponent<SpriteRenderer>()!.sortingOrder = i < _drifters ? 0 : 5;
            o.AddComponent(new Drift { Velocity = new Vec2(v.X, v.Y) });
            if (_physics)
            {
                o.AddComponent(i < _drifters
                    ? new BoxCollider2D { size = new Vec2(0.6f, 0.6f), isTrigger = true, layer = "Enemies", meets = ["Ship", "PlayerRounds"] }
                    : new CircleCollider2D { radius = 0.1f, isTrigger = true, layer = "EnemyRounds", meets = ["Ship"] });
            }
            _engine.Activate(o);
        }
        if (_physics)
        {
            SceneObject ship = _engine.CreateObject("ship");
            ship.Position = new Vec3(0, -3.5f, 0);
            ship.AddComponent(new BoxCollider2D { size = new Vec2(0.4f, 0.45f), isTrigger = true, layer = "Ship" });
            _engine.Activate(ship);
        }
        for (int i = 0; i < HudText.Length; i++)
        {
            SceneObject label = _engine.CreateObject("Label");
            UiRect r = label.AddComponent<UiRect>();
            r.anchor = new Vec2(0.5f, 1);
            r.offset = new Vec2(0, -34 - (50 * i));
            r.size = new Vec2(260, 40);
            Text t = label.AddComponent<Text>();
            t.text = HudText[i];
            t.fontSize = 32;
            _engine.Activate(label);
        }
        SceneObject bar = _engine.CreateObject("Bar");
        UiRect br = bar.AddComponent<UiRect>();
        br.anchor = new Vec2(0.5f, 0);
        br.offset = new Vec2(0, 40);
        br.size = new Vec2(300, 20);
        Image img = bar.AddComponent<Image>();
        img.sprite = "bar_fill";
        img.fillMethod = FillMethod.Horizontal;
        img.fillAmount = 0.6f;
        _engine.Activate(bar);
        _items = [.. items];
    }

    protected override void Update(GameTime gameTime)
    {
        // A frame is measured from the start of one Update to the start of the next, so the time
        // and bytes include drawing and presenting. Each call first closes the previous frame's
        // slot and then opens its own.
        long now = Stopwatch.GetTimestamp(), bytes = GC.GetAllocatedBytesForCurrentThread();
        if (_frame >= 0 && _frame < _frameMs.Length)
        {
            _frameMs[_frame] = (now - _lastTicks) * 1000.0 / Stopwatch.Frequency;
            _bytes[_frame] = bytes - _lastBytes;
        }
        _frame++;
        // The last slot has just been filled when this is reached. _frame now equals the array
        // length, which is why Draw and EndDraw check their index before writing.
        if (_frame >= _frameMs.Length)
        {
            Exit();
            return;
        }
        _lastTicks = now;
        _lastBytes = bytes;
        _cpuStart = now;
        // A constant step, whatever the real frame time, so both modes move the sprites equally
        // far per frame.
        const float dt = 1f / 60f;
        if (_bare)
        {
            for (int i = 0; i < _items.Length; i++)
            {
                ref Item it = ref _items[i];
                it.Position += it.Velocity * dt;
                it.Position.Y = Drift.Wrap(it.Position.Y);
            }
        }
        else
        {
            _engine.Step(dt);
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        long t0 = Stopwatch.GetTimestamp();
        if (_bare)
        {
            // The floor draws straight into the back buffer.
            DrawBare();
        }
        else
        {
            // As the window draws a frame without a screenshot: straight into the letterbox.
            PresentationParameters pp = GraphicsDevice.PresentationParameters;
            Rectangle screen = ScreenFit.Letterbox(pp.BackBufferWidth, pp.BackBufferHeight, 540, 960);
            // The viewport is narrowed to the letterbox for the scene and set back to the whole
            // back buffer afterwards.
            GraphicsDevice.Viewport = new Viewport(screen);
            _renderer!.View = ScreenFit.View(screen, 540, 960);
            _renderer.Draw(_engine);
            GraphicsDevice.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        }
        if (_frame < _sceneMs.Length)
        {
            _sceneMs[_frame] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        if (_frame < _cpuMs.Length)
        {
            // Runs from the start of Update to the end of Draw, so unlike the frame time it leaves
            // out presenting.
            _cpuMs[_frame] = (Stopwatch.GetTimestamp() - _cpuStart) * 1000.0 / Stopwatch.Frequency;
        }
    }

    protected override void EndDraw()
    {
        if (_frame >= 0 && _frame < _draws.Length)
        {
            // Read before base.EndDraw, because that call presents the frame and MonoGame resets
            // its metrics on present.
            _draws[_frame] = GraphicsDevice.Metrics.DrawCount;
        }
        base.EndDraw();
    }

    /// <summary>The floor: the same quads from the same atlas, with nothing but the arithmetic to place them.</summary>
    private void DrawBare()
    {
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        Texture2D atlas = _renderer!.Atlas.Texture;
        // The background as one quad, as the engine paints it: a full clear would cost the floor what the engine never pays.
        _batch.Draw(atlas, Vector2.Zero, _renderer.Atlas.White, new Color(0.02f, 0.02f, 0.06f), 0f, Vector2.Zero, new Vector2(540, 960), SpriteEffects.None, 0f);
        foreach (ref Item it in _items.AsSpan())
        {
            var p = new Vector2(270 + (it.Position.X * 96), 480 - (it.Position.Y * 96));
            float k = 96 / it.Sprite.Image.PixelsPerUnit;
            _batch.Draw(atlas, p, it.Sprite.Source, Color.White, 0f, it.Sprite.Origin, k, SpriteEffects.None, 0f);
        }
        for (int line = 0; line < HudText.Length; line++)
        {
            float x = 200, y = 16 + (50 * line);
            foreach (char c in HudText[line])
            {
                _batch.Draw(atlas, new Vector2(x + 2, y + 2), _renderer.Atlas.Glyph(c), Color.Black * 0.7f, 0f, Vector2.Zero, 5f, SpriteEffects.None, 0f);
                _batch.Draw(atlas, new Vector2(x, y), _renderer.Atlas.Glyph(c), Color.White, 0f, Vector2.Zero, 5f, SpriteEffects.None, 0f);
                x += _font.Glyph(c).Advance * 5;
            }
        }
        if (_renderer.Atlas.TryGet("bar_fill", out AtlasSprite bar))
        {
            _batch.Draw(atlas, new Rectangle(120, 900, 180, 20), bar.Source, Color.White);
        }
        _batch.End();
    }
}

/// <summary>The start-up floor of the window: a bare MonoGame window that clears its first frame, shows it and closes.</summary>
internal sealed class FirstFrameGame : Microsoft.Xna.Framework.Game
{
    private bool _shown;
    private bool _marked;

    public FirstFrameGame()
    {
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 540, PreferredBackBufferHeight = 960, GraphicsProfile = GraphicsProfile.Reach };
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(0.02f, 0.02f, 0.06f));
        base.Draw(gameTime);
        if (_shown)
        {
            Exit();
        }
        _shown = true;
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (!_marked)
        {
            _marked = true;
            Console.Out.WriteLine("first frame shown");
            Console.Out.Flush();
        }
    }
}

/// <summary>Moves its object at a steady velocity and wraps it round the screen's height.</summary>
internal sealed class Drift : Script
{
    public Vec2 Velocity;

    /// <summary>
    /// The band is 11 units high, so -5.6 becomes 5.4 and 5.6 becomes -5.4, while exactly 5.5
    /// stays. It corrects by one band, which suffices while a step moves less than 11 units. Both
    /// modes share it, so their paths agree.
    /// </summary>
    public static float Wrap(float y) => y < -5.5f ? y + 11f : y > 5.5f ? y - 11f : y;

    protected override void EachFrame()
    {
        Vec3 p = Position + new Vec3(Velocity.X * FrameTime, Velocity.Y * FrameTime, 0);
        Position = new Vec3(p.X, Wrap(p.Y), 0);
    }
}

internal static class Program
{
    /// <summary>
    /// `dotnet run -c Release --project bench/Window` runs both modes (each in its own process, one window at a time)
    /// and prints a line for each; `-- engine` or `-- bare` runs one; `-- hell` runs both at bullet-hell scale
    /// (`hell-engine`, `hell-bare` one). Needs a display: DISPLAY, or Xvfb on the PATH.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "first-bare")
        {
            using var game = new FirstFrameGame();
            game.Run();
            return 0;
        }
        if (args.Length == 1 && args[0] is "engine" or "bare" or "hell-engine" or "hell-bare")
        {
            using var game = new BenchGame(args[0].EndsWith("bare", StringComparison.Ordinal), args[0].StartsWith("hell", StringComparison.Ordinal));
            game.Run();
            Console.WriteLine(game.Report());
            return 0;
        }
        if (args.Length == 2 && args[0] is "phys-engine" or "phys-bare" && int.TryParse(args[1], out int rounds) && rounds > 0)
        {
            using var game = new BenchGame(args[0] == "phys-bare", physicsRounds: rounds);
            game.Run();
            Console.WriteLine(game.Report());
            return 0;
        }
        Process? xvfb = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            display = ":" + (150 + (Environment.ProcessId % 100));
            var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true };
            foreach (string a in new[] { display, "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            {
                start.ArgumentList.Add(a);
            }
            try
            {
                xvfb = Process.Start(start);
            }
            catch (System.ComponentModel.Win32Exception)
            {
                Console.Error.WriteLine("window bench: no DISPLAY and no Xvfb; install xvfb or run on a desktop.");
                return 2;
            }
            Thread.Sleep(1000);
        }
        try
        {
            if (args.Length == 2 && args[0] == "first")
            {
                return FirstFrames(args[1], display);
            }
            Console.WriteLine($"window bench: {BenchGame.Measured} frames after {BenchGame.WarmUp} of warm-up, vsync off, display {display}");
            bool phys = args.Length == 2 && args[0] == "phys";
            string prefix = phys ? "phys-" : args.Length == 1 && args[0] == "hell" ? "hell-" : "";
            foreach (string mode in new[] { prefix + "bare", prefix + "engine", prefix + "bare", prefix + "engine", prefix + "bare", prefix + "engine" })
            {
                var run = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
                if (Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal))
                {
                    run.ArgumentList.Add(OwnDll);
                }
                run.ArgumentList.Add(mode);
                if (phys)
                {
                    run.ArgumentList.Add(args[1]);
                }
                run.Environment["DISPLAY"] = display;
                using Process p = Process.Start(run)!;
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                string shown = mode[prefix.Length..];
                Console.Write(output.Split('\n').LastOrDefault(l => l.StartsWith(shown, StringComparison.Ordinal)) + "\n");
            }
        }
        finally
        {
            xvfb?.Kill();
        }
        return 0;
    }

    /// <summary>
    /// Start-up in the window, side by side: the game (the executable given) showing its first menu frame and closing,
    /// against a bare MonoGame window showing one cleared frame and closing, alternately. Each is timed from start to
    /// the moment it says its first frame is shown (one line on standard output just after the frame is presented)
    /// and from start to exit.
    /// </summary>
    private static int FirstFrames(string game, string display)
    {
        const int Runs = 7;
        string data = Path.Combine(Path.GetTempPath(), "starlane-first-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        try
        {
            var gameShown = new List<double>();
            var bareShown = new List<double>();
            var gameClosed = new List<double>();
            var bareClosed = new List<double>();
            for (int i = 0; i <= Runs; i++)
            {
                (double gs, double gc) = Time(game, ["--exit-after", "0", "--data-dir", data], display);
                (double bs, double bc) = Time(Environment.ProcessPath!, Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal)
                    ? [OwnDll, "first-bare"] : ["first-bare"], display);
                if (i > 0)
                {
                    gameShown.Add(gs);
                    bareShown.Add(bs);
                    gameClosed.Add(gc);
                    bareClosed.Add(bc);
                }
            }
            Console.WriteLine(FormattableString.Invariant($"first frame: game median {Median(gameShown):0} ms, bare window median {Median(bareShown):0} ms; to close: game {Median(gameClosed):0} ms, bare window {Median(bareClosed):0} ms ({Runs} runs each after one untimed)"));
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>This bench's own assembly, to run again under dotnet (a published bench runs itself).</summary>
    private static string OwnDll => Path.Combine(AppContext.BaseDirectory, "Starlane.WindowBench.dll");

    /// <summary>Runs a program to its end: the time to its "first frame shown" line (NaN without one) and to its exit.</summary>
    private static (double Shown, double Closed) Time(string exe, string[] args, string display)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = display;
        psi.Environment["STARLANE_MARK_FIRST_FRAME"] = "1";
        long t0 = Stopwatch.GetTimestamp();
        double shown = double.NaN;
        using Process p = Process.Start(psi)!;
        Task<string> errors = p.StandardError.ReadToEndAsync();
        while (p.StandardOutput.ReadLine() is string line)
        {
            if (double.IsNaN(shown) && line == "first frame shown")
            {
                shown = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
        }
        errors.Wait();
        p.WaitForExit();
        return (shown, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }
}
