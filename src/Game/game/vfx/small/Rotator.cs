using System.Numerics;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Mathematics;
using RoomBoxer.Engine.Tweening;

namespace RoomBoxer.Game.Vfx;

/// <summary>
/// Swings its object to each side of the angle it has when enabled, about the vertical axis (or z), endlessly:
/// back and forth (yoyo), or on and on by the whole swing each time (a turnstile).
/// </summary>
public sealed class Rotator : Component
{
    public float AngleRange { get; set; } = 90f;

    /// <summary>Seconds of one swing.</summary>
    public float TimeTo { get; set; } = 5f;

    public bool YoyoLoop { get; set; }

    public bool AroundZ { get; set; }

    /// <summary>Sets the length of one swing; used from the next enabling on.</summary>
    public void SetTimerExternal(float timer) => TimeTo = timer;

    protected internal override void OnEnabled()
    {
        var e = Rotation.ToEuler(Transform.Rotation);
        var axis = AroundZ ? Vector3.UnitZ : Vector3.UnitY;
        var end = e + axis * AngleRange;
        var start = e - axis * AngleRange;
        Tweens.RotateEuler(Transform, end, TimeTo)
            .From(start)
            .SetLoops(-1, YoyoLoop ? LoopType.Yoyo : LoopType.Incremental);
    }

    protected internal override void OnDisabled() => Tweens.Kill(Transform, scene: Scene);
}
