using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Rivulet.Game.Progress;

/// <summary>How the files of the data folder are read: the save and the files beside it alike.</summary>
internal static partial class SaveJson
{
    /// <summary>
    /// A leading byte-order mark is skipped, a key given twice keeps its last value, as most JSON
    /// readers do, and a text holding half of a surrogate pair reads with U+FFFD in its place:
    /// none of them makes a good file damaged, and what is read can always be written back.
    /// </summary>
    public static JsonObject ParseObject(string text)
    {
        using var doc = JsonDocument.Parse(text.TrimStart('\uFEFF'));
        return NodeOf(doc.RootElement) as JsonObject ?? throw new JsonException("the document is not a JSON object");
    }

    private static JsonNode? NodeOf(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var obj = new JsonObject();
                foreach (var p in e.EnumerateObject()) obj[p.Name] = NodeOf(p.Value);
                return obj;
            case JsonValueKind.Array:
                var arr = new JsonArray();
                foreach (var item in e.EnumerateArray()) arr.Add(NodeOf(item));
                return arr;
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.String:
                return JsonValue.Create(TextOf(e));
            default:
                return JsonValue.Create(e.Clone());
        }
    }

    private static string TextOf(JsonElement e)
    {
        try { return e.GetString()!; }
        catch (InvalidOperationException)
        {
            var raw = LoneLow().Replace(LoneHigh().Replace(e.GetRawText(), "\\uFFFD"), "\\uFFFD");
            using var fixedDoc = JsonDocument.Parse(raw);
            return fixedDoc.RootElement.GetString()!;
        }
    }

    [GeneratedRegex(@"\\u[dD][89abAB][0-9a-fA-F]{2}(?!\\u[dD][c-fC-F][0-9a-fA-F]{2})")]
    private static partial Regex LoneHigh();

    [GeneratedRegex(@"(?<!\\u[dD][89abAB][0-9a-fA-F]{2})\\u[dD][c-fC-F][0-9a-fA-F]{2}")]
    private static partial Regex LoneLow();
}
