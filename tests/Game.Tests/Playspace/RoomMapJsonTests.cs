/*
 * Tests how room maps are written as JSON and read back, from text, from bytes and from files.
 * Valid maps must survive the round trip exactly, and missing keys must take defaults. Bad input
 * must end in a RoomMapFormatException that starts with the source name and points to the member
 * at fault. The bad cases are mostly made from one valid anchor, Good, by changing a single key
 * through Replace or by adding a second anchor through WithAnchor.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Playspace;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Tests.Playspace;

public class RoomMapJsonTests
{
    [Theory]
    [MemberData(nameof(BuiltInRoomNames))]
    public void BuiltInRoomsRoundTripUnchanged(string name)
    {
        var map = BuiltInRooms.Load(name);
        string text = RoomMapJson.Serialize(map);
        var again = RoomMapJson.Parse(text, "written");

        // Writing the parsed map again must give identical text, which also covers the player
        // fields that are not compared below.
        Assert.Equal(text, RoomMapJson.Serialize(again));
        // Checked before the loop, which uses the same index for both lists.
        Assert.Equal(map.anchors.Count, again.anchors.Count);
        for (int i = 0; i < map.anchors.Count; i++)
        {
            Assert.Equal(map.anchors[i].name, again.anchors[i].name);
            Assert.Equal(map.anchors[i].classes, again.anchors[i].classes);
            // Compared without a tolerance: single-precision values must not change on their way
            // through text.
            Assert.Equal(map.anchors[i].position, again.anchors[i].position);
            Assert.Equal(map.anchors[i].rotation, again.anchors[i].rotation);
            Assert.Equal(map.anchors[i].childScale, again.anchors[i].childScale);
        }
    }

    /// <summary>
    /// Taken from the list of built-in rooms, so a room added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> BuiltInRoomNames() => [.. BuiltInRooms.Names];

    [Fact]
    public void WritesKeysInRoomMapOrderPrettyPrinted()
    {
        var map = TestRooms.Map([new("Couch", false, [PlayspaceClass.Label.Couch, PlayspaceClass.Label.Unknown],
            new Vector3(1.5f, 0f, -2.25f), Quaternion.Identity, new Vector3(0.1f, 2f, 3f))]);
        string text = RoomMapJson.Serialize(map);

        using var document = JsonDocument.Parse(text);
        // EnumerateObject returns members in document order, so this checks the order of the keys
        // as well as their names.
        Assert.Equal(["anchors", "playerPosition", "playerForward"], document.RootElement.EnumerateObject().Select(p => p.Name));
        var anchor = document.RootElement.GetProperty("anchors")[0];
        Assert.Equal(["name", "isPlane", "classes", "position", "rotation", "childScale"], anchor.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["x", "y", "z", "w"], anchor.GetProperty("rotation").EnumerateObject().Select(p => p.Name));
        // Labels are written as numbers, with Couch as 5 and Unknown as 0. White space is removed
        // first because the indented output may spread the array over several lines.
        Assert.Equal("[5,0]", anchor.GetProperty("classes").GetRawText().Replace(" ", "").Replace("\n", "").Replace("\r", ""));
        Assert.Contains("\n", text);
        // single-precision values come back exactly
        Assert.Equal(0.1f, RoomMapJson.Parse(text, "t").anchors[0].childScale.X);
    }

    [Fact]
    public void MissingKeysTakeDefaultsAndUnknownKeysAreIgnored()
    {
        // The first anchor lacks a rotation, the second lacks everything, and the third lacks a
        // scale and gives only w of its rotation. So rotation is missing from anchors 0 and 1, and
        // childScale from 1 and 2. The partial rotation counts as present.
        string text = """
            { "extra": [1, 2], "anchors": [ { "childScale": {"x": 1, "y": 2, "z": 3}, "colour": "red" }, {}, {"rotation": {"w": 1}} ] }
            """;
        using var capture = Log.Capture();
        var map = RoomMapJson.Parse(text, "t.json");
        Assert.Equal(3, map.anchors.Count);
        var anchor = map.anchors[0];
        Assert.Equal("", anchor.name);
        Assert.False(anchor.isPlane);
        Assert.Empty(anchor.classes);
        Assert.Equal(Vector3.Zero, anchor.position);
        // A rotation that is absent becomes the identity, unlike an empty rotation object, which
        // is refused as zero.
        Assert.Equal(Quaternion.Identity, anchor.rotation);
        Assert.Equal(Vector3.One, map.anchors[1].childScale);
        Assert.Equal(Vector3.Zero, map.playerPosition);
        Assert.Equal(Vector3.Zero, map.playerForward);
        // one warning per missing key, naming the first anchor member that lacked it
        Assert.Equal([
            "t.json: anchors[0].rotation is missing; the identity rotation is used (and for 1 more anchors)",
            "t.json: anchors[1].childScale is missing; a unit scale is used (and for 1 more anchors)"], capture.Of(LogLevel.Warning));
        Assert.Empty(RoomMapJson.Parse("{}", "t").anchors);
    }

    /// <summary>
    /// A complete anchor that passes all checks, so a bad case fails only because of the one thing
    /// changed in it.
    /// </summary>
    private const string Good = """{"name":"A","isPlane":false,"classes":[4],"position":{"x":0,"y":0,"z":0},"rotation":{"x":0,"y":0,"z":0,"w":1},"childScale":{"x":1,"y":1,"z":1}}""";

    /// <summary>
    /// Good comes first and the anchor under test second. This is why the expected messages name
    /// anchors[1], and it shows that the index is counted and not fixed at 0.
    /// </summary>
    private static string WithAnchor(string anchor) => $$"""{"anchors":[{{Good}},{{anchor}}]}""";

    /// <summary>
    /// The value is itself JSON text, so a string needs its own quotes, as in "\"yes\"". Good is
    /// parsed anew on each call, so a change does not leak into the next case.
    /// </summary>
    private static string Replace(string key, string value)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(Good)!.AsObject();
        node[key] = System.Text.Json.Nodes.JsonNode.Parse(value);
        return WithAnchor(node.ToJsonString());
    }

    /// <summary>
    /// The third column is a part of the expected message. In the case that reaches too far, the
    /// centre is 40 from the origin and half the diagonal of a 30 × 1 × 1 box is about 15.02,
    /// giving 55.02. An empty rotation fails because a component left out, w included, counts as 0.
    /// The case that is too deep has balanced brackets and is refused for its 100 levels alone.
    /// </summary>
    public static TheoryData<string, string, string> BadInputs() => new()
    {
        { "not JSON", "{ anchors: [", "not valid JSON" },
        { "trailing garbage", "{} x", "not valid JSON" },
        { "empty text", "", "not valid JSON" },
        { "root is an array", "[]", "the room map must be an object, not an array" },
        { "anchors is an object", """{"anchors":{}}""", "anchors must be an array, not an object" },
        { "anchor is a number", """{"anchors":[1]}""", "anchors[0] must be an object, not a number" },
        { "name is a number", Replace("name", "5"), "anchors[1].name must be a string, not a number" },
        { "isPlane is a string", Replace("isPlane", "\"yes\""), "anchors[1].isPlane must be true or false, not a string" },
        { "classes is a string", Replace("classes", "\"WALL_FACE\""), "anchors[1].classes must be an array, not a string" },
        { "label out of range", Replace("classes", "[3, 9]"), "anchors[1].classes[1] is 9, not a label" },
        { "label not whole", Replace("classes", "[1.5]"), "anchors[1].classes[0] is 1.5, not a label" },
        { "position is a string", Replace("position", "\"0,0,0\""), "anchors[1].position must be an object, not a string" },
        { "coordinate is null", Replace("position", """{"x":null}"""), "anchors[1].position.x must be a number, not null" },
        { "NaN as a string", Replace("position", """{"x":"NaN"}"""), "anchors[1].position.x must be a number, not a string" },
        { "beyond single precision", Replace("position", """{"y":1e39}"""), "anchors[1].position.y is 1e39, not a finite single-precision number" },
        { "absurd distance", Replace("position", """{"z":-1000}"""), "anchors[1].position.z is -1000, beyond the limit" },
        // within the coordinate and size limits one by one, but its far end would stretch the floor grid past its limit
        { "anchor reaching too far", WithAnchor("""{"position":{"x":40},"rotation":{"w":1},"childScale":{"x":30,"y":1,"z":1}}"""), "anchors[1] reaches 55.02 m from the origin, beyond the 50 m" },
        { "zero scale", Replace("childScale", """{"x":1,"y":0,"z":1}"""), "anchors[1].childScale.y is 0; sizes must be greater than zero" },
        { "negative scale", Replace("childScale", """{"x":-2,"y":1,"z":1}"""), "anchors[1].childScale.x is -2; sizes must be greater than zero" },
        { "zero rotation", Replace("rotation", """{"x":0,"y":0,"z":0,"w":0}"""), "anchors[1].rotation is zero" },
        { "empty rotation", Replace("rotation", "{}"), "anchors[1].rotation is zero" },
        { "lone surrogate in a name", WithAnchor("""{"name":"Caf\ud800"}"""), "anchors[1].name is not valid UTF-8 text" },
        { "lone surrogate in a key", """{"anchors":[{"\udc00":1}]}""", "anchors[0] has a member name that is not valid UTF-8 text" },
        { "lone surrogate in a top-level key", """{"a\ud800":1}""", "the room map has a member name that is not valid UTF-8 text" },
        { "player position is a list", """{"playerPosition":[0,1,0]}""", "playerPosition must be an object, not an array" },
        { "too many anchors", $$"""{"anchors":[{{string.Join(",", Enumerable.Repeat(Good, RoomMapJson.MaxAnchors + 1))}}]}""", "anchors has 4097 entries, more than the 4096" },
        { "too deep", new string('[', 100) + new string(']', 100), "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadInputGivesAnErrorNamingSourceAndProblem(string kind, string text, string problem)
    {
        // Throws accepts this exact exception type only, so an error from the JSON library that
        // slipped through unwrapped would fail the test.
        var error = Assert.Throws<RoomMapFormatException>(() => RoomMapJson.Parse(text, "MyRoom.json"));
        Assert.StartsWith("MyRoom.json: ", error.Message);
        // Uses True with its own message so that a failure shows the case and the complete error
        // text.
        Assert.True(error.Message.Contains(problem, StringComparison.Ordinal), $"{kind}: {error.Message}");
    }

    /// <summary>
    /// These cases are built from bytes because a string cannot carry them: decoding would already
    /// have replaced the bad byte before the parser saw it. In the last case 0xC3 announces a
    /// second byte, but the closing quote follows.
    /// </summary>
    public static TheoryData<string, byte[], string> BadBytes() => new()
    {
        // "Café" saved as Latin-1: the é is the single byte 0xE9
        { "Latin-1 name", [.. "{\"anchors\":[{\"name\":\"Caf"u8.ToArray(), 0xE9, .. "\"}]}"u8.ToArray()], "anchors[0].name is not valid UTF-8 text" },
        { "Latin-1 key", [.. "{\"anchors\":[{\"n"u8.ToArray(), 0xE9, .. "\":1}]}"u8.ToArray()], "anchors[0] has a member name that is not valid UTF-8 text" },
        { "cut multi-byte character", [.. "{\"anchors\":[{\"name\":\""u8.ToArray(), 0xC3, .. "\"}]}"u8.ToArray()], "anchors[0].name is not valid UTF-8 text" },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void TextThatIsNotUtf8GivesAnErrorNamingTheMember(string kind, byte[] utf8, string problem)
    {
        var error = Assert.Throws<RoomMapFormatException>(() => RoomMapJson.Parse(utf8, "MyRoom.json"));
        Assert.True(error.Message.StartsWith("MyRoom.json: ", StringComparison.Ordinal) && error.Message.Contains(problem, StringComparison.Ordinal), $"{kind}: {error.Message}");
    }

    [Fact]
    public void ReadFileNamesTheFileAndAcceptsAByteOrderMark()
    {
        // The random name keeps test runs that happen at the same time from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), $"roommap-{Guid.NewGuid():N}.json");
        try
        {
            // UTF8Encoding(true) makes WriteAllText put a byte order mark before the text; the
            // write below, which names no encoding, adds none.
            File.WriteAllText(path, RoomMapJson.Serialize(BuiltInRooms.Load(BuiltInRooms.DefaultName)), new UTF8Encoding(true));
            Assert.NotEmpty(RoomMapJson.ReadFile(path).anchors);

            File.WriteAllText(path, "{\"anchors\": 3}");
            var error = Assert.Throws<RoomMapFormatException>(() => RoomMapJson.ReadFile(path));
            Assert.Equal(path, error.SourceName);

            File.Delete(path);
            // A missing file is reported with the same exception type as bad content, so a caller
            // has one type to catch.
            Assert.Contains("file not found", Assert.Throws<RoomMapFormatException>(() => RoomMapJson.ReadFile(path)).Message);
        }
        finally
        {
            // Also runs when an assertion fails. Deleting a file that is already gone does
            // nothing, so the earlier Delete does no harm.
            File.Delete(path);
        }
    }

    [Fact]
    public void BuiltInRoomsAreListedAndUnknownNamesRefused()
    {
        Assert.Contains(BuiltInRooms.DefaultName, BuiltInRooms.Names);
        Assert.True(BuiltInRooms.Names.Count >= 5);
        // A relative path is not a listed name and must be refused, not followed to a file.
        Assert.Throws<ArgumentException>(() => BuiltInRooms.ReadText("../Game.csproj"));
    }
}
