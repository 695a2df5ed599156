/*
 * Converts between WAV files and interleaved float samples. Read walks the RIFF chunks in file
 * order, keeps the fields of the format chunk, and decodes and returns as soon as it meets the
 * data chunk, so the format chunk has to come first. Write16 puts a fixed 44-byte header before
 * 16-bit samples, a layout that Read accepts.
 */
using RoomBoxer.Engine.Audio;

namespace RoomBoxer.Benchmarks.Tempo;

/// <summary>Just enough WAV reading and writing for the evaluation (16-bit PCM and 32-bit float).</summary>
internal static class WavFile
{
    public static AudioClip Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (new string(r.ReadChars(4)) != "RIFF")
        {
            throw new InvalidDataException($"{path}: not a RIFF file");
        }
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE")
        {
            throw new InvalidDataException($"{path}: not a WAVE file");
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        // A chunk header takes 8 bytes; a shorter tail ends the loop, and the file is then
        // reported as having no data chunk.
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            string id = new(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                format = r.ReadInt16();
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                // The fields above took 16 bytes, so a 40-byte format chunk has 24 more to skip.
                r.BaseStream.Position += size - 16;
                if (format == 0xFFFE)
                {
                    format = bits == 32 ? 3 : 1;
                }
            }
            else if (id == "data")
            {
                // A negative size is a length too large for a signed int, or -1 from a streaming
                // writer; both mean the rest of the file. A cut-off file likewise yields only the
                // bytes it has.
                int bytes = (int)Math.Min(size < 0 ? long.MaxValue : size, r.BaseStream.Length - r.BaseStream.Position);
                byte[] raw = r.ReadBytes(bytes);
                float[] samples;
                if (format == 1 && bits == 16)
                {
                    samples = new float[raw.Length / 2];
                    for (int i = 0; i < samples.Length; i++)
                    {
                        samples[i] = BitConverter.ToInt16(raw, 2 * i) / 32768f;
                    }
                }
                else if (format == 3 && bits == 32)
                {
                    samples = new float[raw.Length / 4];
                    Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 4);
                }
                else
                {
                    throw new InvalidDataException($"{path}: unsupported WAV format {format}/{bits}");
                }
                // Drops an incomplete last frame: 7 stereo samples become 6.
                int whole = samples.Length - samples.Length % channels;
                return new AudioClip(Path.GetFileName(path), samples[..whole], channels, rate);
            }
            else
            {
                // Chunks are padded to an even length, so a size of 5 skips 6 bytes; without the
                // pad the next id would be read one byte early.
                r.BaseStream.Position += size + (size & 1);
            }
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }

    public static void Write16(string path, ReadOnlySpan<float> interleaved, int channels, int rate)
    {
        using var w = new BinaryWriter(File.Create(path));
        int bytes = interleaved.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size counts what follows it: 4 bytes of WAVE, 24 of format chunk, 8 of data
        // header, then the samples.
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (float s in interleaved)
        {
            // Clamping comes before the narrowing cast, which would wrap: 2.0 gives 65534, stored
            // as 32767 and not as -2.
            w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        }
    }
}
