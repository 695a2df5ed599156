using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Navigation;
using RoomBoxer.Engine.Xr.RoomModel;

namespace Playspace;

/// <summary>Builds the room model's object: the headset scene manager, the loader and the room processor, wired to one channel.</summary>
public static class PlayspaceSetup
{
    public const string ObjectName = "Playspace";
    public const string NavigationSurfaceName = "Navigation Surface";

    /// <summary>The room object; loading starts with the next frame.</summary>
    /// <param name="consolePort">When given, the debug console listens on this port of every address.</param>
    public static SceneObject Create(Scene scene, PlayspaceTopic topic, SceneDevice device, ushort? consolePort = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(topic);
        ArgumentNullException.ThrowIfNull(device);
        var root = scene.CreateObject(ObjectName);
        var manager = new SceneManager { Device = device };
        PlayspaceAnchorTemplates.Configure(manager, topic);
        root.AddComponent(manager);
        var loader = root.AddComponent(new PlayspaceLoader());
        var surface = scene.CreateObject(NavigationSurfaceName).AddComponent<NavMeshSurface>();
        root.AddComponent(new PlayspaceManager
        {
            PlayspaceTopic = topic,
            NavMeshParent = surface,
        });
        if (consolePort is { } port)
            root.AddComponent(new WebServer { Port = port, PlayspaceLoader = loader });
        return root;
    }
}
