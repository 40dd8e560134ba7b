/*
 * Turns a JSON recipe text into named sound clips whose samples are made later. LoadFile reads the
 * text and hands it to Parse, which has a SoundRecipeReader check the whole recipe and return, for
 * each sound and song, a name, a length, a loop flag and a render delegate. Parse wraps each of
 * these in a SoundClip, and the delegate runs when the clip's Samples are first read. The length
 * worked out in advance must equal the length of the array the delegate returns, so both come from
 * the same calculation.
 */
using System.Text.Json;

namespace Starlane.Platform;

/// <summary>
/// A sound: mono float PCM in -1..1. Its length is known from the recipe before (and without) the samples, which are
/// synthesised the first time they are asked for, or all together by <see cref="SoundLibrary.RenderAll"/>.
/// </summary>
public sealed class SoundClip
{
    /// <summary>
    /// Guards the render delegate: with ExecutionAndPublication one thread runs it while others
    /// asking for the same clip wait and get the same array. If the delegate throws, that exception
    /// is kept and thrown again at each later read.
    /// </summary>
    private readonly Lazy<float[]> _samples;

    /// <summary>
    /// Takes samples that already exist, so the length is read from the array. The delegate merely
    /// returns that array, yet IsRendered still stays false until Samples is first read.
    /// </summary>
    public SoundClip(string name, float[] samples, int sampleRate, bool loop)
        : this(name, samples.Length, () => samples, sampleRate, loop)
    {
    }

    /// <summary>
    /// The caller must pass the exact number of samples that render will return; nothing here
    /// compares the two, and Duration relies on this number.
    /// </summary>
    internal SoundClip(string name, int length, Func<float[]> render, int sampleRate, bool loop)
    {
        Name = name;
        Length = length;
        SampleRate = sampleRate;
        Loop = loop;
        _samples = new Lazy<float[]>(render, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }

    /// <summary>The samples, synthesised now if they have not been yet.</summary>
    public float[] Samples => _samples.Value;

    /// <summary>True once the samples exist (asking for them then costs nothing).</summary>
    public bool IsRendered => _samples.IsValueCreated;

    /// <summary>The number of samples, known without synthesising them.</summary>
    public int Length { get; }

    public int SampleRate { get; }

    /// <summary>Music that should play round and round; its end joins its start without a gap.</summary>
    public bool Loop { get; }

    /// <summary>
    /// Seconds; the cast forces float division, so 12000 samples at 8000 per second give 1.5 and
    /// not 1.
    /// </summary>
    public float Duration => Length / (float)SampleRate;

    /// <summary>The samples as 16-bit little-endian signed PCM, the form audio back ends take.</summary>
    public byte[] ToPcm16()
    {
        // Reading Samples here synthesises the clip if that has not happened yet. Each sample
        // takes two bytes, so sample i is written at byte i * 2.
        var bytes = new byte[Samples.Length * 2];
        for (int i = 0; i < Samples.Length; i++)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), WavWriter.ToPcm16(Samples[i]));
        }

        return bytes;
    }
}

/// <summary>
/// All the game's sounds, from the recipe file (content/sounds/sounds.json). Loading checks every recipe and works out
/// every clip's length; the samples are synthesised only when a clip's are first asked for, or by
/// <see cref="RenderAll"/> (the window does it on a worker thread while the menu shows; headless runs never do).
/// The file has <c>instruments</c> (named voices for songs), <c>sounds</c> (effects: one voice or
/// <c>layers</c> of voices) and <c>songs</c> (tempo, loop flag, tracks of notes). Mistakes throw a
/// <see cref="ContentException"/> naming the file, the sound and the field; nothing is half loaded.
/// </summary>
public sealed class SoundLibrary
{
    /// <summary>
    /// Filled before the constructor runs and only read afterwards, which lets RenderAll look up
    /// clips from several threads without a lock.
    /// </summary>
    private readonly Dictionary<string, SoundClip> _clips;

    private SoundLibrary(Dictionary<string, SoundClip> clips, List<string> names)
    {
        _clips = clips;
        Names = names;
    }

    /// <summary>Sound names: effects first, then songs, each in file order.</summary>
    public IReadOnlyList<string> Names { get; }

    public bool TryGet(string name, out SoundClip clip) => _clips.TryGetValue(name, out clip!);

    /// <summary>
    /// For callers that treat a missing name as an error; TryGet is the way to ask without an
    /// exception, and its clip is null when it returns false.
    /// </summary>
    public SoundClip Get(string name) =>
        _clips.TryGetValue(name, out SoundClip? c) ? c : throw new KeyNotFoundException($"no sound named '{name}'");

    public static SoundLibrary LoadFile(string path)
    {
        // A directory gets past this test, so that it is not reported as a file that was not
        // found.
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            throw new ContentException($"{path}: sound recipe file not found");
        }
        string text;
        try
        {
            text = BoundedFile.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Read failures become the same exception type as recipe mistakes, so callers have one
            // type to catch; the cause is kept as the inner exception.
            throw new ContentException($"{path}: cannot be read: {e.Message}", e);
        }
        // Only the file name, not the whole path, goes into the messages about recipe mistakes.
        return Parse(text, Path.GetFileName(path));
    }

    public static SoundLibrary Parse(string json, string fileName)
    {
        (int rate, List<(string Name, int Length, Func<float[]> Render, bool Loop)> recipes) = new SoundRecipeReader(fileName).Read(json);
        var clips = new Dictionary<string, SoundClip>(StringComparer.Ordinal);
        foreach ((string name, int length, Func<float[]> render, bool loop) in recipes)
        {
            // The reader has already refused repeated names, so this never overwrites a clip and
            // _clips and Names hold the same set.
            clips[name] = new SoundClip(name, length, render, rate, loop);
        }

        return new SoundLibrary(clips, recipes.Select(r => r.Name).ToList());
    }

    /// <summary>Synthesises every clip not yet made, side by side; safe to run beside calls for single clips.</summary>
    public void RenderAll() => Parallel.ForEach(Names, s_renderers, name => _ = _clips[name].Samples);

    /// <summary>Half the cores: the menu's frames and the graphics driver keep the others while the sounds are made.</summary>
    private static readonly ParallelOptions s_renderers = new() { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };

    /// <summary>True when every clip's samples exist.</summary>
    public bool AllRendered => _clips.Values.All(c => c.IsRendered);
}

/// <summary>Checks the recipe JSON field by field; the renders it returns run only after everything is valid.</summary>
internal sealed class SoundRecipeReader(string fileName)
{
    /// <summary>
    /// The names Voice accepts. A new voice field must be added here as well as read there, or
    /// Known rejects it before it is looked at.
    /// </summary>
    private static readonly string[] VoiceFields =
        ["wave", "duty", "freq", "slide", "attack", "decay", "sustain", "release", "duration", "volume", "delay",
         "vibrato", "arpeggio", "lowpass", "lowpassEnd"];

    /// <summary>
    /// Instruments are read before songs because tracks look them up by name. Sounds come before
    /// songs, and that order is the one Names later shows. The first mistake throws, so no partial
    /// list is returned.
    /// </summary>
    public (int Rate, List<(string Name, int Length, Func<float[]> Render, bool Loop)> Recipes) Read(string json)
    {
        JsonDocument doc = JsonText.ParseContent(json, fileName, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });

        // The document is disposed when this method returns, long before the render delegates run.
        // They may therefore capture only finished values such as the layers list, the Song, the
        // rate and the name, never a JsonElement.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException($"{fileName}: the file must hold one JSON object");
            }

            Known(root, "the file", "sampleRate", "instruments", "sounds", "songs");
            // One rate serves all clips in the file. The cast drops any fraction, so 22050.9
            // becomes 22050.
            int rate = root.TryGetProperty("sampleRate", out JsonElement r)
                ? (int)Number(r, "the file", "sampleRate", 8000, 96000) : Synth.DefaultSampleRate;

            var instruments = new Dictionary<string, SynthVoice>(StringComparer.Ordinal);
            foreach (JsonProperty p in Members(root, "instruments"))
            {
                instruments[p.Name] = Voice(p.Value, $"instrument '{p.Name}'");
            }

            var recipes = new List<(string, int, Func<float[]>, bool)>();
            // Shared by both loops below, so a song cannot take the name of a sound either.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty p in Members(root, "sounds"))
            {
                string name = p.Name, where = $"sound '{JsonText.Clip(name)}'";
                Unique(seen, name, where);
                List<SynthVoice> layers = Layers(p.Value, where);
                // The length is fixed now with the same EffectLength call that RenderEffect later
                // uses to size its buffer; changing one without the other would break the clip's
                // Length.
                recipes.Add((name, EffectLength(layers, rate), () => RenderEffect(layers, rate, name), false));
            }

            foreach (JsonProperty p in Members(root, "songs"))
            {
                string name = p.Name, where = $"song '{JsonText.Clip(name)}'";
                Unique(seen, name, where);
                Song song = ReadSong(p.Value, where, instruments);
                recipes.Add((name, song.RenderLength(rate), () => song.Render(rate, name), song.Loop));
            }

            return (rate, recipes);
        }
    }

    /// <summary>
    /// An effect lasts until its latest layer ends, not for the sum of its layers. At 8000 samples
    /// per second, a layer delayed by 0.25 s starts at sample 2000; if its voice takes 1000
    /// samples, it needs 3000. Max throws on an empty list, which Layers rules out.
    /// </summary>
    private static int EffectLength(List<SynthVoice> layers, int rate) =>
        layers.Max(v => (int)MathF.Ceiling(v.Delay * rate) + v.Length(v.Duration, rate));

    private static float[] RenderEffect(List<SynthVoice> layers, int rate, string name)
    {
        var buffer = new float[EffectLength(layers, rate)];
        for (int i = 0; i < layers.Count; i++)
        {
            SynthVoice v = layers[i];
            // The start must be rounded up just as in EffectLength, or a layer could run past the
            // end of the buffer. The seed depends on the sound's name and the layer's index, so
            // renaming a sound or reordering its layers changes the seeds.
            Synth.Render(v, v.Freq, v.Duration, 1f, buffer, (int)MathF.Ceiling(v.Delay * rate), rate, Synth.Seed(name, i), wrap: false);
        }

        // Limiting comes after the loop because it must act on the sum of the layers, not on each
        // one alone.
        Synth.Limit(buffer);
        return buffer;
    }

    /// <summary>
    /// Accepts two shapes: a bare voice, returned as a list of one, or an object holding a layers
    /// array. The result always has at least one voice.
    /// </summary>
    private List<SynthVoice> Layers(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Fail(where, null, "must be an object (a voice, or { \"layers\": [ voices ] })");
        }

        if (!e.TryGetProperty("layers", out JsonElement layers))
        {
            return [Voice(e, where)];
        }

        // Once layers is present it must be the only field: a volume written beside it is an
        // error, not a setting for the whole group.
        Known(e, where, "layers");
        if (layers.ValueKind != JsonValueKind.Array || layers.GetArrayLength() == 0)
        {
            throw Fail(where, "layers", "must be a non-empty array of voices");
        }

        // ToList makes every layer be checked now; a lazy query would put off the errors and read
        // the document after its disposal.
        return layers.EnumerateArray().Select((l, i) => Voice(l, $"{where} layer {i + 1}")).ToList();
    }

    private SynthVoice Voice(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Fail(where, null, "must be an object");
        }

        Known(e, where, VoiceFields);
        var v = new SynthVoice();
        if (e.TryGetProperty("wave", out JsonElement w))
        {
            // A wave that is not a string becomes empty text, which falls to the default arm
            // below, and the message then shows the raw JSON instead.
            string s = w.ValueKind == JsonValueKind.String ? w.GetString()! : "";
            v = v with
            {
                Wave = s switch
                {
                    "square" => Wave.Square,
                    "triangle" => Wave.Triangle,
                    "saw" => Wave.Saw,
                    "sine" => Wave.Sine,
                    "noise" => Wave.Noise,
                    _ => throw Fail(where, "wave", $"'{JsonText.Clip(s.Length > 0 ? s : w.GetRawText())}' is not one of square, triangle, saw, sine, noise"),
                },
            };
        }

        // Only an absent field takes the default; one that is present but null, of the wrong type
        // or out of range throws.
        float Opt(string field, float min, float max, float def) =>
            e.TryGetProperty(field, out JsonElement x) ? Number(x, where, field, min, max) : def;

        v = v with
        {
            Duty = Opt("duty", 0.01f, 0.99f, v.Duty),
            Freq = Opt("freq", 1f, 20000f, v.Freq),
            Slide = Opt("slide", -96f, 96f, v.Slide),
            Attack = Opt("attack", 0f, 10f, v.Attack),
            Decay = Opt("decay", 0f, 10f, v.Decay),
            Sustain = Opt("sustain", 0f, 1f, v.Sustain),
            Release = Opt("release", 0f, 10f, v.Release),
            Duration = Opt("duration", 0.001f, 60f, v.Duration),
            Volume = Opt("volume", 0f, 4f, v.Volume),
            Delay = Opt("delay", 0f, 60f, v.Delay),
            Lowpass = Opt("lowpass", 0f, 20000f, v.Lowpass),
            LowpassEnd = Opt("lowpassEnd", 0f, 20000f, v.LowpassEnd),
        };

        if (e.TryGetProperty("vibrato", out JsonElement vib))
        {
            string w2 = $"{where} vibrato";
            if (vib.ValueKind != JsonValueKind.Object)
            {
                throw Fail(where, "vibrato", "must be an object { \"rate\": Hz, \"depth\": semitones, \"delay\": seconds }");
            }

            Known(vib, w2, "rate", "depth", "delay");
            // An empty vibrato object still sets 5 Hz and a depth of 0.2 semitones with no delay;
            // leaving out vibrato altogether keeps the values of a new SynthVoice.
            v = v with
            {
                VibratoRate = vib.TryGetProperty("rate", out JsonElement x) ? Number(x, w2, "rate", 0f, 100f) : 5f,
                VibratoDepth = vib.TryGetProperty("depth", out x) ? Number(x, w2, "depth", 0f, 24f) : 0.2f,
                VibratoDelay = vib.TryGetProperty("delay", out x) ? Number(x, w2, "delay", 0f, 10f) : 0f,
            };
        }

        if (e.TryGetProperty("arpeggio", out JsonElement arp))
        {
            string w2 = $"{where} arpeggio";
            if (arp.ValueKind != JsonValueKind.Object || !arp.TryGetProperty("notes", out JsonElement notes) ||
                notes.ValueKind != JsonValueKind.Array || notes.GetArrayLength() == 0)
            {
                throw Fail(where, "arpeggio", "must be an object { \"notes\": [semitones...], \"rate\": steps per second }");
            }

            Known(arp, w2, "notes", "rate");
            v = v with
            {
                Arpeggio = notes.EnumerateArray().Select(n => Number(n, w2, "notes", -48f, 48f)).ToArray(),
                ArpeggioRate = arp.TryGetProperty("rate", out JsonElement x) ? Number(x, w2, "rate", 0.1f, 200f) : v.ArpeggioRate,
            };
        }

        return v;
    }

    private Song ReadSong(JsonElement e, string where, Dictionary<string, SynthVoice> instruments)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Fail(where, null, "must be an object { tempo, loop, tracks }");
        }

        Known(e, where, "tempo", "stepsPerBeat", "loop", "tracks");
        if (!e.TryGetProperty("tempo", out JsonElement tempoE))
        {
            throw Fail(where, "tempo", "missing (beats per minute)");
        }

        float tempo = Number(tempoE, where, "tempo", 20f, 400f);
        int spb = e.TryGetProperty("stepsPerBeat", out JsonElement s) ? (int)Number(s, where, "stepsPerBeat", 1f, 16f) : 4;
        bool loop = false;
        if (e.TryGetProperty("loop", out JsonElement l))
        {
            loop = l.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(where, "loop", "must be true or false"),
            };
        }

        if (!e.TryGetProperty("tracks", out JsonElement tracksE) || tracksE.ValueKind != JsonValueKind.Array || tracksE.GetArrayLength() == 0)
        {
            throw Fail(where, "tracks", "must be a non-empty array of { instrument, notes }");
        }

        var tracks = new List<SongTrack>();
        int ti = 0;
        foreach (JsonElement t in tracksE.EnumerateArray())
        {
            // Counted up first so that messages number tracks from 1.
            ti++;
            string tw = $"{where} track {ti}";
            if (t.ValueKind != JsonValueKind.Object)
            {
                throw Fail(tw, null, "must be an object { instrument, notes }");
            }

            Known(t, tw, "instrument", "notes", "volume", "gate", "transpose");
            string inst = t.TryGetProperty("instrument", out JsonElement ie) && ie.ValueKind == JsonValueKind.String
                ? ie.GetString()! : throw Fail(tw, "instrument", "missing (the name of an instrument)");
            if (!instruments.TryGetValue(inst, out SynthVoice? voice))
            {
                throw Fail(tw, "instrument", $"no instrument named '{JsonText.Clip(inst)}'");
            }

            string notes = t.TryGetProperty("notes", out JsonElement ne) && ne.ValueKind == JsonValueKind.String
                ? ne.GetString()! : throw Fail(tw, "notes", "missing (a line of notes like \"C4 E4 G4:2 r\")");
            // The parser knows only token positions; this delegate adds the file, song and track
            // to its messages.
            List<NoteEvent> events = Song.ParseNotes(notes, m => Fail(tw, "notes", m));
            int transpose = t.TryGetProperty("transpose", out JsonElement tr) ? (int)Number(tr, tw, "transpose", -48f, 48f) : 0;
            if (transpose != 0)
            {
                // Adding to a null pitch gives null, so rests stay rests, while C4 (60) with a
                // transpose of 12 becomes 72.
                events = events.Select(n => n with { Midi = n.Midi + transpose }).ToList();
            }

            // The parser lays events end to end, so the end of the last one is the track's length:
            // "C4 E4 G4:2 r" puts its rest at step 4 and gives 5.
            int length = events.Count == 0 ? 0 : events[^1].Step + events[^1].Steps;
            // Text with only bar lines gives no events. Such a track must stop here, since a
            // length of zero would make the remainder below divide by zero.
            if (length == 0)
            {
                throw Fail(tw, "notes", "has no notes or rests");
            }

            float vol = t.TryGetProperty("volume", out JsonElement ve) ? Number(ve, tw, "volume", 0f, 4f) : 1f;
            float gate = t.TryGetProperty("gate", out JsonElement ge) ? Number(ge, tw, "gate", 0.05f, 1f) : 0.85f;
            tracks.Add(new SongTrack(voice, events, length, vol, gate));
        }

        var song = new Song(tempo, spb, loop, tracks);
        for (int i = 0; i < tracks.Count; i++)
        {
            // RenderTrack repeats a track a whole number of times. Under a 32-step track, one of
            // 12 steps would play twice and leave the last 8 steps empty, so it is refused.
            if (song.LengthSteps % tracks[i].LengthSteps != 0)
            {
                throw Fail($"{where} track {i + 1}", "notes",
                    $"is {tracks[i].LengthSteps} steps long, which does not divide the longest track's {song.LengthSteps} steps");
            }
        }

        return song;
    }

    /// <summary>
    /// A missing section counts as empty, which makes instruments, sounds and songs all optional.
    /// </summary>
    private IEnumerable<JsonProperty> Members(JsonElement root, string section)
    {
        if (!root.TryGetProperty(section, out JsonElement e))
        {
            return [];
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Fail("the file", section, "must be an object of named entries");
        }

        return e.EnumerateObject();
    }

    private void Unique(HashSet<string> seen, string name, string where)
    {
        if (!seen.Add(name))
        {
            throw Fail(where, null, "name used twice (sounds and songs share one set of names)");
        }
    }

    /// <summary>
    /// Turns a misspelt field into an error instead of a silently used default. The match is
    /// case-sensitive, so "Tempo" is refused where "tempo" is expected.
    /// </summary>
    private void Known(JsonElement e, string where, params string[] fields)
    {
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (!fields.Contains(p.Name, StringComparer.Ordinal))
            {
                throw Fail(where, p.Name, $"unknown field (expected one of {string.Join(", ", fields)})");
            }
        }
    }

    /// <summary>
    /// Both bounds are allowed values. The kind is tested first because TryGetSingle throws on
    /// anything but a JSON number, and the finite test catches numbers too large for a float, which
    /// can come back as infinity.
    /// </summary>
    private float Number(JsonElement e, string where, string field, float min, float max)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float v) || !float.IsFinite(v))
        {
            throw Fail(where, field, $"{JsonText.Clip(e.GetRawText())} is not a number");
        }

        return v >= min && v <= max ? v : throw Fail(where, field, $"{JsonText.Clip(e.GetRawText())} is outside {min}..{max}");
    }

    /// <summary>
    /// Builds the exception but leaves the throw to the caller, so it can stand in throw
    /// expressions and be returned by the note parser's delegate.
    /// </summary>
    private ContentException Fail(string where, string? field, string message) =>
        new(field is null ? $"{fileName}: {where}: {message}" : $"{fileName}: {where}: field '{field}': {message}");
}
