namespace RoomBoxer.Game.Music;

/// <summary>Spectrum bins per frame for the music player; the value is the bin count.</summary>
public enum SamplesCountPresets
{
    _256 = 256,
    _512 = 512,
    _1024 = 1024,
    _2048 = 2048,
}
