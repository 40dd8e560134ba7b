using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Starlane.Platform;
using Starlane.Platform.Hosting;

namespace Starlane.Desktop;

/// <summary>
/// The game window: each frame reads the devices, runs one engine frame with the real frame time and draws the
/// logical 540 × 960 screen scaled into the window, with bars where the shapes differ.
/// </summary>
internal sealed class DesktopGame : Game
{
    private readonly GameSession _session;
    private readonly Engine _engine;
    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopInput _input;
    private readonly TextWriter _stderr;
    private SceneRenderer? _renderer;
    private AdOverlay? _ads;
    private SaveNotice? _saveNotice;
    private MuteMark? _muteMark;
    private DemoStrip? _demoStrip;
    private readonly Task<SpriteAtlas.Packed> _atlas;
    private RenderTarget2D? _screen;
    private SpriteBatch? _blit;
    private DesktopAudio? _audio;
    private DesktopDevice? _device;
    private Rectangle _screenInWindow;
    private KeyboardState _keys;
    private Point _windowedSize;
    private bool _resizing;
    private readonly HashSet<int> _shotsTaken = [];
    private byte[]? _pixels;
    private readonly FrameStats _stats = new();
    private readonly DumpSchedule _dumps;
    private OptionsOverlay? _options;
    private int _settingsRevision = -1;
    private bool _wasActive = true;
    private bool _focusSeen;
    private bool _firstFrameShown;
    private Point _shownSize;

    /// <summary>Set by the start-up bench: one line on standard output the moment the first frame is shown.</summary>
    private static readonly bool MarkFirstFrame = Environment.GetEnvironmentVariable("STARLANE_MARK_FIRST_FRAME") == "1";

    /// <summary>How loud the music stays while the window does not have the focus.</summary>
    public const float UnfocusedMusic = 0.3f;

    public DesktopGame(GameSession session, TextWriter stderr)
        : this(Task.FromResult(session), stderr)
    {
    }

    /// <summary>A window for a session still loading: the graphics library starts (the base constructor) meanwhile.</summary>
    public DesktopGame(Task<GameSession> pending, TextWriter stderr)
    {
        GameSession session = pending.GetAwaiter().GetResult();
        // Off the window's thread while the window opens: the recording begins (every window run is recorded; a
        // replay of the menu alone is not kept, see SaveReplay), which fingerprints the content (10 ms), and the
        // sprite atlas is packed (LoadContent only uploads it).
        _atlas = Task.Run(() =>
        {
            session.StartRecording();
            return SpriteAtlas.Pack(session.Sprites, session.Font);
        });
        _session = session;
        _engine = session.Engine;
        _stderr = stderr;
        _dumps = new DumpSchedule(session.Options);
        _input = new DesktopInput(_engine.Log);
        _graphics = new GraphicsDeviceManager(this)
        {
            SynchronizeWithVerticalRetrace = session.Engine.PlayerSettings.Vsync,
            PreferMultiSampling = false,
            GraphicsProfile = GraphicsProfile.Reach,
        };
        _windowedSize = InitialWindowSize(_engine.ScreenWidth, _engine.ScreenHeight);
        _graphics.PreferredBackBufferWidth = _windowedSize.X;
        _graphics.PreferredBackBufferHeight = _windowedSize.Y;
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = $"Starlane {HostOptions.Version}";
    }

    /// <summary>True once the graphics device exists and the first frame can be drawn.</summary>
    public bool Started { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.KeyDown += (_, e) => _input.KeyEvent(e.Key, down: true);
        Window.KeyUp += (_, e) => _input.KeyEvent(e.Key, down: false);
        WindowEvents.Install(Window.Handle, _input, _engine.Log);
        PadMappings.Load([AppContext.BaseDirectory, _session.Folders.Config], _engine.Log);
    }

    protected override void LoadContent()
    {
        _renderer = new SceneRenderer(GraphicsDevice, _atlas.GetAwaiter().GetResult(), _session.Font, _engine.Log);
        _ads = new AdOverlay(GraphicsDevice, _renderer.Atlas, _session.Font)
        {
            Clicked = p => _session.Recorder?.NoteAdClick(p),
            Pressed = () => _session.Recorder?.NoteAdPress(),
        };
        _saveNotice = new SaveNotice(GraphicsDevice, _renderer.Atlas, _session.Font);
        _muteMark = new MuteMark(GraphicsDevice, _renderer.Atlas, _session.Font) { Strings = _engine.Strings };
        _demoStrip = new DemoStrip(GraphicsDevice, _renderer.Atlas, _session.Font) { Strings = _engine.Strings };
        _ads.Strings = _engine.Strings;
        _blit = new SpriteBatch(GraphicsDevice);
        // A replay never opens links: the run it shows already did.
        _device = _session.Player is null
            ? new DesktopDevice(_engine.Log, Exit, () => _input.ActivePad)
            : new DesktopDevice(_engine.Log, Exit, () => -1, _ => true);
        _engine.Device = _device;
        _options = new OptionsOverlay(GraphicsDevice, _renderer.Atlas, _session.Font, _engine.PlayerSettings, _engine.Log) { LogPath = _session.LogFile?.Path, Strings = _engine.Strings };
        _engine.OptionsScreen = _options;
        SwapInAudio();
        ApplySettings();
        Started = true;
        if (_session.Options.Demo)
        {
            _session.Demo?.Start();
        }
        // The game is up: now the log of the run before moves aside for this one.
        _session.LogFile?.Begin();
    }

    /// <summary>Moves the session's audio sources from the silent clock to the sound device, keeping what plays.</summary>
    private void SwapInAudio()
    {
        _audio = new DesktopAudio(_session.Sounds, _engine.Log);
        var playing = new List<AudioSource>();
        var sources = new List<AudioSource>();
        foreach (SceneObject o in _engine.Objects)
        {
            sources.Clear();
            o.GetComponents(sources);
            playing.AddRange(sources.Where(s => s.isPlaying));
        }
        _engine.Audio = _audio;
        foreach (AudioSource s in playing)
        {
            s.Play();
        }
    }

    protected override void Update(GameTime gameTime)
    {
        _stats.FrameStart();
        float dt = (float)gameTime.ElapsedGameTime.TotalSeconds;
        if (_session.Stop.Requested)
        {
            // As closing the window: the replay, --record, --dump and --report are written on the way out.
            _engine.Log.Info($"window: {_session.Stop.Signal}; the game closes.");
            Exit();
            base.Update(gameTime);
            return;
        }
        HandleWindowKeys();
        if (_settingsRevision != _engine.PlayerSettings.Revision)
        {
            ApplySettings();
        }
        FitBackBufferToWindow();
        PlayerSettings settings = _engine.PlayerSettings;
        _audio?.SetLevels(settings.Mute ? 0 : settings.MusicVolume * (IsActive ? 1 : UnfocusedMusic), settings.Mute ? 0 : settings.EffectsVolume);
        if (_options is not null)
        {
            _options.PadFamily = _input.PadFamily;
        }
        if (_session.Player is { } player)
        {
            // A replay: the recorded input and time steps; the player's own input only quits (Escape).
            if (player.Finished)
            {
                Exit();
                base.Update(gameTime);
                return;
            }
        }
        else if (_ads?.Update(_engine, _screenInWindow, IsActive, _input.ActivePad) == true)
        {
            // While an ad covers the game it takes the input; the engine suspends the game itself.
            _session.Demo?.BeforeFrame(dt, playerActed: false, menuFree: false);
        }
        else if (_session.Demo is { Running: true } demo)
        {
            // The pilot flies; the player's first key, click or pad button brings the menu back (and does nothing else).
            demo.BeforeFrame(dt, _input.Watch(IsActive), menuFree: true);
        }
        else if (_options?.IsOpen == true || _options?.Holding == true)
        {
            // The options take the keys, the pad and the mouse; the game hears nothing meanwhile.
            _session.Demo?.BeforeFrame(dt, playerActed: false, menuFree: false);
            _input.TakePresses(IsActive ? Keyboard.GetState() : default);
            _options.Update(_screenInWindow, _engine.ScreenWidth, _engine.ScreenHeight, IsActive, _input.ActivePad, _input.Presses, _input.TakeMouseTaps());
            _input.Apply(_engine, default, default, default, _screenInWindow, windowActive: false);
        }
        else
        {
            _input.Update(_engine, _screenInWindow, IsActive);
            _session.Demo?.BeforeFrame(dt, _input.Acted, menuFree: true);
        }
        if (_wasActive && !IsActive)
        {
            PauseRunningLevel("focus lost", optional: true);
        }
        if (IsActive && (!_wasActive || !_focusSeen))
        {
            // Each time the window takes the keyboard (the first time too): keys pressed from here on reach the game.
            _focusSeen = true;
            _engine.Log.Info("window: focus gained.");
        }
        if (_input.TakePadRemoved())
        {
            PauseRunningLevel("the gamepad was unplugged", optional: false);
        }
        _wasActive = IsActive;
        dt = _session.BeforeFrame(dt);
        _engine.Step(dt);
        _dumps.AfterFrame(_engine);
        _device!.Update(dt);
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        PresentationParameters pp = GraphicsDevice.PresentationParameters;
        _screenInWindow = ScreenFit.Letterbox(pp.BackBufferWidth, pp.BackBufferHeight, _engine.ScreenWidth, _engine.ScreenHeight, _engine.PlayerSettings.PixelPerfect);
        if (ScreenshotDue())
        {
            // A screenshot keeps the logical size whatever the window's: this frame goes through a target of that
            // size, is read from it and copied into the window.
            // Made for the first screenshot: most runs take none.
            _screen ??= new RenderTarget2D(GraphicsDevice, _engine.ScreenWidth, _engine.ScreenHeight, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(_screen);
            DrawScreen(Matrix.Identity);
            GraphicsDevice.SetRenderTarget(null);
            TakeScreenshotIfDue();
            GraphicsDevice.Clear(Color.Black);
            if (_screenInWindow.Width > 0 && _screenInWindow.Height > 0)
            {
                bool magnified = _screenInWindow.Width >= _engine.ScreenWidth;
                _blit!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, magnified ? SamplerState.PointClamp : SamplerState.LinearClamp,
                    DepthStencilState.None, RasterizerState.CullNone);
                _blit.Draw(_screen, _screenInWindow, Color.White);
                _blit.End();
            }
        }
        else if (_screenInWindow.Width <= 0 || _screenInWindow.Height <= 0)
        {
            GraphicsDevice.Clear(Color.Black);
        }
        else
        {
            // Every other frame draws straight into the window: the viewport is the letterbox (it also keeps the
            // world's edges off the bars), the view scales logical pixels into it. The scene covers the letterbox.
            if (_screenInWindow.Width < pp.BackBufferWidth || _screenInWindow.Height < pp.BackBufferHeight)
            {
                GraphicsDevice.Clear(Color.Black);
            }
            // The viewport goes through a different value first, every frame: the GL driver takes the window's size
            // (and so where its bottom row is) when a viewport is set, and a viewport equal to the last one never
            // reaches it. At start-up the last one was set before the X server had resized the window from its
            // first 800 × 480, so a letterbox that fills the window exactly kept the old height: only a 480-pixel
            // strip of the picture was drawn, shifted up, and the rest stayed black.
            GraphicsDevice.Viewport = new Viewport(0, 0, 1, 1);
            GraphicsDevice.Viewport = new Viewport(_screenInWindow);
            DrawScreen(ScreenFit.View(_screenInWindow, _engine.ScreenWidth, _engine.ScreenHeight));
            GraphicsDevice.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        }
        base.Draw(gameTime);
        _stats.FrameEnd(_engine);

        HostOptions o = _session.Options;
        if (o.ExitAfter is { } end && _engine.Clock >= end)
        {
            for (int k = 0; k < o.Screenshots.Count; k++)
            {
                if (!_shotsTaken.Contains(k))
                {
                    _engine.Log.Info(FormattableString.Invariant($"window: --screenshot {o.Screenshots[k].File} --at {o.Screenshots[k].At} comes after --exit-after {end}; not taken."));
                }
            }
            Exit();
            return;
        }
        // The first picture is up: now the sounds are made (not for a run that closes here).
        _audio?.StartRendering();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (!_firstFrameShown)
        {
            _firstFrameShown = true;
            if (MarkFirstFrame)
            {
                Console.Out.WriteLine("first frame shown");
                Console.Out.Flush();
            }
            // The window's icon is drawn from the art once the first picture is up (it is not needed before).
            WindowIcon.Set(Window.Handle, _session.Sprites, _engine.Log);
        }
        // One line each time the picture is first shown at a new size (the start, a resize, full screen and back).
        PresentationParameters shown = GraphicsDevice.PresentationParameters;
        if (shown.BackBufferWidth != _shownSize.X || shown.BackBufferHeight != _shownSize.Y)
        {
            _shownSize = new Point(shown.BackBufferWidth, shown.BackBufferHeight);
            _engine.Log.Info(FormattableString.Invariant($"window: picture shown at {_shownSize.X}×{_shownSize.Y}."));
        }
    }

    /// <summary>Draws the scene and everything over it into the current viewport, through <paramref name="view"/>.</summary>
    private void DrawScreen(Matrix view)
    {
        (float sx, float sy) = _device!.Shake;
        // Reduce flashes keeps the picture still too: a shake moves every edge on the screen at once.
        _renderer!.WorldShake = _engine.PlayerSettings.ScreenShake && !_engine.PlayerSettings.ReduceFlashes ? new Vector2(sx, sy) : Vector2.Zero;
        _renderer.FlashSprites = _engine.PlayerSettings.ReduceFlashes ? _session.FlashSprites : null;
        _renderer.View = view;
        _renderer.HitboxTag = _engine.PlayerSettings.ShowHitbox ? _session.HitboxTag : null;
        _renderer.ContrastTag = _engine.PlayerSettings.BulletContrast ? _session.EnemyFireTag : null;
        _renderer.ColourVision = _engine.PlayerSettings.ColourVision;
        _renderer.LargeText = _engine.PlayerSettings.LargeText;
        _renderer.Draw(_engine);
        if (_saveNotice is not null)
        {
            _saveNotice.View = view;
            _saveNotice.Draw(_engine);
        }
        if (_muteMark is not null)
        {
            _muteMark.View = view;
            _muteMark.Draw(_engine.PlayerSettings.Mute, _engine.ScreenWidth, _engine.ScreenHeight);
        }
        if (_ads is not null)
        {
            _ads.View = view;
            _ads.Draw(_engine);
        }
        if (_options is not null)
        {
            _options.View = view;
            _options.Draw(_engine.ScreenWidth, _engine.ScreenHeight);
        }
        if (_session.Demo is { Running: true } && _demoStrip is not null)
        {
            _demoStrip.View = view;
            _demoStrip.Draw(_engine.ScreenWidth);
        }
        if (_session.Player is not null)
        {
            _ads?.DrawTag(WindowTexts.Get(_engine.Strings, "window.replay"), _engine.ScreenWidth, _engine.ScreenHeight);
        }
    }

    /// <summary>True when a screenshot not yet taken has its game clock come.</summary>
    private bool ScreenshotDue()
    {
        List<(string File, double At)> shots = _session.Options.Screenshots;
        for (int k = 0; k < shots.Count; k++)
        {
            if (!_shotsTaken.Contains(k) && _engine.Clock >= shots[k].At)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Saves every screenshot whose game clock has come, from the frame just drawn (once each).</summary>
    private void TakeScreenshotIfDue()
    {
        List<(string File, double At)> shots = _session.Options.Screenshots;
        bool read = false;
        for (int k = 0; k < shots.Count; k++)
        {
            if (_shotsTaken.Contains(k) || _engine.Clock < shots[k].At)
            {
                continue;
            }
            _shotsTaken.Add(k);
            int w = _screen!.Width, h = _screen.Height;
            if (!read)
            {
                _pixels ??= new byte[w * h * 4];
                _screen.GetData(_pixels);
                for (int i = 3; i < _pixels.Length; i += 4)
                {
                    _pixels[i] = 255;
                }
                read = true;
            }
            string file = shots[k].File;
            try
            {
                string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
                if (dir is not null)
                {
                    Directory.CreateDirectory(dir);
                }
                PngWriter.Write(file, w, h, _pixels!);
                _engine.Log.Info(FormattableString.Invariant($"window: screenshot at game clock {_engine.Clock:0.000} saved to {file}."));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _stderr.WriteLine($"starlane: could not save the screenshot {file}: {e.Message}");
            }
        }
    }

    private void HandleWindowKeys()
    {
        KeyboardState keys = Keyboard.GetState();
        if (IsActive && _session.Player is not null && keys.IsKeyDown(Keys.Escape) && !_keys.IsKeyDown(Keys.Escape))
        {
            Exit();
        }
        bool alt = keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
        bool capturing = _options?.Capturing == true;
        // A quick tap that is over before this frame still counts (the key events saw it).
        bool f11 = _input.TakeTap(Keys.F11) || (keys.IsKeyDown(Keys.F11) && !_keys.IsKeyDown(Keys.F11));
        bool m = _input.TakeTap(Keys.M) || (keys.IsKeyDown(Keys.M) && !_keys.IsKeyDown(Keys.M));
        _input.ClearTaps();
        if (IsActive && !capturing && (f11 || (alt && keys.IsKeyDown(Keys.Enter) && !_keys.IsKeyDown(Keys.Enter))))
        {
            _engine.PlayerSettings.Set(PlayerSettings.FullscreenKey, !_graphics.IsFullScreen);
        }
        if (IsActive && !capturing && m)
        {
            _engine.PlayerSettings.Set(PlayerSettings.MuteKey, !_engine.PlayerSettings.Mute);
            _engine.Log.Info(_engine.PlayerSettings.Mute ? "window: sound muted (M)." : "window: sound on again (M).");
        }
        _keys = keys;
    }

    /// <summary>Puts the player's window settings in force: fullscreen, vsync.</summary>
    private void ApplySettings()
    {
        _settingsRevision = _engine.PlayerSettings.Revision;
        PlayerSettings s = _engine.PlayerSettings;
        if (s.Fullscreen != _graphics.IsFullScreen)
        {
            ToggleFullScreen();
        }
        if (s.Vsync != _graphics.SynchronizeWithVerticalRetrace)
        {
            _graphics.SynchronizeWithVerticalRetrace = s.Vsync;
            _resizing = true;
            try
            {
                _graphics.ApplyChanges();
            }
            finally
            {
                _resizing = false;
            }
        }
    }

    /// <summary>
    /// The window lost the focus (another window took it) or the pad in use was unplugged: during a level that is
    /// running, the pause panel opens as if Escape had been pressed. The game never resumes by itself; on the menu
    /// nothing changes. An <paramref name="optional"/> pause (the focus) follows the player's setting.
    /// </summary>
    private void PauseRunningLevel(string why, bool optional)
    {
        if ((optional && !_engine.PlayerSettings.PauseOnFocusLoss) || _session.Player is not null || _session.Demo?.Running == true
            || _engine.Scenes.ActiveIndex <= 0
            || _engine.TimeScale <= 0 || _engine.Suspended)
        {
            return;
        }
        _engine.Input.SetKey("escape", true);
        _engine.Input.SetKey("escape", false);
        _engine.Log.Info($"window: {why}; the game pauses.");
    }

    private void ToggleFullScreen()
    {
        _resizing = true;
        try
        {
            if (!_graphics.IsFullScreen)
            {
                PresentationParameters pp = GraphicsDevice.PresentationParameters;
                _windowedSize = new Point(pp.BackBufferWidth, pp.BackBufferHeight);
                DisplayMode mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
                _graphics.HardwareModeSwitch = false;
                _graphics.PreferredBackBufferWidth = mode.Width;
                _graphics.PreferredBackBufferHeight = mode.Height;
                _graphics.IsFullScreen = true;
            }
            else
            {
                _graphics.IsFullScreen = false;
                _graphics.PreferredBackBufferWidth = _windowedSize.X;
                _graphics.PreferredBackBufferHeight = _windowedSize.Y;
            }
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
        _engine.Log.Info(_graphics.IsFullScreen ? "window: full screen." : "window: back in a window.");
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing || _graphics.IsFullScreen)
        {
            return;
        }
        FitBackBufferToWindow();
    }

    /// <summary>
    /// Makes the back buffer the size of the window as it really is on the screen, so the picture is laid out for
    /// the window it is in: after a resize, and after a fullscreen the system did not grant (with no window manager
    /// the window keeps its size while the back buffer was asked for the whole screen).
    /// </summary>
    private void FitBackBufferToWindow()
    {
        if (_resizing)
        {
            return;
        }
        Rectangle b = Window.ClientBounds;
        // While fullscreen, the X server says how large the window really is: SDL reports the size it asked for.
        if (_graphics.IsFullScreen && NativeWindow.TrySize(Window.Handle, out int w, out int h))
        {
            b = new Rectangle(b.X, b.Y, w, h);
        }
        // A minimised window reports 0 × 0: keep the old back buffer, draw nothing into the window meanwhile.
        if (b.Width <= 0 || b.Height <= 0)
        {
            return;
        }
        PresentationParameters pp = GraphicsDevice.PresentationParameters;
        if (b.Width == pp.BackBufferWidth && b.Height == pp.BackBufferHeight)
        {
            return;
        }
        _resizing = true;
        try
        {
            _graphics.PreferredBackBufferWidth = b.Width;
            _graphics.PreferredBackBufferHeight = b.Height;
            _graphics.ApplyChanges();
        }
        finally
        {
            _resizing = false;
        }
    }

    private static Point InitialWindowSize(int logicalW, int logicalH)
    {
        int h = logicalH;
        try
        {
            DisplayMode mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            if (mode.Height > 0)
            {
                // Leave room for the desktop's panels and the title bar.
                h = Math.Min(logicalH, (int)(mode.Height * 0.88f));
            }
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            // No mode reported: the logical size it is.
        }
        return new Point(Math.Max(1, (int)MathF.Round(h * logicalW / (float)logicalH)), h);
    }

    /// <summary>At the end of the run: the report, if asked for.</summary>
    private void WriteReport()
    {
        if (_session.Options.ReportFile is string target && OutputFile.Write("--report", target, Console.Out, s => _stats.Write(s, _engine)) is string failed)
        {
            _stderr.WriteLine(failed);
        }
    }

    /// <summary>
    /// Keeps the recording of a run that played a level in DATA-DIR/replays: the last <see cref="ReplayStore.Kept"/>
    /// runs, and the best run of each level beside them.
    /// </summary>
    private void SaveReplay(Replay? replay)
    {
        if (replay is null || replay.LevelsPlayed.Count == 0 || !_session.OwnsDataFolder)
        {
            return;
        }
        if (_session.Demo?.EverRan == true)
        {
            // The demo's scene changes are not input a replay holds, and a demo keeps nothing.
            _engine.Log.Info("window: a demo played in this run; its replay is not kept.");
            return;
        }
        try
        {
            new ReplayStore(Path.Combine(_session.Folders.State, "replays")).Add(replay, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentException)
        {
            _stderr.WriteLine($"starlane: could not keep the replay of this run: {e.Message}");
        }
    }

    protected override void UnloadContent()
    {
        // The game as it ended, before its sounds and textures go.
        _engine.ReportRepeatedErrors();
        SaveReplay(_session.Finish());
        try
        {
            _dumps.WriteAll(_engine, Console.Out);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stderr.WriteLine($"starlane: --dump '{ErrorText.Clip(_session.Options.DumpFile ?? "")}' could not be written: {ErrorText.Clip(e.Message, 200)}");
        }
        WriteReport();
        _audio?.Dispose();
        _renderer?.Dispose();
        _ads?.Dispose();
        _saveNotice?.Dispose();
        _muteMark?.Dispose();
        _demoStrip?.Dispose();
        _screen?.Dispose();
        _blit?.Dispose();
        base.UnloadContent();
    }
}
