namespace RoomBoxer.Game.Tests.Music;

/// <summary>Tests whose music players write the process-wide "_MusicEffect" value run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class MusicEffectCollection
{
    public const string Name = "Music effect";
}
