/*
 * Writes eight samples to a temp file through WavWriter.Write, reads the bytes back and compares
 * them with the 44-byte WAV header and the expected 16-bit values.
 */
using System.Buffers.Binary;
using System.Text;
using Rivulet.Engine;
using Rivulet.Game.Content.Audio;

namespace Rivulet.Game.Tests.Audio;

public class WavWriterTests
{
    [Fact]
    public void Writes_a_16_bit_mono_pcm_file_with_clamped_samples()
    {
        // The last three samples are the edge cases: 2 and -3 lie outside -1..1 and have to clamp,
        // and NaN has to come out as 0.
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 2f, -3f, float.NaN];
        string path = Path.Combine(Path.GetTempPath(), $"rivulet-wav-{Guid.NewGuid():N}.wav");
        try
        {
            WavWriter.Write(path, new AudioClip("t", samples, 22050));
            byte[] b = File.ReadAllBytes(path);
            var h = b.AsSpan();

            // Eight samples give 44 + 16 = 60 bytes; the RIFF size field then holds 52, because it
            // leaves out its own 8-byte chunk header.
            Assert.Equal(44 + 2 * samples.Length, b.Length);
            Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
            Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(h[4..]));
            Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(b, 8, 8));
            Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(h[16..]));
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(h[20..]));      // PCM
            Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(h[22..]));      // mono
            Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(h[24..]));
            Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(h[28..]));  // byte rate
            Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(h[32..]));
            Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(h[34..]));
            Assert.Equal("data", Encoding.ASCII.GetString(b, 36, 4));
            Assert.Equal(2 * samples.Length, BinaryPrimitives.ReadInt32LittleEndian(h[40..]));

            var pcm = new short[samples.Length];
            for (int i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(h[(44 + 2 * i)..]);
            // Full scale is 32767 on both sides, so -1 gives -32767 and not -32768. Half scale is
            // 16383.5 and is expected rounded away from zero, to 16384 and -16384.
            Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767, -32767, 0 }, pcm);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
