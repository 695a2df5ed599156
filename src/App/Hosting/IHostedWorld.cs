using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr;

namespace RoomBoxer.App.Hosting;

/// <summary>What the window and headless hosts run: a scene fed by the desktop rig, with a few words of its own.</summary>
internal interface IHostedWorld : IDisposable
{
    /// <summary>The scene the host steps and draws.</summary>
    Scene Scene { get; }

    /// <summary>The desktop-to-headset mapping the host feeds.</summary>
    DesktopRig Desktop { get; }

    /// <summary>Called by the host after each frame.</summary>
    void AfterFrame();

    /// <summary>Lines the window shows on the HUD (none: nothing extra).</summary>
    IReadOnlyList<string> HudLines { get; }

    /// <summary>Controls of this world that the help overlay lists after the common ones.</summary>
    IReadOnlyList<string> Controls { get; }

    /// <summary>True when something in the world writes the desktop input (a bot): the window keeps its keys and mouse out of it.</summary>
    bool ScriptedInput => false;

    /// <summary>The health and the beaten opponents the HUD shows for a world with a player of its own (null: the HUD's own).</summary>
    (float Health, int Beaten)? PlayerStatus => null;

    /// <summary>The world's own figures for <c>--stats</c>.</summary>
    IEnumerable<KeyValuePair<string, double>> SceneStats();
}
