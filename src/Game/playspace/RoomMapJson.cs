using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using RoomBoxer.Engine.Core;
using static Playspace.PlayspaceAnchor;
using static Playspace.PlayspaceLoader;

namespace Playspace;

/// <summary>
/// The room map's JSON text: written pretty-printed for download and read back, strictly, as a stored room.
/// </summary>
/// <remarks>
/// Reading accepts any layout, ignores unknown keys and leaves missing keys at their defaults, but refuses
/// anything that would give an impossible room: wrong JSON types, numbers that are not finite single-precision
/// values, labels outside the label range, sizes that are not positive, zero rotations, absurd distances and
/// more anchors than any room has. Every refusal is a <see cref="RoomMapFormatException"/> naming the source
/// and the member at fault.
/// </remarks>
public static class RoomMapJson
{
    /// <summary>More anchors than this is not a room but a malformed or hostile file.</summary>
    public const int MaxAnchors = 4096;

    public const int MaxLabelsPerAnchor = 32;
    public const int MaxNameLength = 256;

    /// <summary>Largest distance from the tracking origin, in metres, of anything in a room map (an anchor's far edge included).</summary>
    /// <remarks>Keeps the floor grid (0.1 m cells over the outline) within <see cref="OccupancyGrid.MaxCells"/>.</remarks>
    public const float MaxCoordinate = 50f;

    /// <summary>Largest size of one anchor along any axis, in metres.</summary>
    public const float MaxSize = 50f;

    /// <summary>Largest room map text accepted, in bytes.</summary>
    public const int MaxTextBytes = 16 * 1024 * 1024;

    private static readonly JsonWriterOptions s_writerOptions = new() { Indented = true };
    private static readonly JsonDocumentOptions s_documentOptions = new() { MaxDepth = 16 };

    /// <summary>The map as pretty-printed JSON, keys in the room map's order.</summary>
    public static string Serialize(SerializedRoomMap map) => Encoding.UTF8.GetString(SerializeUtf8(map));

    /// <summary>The map as pretty-printed UTF-8 JSON.</summary>
    public static byte[] SerializeUtf8(SerializedRoomMap map)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var writer = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("anchors");
            foreach (var anchor in map.anchors ?? [])
            {
                writer.WriteStartObject();
                writer.WriteString("name", anchor.name ?? "");
                writer.WriteBoolean("isPlane", anchor.isPlane);
                writer.WriteStartArray("classes");
                foreach (var label in anchor.classes ?? [])
                    writer.WriteNumberValue((byte)label);
                writer.WriteEndArray();
                WriteVector(writer, "position", anchor.position);
                writer.WriteStartObject("rotation");
                writer.WriteNumber("x", anchor.rotation.X);
                writer.WriteNumber("y", anchor.rotation.Y);
                writer.WriteNumber("z", anchor.rotation.Z);
                writer.WriteNumber("w", anchor.rotation.W);
                writer.WriteEndObject();
                WriteVector(writer, "childScale", anchor.childScale);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            WriteVector(writer, "playerPosition", map.playerPosition);
            WriteVector(writer, "playerForward", map.playerForward);
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads and checks a room map file; the error names the file.</summary>
    /// <exception cref="RoomMapFormatException">The file cannot be read or is not a usable room map.</exception>
    public static SerializedRoomMap ReadFile(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                throw new RoomMapFormatException(path, "file not found");
            if (info.Length > MaxTextBytes)
                throw new RoomMapFormatException(path, $"file is {info.Length} bytes, more than the {MaxTextBytes} a room map may have");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new RoomMapFormatException(path, $"cannot be read ({e.Message})", e);
        }
        return Parse(bytes, path);
    }

    /// <summary>Reads and checks room map text.</summary>
    /// <param name="text">The JSON text.</param>
    /// <param name="sourceName">Named in every error, e.g. the file name.</param>
    /// <exception cref="RoomMapFormatException">The text is not a usable room map.</exception>
    public static SerializedRoomMap Parse(string text, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > MaxTextBytes)
            throw new RoomMapFormatException(sourceName, $"text is longer than the {MaxTextBytes} bytes a room map may have");
        return Parse(Encoding.UTF8.GetBytes(text), sourceName);
    }

    /// <summary>Reads and checks UTF-8 room map text.</summary>
    /// <exception cref="RoomMapFormatException">The text is not a usable room map.</exception>
    public static SerializedRoomMap Parse(ReadOnlyMemory<byte> utf8, string sourceName)
    {
        if (utf8.Length > MaxTextBytes)
            throw new RoomMapFormatException(sourceName, $"text is longer than the {MaxTextBytes} bytes a room map may have");
        // a leading byte-order mark is common in files saved by editors
        if (utf8.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            utf8 = utf8[3..];

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8, s_documentOptions);
        }
        catch (JsonException e)
        {
            throw new RoomMapFormatException(sourceName, $"not valid JSON ({e.Message})", e);
        }

        using (document)
        {
            var reader = new Reader(sourceName);
            var map = reader.ReadMap(document.RootElement);
            reader.WarnAboutDefaults();
            return map;
        }
    }

    /// <summary>
    /// The rotation a room map record stands for: unit length, the identity for zero. Both the command line's
    /// analysis and the game's load take records through here, so both see the same room.
    /// </summary>
    /// <remarks>Rotations already unit length within rounding are kept bit for bit, so a written map reads back unchanged.</remarks>
    public static Quaternion UnitRotation(Quaternion rotation)
    {
        float lengthSquared = rotation.LengthSquared();
        if (!(lengthSquared > 0f) || !float.IsFinite(lengthSquared))
            return Quaternion.Identity;
        return MathF.Abs(lengthSquared - 1f) > 1e-5f ? Quaternion.Normalize(rotation) : rotation;
    }

    private static void WriteVector(Utf8JsonWriter writer, string name, Vector3 v)
    {
        writer.WriteStartObject(name);
        writer.WriteNumber("x", v.X);
        writer.WriteNumber("y", v.Y);
        writer.WriteNumber("z", v.Z);
        writer.WriteEndObject();
    }

    /// <summary>Walks the parsed document, checking as it goes, so each error can name its member.</summary>
    private sealed class Reader(string source)
    {
        // the first anchor member that took a default, and how many did
        private string? _missingRotation, _missingScale;
        private int _missingRotations, _missingScales;

        /// <summary>One warning per key that some anchors lacked, naming the first of them.</summary>
        public void WarnAboutDefaults()
        {
            if (_missingRotation is not null)
                Log.Warning($"{source}: {_missingRotation} is missing; the identity rotation is used{More(_missingRotations)}");
            if (_missingScale is not null)
                Log.Warning($"{source}: {_missingScale} is missing; a unit scale is used{More(_missingScales)}");
        }

        private static string More(int count) => count > 1 ? $" (and for {count - 1} more anchors)" : "";

        public SerializedRoomMap ReadMap(JsonElement root)
        {
            Expect(root, JsonValueKind.Object, "the room map");
            var map = new SerializedRoomMap([], Vector3.Zero, Vector3.Zero);
            foreach (var property in root.EnumerateObject())
            {
                switch (NameOf(property, "the room map"))
                {
                    case "anchors":
                        map.anchors = ReadAnchors(property.Value);
                        break;
                    case "playerPosition":
                        map.playerPosition = ReadVector(property.Value, "playerPosition", MaxCoordinate);
                        break;
                    case "playerForward":
                        map.playerForward = ReadVector(property.Value, "playerForward", MaxCoordinate);
                        break;
                }
            }
            return map;
        }

        private List<SerializedPlayspaceAnchor> ReadAnchors(JsonElement element)
        {
            Expect(element, JsonValueKind.Array, "anchors");
            int count = element.GetArrayLength();
            if (count > MaxAnchors)
                throw Fail("anchors", $"has {count} entries, more than the {MaxAnchors} a room map may have");
            var anchors = new List<SerializedPlayspaceAnchor>(count);
            int index = 0;
            foreach (var item in element.EnumerateArray())
            {
                anchors.Add(ReadAnchor(item, $"anchors[{index}]"));
                index++;
            }
            return anchors;
        }

        private SerializedPlayspaceAnchor ReadAnchor(JsonElement element, string path)
        {
            Expect(element, JsonValueKind.Object, path);
            var anchor = new SerializedPlayspaceAnchor("", false, [], Vector3.Zero, Quaternion.Identity, Vector3.One);
            bool hasScale = false, hasRotation = false;
            foreach (var property in element.EnumerateObject())
            {
                string key = NameOf(property, path);
                string member = $"{path}.{key}";
                switch (key)
                {
                    case "name":
                        Expect(property.Value, JsonValueKind.String, member);
                        string name = TextOf(property.Value, member);
                        if (name.Length > MaxNameLength)
                            throw Fail(member, $"is {name.Length} characters long, more than {MaxNameLength}");
                        anchor.name = name;
                        break;
                    case "isPlane":
                        if (property.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                            throw WrongType(member, "true or false", property.Value);
                        anchor.isPlane = property.Value.GetBoolean();
                        break;
                    case "classes":
                        anchor.classes = ReadLabels(property.Value, member);
                        break;
                    case "position":
                        anchor.position = ReadVector(property.Value, member, MaxCoordinate);
                        break;
                    case "rotation":
                        anchor.rotation = ReadRotation(property.Value, member);
                        hasRotation = true;
                        break;
                    case "childScale":
                        anchor.childScale = ReadVector(property.Value, member, MaxSize);
                        hasScale = true;
                        break;
                }
            }

            // a missing size or rotation takes the neutral one; a zero or negative one written out is corrupt
            if (!hasScale)
            {
                _missingScale ??= $"{path}.childScale";
                _missingScales++;
            }
            if (!hasRotation)
            {
                _missingRotation ??= $"{path}.rotation";
                _missingRotations++;
            }
            CheckPositive(anchor.childScale.X, $"{path}.childScale.x");
            CheckPositive(anchor.childScale.Y, $"{path}.childScale.y");
            CheckPositive(anchor.childScale.Z, $"{path}.childScale.z");
            if (anchor.rotation.LengthSquared() < 1e-6f)
                throw Fail($"{path}.rotation", "is zero; it must be a rotation quaternion");
            anchor.rotation = UnitRotation(anchor.rotation);
            // the floor grid spans the wall ends, so whatever its turn the whole anchor must lie within reach
            float reach = anchor.position.Length() + anchor.childScale.Length() / 2f;
            if (reach > MaxCoordinate)
                throw Fail(path, $"reaches {reach.ToString("0.##", CultureInfo.InvariantCulture)} m from the origin, beyond the {MaxCoordinate.ToString(CultureInfo.InvariantCulture)} m a room map may span");
            return anchor;
        }

        private List<PlayspaceClass.Label> ReadLabels(JsonElement element, string path)
        {
            Expect(element, JsonValueKind.Array, path);
            int count = element.GetArrayLength();
            if (count > MaxLabelsPerAnchor)
                throw Fail(path, $"has {count} labels, more than {MaxLabelsPerAnchor}");
            var labels = new List<PlayspaceClass.Label>(count);
            int index = 0;
            foreach (var item in element.EnumerateArray())
            {
                string member = $"{path}[{index}]";
                if (item.ValueKind != JsonValueKind.Number)
                    throw WrongType(member, "a label number", item);
                if (!item.TryGetInt32(out int value) || value < 0 || value > PlayspaceClass.MaxValue)
                    throw Fail(member, $"is {item.GetRawText()}, not a label (a whole number from 0 to {PlayspaceClass.MaxValue})");
                labels.Add((PlayspaceClass.Label)value);
                index++;
            }
            return labels;
        }

        private Vector3 ReadVector(JsonElement element, string path, float limit)
        {
            Expect(element, JsonValueKind.Object, path);
            var v = Vector3.Zero;
            foreach (var property in element.EnumerateObject())
            {
                switch (NameOf(property, path))
                {
                    case "x": v.X = ReadNumber(property.Value, $"{path}.x", limit); break;
                    case "y": v.Y = ReadNumber(property.Value, $"{path}.y", limit); break;
                    case "z": v.Z = ReadNumber(property.Value, $"{path}.z", limit); break;
                }
            }
            return v;
        }

        private Quaternion ReadRotation(JsonElement element, string path)
        {
            Expect(element, JsonValueKind.Object, path);
            var q = default(Quaternion);
            foreach (var property in element.EnumerateObject())
            {
                switch (NameOf(property, path))
                {
                    case "x": q.X = ReadNumber(property.Value, $"{path}.x", 2f); break;
                    case "y": q.Y = ReadNumber(property.Value, $"{path}.y", 2f); break;
                    case "z": q.Z = ReadNumber(property.Value, $"{path}.z", 2f); break;
                    case "w": q.W = ReadNumber(property.Value, $"{path}.w", 2f); break;
                }
            }
            return q;
        }

        private float ReadNumber(JsonElement element, string path, float limit)
        {
            if (element.ValueKind != JsonValueKind.Number)
                throw WrongType(path, "a number", element);
            // JSON has no NaN or infinity literals, but a number beyond single precision reads as infinity
            if (!element.TryGetDouble(out double value) || !double.IsFinite(value) || Math.Abs(value) > float.MaxValue)
                throw Fail(path, $"is {element.GetRawText()}, not a finite single-precision number");
            if (Math.Abs(value) > limit)
                throw Fail(path, $"is {value.ToString(CultureInfo.InvariantCulture)}, beyond the limit of ±{limit.ToString(CultureInfo.InvariantCulture)}");
            return (float)value;
        }

        // System.Text.Json parses strings without checking their UTF-8 or surrogate pairs and fails only when
        // one is read; a Latin-1 "Café" or a lone "\ud800" is a bad map, not a crash
        private string NameOf(JsonProperty property, string path)
        {
            try
            {
                return property.Name;
            }
            catch (InvalidOperationException)
            {
                throw Fail(path, "has a member name that is not valid UTF-8 text");
            }
        }

        private string TextOf(JsonElement element, string path)
        {
            try
            {
                return element.GetString()!;
            }
            catch (InvalidOperationException)
            {
                throw Fail(path, "is not valid UTF-8 text (an invalid byte or a lone surrogate)");
            }
        }

        private void CheckPositive(float value, string path)
        {
            if (!(value > 0f))
                throw Fail(path, $"is {value.ToString(CultureInfo.InvariantCulture)}; sizes must be greater than zero");
        }

        private void Expect(JsonElement element, JsonValueKind kind, string path)
        {
            if (element.ValueKind != kind)
                throw WrongType(path, kind == JsonValueKind.Object ? "an object" : kind == JsonValueKind.Array ? "an array" : "a string", element);
        }

        private RoomMapFormatException WrongType(string path, string expected, JsonElement actual)
            => Fail(path, $"must be {expected}, not {Describe(actual.ValueKind)}");

        private RoomMapFormatException Fail(string path, string problem) => new(source, $"{path} {problem}");

        private static string Describe(JsonValueKind kind) => kind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "an array",
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            JsonValueKind.Null => "null",
            _ => "nothing",
        };
    }
}
