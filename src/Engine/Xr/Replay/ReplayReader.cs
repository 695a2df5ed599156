/*
 * Parsing runs front to back over a forward-only stream: magic, version and header length,
 * checksummed header, then compressed frame blocks up to an empty block that ends the file.
 * ReadFile opens the file and hands it to Read, which checks the header and passes the same
 * stream, now at the first block, to ReadBlocks. That method decodes each frame only to prove it
 * readable, and returns the uncompressed bytes of all blocks joined together with the frame count.
 * Bad content surfaces as a ReplayFormatException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace RoomBoxer.Engine.Xr.Replay;

/// <summary>Reads and checks a whole replay file before anything plays it.</summary>
public static class ReplayReader
{
    /// <summary>Reads a replay file from <paramref name="path"/>.</summary>
    /// <exception cref="ReplayFormatException">The file is not a replay this build plays (the message is one line).</exception>
    /// <exception cref="IOException">The file cannot be read.</exception>
    public static ReplayFile ReadFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Read(stream);
    }

    /// <summary>Reads a replay from <paramref name="input"/> to its end mark.</summary>
    /// <exception cref="ReplayFormatException">Not a replay, another format version, damaged or cut short.</exception>
    public static ReplayFile Read(Stream input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var magic = new byte[ReplayFormat.Magic.Length];
        if (!Fill(input, magic) || !magic.AsSpan().SequenceEqual(ReplayFormat.Magic))
        {
            throw new ReplayFormatException("not a replay file");
        }
        // Two bytes of version, then four bytes of header length, both little-endian.
        var lead = new byte[6];
        if (!Fill(input, lead))
        {
            throw new ReplayFormatException("the file is cut short in its header");
        }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(lead);
        // The version is judged before the length and checksum, so a file of another version is
        // reported as such and not as damaged.
        if (version < ReplayFormat.Version)
        {
            throw new ReplayFormatException($"written in the older replay format version {version}; this build plays version {ReplayFormat.Version} only");
        }
        if (version > ReplayFormat.Version)
        {
            throw new ReplayFormatException($"written in replay format version {version}, which this build does not know (it plays version {ReplayFormat.Version})");
        }
        int headerLength = BinaryPrimitives.ReadInt32LittleEndian(lead.AsSpan(2));
        // The length sizes the next allocation and no checksum covers it, so it is bounded first.
        if (headerLength < 0 || headerLength > ReplayFormat.MaxHeaderBytes)
        {
            throw new ReplayFormatException("the header is damaged");
        }
        var body = new byte[headerLength + 4];
        if (!Fill(input, body))
        {
            throw new ReplayFormatException("the file is cut short in its header");
        }
        // The stored checksum follows the header and covers the header bytes alone.
        if (Crc32.Append(0, body.AsSpan(0, headerLength)) != BinaryPrimitives.ReadUInt32LittleEndian(body.AsSpan(headerLength)))
        {
            throw new ReplayFormatException("the header is damaged (checksum mismatch)");
        }
        var header = ReplayFormat.ReadHeader(body[..headerLength]);
        var (frames, stream) = ReadBlocks(input);
        return new ReplayFile(header, frames, stream);
    }

    private static (int Frames, byte[] Stream) ReadBlocks(Stream input)
    {
        using var all = new MemoryStream();
        var blockLead = new byte[ReplayFormat.BlockLeadBytes];
        var raw = new byte[ReplayFormat.MaxRawBlockBytes];
        // One codec serves all blocks, matching the recorder, which encodes a whole run with a
        // single instance.
        var codec = new ReplayFrameCodec();
        int frames = 0;
        while (true)
        {
            // Running out of input even between two blocks counts as cut short, because only the
            // end mark finishes a replay.
            if (!Fill(input, blockLead))
            {
                throw new ReplayFormatException($"the file is cut short after frame {frames}");
            }
            int count = BinaryPrimitives.ReadInt32LittleEndian(blockLead);
            int rawLength = BinaryPrimitives.ReadInt32LittleEndian(blockLead.AsSpan(4));
            int packedLength = BinaryPrimitives.ReadInt32LittleEndian(blockLead.AsSpan(8));
            if (count < 0 || count > ReplayFormat.FramesPerBlock || rawLength < 0 || rawLength > ReplayFormat.MaxRawBlockBytes
                || packedLength < 0 || packedLength > BrotliEncoder.GetMaxCompressedLength(ReplayFormat.MaxRawBlockBytes))
            {
                throw new ReplayFormatException($"frames from {frames + 1} on are damaged");
            }
            var packed = new byte[packedLength + 4];
            if (!Fill(input, packed))
            {
                throw new ReplayFormatException($"the file is cut short after frame {frames}");
            }
            // The checksum runs over the block lead and then the packed bytes, so altered counts
            // or lengths are caught too.
            uint crc = Crc32.Append(Crc32.Append(0, blockLead), packed.AsSpan(0, packedLength));
            if (crc != BinaryPrimitives.ReadUInt32LittleEndian(packed.AsSpan(packedLength)))
            {
                throw new ReplayFormatException($"frames from {frames + 1} on are damaged (checksum mismatch)");
            }
            // The recorder writes a block of zero frames on disposal; nothing may follow it.
            if (count == 0)
            {
                if (rawLength != 0 || input.ReadByte() != -1)
                {
                    throw new ReplayFormatException($"the file is damaged after its last frame ({frames})");
                }
                return (frames, all.ToArray());
            }
            if (!BrotliDecoder.TryDecompress(packed.AsSpan(0, packedLength), raw, out int unpacked) || unpacked != rawLength)
            {
                throw new ReplayFormatException($"frames from {frames + 1} on are damaged");
            }
            // every record must read back, and the block must hold exactly its frames
            int at = 0;
            for (int i = 0; i < count; i++)
            {
                // The slice ends at rawLength because raw is reused and may hold bytes of an
                // earlier, longer block beyond it.
                at += codec.Decode(raw.AsSpan(at, rawLength - at));
                if (!float.IsFinite(codec.FrameSeconds) || codec.FrameSeconds < 0f)
                {
                    // Frame numbers in messages start at 1: with 200 frames accepted, i = 4 names
                    // frame 205.
                    throw new ReplayFormatException($"frame {frames + i + 1} has no valid frame time");
                }
            }
            if (at != rawLength)
            {
                throw new ReplayFormatException($"frames from {frames + 1} on are damaged");
            }
            // Bytes and count are added only once the whole block has passed, so messages count
            // complete blocks.
            all.Write(raw, 0, rawLength);
            frames += count;
        }
    }

    /// <summary>
    /// ReadAtLeast repeats short reads until the buffer is full; false means the input ended first.
    /// </summary>
    private static bool Fill(Stream input, byte[] buffer) => input.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) == buffer.Length;
}
