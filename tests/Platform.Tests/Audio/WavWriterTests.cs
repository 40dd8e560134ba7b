/*
 * Writes five known samples as a WAV stream and checks the header field by field, then the sample
 * data. The same samples in a sound clip must give identical PCM bytes.
 */
using System.Buffers.Binary;

namespace Starlane.Platform.Tests.Audio;

public class WavWriterTests
{
    [Fact]
    public void Write_ProducesMono16BitPcmWithClampedSamples()
    {
        using var ms = new MemoryStream();
        WavWriter.Write(ms, [0f, 1f, -1f, 0.5f, 2f], 22050);
        byte[] b = ms.ToArray();
        // A 44-byte header, then five samples of two bytes each.
        Assert.Equal(44 + 10, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out the tag and the size field itself, 8 bytes together.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        // In order: PCM format, channels, sample rate, bytes per second (22050 * 2), bytes per
        // frame, bits per sample.
        Assert.Equal((1, 1, 22050, 44100, 2, 16), (
            BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)),
            BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)), BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)),
            BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(32)), BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34))));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40)));
        short[] pcm = Enumerable.Range(0, 5).Select(i => BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + (i * 2)))).ToArray();
        // Full scale is 32767 both ways, so -1 gives -32767; 0.5 gives 16383.5, rounded up, and 2
        // is clamped.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767 }, pcm);

        // A clip hands the same bytes to an audio back end.
        var clip = new SoundClip("c", [0f, 1f, -1f, 0.5f, 2f], 22050, false);
        Assert.Equal(b[44..], clip.ToPcm16());
    }
}
