using System.Numerics;
using Raylib_cs;

namespace RoomBoxer.App.Rendering;

/// <summary>The ceiling lamp as the player sees it: a cord, a pale shade and a glowing bulb at the light's position.</summary>
internal static class LampFixture
{
    private static readonly Color Cord = new(40, 38, 36, 255);
    private static readonly Color Shade = new(236, 228, 212, 255);
    private static readonly Color ShadeInside = new(255, 246, 220, 255);
    private static readonly Color Bulb = new(255, 250, 232, 255);

    /// <summary>Draws the fixture around <paramref name="lamp"/> (raylib space); the cord runs up into the ceiling.</summary>
    public static void Draw(Vector3 lamp)
    {
        Raylib.DrawCylinderEx(lamp + new Vector3(0f, 0.09f, 0f), lamp + new Vector3(0f, 0.9f, 0f), 0.006f, 0.006f, 5, Cord);
        // an open cone shade, wider at the bottom, drawn from both sides so its lit inside shows from below
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawCylinderEx(lamp + new Vector3(0f, -0.06f, 0f), lamp + new Vector3(0f, 0.1f, 0f), 0.2f, 0.05f, 20, Shade);
        Raylib.DrawCylinderWiresEx(lamp + new Vector3(0f, -0.06f, 0f), lamp + new Vector3(0f, -0.055f, 0f), 0.2f, 0.2f, 20, ShadeInside);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.DrawSphereEx(lamp, 0.055f, 10, 10, Bulb);
    }
}
