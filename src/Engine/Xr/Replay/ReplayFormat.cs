using System.Text;

namespace RoomBoxer.Engine.Xr.Replay;

/// <summary>
/// The replay file's layout: the magic, the format version, the header block, then blocks of frames, each block
/// Brotli-packed and guarded by a CRC-32, and an empty block that marks the end.
/// </summary>
public static class ReplayFormat
{
    /// <summary>The bytes every replay file starts with.</summary>
    public static ReadOnlySpan<byte> Magic => "RBXREPLY"u8;

    /// <summary>The format version this build writes and plays.</summary>
    public const ushort Version = 1;

    /// <summary>Frames in one block (about eleven seconds at 90 Hz): a run that stops without warning loses at most one block.</summary>
    public const int FramesPerBlock = 1024;

    /// <summary>Longest header block, so a damaged length cannot ask for gigabytes.</summary>
    internal const int MaxHeaderBytes = 16 << 20;

    /// <summary>Longest unpacked frame block.</summary>
    internal const int MaxRawBlockBytes = FramesPerBlock * ReplayFrameCodec.MaxRecordBytes;

    /// <summary>Bytes of a block's lead: frame count, unpacked length, packed length.</summary>
    internal const int BlockLeadBytes = 12;

    internal static byte[] WriteHeader(ReplayHeader header)
    {
        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(header.Seed);
            w.Write(header.Scene);
            w.Write(header.Room);
            w.Write(header.RoomJson is not null);
            if (header.RoomJson is not null)
            {
                w.Write(header.RoomJson);
            }
            w.Write(header.MusicPath is not null);
            if (header.MusicPath is not null)
            {
                w.Write(header.MusicPath);
            }
            w.Write((byte)header.MusicHash.Length);
            w.Write(header.MusicHash);
        }
        return buffer.ToArray();
    }

    internal static ReplayHeader ReadHeader(byte[] bytes)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
            var header = new ReplayHeader
            {
                Seed = r.ReadInt32(),
                Scene = r.ReadString(),
                Room = r.ReadString(),
                RoomJson = r.ReadBoolean() ? r.ReadString() : null,
                MusicPath = r.ReadBoolean() ? r.ReadString() : null,
                MusicHash = r.ReadBytes(r.ReadByte()),
            };
            if (r.BaseStream.Position != bytes.Length)
            {
                throw new ReplayFormatException("the header is malformed");
            }
            return header;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or DecoderFallbackException)
        {
            throw new ReplayFormatException("the header is malformed", e);
        }
    }
}
