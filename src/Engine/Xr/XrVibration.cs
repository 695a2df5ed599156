namespace RoomBoxer.Engine.Xr;

/// <summary>A controller's current vibration.</summary>
/// <param name="Frequency">Frequency as the game set it (0 off; values above 1 are kept as given).</param>
/// <param name="Amplitude">Amplitude as the game set it (0 off).</param>
public readonly record struct XrVibration(float Frequency, float Amplitude)
{
    /// <summary>True while the controller vibrates.</summary>
    public bool IsOn => Frequency > 0f && Amplitude > 0f;
}
