namespace RoomBoxer.Engine.Rendering.Ui;

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the whole view, in pixels.</summary>
    ScreenSpace,

    /// <summary>As a flat panel in the world at the canvas object's transform.</summary>
    WorldSpace,
}
