namespace RoomBoxer.Engine.Mathematics;

/// <summary>What a <see cref="Curve"/> does before its first key or after its last.</summary>
public enum CurveWrapMode
{
    /// <summary>Hold the end key's value.</summary>
    Clamp = 0,

    /// <summary>Repeat the keyed span.</summary>
    Loop = 1,

    /// <summary>Play the keyed span forwards, then backwards, and so on.</summary>
    PingPong = 2,
}
