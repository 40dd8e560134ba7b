/*
 * Tests the sound library, which turns JSON recipes for sounds, instruments and songs into sample
 * arrays. The real sound file is checked for expected names, loudness, length and a smooth loop
 * seam, and inline JSON covers song timing and error messages. Parsing and synthesis are separate
 * stages: loading validates recipes and works out lengths, and samples are rendered later. The
 * shared library is used where rendered state does not matter, while the test of that state loads
 * its own.
 */
using Starlane.Platform.Tests.Art;

namespace Starlane.Platform.Tests.Audio;

public class SoundLibraryTests
{
    /// <summary>
    /// Shared so that the theory cases below do not parse the file and synthesise its clips again
    /// for each name.
    /// </summary>
    private static readonly Lazy<SoundLibrary> Real = new(() => SoundLibrary.LoadFile(ContentPaths.SoundFile));

    [Theory]
    [InlineData("shot", false)]
    [InlineData("enemy_shot", false)]
    [InlineData("explosion", false)]
    [InlineData("crash", false)]
    [InlineData("pickup_heart", false)]
    [InlineData("pickup_weapon", false)]
    [InlineData("end_jingle", false)]
    [InlineData("game_over", false)]
    [InlineData("missile_launch", false)]
    [InlineData("warning", false)]
    [InlineData("click", false)]
    [InlineData("music_level", true)]
    [InlineData("music_menu", true)]
    public void RealSounds_ArePresentAudibleInRangeAndLoopOnlyForMusic(string name, bool loop)
    {
        Assert.True(Real.Value.TryGet(name, out SoundClip clip), $"no sound '{name}'");
        Assert.Equal(loop, clip.Loop);
        Assert.Equal(22050, clip.SampleRate);
        // The loop flag also picks the limits: looping music must last 8 to 60 s, a one-shot sound
        // 0.01 to 5 s.
        Assert.InRange(clip.Duration, loop ? 8f : 0.01f, loop ? 60f : 5f);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
        // The range check above would pass for pure silence, so the root mean square sets a lower
        // limit on loudness.
        double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:0.0000})");
    }

    [Fact]
    public void RealMusic_LoopsJoinWithoutAClick()
    {
        foreach (string name in new[] { "music_level", "music_menu" })
        {
            float[] s = Real.Value.Get(name).Samples;
            // When the clip loops, the last sample is followed by the first, so this difference is
            // the step heard at the seam.
            float jump = MathF.Abs(s[0] - s[^1]);
            // Sorts the steps between neighbouring samples and takes the 99th percentile, so the
            // limit follows the music's own movement. An 8 s clip has 176400 samples and 176399
            // steps, and the index is 174636.
            float typical = Enumerable.Range(1, s.Length - 1).Select(i => MathF.Abs(s[i] - s[i - 1])).OrderBy(d => d).ElementAt(s.Length * 99 / 100);
            Assert.True(jump <= typical, $"{name}: the loop seam jumps {jump:0.000}, 99% of steps are within {typical:0.000}");
        }
    }

    [Fact]
    public void Synthesis_IsDeterministic()
    {
        // A second load is needed, because comparing the shared library with itself would prove
        // nothing.
        SoundLibrary again = SoundLibrary.LoadFile(ContentPaths.SoundFile);
        Assert.All(Real.Value.Names, n => Assert.Equal(Real.Value.Get(n).Samples, again.Get(n).Samples));
    }

    [Fact]
    public void Parse_SongLengthFollowsTempoAndShorterTracksRepeat()
    {
        // The first track is 8 steps of C4 and 8 of rest; the bar line adds no length. The
        // bracketed group is 2 steps played twice, making 4. Zero release keeps the beep from
        // ringing on into the rests.
        const string Json = """
            {
              "instruments": { "beep": { "wave": "square", "release": 0.0 } },
              "songs": {
                "loop": { "tempo": 120, "stepsPerBeat": 4, "loop": true, "tracks": [
                  { "instrument": "beep", "notes": "C4:8 | r:8" },
                  { "instrument": "beep", "notes": "[ A4 r ]x2" } ] },
                "once": { "tempo": 60, "stepsPerBeat": 1, "tracks": [ { "instrument": "beep", "notes": "C4 r" } ] }
              }
            }
            """;
        SoundLibrary lib = SoundLibrary.Parse(Json, "t.json");
        SoundClip loop = lib.Get("loop");
        Assert.True(loop.Loop);
        Assert.Equal(22050 * 2, loop.Samples.Length); // 16 steps of a sixteenth at 120 bpm = 2 s

        // The 4-step second track repeats under the 16-step first one: its notes sound in the silent second second.
        Assert.Contains(loop.Samples[(int)(22050 * 1.5)..(22050 * 2)], s => s != 0);
        Assert.False(lib.Get("once").Loop);
        // At 60 beats a minute and one step per beat, "C4 r" is two steps of 1 s, so a trailing
        // rest counts towards the length. Leaving out "loop" means false.
        Assert.Equal(2f, lib.Get("once").Duration, 2);
    }

    /// <summary>
    /// The message walks inwards from file to sound or song, then layer or track, then field.
    /// Layers, tracks and note tokens are counted from 1, so H4 in "C4 H4" is token 2. Shorter
    /// tracks repeat to fill the longest, so their length must divide it: 3 into 4 does not go. The
    /// expected texts are prefixes, and a message may continue past them.
    /// </summary>
    public static TheoryData<string, string> BadRecipes => new()
    {
        { """{ "sounds": { "zap": { "wave": "squre" } } }""", "b.json: sound 'zap': field 'wave': 'squre' is not one of square" },
        { """{ "sounds": { "zap": { "freq": "high" } } }""", "b.json: sound 'zap': field 'freq': \"high\" is not a number" },
        { """{ "sounds": { "zap": { "freq": -5 } } }""", "b.json: sound 'zap': field 'freq': -5 is outside 1..20000" },
        { """{ "sounds": { "zap": { "pitch": 5 } } }""", "b.json: sound 'zap': field 'pitch': unknown field" },
        { """{ "sounds": { "zap": { "layers": [ { "decay": 2 }, { "sustain": 3 } ] } } }""", "b.json: sound 'zap' layer 2: field 'sustain': 3 is outside 0..1" },
        { """{ "sounds": { "zap": { "vibrato": { "rate": 5, "deep": 1 } } } }""", "b.json: sound 'zap' vibrato: field 'deep': unknown field" },
        { """{ "sounds": { "zap": { "arpeggio": { "rate": 5 } } } }""", "b.json: sound 'zap': field 'arpeggio': must be an object" },
        { """{ "songs": { "tune": { "tracks": [] } } }""", "b.json: song 'tune': field 'tempo': missing" },
        { """{ "songs": { "tune": { "tempo": 100, "tracks": [ { "instrument": "x", "notes": "C4" } ] } } }""", "b.json: song 'tune' track 1: field 'instrument': no instrument named 'x'" },
        { """{ "instruments": { "i": {} }, "songs": { "tune": { "tempo": 100, "tracks": [ { "instrument": "i", "notes": "C4 H4" } ] } } }""", "b.json: song 'tune' track 1: field 'notes': token 2 'H4': not a note" },
        { """{ "instruments": { "i": {} }, "songs": { "tune": { "tempo": 100, "tracks": [ { "instrument": "i", "notes": "C4:4" }, { "instrument": "i", "notes": "C4:3" } ] } } }""", "b.json: song 'tune' track 2: field 'notes': is 3 steps long, which does not divide the longest track's 4 steps" },
        { """{ "instruments": { "i": {} }, "songs": { "tune": { "tempo": 100, "loop": "yes", "tracks": [ { "instrument": "i", "notes": "C4" } ] } } }""", "b.json: song 'tune': field 'loop': must be true or false" },
        { """{ "sounds": { "a": {} }, "songs": { "a": { "tempo": 100 } } }""", "b.json: song 'a': name used twice" },
        { """{ "sounds": { "a": {} }, }, }""", "b.json: not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadRecipes))]
    public void Parse_BadRecipe_NamesFileSoundAndField(string json, string expected)
    {
        var e = Assert.Throws<ContentException>(() => SoundLibrary.Parse(json, "b.json"));
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void LoadFile_MissingFileIsAContentError()
    {
        // Callers can handle a missing file like any other content fault, since it arrives as a
        // ContentException that still names the path.
        var e = Assert.Throws<ContentException>(() => SoundLibrary.LoadFile("/no/such/sounds.json"));
        Assert.Contains("/no/such/sounds.json", e.Message, StringComparison.Ordinal);
    }
}

/// <summary>
/// Pins down that clips are rendered lazily: looking one up does not synthesise it, and its length
/// can be read beforehand.
/// </summary>
public class SoundLengthTests
{
    [Fact]
    public void Loading_synthesises_nothing_and_every_length_is_known_before_the_samples()
    {
        // Loads its own library, because a shared one might already have been rendered by another
        // test.
        SoundLibrary lib = SoundLibrary.LoadFile(ContentPaths.SoundFile);
        Assert.False(lib.AllRendered);
        Assert.All(lib.Names, n => Assert.False(lib.Get(n).IsRendered));
        // Copies the lengths as plain numbers before RenderAll, so the last check compares the
        // predicted length with the real sample count.
        var lengths = lib.Names.ToDictionary(n => n, n => lib.Get(n).Length);
        lib.RenderAll();
        Assert.True(lib.AllRendered);
        Assert.All(lib.Names, n => Assert.Equal(lengths[n], lib.Get(n).Samples.Length));
    }
}
