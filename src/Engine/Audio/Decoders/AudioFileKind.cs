namespace RoomBoxer.Engine.Audio.Decoders;

/// <summary>The container a file's first bytes announce.</summary>
internal enum AudioFileKind
{
    Unknown,
    Wav,
    Ogg,
    Mp3,
}
