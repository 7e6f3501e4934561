using System.Buffers.Binary;
using Rivulet.Engine;

namespace Rivulet.Game.Content.Audio;

/// <summary>Writes clips as 16-bit PCM mono WAV, for inspecting them with ordinary audio tools.</summary>
public static class WavWriter
{
    public static void Write(string path, AudioClip clip)
    {
        using var stream = File.Create(path);
        Write(stream, clip);
    }

    public static void Write(Stream stream, AudioClip clip)
    {
        const int headerSize = 44;
        float[] samples = clip.Samples;
        int dataBytes = checked(samples.Length * 2);
        var bytes = new byte[headerSize + dataBytes];
        var h = bytes.AsSpan();

        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);          // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);           // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1);           // mono
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.SampleRate * 2); // byte rate
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], 2);           // block align
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);          // bits per sample
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);

        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            // NaN would cast to an arbitrary value; write silence and clamp the rest so nothing wraps.
            short q = float.IsNaN(s) ? (short)0 : (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(h[(headerSize + 2 * i)..], q);
        }
        stream.Write(bytes);
    }
}
