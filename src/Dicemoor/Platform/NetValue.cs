/*
 * Holds one immutable value and converts it to and from JSON. Kind says which of the two fields
 * counts, and the Of factories, which the implicit conversions and FromJson also use, keep the
 * fields in step with it. JSON of an unsupported kind reads as Null and raises no error.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dicemoor.Platform;

/// <summary>What travels as room-event content and room-property values: nothing, a 32-bit integer or a text.</summary>
public readonly record struct NetValue
{
    private readonly int _int;
    private readonly string? _text;

    /// <summary>
    /// Private, so the field that Kind does not select stays 0 or null; the generated equality
    /// compares both fields and depends on that.
    /// </summary>
    private NetValue(NetValueKind kind, int i, string? text)
    {
        Kind = kind;
        _int = i;
        _text = text;
    }

    /// <summary>
    /// Works because the Null kind has the value 0, so an unassigned NetValue is Null too.
    /// </summary>
    public static readonly NetValue Null = default;

    public NetValueKind Kind { get; }
    public bool IsNull => Kind == NetValueKind.Null;
    public bool IsInt => Kind == NetValueKind.Int;
    public bool IsText => Kind == NetValueKind.Text;

    /// <summary>The integer; 0 when the value is not one.</summary>
    public int AsInt => _int;

    /// <summary>The text; null when the value is not one.</summary>
    public string? AsText => _text;

    public static NetValue Of(int value) => new(NetValueKind.Int, value, null);
    /// <summary>
    /// A null string becomes Null, so IsText implies a non-null text; "" remains a text.
    /// </summary>
    public static NetValue Of(string? value) => value is null ? Null : new(NetValueKind.Text, 0, value);

    public static implicit operator NetValue(int value) => Of(value);
    public static implicit operator NetValue(string? value) => Of(value);

    public override string ToString() => Kind switch
    {
        NetValueKind.Int => _int.ToString(CultureInfo.InvariantCulture),
        NetValueKind.Text => _text!,
        _ => "null",
    };

    internal JsonNode? ToJson() => Kind switch
    {
        NetValueKind.Int => JsonValue.Create(_int),
        NetValueKind.Text => JsonValue.Create(_text),
        _ => null,
    };

    /// <summary>
    /// A number must fit a 32-bit integer: 7 is kept, while 1.5 and 3000000000 become Null, as do
    /// booleans, arrays and objects.
    /// </summary>
    internal static NetValue FromJson(JsonNode? node) => node switch
    {
        JsonValue v when v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i) => Of(i),
        JsonValue v when v.GetValueKind() == JsonValueKind.String => Of(v.GetValue<string>()),
        _ => Null,
    };
}

public enum NetValueKind
{
    /// <summary>
    /// Has to keep the value 0, since default(NetValue) relies on it.
    /// </summary>
    Null,
    Int,
    Text,
}
