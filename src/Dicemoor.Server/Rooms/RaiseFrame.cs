using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dicemoor.Server.Rooms;

/// <summary>
/// A well-formed "raise" read straight from its bytes, without a JSON tree: the message a seated player sends
/// most. Anything else, or anything unusual in it (another field, a duplicate, a wrong type, a number written
/// another way), is not read here, so the general path answers it exactly as it answers every message.
/// </summary>
internal readonly record struct RaiseFrame(int Code, JsonNode? Content, int? Cseq, int? Rid)
{
    public static RaiseFrame? TryRead(ReadOnlySpan<byte> utf8, int maxText)
    {
        try
        {
            return Read(utf8, maxText);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static RaiseFrame? Read(ReadOnlySpan<byte> utf8, int maxText)
    {
        var reader = new Utf8JsonReader(utf8);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
        bool op = false, hasContent = false;
        int? code = null, cseq = null, rid = null;
        JsonNode? content = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueIsEscaped) return null;
            var name = reader.ValueSpan;
            if (!reader.Read()) return null;
            if (name.SequenceEqual("op"u8))
            {
                if (op || reader.TokenType != JsonTokenType.String || reader.ValueIsEscaped || !reader.ValueSpan.SequenceEqual("raise"u8)) return null;
                op = true;
            }
            else if (name.SequenceEqual("code"u8))
            {
                if (code is not null || Int(ref reader) is not { } c) return null;
                code = c;
            }
            else if (name.SequenceEqual("cseq"u8))
            {
                if (cseq is not null || Int(ref reader) is not { } s || s <= 0) return null;
                cseq = s;
            }
            else if (name.SequenceEqual("rid"u8))
            {
                if (rid is not null || Int(ref reader) is not { } r) return null;
                rid = r;
            }
            else if (name.SequenceEqual("content"u8))
            {
                if (hasContent) return null;
                hasContent = true;
                switch (reader.TokenType)
                {
                    case JsonTokenType.Null:
                        break;
                    case JsonTokenType.String when reader.GetString() is { } text && text.Length <= maxText:
                        content = JsonValue.Create(text);
                        break;
                    case JsonTokenType.Number when Int(ref reader) is { } number:
                        content = JsonValue.Create(number);
                        break;
                    default:
                        return null;
                }
            }
            else return null;
        }
        if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) return null;
        return op && code is >= 0 and < RoomRules.FirstReservedEventCode ? new RaiseFrame(code.Value, content, cseq, rid) : null;
    }

    /// <summary>A number written as a plain integer, the way it is sent on; null for any other value or writing.</summary>
    private static int? Int(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var value)) return null;
        Span<byte> plain = stackalloc byte[11];
        return value.TryFormat(plain, out var written, default, CultureInfo.InvariantCulture) && reader.ValueSpan.SequenceEqual(plain[..written])
            ? value : null;
    }
}
