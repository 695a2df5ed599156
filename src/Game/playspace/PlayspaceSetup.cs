using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr.Scene;

namespace Playspace;

/// <summary>Builds the room model's object: the headset scene manager, the loader and the room processor, wired to one channel.</summary>
public static class PlayspaceSetup
{
    public const string ObjectName = "Playspace";

    /// <summary>The room object; loading starts with the next frame.</summary>
    public static SceneObject Create(Scene scene, PlayspaceTopic topic, SceneDevice device)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(topic);
        ArgumentNullException.ThrowIfNull(device);
        var root = scene.CreateObject(ObjectName);
        var manager = new SceneManager { Device = device };
        PlayspaceAnchorTemplates.Configure(manager, topic);
        root.AddComponent(manager);
        root.AddComponent(new PlayspaceLoader());
        root.AddComponent(new PlayspaceManager { PlayspaceTopic = topic });
        return root;
    }
}
