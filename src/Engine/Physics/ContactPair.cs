namespace RoomBoxer.Engine.Physics;

/// <summary>Book-keeping for one touching or overlapping pair of colliders, reused while the pair lasts.</summary>
internal sealed class ContactPair
{
    public Collider A = null!;
    public Collider B = null!;
    public long Stamp;
    public long SubStamp;
    /// <summary>The step in which the pair is carried even if no contact is found (one of its colliders was rebuilt).</summary>
    public long GraceStamp = -1;
    /// <summary>The sleep epoch in which the pair was last found asleep; while the epoch holds it stays so.</summary>
    public long SleepEpoch = -1;
    public bool Reported;
    public readonly Collision ForA = new();
    public readonly Collision ForB = new();

    public void Reset(Collider a, Collider b)
    {
        A = a;
        B = b;
        Reported = false;
        GraceStamp = -1;
        SleepEpoch = -1;
        ForA.ThisCollider = a;
        ForA.Collider = b;
        Refresh();
    }

    /// <summary>Re-reads which bodies carry the two colliders (a collider can change body between steps).</summary>
    public void Refresh()
    {
        var a = A;
        var b = B;
        ForA.Rigidbody = b.Body;
        ForA.ThisBody = a.Body;
        ForB.ThisBody = b.Body;
        ForB.ThisCollider = b;
        ForB.Collider = a;
        ForB.Rigidbody = a.Body;
    }

    public void Clear()
    {
        A = null!;
        B = null!;
        ForA.ThisCollider = ForA.Collider = ForB.ThisCollider = ForB.Collider = null;
        ForA.Rigidbody = ForB.Rigidbody = ForA.ThisBody = ForB.ThisBody = null;
        ForA.ContactList.Clear();
        ForB.ContactList.Clear();
    }
}
