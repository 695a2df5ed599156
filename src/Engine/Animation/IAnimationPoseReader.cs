namespace RoomBoxer.Engine.Animation;

/// <summary>Something that reads the animated skeleton once animation and IK are done for the frame.</summary>
public interface IAnimationPoseReader
{
    /// <summary>Called every frame after all animators and IK solvers.</summary>
    void OnPoseReady();
}
