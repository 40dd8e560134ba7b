using Microsoft.Xna.Framework.Audio;
using Starlane.Platform;

namespace Starlane.Desktop;

/// <summary>
/// Plays the engine's audio sources through the sound device: each synthesised clip becomes one sound effect, each
/// source gets its own instance, so a source restarts its own sound and never cuts another's. The clips are
/// synthesised on a worker thread while the first frames (the menu) show; until they are ready sounds play silent,
/// and looping ones (music) asked for meanwhile start when they are.
/// Without a sound device the game runs silent: one information line, then the silent clock of the headless host.
/// </summary>
public sealed class DesktopAudio : IAudioOutput, IDisposable
{
    private readonly SoundLibrary? _sounds;
    private readonly ILog _log;
    private readonly SilentAudio _silent;
    private readonly Dictionary<string, SoundEffect?> _effects = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, SoundEffectInstance> _playing = [];
    private readonly List<AudioSource> _finished = [];
    private readonly List<AudioSource> _waiting = [];
    private Task? _rendering;
    private bool _deviceFailed;
    private float _musicLevel = 1f, _effectsLevel = 1f;

    public DesktopAudio(SoundLibrary? sounds, ILog log)
    {
        _sounds = sounds;
        _log = log;
        _silent = new SilentAudio(name => sounds is not null && sounds.TryGet(name, out SoundClip c) ? c.Duration : null);
        if (!SoundServerLikely())
        {
            _deviceFailed = true;
            _log.Info("window: no sound device found; the game runs silent.");
            return;
        }
        try
        {
            // Touching the master volume opens the device (OpenAL) or throws if there is none.
            SoundEffect.MasterVolume = 1f;
        }
        catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or InvalidOperationException or DllNotFoundException)
        {
            Fail(e);
        }
        if (!_deviceFailed && sounds is not null)
        {
            // Started once the first frame shows (StartRendering): synthesising beside the window's start-up would
            // hold back its first picture.
            _rendering = new Task(sounds.RenderAll);
        }
    }

    /// <summary>True once every clip is synthesised and made into a sound effect (or there is no device).</summary>
    public bool Ready => _rendering is null;

    /// <summary>Waits for the clips (tests and tools that need every sound at once).</summary>
    public void WaitUntilReady()
    {
        StartRendering();
        _rendering?.Wait();
        JoinRenderedSounds();
    }

    /// <summary>Starts synthesising the sounds on worker threads (the window calls it once its first frame shows).</summary>
    public void StartRendering()
    {
        if (_rendering is { Status: TaskStatus.Created } idle)
        {
            idle.Start(TaskScheduler.Default);
        }
    }

    /// <summary>Once the worker has synthesised every clip: makes the sound effects (all in one frame, so the first shot
    /// of a level does not stall one) and starts the looping sounds that were asked for meanwhile.</summary>
    private void JoinRenderedSounds()
    {
        if (_rendering is not { IsCompleted: true } done)
        {
            return;
        }
        _rendering = null;
        if (done.Exception is { } e)
        {
            _log.Error($"window: the sounds could not be made: {e.InnerException?.Message ?? e.Message}");
            return;
        }
        foreach (string name in _sounds!.Names)
        {
            EffectFor(name);
        }
        foreach (AudioSource s in _waiting)
        {
            if (!s.SceneObject.Removed && s.SceneObject.ActiveInHierarchy && _silent.IsPlaying(s))
            {
                Play(s);
            }
        }
        _waiting.Clear();
    }

    /// <summary>
    /// On Linux, whether any sound card or sound server is there at all. Asking OpenAL on a machine with neither
    /// (a build server, a container) fills standard error with the sound library's own complaints.
    /// </summary>
    private static bool SoundServerLikely()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        // ALSOFT_DRIVERS names OpenAL's back ends outright (a sound server, a file, the null device): trust it.
        if (Directory.Exists("/dev/snd") || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_DRIVERS")))
        {
            return true;
        }
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return runtime is not null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>
    /// The player's levels: looping sources (the music) play at <paramref name="music"/>, the others at
    /// <paramref name="effects"/>, each times the source's own volume; what plays now follows at once.
    /// </summary>
    public void SetLevels(float music, float effects)
    {
        music = Math.Clamp(music, 0f, 1f);
        effects = Math.Clamp(effects, 0f, 1f);
        if (music == _musicLevel && effects == _effectsLevel)
        {
            return;
        }
        _musicLevel = music;
        _effectsLevel = effects;
        foreach ((AudioSource s, SoundEffectInstance instance) in _playing)
        {
            instance.Volume = VolumeOf(s);
        }
    }

    /// <summary>The volume a source plays at: its own times the player's level for its kind.</summary>
    public float VolumeOf(AudioSource source) => Math.Clamp(source.volume, 0f, 1f) * (source.loop ? _musicLevel : _effectsLevel);

    /// <summary>True when sound goes to a device; false when the game runs silent.</summary>
    public bool HasDevice => !_deviceFailed;

    public void Play(AudioSource source)
    {
        if (_deviceFailed)
        {
            _silent.Play(source);
            return;
        }
        if (_rendering is not null && _sounds is not null && _sounds.TryGet(source.clip, out SoundClip clip) && !clip.IsRendered)
        {
            // Not synthesised yet: silent for now; music joins when the clips are ready.
            _silent.Play(source);
            if (source.loop && !_waiting.Contains(source))
            {
                _waiting.Add(source);
            }
            return;
        }
        SoundEffect? effect = EffectFor(source.clip);
        if (effect is null)
        {
            _silent.Play(source);
            return;
        }
        try
        {
            if (!_playing.TryGetValue(source, out SoundEffectInstance? instance))
            {
                instance = effect.CreateInstance();
                _playing[source] = instance;
            }
            else
            {
                instance.Stop();
            }
            instance.IsLooped = source.loop;
            instance.Volume = VolumeOf(source);
            instance.Play();
        }
        catch (Exception e) when (e is InstancePlayLimitException or NoAudioHardwareException or InvalidOperationException)
        {
            // Too many voices at once: this one sound is dropped, the game goes on.
            _silent.Play(source);
        }
    }

    public void Stop(AudioSource source)
    {
        _silent.Stop(source);
        if (_playing.TryGetValue(source, out SoundEffectInstance? instance))
        {
            instance.Stop();
        }
    }

    public bool IsPlaying(AudioSource source) =>
        _playing.TryGetValue(source, out SoundEffectInstance? instance)
            ? instance.State == SoundState.Playing && !source.SceneObject.Removed
            : _silent.IsPlaying(source);

    public void Update(Engine engine)
    {
        _silent.Update(engine);
        JoinRenderedSounds();
        if (_playing.Count == 0)
        {
            return;
        }
        foreach ((AudioSource s, SoundEffectInstance instance) in _playing)
        {
            // A destroyed object's sound stops with it (the level music when the scene changes); finished one-shots
            // give their voice back.
            if (s.SceneObject.Removed || instance.State == SoundState.Stopped)
            {
                _finished.Add(s);
            }
        }
        foreach (AudioSource s in _finished)
        {
            SoundEffectInstance instance = _playing[s];
            _playing.Remove(s);
            instance.Stop();
            instance.Dispose();
        }
        _finished.Clear();
    }

    private SoundEffect? EffectFor(string clip)
    {
        if (_effects.TryGetValue(clip, out SoundEffect? effect))
        {
            return effect;
        }
        if (_sounds is null || !_sounds.TryGet(clip, out SoundClip c))
        {
            if (clip.Length > 0)
            {
                _log.Info($"window: no sound named '{clip}'; it plays silent.");
            }
            _effects[clip] = null;
            return null;
        }
        try
        {
            effect = new SoundEffect(c.ToPcm16(), c.SampleRate, AudioChannels.Mono);
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or ArgumentException)
        {
            Fail(e);
            effect = null;
        }
        _effects[clip] = effect;
        return effect;
    }

    private void Fail(Exception e)
    {
        if (!_deviceFailed)
        {
            _deviceFailed = true;
            _log.Info($"window: no sound device ({e.GetType().Name}); the game runs silent.");
        }
    }

    public void Dispose()
    {
        // A synthesis still running touches only the clips' own arrays, never the device: closing does not wait for it.
        foreach (SoundEffectInstance i in _playing.Values)
        {
            i.Dispose();
        }
        _playing.Clear();
        foreach (SoundEffect? e in _effects.Values)
        {
            e?.Dispose();
        }
        _effects.Clear();
    }
}
