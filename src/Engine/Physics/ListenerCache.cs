namespace RoomBoxer.Engine.Physics;

/// <summary>Whether an object carries components that may hear contact and trigger callbacks, as of a version of its component list.</summary>
internal struct ListenerCache
{
    public int Version;
    public bool Any;

    public ListenerCache()
    {
        Version = -1;
        Any = false;
    }
}
