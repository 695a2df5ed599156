namespace RoomBoxer.Engine.Xr.RoomModel;

/// <summary>A room as the headset stores it after room setup: its anchors, in the order the device lists them.</summary>
public sealed class SceneModel
{
    /// <summary>Makes a model of these anchors (copied).</summary>
    public SceneModel(IEnumerable<SceneModelAnchor> anchors)
    {
        ArgumentNullException.ThrowIfNull(anchors);
        Anchors = anchors.ToArray();
    }

    /// <summary>The anchors, in device order.</summary>
    public IReadOnlyList<SceneModelAnchor> Anchors { get; }
}
