/*
 * Checks the replay file format from recording to playback, and its answers to damaged files.
 * Record runs a scripted input source through a ReplayRecorder into memory, ReplayReader reads the
 * bytes back, and a player from the file is polled beside a second copy of the script. The script
 * depends just on how many times it was polled, so both copies give the same frames if they are
 * polled in step. Damage changes a good recording in one place, and the reader must refuse it with
 * an exact message.
 */
using System.Buffers.Binary;
using System.Numerics;
using RoomBoxer.Engine.Xr;
using RoomBoxer.Engine.Xr.Replay;

namespace RoomBoxer.Engine.Tests.Xr.Replay;

public class ReplayFileTests
{
    /// <summary>
    /// The values are chosen to strain the encoding: a negative seed, quotes inside the JSON, a
    /// letter outside ASCII and a hash whose bytes all differ.
    /// </summary>
    private static readonly ReplayHeader s_header = new()
    {
        Seed = -7,
        Scene = "game",
        Room = "my room.json",
        RoomJson = "{\"anchors\":[]}",
        MusicPath = "/music/ä song.ogg",
        MusicHash = Enumerable.Range(0, 32).Select(i => (byte)i).ToArray(),
    };

    /// <summary>A source that moves everything, taps buttons within a frame and now and then stands still.</summary>
    private sealed class Script : IXrInputSource
    {
        private int _n;

        public void Poll(XrInputFrame frame, float deltaSeconds)
        {
            int n = _n++;
            // The counter has already moved on, and the frame keeps what the poll before left in
            // it, so the recorder sees a repeated frame.
            if (n % 7 == 3)
            {
                return; // nothing changes this frame
            }
            // Negative zero equals zero in a comparison, so a writer that drops the sign is caught
            // just by comparing bits.
            frame.HeadPosition = new Vector3(n * 0.001f, 1.6f + MathF.Sin(n), -0f);
            frame.HeadRotation = Quaternion.Normalize(new Quaternion(0.1f, n * 0.01f, 0f, 1f));
            frame.Left.Connected = n % 50 != 0;
            frame.Left.Position = new Vector3(-0.2f, 1.3f, n % 30 * 0.02f);
            frame.Right.Rotation = Quaternion.CreateFromYawPitchRoll(n * 0.02f, 0f, 0f);
            frame.Right.IndexTrigger = n % 11 / 10f;
            frame.Left.Thumbstick = new Vector2(float.NegativeZero, n % 3 - 1);
            frame.Held = n % 20 < 5 ? XrButton.One | XrButton.Start : XrButton.None;
            // Two is pressed and released in one frame without ever being held, so the edges have
            // to be stored apart from the held buttons.
            frame.Pressed = n % 13 == 0 ? XrButton.Two : XrButton.None;
            frame.Released = n % 13 == 0 ? XrButton.Two : XrButton.None;
            frame.HandTracking = n > 1500;
        }
    }

    /// <summary>
    /// Every hundredth frame takes 50 ms, so a player that assumes a fixed rate fails.
    /// </summary>
    private static float FrameTime(int n) => n % 100 == 0 ? 0.05f : 1f / 90f;

    private static byte[] Record(int frames, ReplayHeader? header = null)
    {
        var output = new MemoryStream();
        var frame = new XrInputFrame();
        // The recorder is disposed before the bytes are taken, so whatever it writes on closing is
        // included.
        using (var recorder = new ReplayRecorder(new Script(), output, header ?? s_header, leaveOpen: true))
        {
            for (int n = 0; n < frames; n++)
            {
                recorder.Poll(frame, FrameTime(n));
                // Clears the taps as a consumer does after each frame. Otherwise a still frame
                // would repeat them: frame 65 taps, and frame 66 changes nothing.
                frame.Pressed = frame.Released = XrButton.None;
            }
        }
        return output.ToArray();
    }

    /// <summary>
    /// Turns a frame into text for comparison. Raw bits stand in for fields such as the
    /// thumbstick's x, where the script puts a negative zero.
    /// </summary>
    private static string Bits(XrInputFrame f)
    {
        static string H(in XrControllerState c) => $"{c.Connected}{c.Position}{c.Rotation}{BitConverter.SingleToInt32Bits(c.IndexTrigger)}{c.HandTrigger}{BitConverter.SingleToInt32Bits(c.Thumbstick.X)}/{c.Thumbstick.Y}";
        return $"{f.HeadPosition}{BitConverter.SingleToInt32Bits(f.HeadPosition.Z)}{f.HeadRotation}|{H(f.Left)}|{H(f.Right)}|{f.Held}/{f.Pressed}/{f.Released}/{f.HandTracking}";
    }

    [Fact]
    public void PlaysBackEveryFrameAndFrameTimeAsRecordedAcrossBlocks()
    {
        // Two full blocks and a part of a third, so playback crosses block borders and ends inside
        // a block.
        const int frames = ReplayFormat.FramesPerBlock * 2 + 17;
        var file = ReplayReader.Read(new MemoryStream(Record(frames)));

        Assert.Equal(s_header.Seed, file.Header.Seed);
        Assert.Equal((s_header.Scene, s_header.Room, s_header.RoomJson, s_header.MusicPath), (file.Header.Scene, file.Header.Room, file.Header.RoomJson, file.Header.MusicPath));
        Assert.Equal(s_header.MusicHash, file.Header.MusicHash);
        Assert.Equal(frames, file.FrameCount);

        var player = file.CreatePlayer();
        var script = new Script();
        XrInputFrame expected = new(), played = new();
        for (int n = 0; n < frames; n++)
        {
            Assert.False(player.IsFinished);
            // The frame time is asked for before the poll, as the caller needs it to step the
            // frame it is about to play.
            Assert.Equal(FrameTime(n), player.NextFrameSeconds);
            script.Poll(expected, FrameTime(n));
            player.Poll(played, FrameTime(n));
            Assert.Equal(Bits(expected), Bits(played));
            expected.Pressed = expected.Released = played.Pressed = played.Released = XrButton.None;
        }
        Assert.True(player.IsFinished);
        // Polling past the end must keep the last pose and held buttons and must not repeat a tap,
        // as the edges were cleared above.
        player.Poll(played, 1f / 90f);
        Assert.Equal(Bits(expected), Bits(played));
    }

    [Fact]
    public void BuiltInRoomAndMusicAndAnEmptyRunReadBack()
    {
        var header = new ReplayHeader { Seed = 3, Scene = "sandbox", Room = "studio" };
        var file = ReplayReader.Read(new MemoryStream(Record(0, header)));
        // Record equality compares arrays by reference, so the array that was read is put into the
        // expected header and its emptiness checked separately.
        Assert.Equal(header with { MusicHash = file.Header.MusicHash }, file.Header);
        Assert.Empty(file.Header.MusicHash);
        Assert.Equal(0, file.FrameCount);
        Assert.True(file.CreatePlayer().IsFinished);
    }

    [Fact]
    public void AStillRunCostsAFewBytesAFrame()
    {
        // 30 minutes at 90 Hz of a player standing still: the blocks must not grow with repeated frames
        var output = new MemoryStream();
        var frame = new XrInputFrame();
        using (var recorder = new ReplayRecorder(new Still(), output, s_header, leaveOpen: true))
        {
            for (int n = 0; n < 30 * 60 * 90; n++)
            {
                recorder.Poll(frame, 1f / 90f);
            }
        }
        // 162,000 frames may take up at most 8,100 bytes, which is one byte for every twenty
        // frames.
        Assert.InRange(output.Length, 1, 30 * 60 * 90 / 20);
    }

    private sealed class Still : IXrInputSource
    {
        public void Poll(XrInputFrame frame, float deltaSeconds)
        {
        }
    }

    private static byte[] Damage(byte[] good, string how)
    {
        var b = (byte[])good.Clone();
        // The file opens with 8 signature bytes, a 2-byte version and a 4-byte header length at
        // offset 10. The header follows, then 4 bytes of checksum.
        int headerEnd = 8 + 6 + BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(10)) + 4;
        switch (how)
        {
            case "magic":
                b[1] ^= 0x20;
                return b;
            case "older":
                BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), ReplayFormat.Version - 1);
                return b;
            case "newer":
                BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(8), ReplayFormat.Version + 1);
                return b;
            case "empty":
                return [];
            case "short header":
                return b[..(headerEnd - 10)];
            case "header byte":
                // The header starts at byte 14, so this flips a bit inside it and leaves its
                // length intact.
                b[20] ^= 0x01;
                return b;
            case "short frame":
                // 40 bytes past the header is still inside the first block, so no frame counts as
                // read.
                return b[..(headerEnd + 40)];
            case "frame byte":
                b[headerEnd + 30] ^= 0x04;
                return b;
            case "no end mark":
                // The last 16 bytes hold the end mark; without it the file counts as cut short
                // although all 1500 frames are there.
                return b[..^16];
            case "trailing":
                return [.. b, 0];
            default:
                throw new ArgumentException(how);
        }
    }

    /// <summary>
    /// The expected texts name the versions as numbers, so raising ReplayFormat.Version means
    /// changing the "older" and "newer" messages too.
    /// </summary>
    [Theory]
    [InlineData("magic", "not a replay file")]
    [InlineData("empty", "not a replay file")]
    [InlineData("older", "written in the older replay format version 0; this build plays version 1 only")]
    [InlineData("newer", "written in replay format version 2, which this build does not know (it plays version 1)")]
    [InlineData("short header", "the file is cut short in its header")]
    [InlineData("header byte", "the header is damaged (checksum mismatch)")]
    [InlineData("short frame", "the file is cut short after frame 0")]
    [InlineData("frame byte", "frames from 1 on are damaged (checksum mismatch)")]
    [InlineData("no end mark", "the file is cut short after frame 1500")]
    [InlineData("trailing", "the file is damaged after its last frame (1500)")]
    public void DamagedFilesAreRefusedWithOneLine(string how, string message)
    {
        var bad = Damage(Record(1500), how);
        var e = Assert.Throws<ReplayFormatException>(() => ReplayReader.Read(new MemoryStream(bad)));
        Assert.Equal(message, e.Message);
    }
}
