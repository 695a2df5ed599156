namespace RoomBoxer.Engine.Animation;

/// <summary>One animator's running state of one controller layer.</summary>
internal sealed class LayerRuntime
{
    public int Current = -1;
    public float CurrentTime;
    public float PreviousCurrentTime;
    public int Next = -1;
    public float NextTime;
    public float PreviousNextTime;
    public float Elapsed;
    public float Duration;
    public float Weight = 1f;

    // hooks: the entering frame only enters, later frames update
    public bool CurrentEnteredThisFrame;
    public bool NextEnteredThisFrame;

    public int PendingState = -1;
    public float PendingTime;
    public float PendingFade;
    public bool PendingFixed;
    public bool PendingCrossFade;

    public bool InTransition => Next >= 0;

    /// <summary>Back to how a new runtime of the layer starts: in <paramref name="current"/>, nothing fading or asked for.</summary>
    public void Reset(int current, float weight)
    {
        Current = current;
        CurrentTime = PreviousCurrentTime = 0f;
        Next = -1;
        NextTime = PreviousNextTime = 0f;
        Elapsed = Duration = 0f;
        Weight = weight;
        CurrentEnteredThisFrame = NextEnteredThisFrame = false;
        PendingState = -1;
        PendingTime = PendingFade = 0f;
        PendingFixed = PendingCrossFade = false;
    }

    public float TransitionProgress => Next < 0 ? 0f : (Duration > 0f ? Math.Clamp(Elapsed / Duration, 0f, 1f) : 1f);
}
