namespace Starlane.Platform;

/// <summary>One note of a track: when it starts and how long it lasts in steps; a null pitch is a rest.</summary>
public readonly record struct NoteEvent(int Step, int Steps, int? Midi);

/// <summary>One track of a song: a voice played through a line of notes.</summary>
public sealed record SongTrack(SynthVoice Instrument, IReadOnlyList<NoteEvent> Notes, int LengthSteps, float Volume, float Gate);

/// <summary>
/// A tune for the sequencer: tracks of notes on a grid of steps (<see cref="StepsPerBeat"/> to a beat).
/// Shorter tracks repeat to fill the longest one, so a one-bar drum line can run under an eight-bar melody.
/// </summary>
public sealed record Song(float Tempo, int StepsPerBeat, bool Loop, IReadOnlyList<SongTrack> Tracks)
{
    public int LengthSteps => Tracks.Count == 0 ? 0 : Tracks.Max(t => t.LengthSteps);

    public float StepSeconds => 60f / Tempo / StepsPerBeat;

    /// <summary>The number of samples <see cref="Render"/> gives, worked out without rendering.</summary>
    public int RenderLength(int sampleRate)
    {
        int length = (int)MathF.Round(LengthSteps * StepSeconds * sampleRate);
        float tail = Loop ? 0 : Tracks.Count == 0 ? 0 : Tracks.Max(t => t.Instrument.Release);
        return length + (int)MathF.Ceiling(tail * sampleRate);
    }

    /// <summary>
    /// Renders the whole song. A looping song is exactly its length, with release tails folded back to the start
    /// so the loop has no click or gap; a one-shot song gets room for its last notes' release.
    /// </summary>
    public float[] Render(int sampleRate, string name)
    {
        float step = StepSeconds;
        int total = RenderLength(sampleRate);

        // Tracks render side by side into their own buffers (a long pad track would otherwise set the start-up time).
        var parts = new float[Tracks.Count][];
        Parallel.For(0, Tracks.Count, ti => parts[ti] = RenderTrack(ti, total, step, sampleRate, name));
        var buffer = new float[total];
        foreach (float[] part in parts)
        {
            for (int i = 0; i < total; i++)
            {
                buffer[i] += part[i];
            }
        }

        Synth.Limit(buffer);
        return buffer;
    }

    private float[] RenderTrack(int ti, int total, float step, int sampleRate, string name)
    {
        SongTrack track = Tracks[ti];
        var buffer = new float[total];
        int repeats = LengthSteps / track.LengthSteps;
        int k = 0;
        for (int r = 0; r < repeats; r++)
        {
            foreach (NoteEvent e in track.Notes)
            {
                k++;
                if (e.Midi is not int midi)
                {
                    continue;
                }

                // Noise has no pitch of its own: notes scale the instrument's rate, A4 playing it as written.
                float ratio = MathF.Pow(2f, (midi - 69) / 12f);
                float freq = track.Instrument.Wave == Wave.Noise ? track.Instrument.Freq * ratio : 440f * ratio;
                int start = (int)MathF.Round(((r * track.LengthSteps) + e.Step) * step * sampleRate);
                Synth.Render(track.Instrument, freq, e.Steps * step * track.Gate, track.Volume, buffer, start, sampleRate,
                    Synth.Seed(name, (ti * 100000) + k), Loop);
            }
        }

        return buffer;
    }

    /// <summary>
    /// Reads a line of notes. Tokens, separated by spaces: a note <c>C4</c>, <c>F#3</c>, <c>Bb5</c>; a rest <c>r</c>;
    /// <c>-</c> holds the previous note (or rest) one step longer; <c>:N</c> after a note or rest makes it N steps
    /// (default 1); <c>|</c> is a bar line for the reader; <c>[ ... ]xN</c> repeats a group N times.
    /// </summary>
    public static List<NoteEvent> ParseNotes(string text, Func<string, ContentException> fail)
    {
        string[] tokens = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var events = new List<NoteEvent>();
        int pos = 0, step = 0;
        ParseGroup(tokens, ref pos, ref step, events, fail);
        if (pos < tokens.Length)
        {
            throw fail($"token {pos + 1} '{JsonText.Clip(tokens[pos])}': ']' without '['");
        }

        return events;
    }

    private static void ParseGroup(string[] tokens, ref int pos, ref int step, List<NoteEvent> events, Func<string, ContentException> fail)
    {
        while (pos < tokens.Length)
        {
            string tok = tokens[pos];
            if (tok.StartsWith(']'))
            {
                return; // the caller closes the group (or reports a stray ']' at the top level)
            }

            pos++;
            if (tok == "|")
            {
                continue;
            }

            if (tok == "[")
            {
                int open = pos;
                int groupStart = events.Count, stepStart = step;
                ParseGroup(tokens, ref pos, ref step, events, fail);
                if (pos >= tokens.Length)
                {
                    throw fail($"token {open} '[': no closing ']xN'");
                }

                string close = tokens[pos++];
                int times = 1;
                if (close != "]" && (!close.StartsWith("]x", StringComparison.Ordinal) ||
                    !int.TryParse(close.AsSpan(2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out times) ||
                    times < 1 || times > 256))
                {
                    throw fail($"token {pos} '{JsonText.Clip(close)}': expected ']' or ']xN' with N from 1 to 256");
                }

                int groupSteps = step - stepStart;
                int groupCount = events.Count - groupStart;
                for (int t = 1; t < times; t++)
                {
                    for (int e = 0; e < groupCount; e++)
                    {
                        NoteEvent ev = events[groupStart + e];
                        events.Add(ev with { Step = ev.Step + (t * groupSteps) });
                    }
                }

                step += groupSteps * (times - 1);
                continue;
            }

            if (tok == "-")
            {
                if (events.Count == 0 || events[^1].Step + events[^1].Steps != step)
                {
                    throw fail($"token {pos} '-': nothing to hold (it must follow a note or rest)");
                }

                events[^1] = events[^1] with { Steps = events[^1].Steps + 1 };
                step++;
                continue;
            }

            string body = tok;
            int steps = 1;
            int colon = tok.IndexOf(':', StringComparison.Ordinal);
            if (colon >= 0)
            {
                body = tok[..colon];
                if (!int.TryParse(tok.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out steps) ||
                    steps < 1 || steps > 1024)
                {
                    throw fail($"token {pos} '{JsonText.Clip(tok)}': length after ':' must be a whole number of steps from 1 to 1024");
                }
            }

            int? midi = body is "r" or "R" ? null : Midi(body) ?? throw fail($"token {pos} '{JsonText.Clip(tok)}': not a note (like C4, F#3, Bb5), a rest 'r', '-', '|' or '[ ... ]xN'");
            events.Add(new NoteEvent(step, steps, midi));
            step += steps;
        }
    }

    /// <summary>MIDI number of a note name like C4 (60), A4 (69), F#3, Bb5; null if it is not one.</summary>
    public static int? Midi(string name)
    {
        if (name.Length < 2)
        {
            return null;
        }

        int semis = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => -1,
        };
        if (semis < 0)
        {
            return null;
        }

        int i = 1;
        if (name[i] == '#')
        {
            semis++;
            i++;
        }
        else if (name[i] == 'b')
        {
            semis--;
            i++;
        }

        if (i != name.Length - 1 || name[i] < '0' || name[i] > '8')
        {
            return null;
        }

        return ((name[i] - '0' + 1) * 12) + semis;
    }
}
