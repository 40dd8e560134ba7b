/*
 * Checks sound synthesis, the limiter that tames loud samples, and the parser that turns note text
 * into timed events. The oscillator tests render one voice into a buffer and count sign changes to
 * measure pitch, while the envelope test looks at peak levels inside short time windows. The
 * parser tests flatten events to a compact string, or match the start of the error message.
 */
namespace Starlane.Platform.Tests.Audio;

public class SynthTests
{
    private const int Rate = 22050;

    private static float[] Render(SynthVoice v, float freq, float gate)
    {
        // The voice itself says how many samples the gate needs, so the buffer ends exactly where
        // the sound does and no wrap is needed.
        var buf = new float[v.Length(gate, Rate)];
        Synth.Render(v, freq, gate, 1f, buf, 0, Rate, 1, wrap: false);
        return buf;
    }

    private static int Crossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
        {
            // Zero counts as positive, so a wave that touches zero exactly is counted once and not
            // twice.
            if ((s[i - 1] < 0) != (s[i] < 0))
            {
                n++;
            }
        }

        return n;
    }

    [Theory]
    [InlineData(Wave.Sine)]
    [InlineData(Wave.Square)]
    [InlineData(Wave.Triangle)]
    [InlineData(Wave.Saw)]
    public void Oscillators_PlayAtTheirPitch(Wave wave)
    {
        var v = new SynthVoice { Wave = wave, Attack = 0, Decay = 0, Sustain = 1, Release = 0, Volume = 1 };
        float[] s = Render(v, 441, 1f);
        // At 441 Hz, one second holds 441 periods and so about 882 crossings; the range allows two
        // either way for the ends.
        Assert.InRange(Crossings(s), 880, 884); // two crossings per period
    }

    [Fact]
    public void Slide_EndsAnOctaveUpAfterTwelveSemitones()
    {
        var v = new SynthVoice { Wave = Wave.Sine, Slide = 12, Attack = 0, Decay = 0, Sustain = 1, Release = 0 };
        float[] s = Render(v, 220, 1f);
        // Rate / 20 is a window of about 50 ms: 222 Hz gives about 22 crossings there, and 440 Hz
        // about 44.
        Assert.InRange(Crossings(s.AsSpan(0, Rate / 20)), 20, 25); // ~222 Hz at the start
        Assert.InRange(Crossings(s.AsSpan(Rate - (Rate / 20))), 41, 46); // ~440 Hz at the end
    }

    [Fact]
    public void Envelope_RisesHoldsSustainAndReleasesToSilence()
    {
        var v = new SynthVoice { Wave = Wave.Square, Attack = 0.1f, Decay = 0.1f, Sustain = 0.5f, Release = 0.1f, Volume = 0.8f };
        float[] s = Render(v, 100, 0.5f);
        // The release follows the gate: 0.5 s + 0.1 s, rounded up to a whole sample.
        Assert.Equal((int)MathF.Ceiling(0.6f * Rate), s.Length);
        float Peak(float from, float to) => s[(int)(from * Rate)..(int)(to * Rate)].Max(MathF.Abs);
        Assert.InRange(Peak(0, 0.02f), 0, 0.2f); // still rising
        Assert.InRange(Peak(0.09f, 0.11f), 0.7f, 0.8f); // top of the attack
        Assert.InRange(Peak(0.3f, 0.5f), 0.39f, 0.41f); // sustain 0.5 of volume 0.8
        Assert.InRange(Peak(0.59f, 0.6f), 0, 0.05f); // nearly done releasing
    }

    [Fact]
    public void Noise_DependsOnlyOnTheSeed()
    {
        // At 22050 samples per second, 0.1 s fills about 2205 of the 3000 samples, and the rest
        // stay zero in all three buffers.
        var v = new SynthVoice { Wave = Wave.Noise, Freq = 22050, Duration = 0.1f };
        float[] a = new float[3000], b = new float[3000], c = new float[3000];
        Synth.Render(v, v.Freq, 0.1f, 1f, a, 0, Rate, 7, false);
        Synth.Render(v, v.Freq, 0.1f, 1f, b, 0, Rate, 7, false);
        Synth.Render(v, v.Freq, 0.1f, 1f, c, 0, Rate, 8, false);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Wrap_FoldsTheTailToTheStart()
    {
        var v = new SynthVoice { Wave = Wave.Square, Attack = 0, Decay = 0, Sustain = 1, Release = 0 };
        float[] buf = new float[100];
        // Fifty samples starting at index 80 fill 80 to 99 and then 0 to 29. A square wave at full
        // sustain has no zero samples, so counting non-zero ones counts those written, and index
        // 40 stays untouched.
        Synth.Render(v, 1000, 50f / Rate, 1f, buf, 80, Rate, 1, wrap: true);
        Assert.Equal(50, buf.Count(s => s != 0));
        Assert.NotEqual(0, buf[0]);
        Assert.Equal(0, buf[40]);
    }

    [Fact]
    public void Limit_LeavesQuietSamplesAndBendsLoudOnesBelowOne()
    {
        float[] s = [0.5f, -0.75f, 1f, -3f, 100f];
        Synth.Limit(s);
        Assert.Equal(0.5f, s[0]);
        Assert.Equal(-0.75f, s[1]);
        Assert.InRange(s[2], 0.8f, 0.9f);
        Assert.InRange(s[3], -1f, -0.9f);
        Assert.InRange(s[4], 0.99f, 1f);
    }

    [Theory]
    [InlineData("C4 D4 E4", "0:1:60 1:1:62 2:1:64")]
    [InlineData("C4:2 r - Bb3", "0:2:60 2:2:- 4:1:58")]
    [InlineData("[ A4 r:2 ]x3", "0:1:69 1:2:- 3:1:69 4:2:- 6:1:69 7:2:-")]
    [InlineData("F#3 | [ [ C0 ]x2 G8 ]x2", "0:1:54 1:1:12 2:1:12 3:1:115 4:1:12 5:1:12 6:1:115")]
    public void ParseNotes_ReadsNotesRestsHoldsAndRepeats(string notes, string expected)
    {
        // Each event prints as step:length:midi, with "-" for a rest. In "C4:2 r - Bb3" the note
        // takes steps 0 and 1, the hold stretches the rest over 2 and 3, and Bb3 lands on 4. A bar
        // line takes no step.
        List<NoteEvent> events = Song.ParseNotes(notes, m => new ContentException(m));
        Assert.Equal(expected, string.Join(' ', events.Select(e => $"{e.Step}:{e.Steps}:{(e.Midi is int m ? m.ToString() : "-")}")));
    }

    [Theory]
    [InlineData("- C4", "token 1 '-': nothing to hold")]
    [InlineData("C4:0", "token 1 'C4:0': length after ':'")]
    [InlineData("[ C4", "token 1 '[': no closing ']xN'")]
    [InlineData("C4 ]x2", "token 2 ']x2': ']' without '['")]
    [InlineData("[ C4 ]x0", "token 3 ']x0': expected ']' or ']xN'")]
    [InlineData("C9", "token 1 'C9': not a note")]
    public void ParseNotes_BadNotation_NamesTheToken(string notes, string expected)
    {
        // Tokens are counted from 1, and an unclosed group is reported at its opening bracket.
        // Only the start is compared, so a message may go on with more detail.
        var e = Assert.Throws<ContentException>(() => Song.ParseNotes(notes, m => new ContentException(m)));
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
    }
}
