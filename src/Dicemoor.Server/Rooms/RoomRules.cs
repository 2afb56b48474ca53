/*
 * Decides which JSON values, property sets and room names are accepted; Properties puts each entry
 * through IsValue and returns null to refuse the whole set, leaving the caller to report it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Dicemoor.Server.Hosting;

namespace Dicemoor.Server.Rooms;

/// <summary>What a room property or event content may hold: nothing, a 32-bit integer or a text.</summary>
internal static class RoomRules
{
    public const int MaxRoomNameLength = 64;
    public const int MaxPlayersCap = 16;
    public const int FirstReservedEventCode = 200;

    /// <summary>
    /// A number must fit a 32-bit integer, so 3000000000 is refused, as are booleans, arrays and
    /// objects.
    /// </summary>
    public static bool IsValue(JsonNode? node, int maxText) => node switch
    {
        null => true,
        JsonValue v when v.GetValueKind() == JsonValueKind.Number => v.TryGetValue<int>(out _),
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>().Length <= maxText,
        _ => false,
    };

    public static Dictionary<string, JsonNode?>? Properties(JsonNode? node, ServerSettings settings)
    {
        // A missing set counts as empty, because null is the result that means refused.
        if (node is null) return [];
        if (node is not JsonObject o || o.Count > settings.MaxRoomProperties) return null;
        var props = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        foreach (var (key, value) in o)
        {
            if (key.Length is 0 or > 64 || !IsValue(value, settings.MaxPropertyTextLength)) return null;
            // A JsonNode can have just one parent, so the clone is what lets the value go into
            // another message.
            props[key] = value?.DeepClone();
        }
        return props;
    }

    public static bool IsRoomName(string name) => name.Length is > 0 and <= MaxRoomNameLength && !name.Any(char.IsControl);

    public static bool SameValue(JsonNode? a, JsonNode? b) => JsonNode.DeepEquals(a, b);
}
