namespace RoomBoxer.App.Tests;

/// <summary>Tests that read or change the process's DISPLAY run one after another.</summary>
[CollectionDefinition("Display", DisableParallelization = true)]
public sealed class DisplayCollection
{
}
