namespace Playspace;

public sealed partial class PlayspaceManager
{
    /// <summary>Gathers the room's anchors under the navigation surface and rebuilds the navigation mesh over them.</summary>
    private void GatherAnchorsAndBuildNavigation()
    {
    }
}
