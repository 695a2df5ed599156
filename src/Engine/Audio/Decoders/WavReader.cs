/*
 * Turns the bytes of a WAV file into an AudioClip of interleaved float samples. Read walks the
 * chunks in file order, takes the layout from the format chunk and returns as soon as it has
 * handled the data chunk, so chunks after that are not looked at. CheckFormat runs before any size
 * arithmetic because the divisions by block align and channel count, and the cases in Convert,
 * rely on what it has ruled out. Refusals are thrown as AudioDecodeException with the file name.
 */
using System.Buffers.Binary;

namespace RoomBoxer.Engine.Audio.Decoders;

/// <summary>Reads RIFF/WAVE files: 8/16/24/32-bit integer PCM and 32/64-bit float, any channel count.</summary>
internal static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Read(ReadOnlySpan<byte> data, string fileName, string clipName)
    {
        // RIFF header: "RIFF", size, "WAVE"; the caller has checked the magic
        int pos = 12;
        ushort formatTag = 0;
        int channels = 0;
        int rate = 0;
        int bits = 0;
        int blockAlign = 0;
        bool haveFormat = false;
        // A chunk header takes eight bytes, so a shorter tail ends the walk. Input under 20 bytes
        // never enters the loop and is reported as having no format chunk.
        while (pos + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            int body = pos + 8;
            long available = data.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || available < 16)
                {
                    throw new AudioDecodeException(fileName, available < 16 ? "truncated format chunk" : "format chunk too short");
                }
                ReadOnlySpan<byte> f = data.Slice(body, 16);
                formatTag = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                uint rawRate = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (formatTag == FormatExtensible)
                {
                    // WAVE_FORMAT_EXTENSIBLE: the real format tag opens the sub-format GUID at offset 24
                    if (size < 40 || available < 40)
                    {
                        throw new AudioDecodeException(fileName, "truncated extensible format chunk");
                    }
                    // Replaces the extensible tag, so CheckFormat and Convert only have to know
                    // the PCM and float tags; the bit depth still comes from the basic fields.
                    formatTag = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 24)..]);
                }
                if (DecodeLimits.CheckLayout(channels, rawRate) is { } badLayout)
                {
                    throw new AudioDecodeException(fileName, badLayout);
                }
                rate = (int)rawRate;
                // A further format chunk ahead of the data would overwrite these values: the last
                // one read applies.
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new AudioDecodeException(fileName, "the data chunk comes before the format chunk");
                }
                CheckFormat(fileName, formatTag, channels, bits, blockAlign);
                // Rounded down to whole frames: 1003 bytes left with 4-byte frames give 1000. With
                // less than one frame left the size becomes 0 and is refused below.
                if (size == uint.MaxValue)
                {
                    // writers streaming to a pipe cannot go back to fill in the size: the data runs to the end
                    size = (uint)(available - available % blockAlign);
                }
                if (size > available)
                {
                    // a cut file keeps the frames it has, when they are enough to play
                    uint whole = (uint)(available - available % blockAlign);
                    DecodeLimits.KeepPartOrRefuse(fileName, whole / blockAlign, rate, (double)size / blockAlign / rate,
                        $"truncated data chunk ({available} of {size} bytes present)");
                    size = whole;
                }
                // Only a chunk that is fully present can fail here, since both branches above
                // round down to whole frames.
                if (size % (uint)blockAlign != 0)
                {
                    throw new AudioDecodeException(fileName, $"data chunk of {size} bytes is not a whole number of {blockAlign}-byte frames");
                }
                if (size == 0)
                {
                    throw new AudioDecodeException(fileName, "the data chunk holds no audio");
                }
                // Bytes one sample of one channel occupies, padding included: a block align of 8
                // with 2 channels gives 4, even for 24-bit samples.
                int containerBytes = blockAlign / channels;
                // Counts samples over all channels, and does so before Convert allocates its
                // array.
                if (size / containerBytes > DecodeLimits.MaxSamples)
                {
                    throw DecodeLimits.TooLong(fileName);
                }
                float[] samples = Convert(data.Slice(body, (int)size), formatTag, bits, containerBytes);
                // Integer samples always convert to finite values; float data can carry NaN or
                // infinity, and a large 64-bit value can become infinite when narrowed.
                if (formatTag == FormatFloat)
                {
                    DecodeLimits.CheckFinite(samples, channels, fileName);
                }
                return new AudioClip(clipName, samples, channels, rate);
            }
            // chunks are padded to even length
            long next = body + (long)size + (size & 1);
            if (next > data.Length)
            {
                break;
            }
            // The sum is held as a long because a declared size can exceed the int range; having
            // passed the length test, it fits the cast.
            pos = (int)next;
        }
        throw new AudioDecodeException(fileName, haveFormat ? "no data chunk (the file may be truncated)" : "no format chunk (the file may be truncated)");
    }

    private static void CheckFormat(string fileName, ushort tag, int channels, int bits, int blockAlign)
    {
        if (tag != FormatPcm && tag != FormatFloat)
        {
            throw new AudioDecodeException(fileName, $"unsupported WAV encoding (format tag 0x{tag:X4}; only PCM and IEEE float are read)");
        }
        if (channels < 1)
        {
            throw new AudioDecodeException(fileName, "the format chunk declares no channels");
        }
        bool ok = tag == FormatPcm ? bits is 8 or 16 or 24 or 32 : bits is 32 or 64;
        if (!ok)
        {
            throw new AudioDecodeException(fileName, $"unsupported WAV sample size ({bits}-bit {(tag == FormatPcm ? "PCM" : "float")})");
        }
        // some writers pad 24-bit samples into 32-bit containers; the container size is what the block align says
        if (blockAlign < channels * (bits / 8) || blockAlign % channels != 0)
        {
            // Two 24-bit channels need at least 6 bytes: 6 and 8 pass, 7 does not divide evenly
            // between the channels.
            throw new AudioDecodeException(fileName, $"block align {blockAlign} does not fit {channels} channels of {bits} bits");
        }
    }

    /// <summary>
    /// Expects a whole number of containers and a tag and bit depth that CheckFormat accepted, as
    /// the catch-all cases stand for 64-bit float and 32-bit PCM.
    /// </summary>
    private static float[] Convert(ReadOnlySpan<byte> raw, ushort tag, int bits, int containerBytes)
    {
        int count = raw.Length / containerBytes;
        var samples = new float[count];
        for (int i = 0, p = 0; i < count; i++, p += containerBytes)
        {
            ReadOnlySpan<byte> s = raw.Slice(p, containerBytes);
            // 8-bit samples are unsigned around 128, so 0 gives -1 and 128 gives 0. The 24-bit
            // case shifts up and back down to extend the sign: bytes 00 00 80 become -8388608,
            // hence -1. 32-bit integers are divided as double, so rounding happens only once, in
            // the final cast.
            samples[i] = (tag, bits) switch
            {
                (FormatFloat, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (FormatFloat, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
            };
        }
        return samples;
    }
}
