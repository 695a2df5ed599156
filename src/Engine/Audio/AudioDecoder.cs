using RoomBoxer.Engine.Audio.Decoders;

namespace RoomBoxer.Engine.Audio;

/// <summary>Turns WAV, Ogg Vorbis and MP3 files into <see cref="AudioClip"/>s.</summary>
/// <remarks>
/// The format is found from the first bytes of the content; the extension only sharpens the error message when the
/// content is not what the name promises. Every failure is an <see cref="AudioDecodeException"/> that names the file
/// and the reason; nothing else escapes (apart from argument errors and I/O errors opening the path). Any thread.
/// </remarks>
public static class AudioDecoder
{
    /// <summary>Decodes the file at <paramref name="path"/>; the clip is named after the file without folder or extension.</summary>
    /// <exception cref="AudioDecodeException">The file is empty, truncated, not audio or in an unsupported format.</exception>
    public static AudioClip Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FileStream file;
        try
        {
            file = File.OpenRead(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioDecodeException(path, "the file cannot be opened (" + e.Message + ")", e);
        }
        using (file)
        {
            return Decode(file, path);
        }
    }

    /// <summary>Decodes a whole stream, read from its current position to its end.</summary>
    /// <param name="stream">The encoded file; it is read but not closed.</param>
    /// <param name="nameForErrors">Shown in error messages; its file name without extension becomes the clip name.</param>
    /// <exception cref="AudioDecodeException">The content is empty, truncated, not audio or in an unsupported format.</exception>
    public static AudioClip Decode(Stream stream, string nameForErrors)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(nameForErrors);
        byte[] data;
        try
        {
            data = ReadAll(stream, nameForErrors);
        }
        catch (IOException e)
        {
            throw new AudioDecodeException(nameForErrors, "the file cannot be read (" + e.Message + ")", e);
        }
        string clipName = Path.GetFileNameWithoutExtension(nameForErrors);
        if (clipName.Length == 0)
        {
            clipName = nameForErrors;
        }
        return Decode(data, nameForErrors, clipName);
    }

    // a device or pipe that never ends (/dev/zero) must not be read until memory runs out
    private static byte[] ReadAll(Stream stream, string fileName)
    {
        if (stream.CanSeek && stream.Length - stream.Position > DecodeLimits.MaxFileBytes)
        {
            throw FileTooLarge(fileName);
        }
        using var copy = new MemoryStream();
        var buffer = new byte[81920];
        bool sniffed = false;
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (copy.Length + read > DecodeLimits.MaxFileBytes)
            {
                throw FileTooLarge(fileName);
            }
            copy.Write(buffer, 0, read);
            // the first bytes decide the format: content that is no sound file is not read further
            if (!sniffed && copy.Length >= 16)
            {
                sniffed = true;
                if (AudioFileSniffer.Sniff(copy.GetBuffer().AsSpan(0, (int)copy.Length)) == AudioFileKind.Unknown)
                {
                    break;
                }
            }
        }
        return copy.ToArray();
    }

    private static AudioDecodeException FileTooLarge(string fileName) =>
        new(fileName, $"the file is larger than {DecodeLimits.MaxFileBytes >> 20} MiB");

    private static AudioClip Decode(byte[] data, string fileName, string clipName)
    {
        if (data.Length == 0)
        {
            throw new AudioDecodeException(fileName, "the file is empty");
        }
        AudioFileKind kind = AudioFileSniffer.Sniff(data);
        try
        {
            return kind switch
            {
                AudioFileKind.Wav => WavReader.Read(data, fileName, clipName),
                AudioFileKind.Ogg => VorbisDecoder.Read(data, fileName, clipName),
                AudioFileKind.Mp3 => Mp3Decoder.Read(data, fileName, clipName),
                _ => throw new AudioDecodeException(fileName, NotAudioReason(data, fileName)),
            };
        }
        catch (AudioDecodeException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the codec libraries throw whatever their parsers trip over on damaged data; their text means nothing
            // to a player, so the reason is ours and the library's error stays inside for a developer
            throw new AudioDecodeException(fileName, $"the {KindName(kind)} data is damaged and cannot be decoded", e);
        }
    }

    private static string KindName(AudioFileKind kind) => kind switch
    {
        AudioFileKind.Ogg => "Ogg Vorbis",
        AudioFileKind.Mp3 => "MP3",
        AudioFileKind.Wav => "WAV",
        _ => "audio",
    };

    private static string NotAudioReason(byte[] data, string fileName)
    {
        string ext = Path.GetExtension(fileName).ToLowerInvariant();
        string expected = ext switch
        {
            ".wav" or ".wave" => "WAV (no RIFF/WAVE header)",
            ".ogg" or ".oga" => "Ogg Vorbis (no Ogg page header)",
            ".mp3" => "MP3 (no ID3 tag or MPEG frame header)",
            _ => "",
        };
        if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("RIFF"u8))
        {
            return "it is a RIFF file but not WAVE audio";
        }
        return expected.Length > 0
            ? $"it is named {ext} but is not {expected}"
            : "it is not an audio file (expected WAV, Ogg Vorbis or MP3)";
    }
}
