using System.Buffers.Binary;
using System.Text;
using RoomBoxer.Engine.Audio;

namespace RoomBoxer.Engine.Tests.Audio;

public class DecoderErrorTests
{
    private static byte[] ValidWav()
    {
        var file = new MemoryStream();
        WavWriter.Write(file, TestSignals.Sine(440, 1000, channels: 2), WavSampleFormat.Pcm16);
        return file.ToArray();
    }

    private static byte[] WithFormatTag(ushort tag)
    {
        byte[] wav = ValidWav();
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(20), tag);
        return wav;
    }

    private static byte[] WithBits(ushort bits)
    {
        byte[] wav = ValidWav();
        BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(34), bits);
        return wav;
    }

    public static TheoryData<string, byte[], string> BrokenFiles => new()
    {
        { "empty.wav", [], "empty" },
        { "cut.wav", ValidWav()[..3000], "truncated data chunk" },
        { "header-only.wav", ValidWav()[..30], "truncated format chunk" },
        { "no-data.wav", ValidWav()[..36], "no data chunk" },
        { "notes.wav", Encoding.UTF8.GetBytes("just some text, no sound"), "not WAV" },
        { "notes.txt", Encoding.UTF8.GetBytes("just some text, no sound"), "not an audio file" },
        { "song.mp3", Encoding.UTF8.GetBytes("<html>404</html>"), "not MP3" },
        { "adpcm.wav", WithFormatTag(2), "unsupported WAV encoding" },
        { "odd-bits.wav", WithBits(12), "unsupported WAV sample size" },
        { "avi.wav", [.. "RIFF"u8, 4, 0, 0, 0, .. "AVI "u8], "RIFF file but not WAVE" },
        { "broken.ogg", [.. "OggS"u8, .. new byte[200]], "Cannot read" },
        { "noise.mp3", [.. "ID3"u8, 3, 0, 0, 0, 0, 0, 10, .. new byte[300]], "Cannot read" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenInputGivesAnErrorNamingTheFileAndTheReason(string name, byte[] content, string reason)
    {
        var e = Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(new MemoryStream(content), name));
        Assert.Equal(name, e.FileName);
        Assert.Contains(name, e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void AMissingFileIsADecodeErrorToo()
    {
        string path = Path.Combine(Path.GetTempPath(), "roomboxer-no-such-file.ogg");
        var e = Assert.Throws<AudioDecodeException>(() => AudioDecoder.Load(path));
        Assert.Contains("cannot be opened", e.Message);
    }
}
