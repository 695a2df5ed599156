namespace Playspace;

/// <summary>The room's semantic labels and their mapping from the headset's label strings.</summary>
public static class PlayspaceClass
{
    public enum Label : byte
    {
        Unknown = 0,
        Floor = 1,
        Ceiling = 2,
        Wall = 3,
        Desk = 4,
        Couch = 5,
        DoorFrame = 6,
        WindowFrame = 7,
    }

    /// <summary>The highest label value; room maps with a larger number are malformed.</summary>
    internal const byte MaxValue = (byte)Label.WindowFrame;

    /// <summary>Exact, case-sensitive match of a headset label string; anything else is <see cref="Label.Unknown"/>.</summary>
    public static Label FromString(string? label) => label switch
    {
        "FLOOR" => Label.Floor,
        "CEILING" => Label.Ceiling,
        "WALL_FACE" => Label.Wall,
        "DESK" => Label.Desk,
        "COUCH" => Label.Couch,
        "DOOR_FRAME" => Label.DoorFrame,
        "WINDOW_FRAME" => Label.WindowFrame,
        _ => Label.Unknown,
    };

    /// <summary>The headset label string of a label (the inverse of <see cref="FromString"/>; "UNKNOWN" for Unknown).</summary>
    public static string ToLabelString(Label label) => label switch
    {
        Label.Floor => "FLOOR",
        Label.Ceiling => "CEILING",
        Label.Wall => "WALL_FACE",
        Label.Desk => "DESK",
        Label.Couch => "COUCH",
        Label.DoorFrame => "DOOR_FRAME",
        Label.WindowFrame => "WINDOW_FRAME",
        _ => "UNKNOWN",
    };
}
