using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Vfx;

/// <summary>Removes its object once it is at or below a world height: props that fell out of the room.</summary>
public sealed class AutoDestroyBelowHeightX : Component
{
    public float ObjLimitHeight { get; set; } = -10f;

    protected internal override void OnFrame()
    {
        if (Transform.Position.Y <= ObjLimitHeight)
        {
            Destroy(SceneObject);
        }
    }
}
