/*
 * Splits the text at '&' and each piece at its first '=', decodes both sides, and keeps the first
 * value when a key repeats.
 */
namespace Dicemoor.Server.Api;

/// <summary>Parses "a=1&amp;b=two" as used by query strings and form bodies.</summary>
public static class FormAndQuery
{
    public static Dictionary<string, string> Parse(string text, int maxFields = 64)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in text.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries).Take(maxFields))
        {
            // "a=b=c" gives key "a" and value "b=c"; a piece without '=' becomes a key with an
            // empty value.
            var eq = pair.IndexOf('=');
            var key = Decode(eq < 0 ? pair : pair[..eq]);
            var value = eq < 0 ? "" : Decode(pair[(eq + 1)..]);
            result.TryAdd(key, value);
        }
        return result;
    }

    private static string Decode(string s)
    {
        try
        {
            // '+' is replaced before unescaping, so an encoded "%2B" still comes out as a plus
            // sign.
            return Uri.UnescapeDataString(s.Replace('+', ' '));
        }
        catch (UriFormatException)
        {
            return s;
        }
    }
}
