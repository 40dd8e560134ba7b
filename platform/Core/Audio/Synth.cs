namespace Starlane.Platform;

/// <summary>The oscillator shapes of the synthesiser.</summary>
public enum Wave
{
    Square,
    Triangle,
    Saw,
    Sine,
    Noise,
}

/// <summary>
/// One synthesised voice: an oscillator through an ADSR envelope, with pitch slide, vibrato, arpeggio and a one-pole
/// low-pass. Sound effects are one or more voices; music instruments are voices played at note pitches.
/// </summary>
public sealed record SynthVoice
{
    public Wave Wave { get; init; } = Wave.Square;

    /// <summary>High part of a square wave's period, 0..1 (0.5 is a plain square).</summary>
    public float Duty { get; init; } = 0.5f;

    /// <summary>Start pitch in Hz (for noise: how often a new random value is taken).</summary>
    public float Freq { get; init; } = 440f;

    /// <summary>Pitch change in semitones over the gate time (negative falls).</summary>
    public float Slide { get; init; }

    public float Attack { get; init; } = 0.005f;

    public float Decay { get; init; } = 0.05f;

    /// <summary>Level held after the decay, 0..1.</summary>
    public float Sustain { get; init; } = 0.7f;

    public float Release { get; init; } = 0.05f;

    /// <summary>Time from the start to the release (sound effects; notes use their own length).</summary>
    public float Duration { get; init; } = 0.2f;

    public float Volume { get; init; } = 0.5f;

    /// <summary>Start time within a sound, for layered effects.</summary>
    public float Delay { get; init; }

    public float VibratoRate { get; init; }

    /// <summary>Vibrato depth in semitones.</summary>
    public float VibratoDepth { get; init; }

    /// <summary>Seconds before the vibrato starts.</summary>
    public float VibratoDelay { get; init; }

    /// <summary>Semitone offsets stepped through <see cref="ArpeggioRate"/> times a second; empty for none.</summary>
    public float[] Arpeggio { get; init; } = [];

    public float ArpeggioRate { get; init; } = 20f;

    /// <summary>Low-pass cutoff in Hz at the start; 0 for none.</summary>
    public float Lowpass { get; init; }

    /// <summary>Low-pass cutoff at the end of the gate (a sweep); 0 keeps <see cref="Lowpass"/>.</summary>
    public float LowpassEnd { get; init; }

    /// <summary>Samples from the start of the voice to the end of its release.</summary>
    public int Length(float gate, int sampleRate) => (int)MathF.Ceiling((gate + Release) * sampleRate);
}

/// <summary>
/// A small deterministic synthesiser: the same voice, pitch, gate and seed always give the same samples.
/// </summary>
public static class Synth
{
    public const int DefaultSampleRate = 22050;

    /// <summary>Samples between updates of pitch and filter cutoff (a power of two).</summary>
    private const int ControlRate = 16;

    /// <summary>
    /// Adds one voice, played at <paramref name="freq"/> Hz with its gate open for <paramref name="gate"/> seconds,
    /// into <paramref name="buffer"/> from sample <paramref name="start"/>. With <paramref name="wrap"/> the samples
    /// past the end continue at the start (seamless loops); otherwise they are cut off.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static void Render(SynthVoice v, float freq, float gate, float volume, float[] buffer, int start, int sampleRate, uint seed, bool wrap)
    {
        int n = v.Length(gate, sampleRate);
        float dt = 1f / sampleRate;
        double phase = 0;
        float lp = 0, noiseValue = 0, noisePhase = 1;
        uint rng = seed == 0 ? 0x9E3779B9u : seed;
        float gain = v.Volume * volume;
        bool filter = v.Lowpass > 0;
        float cutEnd = v.LowpassEnd > 0 ? v.LowpassEnd : v.Lowpass;
        float releaseFrom = 0, progress = 0, step = 0, lpA = 1;
        for (int i = 0; i < n; i++)
        {
            float t = i * dt;

            // Envelope: attack to 1, decay to sustain, hold while the gate is open, then release from where it was.
            float env;
            if (t < gate)
            {
                env = t < v.Attack ? t / v.Attack
                    : t < v.Attack + v.Decay ? 1f - ((1f - v.Sustain) * (t - v.Attack) / v.Decay)
                    : v.Sustain;
                releaseFrom = env;
            }
            else
            {
                env = v.Release <= 0 ? 0 : releaseFrom * (1f - ((t - gate) / v.Release));
            }

            if (env <= 0)
            {
                continue;
            }

            // Pitch and filter move at a control rate: smooth to the ear, and pow/exp stay off the per-sample path.
            if ((i & (ControlRate - 1)) == 0)
            {
                progress = gate > 0 ? MathF.Min(t / gate, 1f) : 1f;
                float semis = v.Slide * progress;
                if (v.VibratoDepth > 0 && t >= v.VibratoDelay)
                {
                    semis += v.VibratoDepth * MathF.Sin(2 * MathF.PI * v.VibratoRate * (t - v.VibratoDelay));
                }

                if (v.Arpeggio.Length > 0)
                {
                    semis += v.Arpeggio[(int)(t * v.ArpeggioRate) % v.Arpeggio.Length];
                }

                step = freq * MathF.Pow(2f, semis / 12f) * dt;
                if (filter)
                {
                    float cut = v.Lowpass + ((cutEnd - v.Lowpass) * progress);
                    lpA = 1f - MathF.Exp(-2f * MathF.PI * cut * dt);
                }
            }

            float s;
            if (v.Wave == Wave.Noise)
            {
                noisePhase += step;
                if (noisePhase >= 1f)
                {
                    noisePhase -= MathF.Floor(noisePhase);
                    rng ^= rng << 13;
                    rng ^= rng >> 17;
                    rng ^= rng << 5;
                    noiseValue = ((rng & 0xFFFF) / 32767.5f) - 1f;
                }

                s = noiseValue;
            }
            else
            {
                phase += step;
                if (phase >= 1)
                {
                    phase -= Math.Floor(phase);
                }
                float p = (float)phase;
                s = v.Wave switch
                {
                    Wave.Square => p < v.Duty ? 1f : -1f,
                    Wave.Triangle => p < 0.5f ? (4f * p) - 1f : 3f - (4f * p),
                    Wave.Saw => (2f * p) - 1f,
                    _ => MathF.Sin(2f * MathF.PI * p),
                };
            }

            if (filter)
            {
                lp += lpA * (s - lp);
                s = lp;
            }

            int at = start + i;
            if (at >= buffer.Length)
            {
                if (!wrap)
                {
                    break;
                }

                at %= buffer.Length;
            }

            buffer[at] += s * env * gain;
        }
    }

    /// <summary>
    /// Keeps mixed samples inside -1..1: untouched up to 0.75, then bent smoothly towards 1 so that loud
    /// moments of a mix squash instead of clipping.
    /// </summary>
    public static void Limit(float[] samples)
    {
        const float Knee = 0.75f, Room = 1f - Knee;
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i], a = MathF.Abs(s);
            if (a > Knee)
            {
                float over = (a - Knee) / Room;
                samples[i] = MathF.CopySign(Knee + (Room * over / (1f + over)), s);
            }
        }
    }

    /// <summary>A stable seed from a name, so noise does not change between runs or machines.</summary>
    public static uint Seed(string name, int index)
    {
        uint h = 2166136261u;
        foreach (char c in name)
        {
            h = (h ^ c) * 16777619u;
        }

        return (h ^ (uint)index) * 16777619u;
    }
}
