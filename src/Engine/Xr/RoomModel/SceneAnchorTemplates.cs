using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Physics;

namespace RoomBoxer.Engine.Xr.RoomModel;

/// <summary>
/// The headset's default anchor templates: a root with one child that the scene manager scales to the anchor's
/// size, a unit quad for planes and a unit cube for volumes, each with a static box collider.
/// </summary>
/// <remarks>
/// A plane's collider is a slab behind the plane (local −z, 10 cm thick once scaled), so its front face lies in
/// the plane: a floor's top is at floor height and a wall's face where the wall is. A volume's collider fills it.
/// Like the headset's own templates, a plane template carries a <see cref="ScenePlane"/> and a volume template a
/// <see cref="SceneVolume"/>: an anchor made from a template outside a scene-model load (a stored room map) still
/// knows its kind.
/// </remarks>
public static class SceneAnchorTemplates
{
    /// <summary>Name of the scaled child of a plane anchor.</summary>
    public const string PlaneChildName = "Quad";

    /// <summary>Name of the scaled child of a volume anchor.</summary>
    public const string VolumeChildName = "Cube";

    /// <summary>Thickness of a plane's collider slab, in the plane child's local units.</summary>
    public const float PlaneColliderThickness = 0.1f;

    /// <summary>Builds the default plane anchor content: a child "Quad" of unit size with its collider slab.</summary>
    public static void BuildPlane(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var quad = root.Scene.CreateObject(PlaneChildName, root.Transform);
        quad.AddComponent(new BoxCollider
        {
            Center = new Vector3(0f, 0f, -PlaneColliderThickness / 2f),
            Size = new Vector3(1f, 1f, PlaneColliderThickness),
        });
    }

    /// <summary>Builds the default volume anchor content: a child "Cube" of unit size centred on the anchor, with a unit box collider.</summary>
    public static void BuildVolume(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var cube = root.Scene.CreateObject(VolumeChildName, root.Transform);
        cube.AddComponent<BoxCollider>();
    }

    /// <summary>A plane anchor template: the default content and a <see cref="ScenePlane"/>, plus whatever <paramref name="extra"/> adds.</summary>
    public static Template Plane(string name = "Plane Anchor", Action<SceneObject>? extra = null)
        => new(name, root =>
        {
            BuildPlane(root);
            root.AddComponent<ScenePlane>();
            extra?.Invoke(root);
        });

    /// <summary>A volume anchor template: the default content and a <see cref="SceneVolume"/>, plus whatever <paramref name="extra"/> adds.</summary>
    public static Template Volume(string name = "Volume Anchor", Action<SceneObject>? extra = null)
        => new(name, root =>
        {
            BuildVolume(root);
            root.AddComponent<SceneVolume>();
            extra?.Invoke(root);
        });
}
