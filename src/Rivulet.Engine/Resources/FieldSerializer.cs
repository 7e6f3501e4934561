/*
 * Turns JSON text into live objects through reflection. Populate parses the text and hands the
 * root object to Fill, which matches keys to public instance fields and asks Convert for each
 * value. Convert calls itself for array and list items and goes back to Fill for nested objects,
 * so the two recurse together down the document. A path such as "waves[1].count" grows along the
 * way and names the failing field in errors. The only shared state is the per-type field cache.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Rivulet.Engine;

public sealed class FieldSerializerException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Fills an object's public fields from JSON by exact, case-sensitive key. Keys missing from the
/// text leave fields at their defaults; unknown keys are ignored. Supports numbers, bools, texts,
/// enums (by number or name), vectors as objects with "x", "y", "z" (and "w"), arrays and lists,
/// and nested objects.
/// </summary>
public static class FieldSerializer
{
    /// <summary>
    /// Reflection runs once per type in the usual case; the concurrent map lets several threads
    /// fill objects at once.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> s_fields = new();

    public static T FromJson<T>(string json) where T : new()
    {
        var target = new T();
        Populate(target, json);
        return target;
    }

    /// <summary>
    /// Fields are set as their keys are met, so when a later value fails, the earlier ones keep
    /// what was read.
    /// </summary>
    public static void Populate(object target, string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new FieldSerializerException($"malformed JSON at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}: {FirstSentence(e.Message)}", e);
        }
        // Elements read from the document's memory, so every value must be converted before it is
        // disposed.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FieldSerializerException($"expected a JSON object at the top level, found {doc.RootElement.ValueKind}");
            Fill(target, doc.RootElement, "");
        }
    }

    private static void Fill(object target, JsonElement obj, string path)
    {
        var fields = s_fields.GetOrAdd(target.GetType(), static t =>
            t.GetFields(BindingFlags.Instance | BindingFlags.Public).ToDictionary(f => f.Name, StringComparer.Ordinal));
        foreach (var prop in obj.EnumerateObject())
        {
            if (!fields.TryGetValue(prop.Name, out var field)) continue;
            var fieldPath = path.Length == 0 ? prop.Name : $"{path}.{prop.Name}";
            // The field's present value goes along so that a nested object is filled in place and
            // keeps its own defaults. Writing back matters for structs, since GetValue returns a
            // boxed copy.
            field.SetValue(target, Convert(prop.Value, field.FieldType, fieldPath, field.GetValue(target)));
        }
    }

    private static object? Convert(JsonElement e, Type type, string path, object? existing)
    {
        try
        {
            // An explicit null differs from a missing key: it overwrites the default with zero or
            // null.
            if (e.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
            // Numbers go through double and lose their fraction, so 3.9 gives 3; a quoted "12" is
            // accepted too.
            if (type == typeof(int)) return e.ValueKind == JsonValueKind.String ? int.Parse(e.GetString()!) : (int)e.GetDouble();
            if (type == typeof(long)) return (long)e.GetDouble();
            if (type == typeof(float)) return (float)e.GetDouble();
            if (type == typeof(double)) return e.GetDouble();
            if (type == typeof(bool)) return e.ValueKind == JsonValueKind.String ? bool.Parse(e.GetString()!) : e.GetBoolean();
            if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
            // A number need not match a named member.
            if (type.IsEnum)
                return e.ValueKind == JsonValueKind.Number ? Enum.ToObject(type, e.GetInt32()) : Enum.Parse(type, e.GetString()!, ignoreCase: false);
            // A vector given any other way (an array, a number) would silently read as zero.
            if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4)) Expect(e, JsonValueKind.Object, path);
            if (type == typeof(Vector3))
                return new Vector3(Num(e, "x"), Num(e, "y"), Num(e, "z"));
            if (type == typeof(Vector2))
                return new Vector2(Num(e, "x"), Num(e, "y"));
            if (type == typeof(Vector4))
                return new Vector4(Num(e, "x"), Num(e, "y"), Num(e, "z"), Num(e, "w"));
            if (type.IsArray)
            {
                var et = type.GetElementType()!;
                Expect(e, JsonValueKind.Array, path);
                var arr = Array.CreateInstance(et, e.GetArrayLength());
                int i = 0;
                // Items have no earlier value, so each object in an array starts from a new
                // instance.
                foreach (var item in e.EnumerateArray()) { arr.SetValue(Convert(item, et, $"{path}[{i}]", null), i); i++; }
                return arr;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var et = type.GetGenericArguments()[0];
                Expect(e, JsonValueKind.Array, path);
                var list = (IList)Activator.CreateInstance(type)!;
                int i = 0;
                foreach (var item in e.EnumerateArray()) list.Add(Convert(item, et, $"{path}[{i++}]", null));
                return list;
            }
            // Must stay below the string, array and list cases, because those types are classes as
            // well.
            if (type.IsClass || (type.IsValueType && !type.IsPrimitive))
            {
                Expect(e, JsonValueKind.Object, path);
                var obj = existing ?? Activator.CreateInstance(type)!;
                Fill(obj, e, path);
                return obj;
            }
        }
        catch (FieldSerializerException) { throw; }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            throw new FieldSerializerException($"field '{path}': cannot read {e.ValueKind} as {type.Name}", ex);
        }
        throw new FieldSerializerException($"field '{path}': type {type.Name} is not supported");
    }

    /// <summary>
    /// A missing or non-numeric component gives 0, not the field's earlier value: {"x":1,"z":2}
    /// becomes (1, 0, 2).
    /// </summary>
    private static float Num(JsonElement e, string key) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : 0f;

    private static void Expect(JsonElement e, JsonValueKind kind, string path)
    {
        if (e.ValueKind != kind) throw new FieldSerializerException($"field '{path}': expected {kind}, found {e.ValueKind}");
    }

    /// <summary>
    /// Drops the " Path:" tail of the parser's message; text without one is returned whole.
    /// </summary>
    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
