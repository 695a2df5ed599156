using RoomBoxer.Engine.Core;

namespace RoomBoxer.Engine.Audio;

/// <summary>
/// The ears of the scene: 3D sources are heard from this object's position and orientation (+x is the right ear).
/// </summary>
/// <remarks>
/// Without an enabled listener the scene hears from the main camera (the object tagged "MainCamera"), or from the
/// origin facing +z when there is none. With several, the first one enabled is used.
/// </remarks>
public sealed class AudioListener : Component
{
    /// <inheritdoc />
    protected internal override void OnEnabled() => Scene.GetSystem<AudioSystem>().Register(this);

    /// <inheritdoc />
    protected internal override void OnDisabled() => Scene.FindSystem<AudioSystem>()?.Unregister(this);
}
