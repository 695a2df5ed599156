namespace RoomBoxer.App;

/// <summary>The roomboxer program: opens the window and runs the game.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("roomboxer");
        return 0;
    }
}
