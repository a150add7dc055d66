/*
 * Converts between JSON text and plain .NET values for the telemetry adapters. ReadTextObject
 * gives a flat map of texts for event and user properties, while ReadObject keeps types and
 * nesting by way of the recursive ToValue. Both accept only an object at the top level and raise
 * on anything else. Write goes the other way: it sets up a writer and lets WriteValue walk the
 * value recursively, choosing the JSON form by runtime type.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Talvane.Host.Telemetry;

/// <summary>Reading JSON handed over by the scripts and writing plain values as JSON.</summary>
internal static class JsonText
{
    /// <summary>Reads <paramref name="json"/> as a JSON object; anything else (or unreadable text) raises.</summary>
    public static Dictionary<string, object?> ReadObject(string json)
    {
        // The document is released on return; the result stays usable because ToValue copies
        // everything into plain objects.
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("JSON text is not an object: " + doc.RootElement.ValueKind);
        // The cast holds because the kind was checked above and ToValue turns an object into
        // exactly this dictionary type.
        return (Dictionary<string, object?>)ToValue(doc.RootElement)!;
    }

    /// <summary>Reads <paramref name="json"/> as a JSON object of text values (numbers and flags keep their JSON text).</summary>
    public static Dictionary<string, string> ReadTextObject(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("JSON text is not an object: " + doc.RootElement.ValueKind);
        var map = new Dictionary<string, string>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            // Numbers keep their spelling, so 1.50 becomes "1.50" and true becomes "true". JSON
            // null is stored as a null value, which callers must expect despite the declared type.
            // One nested object or list makes the whole read fail. A repeated name keeps its last
            // value: {"a":1,"a":2} gives "2".
            map[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString()!,
                JsonValueKind.Null => null!,
                JsonValueKind.Object or JsonValueKind.Array => throw new FormatException($"value of \"{p.Name}\" is not text"),
                _ => p.Value.GetRawText(),
            };
        }
        return map;
    }

    /// <summary>Turns a JSON element into plain values: text, long, double, bool, null, maps and lists.</summary>
    public static object? ToValue(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out var l) ? l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Object => e.EnumerateObject().Aggregate(new Dictionary<string, object?>(), (m, p) => { m[p.Name] = ToValue(p.Value); return m; }),
        JsonValueKind.Array => e.EnumerateArray().Select(ToValue).ToList(),
        _ => null,
    };

    public static string Write(object? value)
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so it is disposed here, before the stream is read;
        // otherwise the text could be cut short.
        using (var w = new Utf8JsonWriter(stream)) WriteValue(w, value);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    public static void WriteValue(Utf8JsonWriter w, object? value)
    {
        // The order of the cases matters. Strings, JSON nodes and dictionaries can all be
        // enumerated, so they must be matched before the general sequence case, or they would be
        // written as arrays.
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case uint u: w.WriteNumberValue(u); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            case short sh: w.WriteNumberValue(sh); break;
            case byte by: w.WriteNumberValue(by); break;
            // JSON has no number for NaN or infinity, and the writer raises on them. The filter
            // sends such values to the default case, which writes them as text, NaN as "NaN"; the
            // double case works alike.
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            // Written by name, not by number: Importance.High gives "High".
            case Enum en: w.WriteStringValue(en.ToString()); break;
            case DateTimeOffset dto: w.WriteStringValue(dto.ToString("O", CultureInfo.InvariantCulture)); break;
            case DateTime dt: w.WriteStringValue(dt.ToString("O", CultureInfo.InvariantCulture)); break;
            case JsonElement je: je.WriteTo(w); break;
            case System.Text.Json.Nodes.JsonNode node: node.WriteTo(w); break;
            // Matches the non-generic interface, which Dictionary implements. Keys become text in
            // the invariant culture, so the key 1 is written as "1".
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in dict)
                {
                    w.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(w, entry.Value);
                }
                w.WriteEndObject();
                break;
            case IEnumerable seq:
                w.WriteStartArray();
                foreach (var item in seq) WriteValue(w, item);
                w.WriteEndArray();
                break;
            // Types without a case of their own, such as Guid or char, are written as invariant
            // text.
            default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
