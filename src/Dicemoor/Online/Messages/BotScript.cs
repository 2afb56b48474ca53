using System.Globalization;
using System.Text;

namespace Dicemoor.Online.Messages;

/// <summary>
/// A room's shared bot script: dice values and pauses that every device reads in the same order, so all of them
/// play the same bots. Travels as "d,d,…;s,s,…" with "." as the decimal point on every device.
/// </summary>
public sealed record BotScript(IReadOnlyList<int> Dice, IReadOnlyList<float> Delays)
{
    public const int DefaultLength = 100;

    /// <summary>Draws a script: dice 1 to 6, pauses between max(turn time / 10, 1.5) and turn time × 0.125 seconds.</summary>
    public static BotScript Generate(Random random, float playerTime, int length = DefaultLength)
    {
        var low = MathF.Max(playerTime / 10f, 1.5f);
        var high = MathF.Max(playerTime * 0.125f, low);
        var dice = new int[length];
        var delays = new float[length];
        for (var i = 0; i < length; i++) dice[i] = random.Next(1, 7);
        for (var i = 0; i < length; i++) delays[i] = low + (float)random.NextDouble() * (high - low);
        return new BotScript(dice, delays);
    }

    public string Encode()
    {
        var text = new StringBuilder();
        for (var i = 0; i < Dice.Count; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(Dice[i].ToString(CultureInfo.InvariantCulture));
        }
        text.Append(';');
        for (var i = 0; i < Delays.Count; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(Delays[i].ToString("R", CultureInfo.InvariantCulture));
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads a script. Anything the bots could not play the same way everywhere is refused: no entries,
    /// lists of different lengths, a die outside 1 to 6, a pause that is negative or not a number.
    /// </summary>
    public static bool TryParse(string? text, out BotScript script)
    {
        script = new BotScript([], []);
        if (string.IsNullOrEmpty(text)) return false;
        var parts = text.Split(';');
        if (parts.Length != 2) return false;
        var diceFields = parts[0].Split(',');
        var delayFields = parts[1].Split(',');
        if (diceFields.Length != delayFields.Length) return false;
        var dice = new int[diceFields.Length];
        var delays = new float[delayFields.Length];
        for (var i = 0; i < dice.Length; i++)
        {
            if (!int.TryParse(diceFields[i], NumberStyles.None, CultureInfo.InvariantCulture, out var d) || d is < 1 or > 6) return false;
            dice[i] = d;
        }
        for (var i = 0; i < delays.Length; i++)
        {
            if (!float.TryParse(delayFields[i], NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || !float.IsFinite(s)) return false;
            delays[i] = s;
        }
        script = new BotScript(dice, delays);
        return true;
    }
}
