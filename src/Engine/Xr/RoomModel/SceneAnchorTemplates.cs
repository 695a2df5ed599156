using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Xr.RoomModel;

/// <summary>
/// The headset's default anchor templates: a root with one child that the scene manager scales to the anchor's
/// size, a unit quad for planes and a unit cube for volumes.
/// </summary>
public static class SceneAnchorTemplates
{
    /// <summary>Name of the scaled child of a plane anchor.</summary>
    public const string PlaneChildName = "Quad";

    /// <summary>Name of the scaled child of a volume anchor.</summary>
    public const string VolumeChildName = "Cube";

    /// <summary>Builds the default plane anchor content: a child "Quad" of unit size.</summary>
    public static void BuildPlane(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.Scene.CreateObject(PlaneChildName, root.Transform);
    }

    /// <summary>Builds the default volume anchor content: a child "Cube" of unit size centred on the anchor.</summary>
    public static void BuildVolume(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.Scene.CreateObject(VolumeChildName, root.Transform);
    }

    /// <summary>A plane anchor template: the default content plus whatever <paramref name="extra"/> adds.</summary>
    public static Template Plane(string name = "Plane Anchor", Action<SceneObject>? extra = null)
        => new(name, root =>
        {
            BuildPlane(root);
            extra?.Invoke(root);
        });

    /// <summary>A volume anchor template: the default content plus whatever <paramref name="extra"/> adds.</summary>
    public static Template Volume(string name = "Volume Anchor", Action<SceneObject>? extra = null)
        => new(name, root =>
        {
            BuildVolume(root);
            extra?.Invoke(root);
        });
}
