using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dicemoor.Platform.Transport;

/// <summary>Reading the server's JSON messages: a broken message is no object, a missing or non-text field no text.</summary>
internal static class JsonFields
{
    public static JsonObject? Parse(string text)
    {
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string? Text(JsonObject? o, string name) =>
        o?[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
}
