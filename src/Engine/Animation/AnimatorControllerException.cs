namespace RoomBoxer.Engine.Animation;

/// <summary>A controller that cannot be built: an empty or zero-length clip, a blend without clips, a missing state or parameter.</summary>
public sealed class AnimatorControllerException : Exception
{
    /// <summary>Makes the exception with a message that names the faulty part.</summary>
    public AnimatorControllerException(string message) : base(message) { }
}
