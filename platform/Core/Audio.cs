namespace Starlane.Platform;

/// <summary>Where audio sources play: a real device in the window, a silent clock headless.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    /// <summary>Called once at the end of every frame.</summary>
    void Update(Engine engine);
}

/// <summary>Plays nothing, but keeps each source "playing" for its clip's length so scripts and dumps see the truth.</summary>
public sealed class SilentAudio : IAudioOutput
{
    private readonly Func<string, float?> _durationOf;
    private readonly Dictionary<AudioSource, double> _endsAt = [];

    public SilentAudio(Func<string, float?>? durationOf = null) => _durationOf = durationOf ?? (_ => null);

    public void Play(AudioSource source)
    {
        float duration = _durationOf(source.clip) ?? 1f;
        _endsAt[source] = source.loop ? double.PositiveInfinity : source.Engine.RealClock + duration;
    }

    public void Stop(AudioSource source) => _endsAt.Remove(source);

    public bool IsPlaying(AudioSource source) =>
        _endsAt.TryGetValue(source, out double end) && source.Engine.RealClock < end && !source.SceneObject.Removed;

    public void Update(Engine engine)
    {
        if (_endsAt.Count == 0)
        {
            return;
        }
        foreach ((AudioSource s, double end) in _endsAt)
        {
            if (engine.RealClock >= end || s.SceneObject.Removed)
            {
                _endsAt.Remove(s);
            }
        }
    }
}

/// <summary>A sound on an object: play from the beginning (a playing sound restarts) and stop.</summary>
public sealed class AudioSource : Component
{
    public string clip = "";
    public float volume = 1f;
    public bool loop;
    public bool playOnAwake;

    public bool isPlaying => Engine.Audio.IsPlaying(this);

    /// <summary>Plays the clip from its beginning; a playing clip restarts.</summary>
    public void Play()
    {
        if (SceneObject.Created && !SceneObject.Removed)
        {
            Engine.Audio.Play(this);
            Engine.NoteSoundStarted(this);
        }
    }

    public void Stop()
    {
        if (SceneObject.Created)
        {
            Engine.Audio.Stop(this);
            Engine.Trace?.Sound(false, this);
        }
    }

    internal override void OnRegistered()
    {
        if (playOnAwake && SceneObject.ActiveInHierarchy)
        {
            Play();
        }
    }

    // An object shown later (a warning sign switched on) plays then, and again each time it is shown.
    internal override void OnActivated()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    internal override void DumpState(IDictionary<string, object?> into)
    {
        into["clip"] = clip;
        into["playing"] = isPlaying;
    }
}
