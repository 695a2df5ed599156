using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr.RoomModel;

namespace Playspace;

/// <summary>The room's anchor templates: the headset's plane and volume content plus a <see cref="PlayspaceAnchor"/> on the room channel.</summary>
public static class PlayspaceAnchorTemplates
{
    public static Template Plane(PlayspaceTopic topic) => SceneAnchorTemplates.Plane("Plane Anchor", root => AddAnchor(root, topic));

    public static Template Volume(PlayspaceTopic topic) => SceneAnchorTemplates.Volume("Volume Anchor", root => AddAnchor(root, topic));

    /// <summary>
    /// Points a scene manager at the room's templates: planes and volumes by kind, and the furniture labels to the
    /// volume template so a mock room map makes volumes of them too.
    /// </summary>
    public static void Configure(SceneManager manager, PlayspaceTopic topic)
    {
        ArgumentNullException.ThrowIfNull(manager);
        var volume = Volume(topic);
        manager.PlanePrefab = Plane(topic);
        manager.VolumePrefab = volume;
        manager.PrefabOverrides.Clear();
        manager.PrefabOverrides.Add(new SceneTemplateOverride(PlayspaceClass.ToLabelString(PlayspaceClass.Label.Couch), volume));
        manager.PrefabOverrides.Add(new SceneTemplateOverride(PlayspaceClass.ToLabelString(PlayspaceClass.Label.Desk), volume));
    }

    private static void AddAnchor(SceneObject root, PlayspaceTopic topic)
        => root.AddComponent(new PlayspaceAnchor { PlayspaceTopic = topic });
}
