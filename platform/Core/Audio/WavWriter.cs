/*
 * Writes a clip's samples as a 44-byte header followed by 16-bit data. The path overload creates
 * or overwrites the file and passes its stream to the other overload; SoundClip shares the sample
 * conversion.
 */
using System.Buffers.Binary;

namespace Starlane.Platform;

/// <summary>Writes mono 16-bit PCM WAV files, so synthesised clips can be listened to and inspected.</summary>
public static class WavWriter
{
    /// <summary>
    /// Reading Samples synthesises the clip if that has not happened yet.
    /// </summary>
    public static void Write(string path, SoundClip clip)
    {
        using FileStream f = File.Create(path);
        Write(f, clip.Samples, clip.SampleRate);
    }

    /// <summary>
    /// Leaves the stream open for the caller.
    /// </summary>
    public static void Write(Stream output, float[] samples, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var header = new byte[44];
        Span<byte> h = header;
        "RIFF"u8.CopyTo(h);
        // Counts everything after these first 8 bytes: 100 samples make 200 data bytes, so 236.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        // Bytes per second: 22050 Hz gives 44100.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * 2);
        // Bytes per sample frame, then bits per sample.
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        output.Write(header);

        var data = new byte[dataBytes];
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), ToPcm16(samples[i]));
        }

        output.Write(data);
    }

    /// <summary>A float sample in -1..1 as a signed 16-bit value (out-of-range samples are clamped).</summary>
    public static short ToPcm16(float s) => (short)MathF.Round(Math.Clamp(s, -1f, 1f) * 32767f);
}
