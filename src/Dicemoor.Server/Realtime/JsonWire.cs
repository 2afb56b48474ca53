using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dicemoor.Server.Realtime;

/// <summary>Small readers for client JSON that never throw on a wrong type.</summary>
public static class JsonWire
{
    public static readonly JsonSerializerOptions Compact = new() { WriteIndented = false };
    public static readonly JsonWriterOptions CompactWriter = new() { Indented = false };

    // A duplicate key would otherwise surface later, as an exception on first access of the object.
    private static readonly JsonDocumentOptions Strict = new() { MaxDepth = 16, AllowDuplicateProperties = false };
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>One JSON object, or null for anything else: malformed text, another kind of value, duplicate keys, too deep.</summary>
    public static JsonObject? ParseObject(string text)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: Strict) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Decodes UTF-8 without replacing invalid bytes; false when there are any.</summary>
    public static bool TryDecodeUtf8(ReadOnlySpan<byte> bytes, out string text)
    {
        try
        {
            text = StrictUtf8.GetString(bytes);
            return true;
        }
        catch (DecoderFallbackException)
        {
            text = "";
            return false;
        }
    }

    public static string? Text(this JsonObject o, string name) =>
        o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    public static int? Int(this JsonObject o, string name) =>
        o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i) ? i : null;

    public static double? Number(this JsonObject o, string name) =>
        o[name] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<double>(out var d) ? d : null;

    public static bool? Bool(this JsonObject o, string name) =>
        o[name] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : null;

    public static List<string>? Texts(this JsonObject o, string name, int max)
    {
        if (o[name] is not JsonArray array || array.Count > max) return null;
        var list = new List<string>(array.Count);
        foreach (var item in array)
        {
            if (item is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return null;
            list.Add(v.GetValue<string>());
        }
        return list;
    }

    public static string Write(JsonObject o) => o.ToJsonString(Compact);

    /// <summary>The UTF-8 of the object whose fields <paramref name="writeFields"/> writes.</summary>
    public static byte[] Bytes<TState>(TState state, Action<Utf8JsonWriter, TState> writeFields)
    {
        using var buffer = new PooledBufferWriter();
        using (var w = new Utf8JsonWriter(buffer, CompactWriter))
        {
            w.WriteStartObject();
            writeFields(w, state);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
