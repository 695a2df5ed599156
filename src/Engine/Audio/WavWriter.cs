using System.Buffers.Binary;

namespace RoomBoxer.Engine.Audio;

/// <summary>Writes an <see cref="AudioClip"/> as a canonical RIFF/WAVE file (for tests and tools).</summary>
/// <remarks>
/// Integer formats scale by 2^(bits-1), the same factor the decoder divides by, and clip at full scale; float
/// output keeps samples as they are.
/// </remarks>
public static class WavWriter
{
    /// <summary>Writes <paramref name="clip"/> to a new file at <paramref name="path"/>, replacing any file there.</summary>
    public static void WriteFile(string path, AudioClip clip, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        using var file = File.Create(path);
        Write(file, clip, format);
    }

    /// <summary>Writes <paramref name="clip"/> to <paramref name="output"/> from its current position.</summary>
    public static void Write(Stream output, AudioClip clip, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(clip);
        int bytesPerSample = format switch
        {
            WavSampleFormat.Pcm8 => 1,
            WavSampleFormat.Pcm16 => 2,
            WavSampleFormat.Pcm24 => 3,
            WavSampleFormat.Float32 => 4,
            _ => throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown WAV sample format."),
        };
        ReadOnlySpan<float> samples = clip.Samples;
        long dataBytes = (long)samples.Length * bytesPerSample;
        if (dataBytes > uint.MaxValue - 64)
        {
            throw new ArgumentException($"Clip {clip.Name} is too long for a WAV file.", nameof(clip));
        }

        Span<byte> header = stackalloc byte[44];
        "RIFF"u8.CopyTo(header);
        // the data chunk is padded to an even length, and the RIFF size counts the pad byte
        uint pad = (uint)(dataBytes & 1);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)(36 + dataBytes + pad));
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], (ushort)(format == WavSampleFormat.Float32 ? 3 : 1));
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)clip.Frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(clip.Frequency * clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], (ushort)(bytesPerSample * 8));
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], (uint)dataBytes);
        output.Write(header);

        var block = new byte[4096 * bytesPerSample];
        for (int start = 0; start < samples.Length; start += 4096)
        {
            ReadOnlySpan<float> part = samples.Slice(start, Math.Min(4096, samples.Length - start));
            int n = 0;
            foreach (float s in part)
            {
                switch (format)
                {
                    case WavSampleFormat.Pcm8:
                        block[n++] = (byte)Math.Clamp((int)MathF.Round(s * 128f + 128f), 0, 255);
                        break;
                    case WavSampleFormat.Pcm16:
                        BinaryPrimitives.WriteInt16LittleEndian(block.AsSpan(n), (short)Math.Clamp((int)MathF.Round(s * 32768f), -32768, 32767));
                        n += 2;
                        break;
                    case WavSampleFormat.Pcm24:
                        int v = (int)Math.Clamp(Math.Round(s * 8388608.0), -8388608, 8388607);
                        block[n++] = (byte)v;
                        block[n++] = (byte)(v >> 8);
                        block[n++] = (byte)(v >> 16);
                        break;
                    default:
                        BinaryPrimitives.WriteSingleLittleEndian(block.AsSpan(n), s);
                        n += 4;
                        break;
                }
            }
            output.Write(block, 0, n);
        }
        if (pad != 0)
        {
            output.WriteByte(0);
        }
    }
}
