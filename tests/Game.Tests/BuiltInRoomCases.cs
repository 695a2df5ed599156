using Playspace;

namespace RoomBoxer.Game.Tests;

/// <summary>The built-in rooms as theory data, for tests that must hold in every room.</summary>
public static class BuiltInRoomCases
{
    public static TheoryData<string> All()
    {
        var data = new TheoryData<string>();
        foreach (var name in BuiltInRooms.Names)
        {
            data.Add(name);
        }
        return data;
    }
}
