using System.Buffers;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Rivulet.Puzzle;

/// <summary>A level text that cannot be read: malformed JSON, or a field of the wrong kind.</summary>
public sealed class LevelTextException(string message, Exception? inner = null) : FormatException(message, inner);

/// <summary>
/// The one reader and writer of level texts. Reading keeps the rules of the engine's field serializer
/// that the format is defined by: keys match exactly, a missing key leaves its default, unknown keys are
/// ignored, comments and trailing commas are allowed, and a null entry stays null for the caller to skip.
/// Writing gives the pack's layout, one entry a line, with every text escaped by the JSON writer.
/// </summary>
public static class LevelCodec
{
    private static readonly JsonDocumentOptions s_read = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    public static Level Read(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, s_read); }
        catch (JsonException e)
        {
            throw new LevelTextException(
                $"malformed JSON at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new LevelTextException($"expected a JSON object at the top level, found {root.ValueKind}");
            var level = new Level();
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "levelNumber": level.levelNumber = Int(p.Value, p.Name); break;
                    case "levelTime": level.levelTime = Int(p.Value, p.Name); break;
                    case "startPoint": level.startPoint = Entries(p.Value, p.Name, ReadTank)!; break;
                    case "endPoint": level.endPoint = Entries(p.Value, p.Name, ReadTree)!; break;
                    case "blocks": level.blocks = Entries(p.Value, p.Name, ReadBlock)!; break;
                }
            }
            return level;
        }
    }

    private static StartingPoint ReadTank(JsonElement e, string path)
    {
        var f = ReadEntry(e, path, withStatic: false);
        return new StartingPoint { Id = f.Id, objectPosition = f.Position, objectRotation = f.Rotation };
    }

    private static EndingPoint ReadTree(JsonElement e, string path)
    {
        var f = ReadEntry(e, path, withStatic: false);
        return new EndingPoint { Id = f.Id, objectPosition = f.Position, objectRotation = f.Rotation };
    }

    private static BlocksPoint ReadBlock(JsonElement e, string path)
    {
        var f = ReadEntry(e, path, withStatic: true);
        return new BlocksPoint { Id = f.Id, isStatic = f.IsStatic, objectPosition = f.Position, objectRotation = f.Rotation };
    }

    private readonly record struct Entry(string Id, bool IsStatic, Vector3 Position, Vector3 Rotation);

    /// <summary>One entry's fields; tanks and trees have no "isStatic", so there it is an unknown key and ignored.</summary>
    private static Entry ReadEntry(JsonElement e, string path, bool withStatic)
    {
        string id = "";
        bool isStatic = false;
        Vector3 position = default, rotation = default;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "Id": id = Str(p.Value); break;
                case "isStatic" when withStatic: isStatic = Bool(p.Value, $"{path}.{p.Name}"); break;
                case "objectPosition": position = Vec(p.Value, $"{path}.{p.Name}"); break;
                case "objectRotation": rotation = Vec(p.Value, $"{path}.{p.Name}"); break;
            }
        }
        return new Entry(id, isStatic, position, rotation);
    }

    private static T[]? Entries<T>(JsonElement e, string path, Func<JsonElement, string, T> read) where T : class
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        Expect(e, JsonValueKind.Array, path);
        var entries = new T[e.GetArrayLength()]; // a null entry stays null
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var itemPath = $"{path}[{i}]";
            if (item.ValueKind != JsonValueKind.Null)
            {
                Expect(item, JsonValueKind.Object, itemPath);
                entries[i] = read(item, itemPath);
            }
            i++;
        }
        return entries;
    }

    private static int Int(JsonElement e, string path) => Scalar(e, path, "Int32", static e => e.ValueKind switch
    {
        JsonValueKind.Null => 0,
        JsonValueKind.String => int.Parse(e.GetString()!, CultureInfo.InvariantCulture),
        _ => (int)e.GetDouble(),
    });

    private static bool Bool(JsonElement e, string path) => Scalar(e, path, "Boolean", static e => e.ValueKind switch
    {
        JsonValueKind.Null => false,
        JsonValueKind.String => bool.Parse(e.GetString()!),
        _ => e.GetBoolean(),
    });

    /// <summary>An id given as anything but a text reads as its JSON, so it names no catalogue entry.</summary>
    private static string Str(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Null => null!,
        JsonValueKind.String => e.GetString()!,
        _ => e.GetRawText(),
    };

    private static Vector3 Vec(JsonElement e, string path)
    {
        if (e.ValueKind == JsonValueKind.Null) return default;
        // A vector given any other way (an array, a number) would silently read as zero.
        Expect(e, JsonValueKind.Object, path);
        return new Vector3(Num(e, "x"), Num(e, "y"), Num(e, "z"));
    }

    private static float Num(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : 0f;

    private static T Scalar<T>(JsonElement e, string path, string typeName, Func<JsonElement, T> read)
    {
        try { return read(e); }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            throw new LevelTextException($"field '{path}': cannot read {e.ValueKind} as {typeName}", ex);
        }
    }

    private static void Expect(JsonElement e, JsonValueKind kind, string path)
    {
        if (e.ValueKind != kind) throw new LevelTextException($"field '{path}': expected {kind}, found {e.ValueKind}");
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    // ---- writing ----

    /// <summary>The level as text; null entries name nothing and are left out.</summary>
    public static string Write(Level level)
    {
        var buffer = new ArrayBufferWriter<byte>(2048);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("levelNumber", level.levelNumber);
            w.WriteNumber("levelTime", level.levelTime);
            w.WriteStartArray("startPoint");
            foreach (var t in level.startPoint ?? []) if (t != null) WriteEntry(w, t.Id, null, t.objectPosition, t.objectRotation);
            w.WriteEndArray();
            w.WriteStartArray("endPoint");
            foreach (var t in level.endPoint ?? []) if (t != null) WriteEntry(w, t.Id, null, t.objectPosition, t.objectRotation);
            w.WriteEndArray();
            w.WriteStartArray("blocks");
            foreach (var b in level.blocks ?? []) if (b != null) WriteEntry(w, b.Id, b.isStatic, b.objectPosition, b.objectRotation);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Layout(buffer.WrittenSpan);
    }

    private static void WriteEntry(Utf8JsonWriter w, string id, bool? isStatic, Vector3 position, Vector3 rotation)
    {
        w.WriteStartObject();
        w.WriteString("Id", id);
        if (isStatic is bool s) w.WriteBoolean("isStatic", s);
        Vector(w, "objectPosition", position);
        Vector(w, "objectRotation", rotation);
        w.WriteEndObject();
    }

    private static void Vector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartObject(name);
        w.WriteNumber("x", v.X);
        w.WriteNumber("y", v.Y);
        w.WriteNumber("z", v.Z);
        w.WriteEndObject();
    }

    /// <summary>
    /// Lays the writer's compact text out as the pack's files are: a line for each top-level key and
    /// each entry, an entry on one line with a space after every colon and comma.
    /// </summary>
    private static string Layout(ReadOnlySpan<byte> json)
    {
        var sb = new StringBuilder(json.Length * 5 / 4);
        int depth = 0;
        bool inText = false;
        for (int i = 0; i < json.Length; i++)
        {
            char c = (char)json[i];
            if (inText)
            {
                sb.Append(c);
                if (c == '\\') sb.Append((char)json[++i]);
                else if (c == '"') inText = false;
                continue;
            }
            switch (c)
            {
                case '"': inText = true; sb.Append(c); break;
                case ':': sb.Append(": "); break;
                case ',': if (depth <= 2) NewLine(sb, depth); else sb.Append(", "); break;
                case '{' or '[':
                    sb.Append(c);
                    depth++;
                    bool empty = i + 1 < json.Length && json[i + 1] is (byte)']' or (byte)'}';
                    if (depth <= 2 && !empty) NewLine(sb, depth, comma: false);
                    break;
                case '}' or ']':
                    depth--;
                    if (depth <= 1 && json[i - 1] is not ((byte)'[' or (byte)'{')) NewLine(sb, depth, comma: false);
                    sb.Append(c);
                    break;
                default: sb.Append(c); break;
            }
        }
        // The writer escapes everything outside ASCII, so the bytes are characters.
        return sb.Append('\n').ToString();
    }

    private static void NewLine(StringBuilder sb, int depth, bool comma = true)
    {
        if (comma) sb.Append(',');
        sb.Append('\n').Append(' ', 2 * depth);
    }
}
