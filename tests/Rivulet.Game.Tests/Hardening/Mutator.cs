/*
 * Damages input for tests, drawing every choice from the caller's Random, so the same input and
 * seed give the same result. Mutate works in two stages: EditTree changes the parsed JSON, then
 * EditText breaks the serialized string, which may no longer parse afterwards. DamageBytes works
 * separately on raw bytes, while Utf8 decodes bytes and Describe shortens long text.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Rivulet.Game.Tests.Hardening;

/// <summary>
/// Damages a JSON text the way hand edits, bad tools and broken disks do: fields dropped,
/// duplicated and retyped, nulls, huge and non-finite numbers, cuts and stray bytes.
/// </summary>
public static class Mutator
{
    /// <summary>
    /// Raw source text, not values: the text edits insert an entry verbatim, while EditTree has to
    /// parse it first.
    /// </summary>
    private static readonly string[] s_oddValues =
    [
        "null", "1e39", "-1e39", "1e400", "NaN", "Infinity", "-Infinity", "2147483648", "-9223372036854775809",
        "\"\"", "\"3\"", "true", "[]", "{}", "[1,2,3]", "{\"x\":1}", "0.0000001", "-0", "\"\\u0000\"",
    ];

    public static string Mutate(string json, Random r, int edits)
    {
        // The input must be valid JSON other than a bare null, since EditTree needs at least one
        // node to pick.
        var node = JsonNode.Parse(json)!;
        for (int i = 0; i < edits; i++) node = EditTree(node, r);
        var text = node.ToJsonString();
        // Some damage JSON cannot express as a tree: put it into the text.
        for (int i = 0, n = r.Next(3); i < n; i++) text = EditText(text, r);
        return text;
    }

    private static JsonNode EditTree(JsonNode root, Random r)
    {
        var all = new List<JsonNode>();
        Collect(root, all);
        var target = all[r.Next(all.Count)];
        var parent = target.Parent;
        // A draw whose guard fails falls to the default, so an object member is replaced on five
        // draws of six, an array element on four, and the root on all six.
        switch (r.Next(6))
        {
            case 0 when parent is JsonObject po: po.Remove(target.GetPropertyName()); break;
            // A JsonNode can have only one parent, so adding the target itself would throw.
            case 1 when parent is JsonArray pa: pa.Add(target.DeepClone()); break;
            case 2 when parent is JsonArray pa:
                // Many copies: the size checks must hold before anything is built.
                for (int k = 0, n = r.Next(50, 400); k < n; k++) pa.Add(target.DeepClone());
                break;
            default:
                // NaN and the infinities are not JSON and would make Parse throw. Parsing "null"
                // gives a C# null, which a parent can hold; at the root a 0 stands in, so the next
                // edit still has a node.
                var odd = JsonNode.Parse(s_oddValues[r.Next(s_oddValues.Length)] is var v && v is "NaN" or "Infinity" or "-Infinity" or "1e400" ? "null" : v);
                if (parent is JsonObject o) o[target.GetPropertyName()] = odd;
                else if (parent is JsonArray a) a[target.GetElementIndex()] = odd;
                else return odd ?? JsonValue.Create(0);
                break;
        }
        return root;
    }

    private static void Collect(JsonNode? n, List<JsonNode> into)
    {
        // JSON nulls arrive here as C# null, so they are never picked as targets.
        if (n == null) return;
        into.Add(n);
        if (n is JsonObject o) foreach (var (_, v) in o) Collect(v, into);
        else if (n is JsonArray a) foreach (var v in a) Collect(v, into);
    }

    public static string EditText(string text, Random r)
    {
        // An earlier cut at 0 can leave nothing to index into.
        if (text.Length == 0) return "\0";
        int at = r.Next(text.Length);
        return r.Next(6) switch
        {
            0 => text[..at],
            1 => text.Insert(at, s_oddValues[r.Next(s_oddValues.Length)]),
            2 => DuplicateKey(text, r),
            3 => text.Remove(at, 1).Insert(at, ((char)r.Next(0, 0x3000)).ToString()),
            4 => text.Insert(at, "\uFEFF\u0000\u001b[2J"),
            _ => text[..at] + text[Math.Min(text.Length, at + r.Next(1, 40))..],
        };
    }

    // "a": 1 becomes "a": 1, "a": <odd>: parsers differ on which one wins.
    private static string DuplicateKey(string text, Random r)
    {
        // In {"a":1} q is 3, start 1 and end 6, giving {"a":1, "a": true} when "true" is drawn.
        int q = text.IndexOf("\":", r.Next(text.Length), StringComparison.Ordinal);
        if (q < 0) return text;
        int start = text.LastIndexOf('"', q - 1);
        if (start < 0) return text;
        var key = text[start..(q + 1)];
        int end = text.IndexOfAny([',', '}'], q);
        if (end < 0) return text;
        return text.Insert(end, $", {key}: {s_oddValues[r.Next(s_oddValues.Length)]}");
    }

    public static string Describe(string text) =>
        text.Length <= 400 ? text : text[..400] + string.Create(CultureInfo.InvariantCulture, $"... ({text.Length} chars)");

    public static byte[] DamageBytes(byte[] bytes, Random r)
    {
        // Works on a copy, so the caller's array stays intact.
        var list = new List<byte>(bytes);
        switch (r.Next(4))
        {
            case 0 when list.Count > 0:
                int start = r.Next(list.Count);
                list.RemoveRange(start, Math.Min(r.Next(1, 9), list.Count - start));
                break;
            case 1: list.Insert(r.Next(list.Count + 1), (byte)r.Next(256)); break;
            case 2 when list.Count > 0: list[r.Next(list.Count)] ^= (byte)(1 << r.Next(8)); break;
            // Keeps a prefix of any length from zero to all bytes; empty input also lands here
            // when a guard fails.
            default: list = list.Take(r.Next(list.Count + 1)).ToList(); break;
        }
        return list.ToArray();
    }

    /// <summary>
    /// Invalid sequences decode to U+FFFD instead of throwing.
    /// </summary>
    public static string Utf8(byte[] b) => Encoding.UTF8.GetString(b);
}
