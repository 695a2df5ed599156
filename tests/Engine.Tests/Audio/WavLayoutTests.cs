/*
 * Builds WAV files byte by byte and checks how AudioDecoder reads them. Chunk frames a body,
 * Format makes the fmt chunk with its help, and Riff joins chunks under the file header; Decode
 * then runs the bytes through a memory stream. Sample bytes are chosen so that the expected floats
 * are exact, which allows comparison without a tolerance.
 */
using System.Buffers.Binary;
using RoomBoxer.Engine.Audio;

namespace RoomBoxer.Engine.Tests.Audio;

/// <summary>WAV layouts that other writers produce and our writer does not.</summary>
public class WavLayoutTests
{
    /// <summary>
    /// The id must be four ASCII characters, hence the space in "fmt ". A body of odd length gets
    /// one zero byte of padding, which the size field leaves out: [1, 2, 3] takes 12 bytes and
    /// records 3.
    /// </summary>
    private static byte[] Chunk(string id, byte[] body)
    {
        var chunk = new byte[8 + body.Length + (body.Length & 1)];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(chunk, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(chunk.AsSpan(4), (uint)body.Length);
        body.CopyTo(chunk, 8);
        return chunk;
    }

    /// <summary>
    /// The plain form is 16 bytes and the extensible one 40. The bits argument is written only in
    /// the extensible form; otherwise the container size gives the bit depth.
    /// </summary>
    private static byte[] Format(ushort tag, int channels, int rate, int bits, int containerBytes, ushort? subFormat = null)
    {
        var fmt = new byte[subFormat is null ? 16 : 40];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, tag);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), (uint)(rate * channels * containerBytes));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * containerBytes));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)(containerBytes * 8));
        if (subFormat is { } sub)
        {
            // The extension size counts the bytes after this field: 40 - 18 = 22.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(18), (ushort)bits); // valid bits
            // The first two bytes of the sub-format identifier carry the actual format tag; the
            // rest of it and the channel mask stay zero.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), sub);
        }
        return Chunk("fmt ", fmt);
    }

    private static byte[] Riff(params byte[][] chunks)
    {
        byte[] body = [.. "WAVE"u8, .. chunks.SelectMany(c => c)];
        byte[] file = [.. "RIFF"u8, 0, 0, 0, 0, .. body];
        // The RIFF size leaves out the first 8 bytes, which are the id and the size itself.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), (uint)body.Length);
        return file;
    }

    private static AudioClip Decode(byte[] file) => AudioDecoder.Decode(new MemoryStream(file), "layout.wav");

    [Fact]
    public void ExtensibleFormatWithOtherChunksFirstIsRead()
    {
        // a LIST chunk of odd length (padded), then WAVE_FORMAT_EXTENSIBLE 24-bit stereo
        byte[] data = [0x00, 0x00, 0x40, 0x00, 0x00, 0xC0]; // +0.5, −0.5
        // Read as little-endian 24-bit values, the samples are 0x400000 / 0x800000 = 0.5 and its
        // negative, 0xC00000.
        AudioClip clip = Decode(Riff(Chunk("LIST", [1, 2, 3]), Format(0xFFFE, 2, 44100, 24, 3, subFormat: 1), Chunk("data", data)));
        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.Frequency);
        Assert.Equal([0.5f, -0.5f], clip.Samples.ToArray());
    }

    [Fact]
    public void ThirtyTwoBitIntegerAndSixtyFourBitFloatAreRead()
    {
        byte[] int32 = new byte[4];
        // This is -2^29, and divided by 2^31 it gives -0.25.
        BinaryPrimitives.WriteInt32LittleEndian(int32, int.MinValue / 4);
        Assert.Equal([-0.25f], Decode(Riff(Format(1, 1, 8000, 32, 4), Chunk("data", int32))).Samples.ToArray());

        byte[] float64 = new byte[8];
        BinaryPrimitives.WriteDoubleLittleEndian(float64, 0.125);
        Assert.Equal([0.125f], Decode(Riff(Format(3, 1, 8000, 64, 8), Chunk("data", float64))).Samples.ToArray());
    }

    [Fact]
    public void AStreamedDataChunkOfUnknownSizeRunsToTheEnd()
    {
        // Chunk can't be used here, because the size field must hold 0xFFFFFFFF instead of the
        // real length. 0x4000 / 32768 = 0.5, and the lone 0x11 is dropped as it doesn't fill a
        // frame.
        byte[] data = [.. "data"u8, 0xFF, 0xFF, 0xFF, 0xFF, 0, 0x40, 0, 0xC0, 0x11]; // two 16-bit frames and a stray byte
        Assert.Equal([0.5f, -0.5f], Decode(Riff(Format(1, 1, 8000, 16, 2), data)).Samples.ToArray());
    }

    [Fact]
    public void ADataChunkWithoutFramesIsAnError()
    {
        var e = Assert.Throws<AudioDecodeException>(() => Decode(Riff(Format(1, 2, 8000, 16, 2), Chunk("data", []))));
        Assert.Contains("holds no audio", e.Message);
    }
}
