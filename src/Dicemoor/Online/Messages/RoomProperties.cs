using System.Globalization;
using Dicemoor.Core;
using Dicemoor.Platform;
using Dicemoor.Platform.Rooms;

namespace Dicemoor.Online.Messages;

/// <summary>The custom properties of random and private rooms: how they are written at creation and read after.</summary>
public static class RoomProperties
{
    public const string MatchKey = "m";
    public const string Visible = "v";
    public const string BotScript = "bt";
    public const string FirstPlayer = "fp";
    public const string PrivateStake = "pc";

    public const int PrivateRoomSize = 4;
    public const int PrivateCodeLength = 8;

    /// <summary>Mode name, type name and stake in decimal, with nothing between: "ClassicTwoPlayer500".</summary>
    public static string MatchKeyOf(MyGameMode mode, MyGameType type, int stake) =>
        mode.ToString() + type.ToString() + stake.ToString(CultureInfo.InvariantCulture);

    /// <summary>What a random join expects: only the match key.</summary>
    public static Dictionary<string, NetValue> Expected(string matchKey) => new() { [MatchKey] = matchKey };

    public static RoomOptions RandomRoom(string matchKey, BotScript script, int firstPlayer, int maxPlayers) => new()
    {
        MaxPlayers = maxPlayers,
        IsOpen = true,
        IsVisible = true,
        CustomRoomPropertiesForLobby = [MatchKey, Visible],
        CustomRoomProperties = new Dictionary<string, NetValue>
        {
            [MatchKey] = matchKey,
            [BotScript] = script.Encode(),
            [FirstPlayer] = firstPlayer,
        },
    };

    public static RoomOptions PrivateRoom(int stake) => new()
    {
        MaxPlayers = PrivateRoomSize,
        IsOpen = true,
        IsVisible = true,
        CustomRoomPropertiesForLobby = [PrivateStake],
        CustomRoomProperties = new Dictionary<string, NetValue> { [PrivateStake] = stake },
    };

    /// <summary>The player index that moves first; 0 when absent, not an integer or outside the table.</summary>
    public static int ReadFirstPlayer(IReadOnlyDictionary<string, NetValue> properties, int players) =>
        properties.TryGetValue(FirstPlayer, out var value) && value.IsInt && value.AsInt >= 0 && value.AsInt < Math.Max(players, 1)
            ? value.AsInt
            : 0;

    public static bool TryReadBotScript(IReadOnlyDictionary<string, NetValue> properties, out BotScript script)
    {
        script = new BotScript([], []);
        return properties.TryGetValue(BotScript, out var value) && value.IsText && Messages.BotScript.TryParse(value.AsText, out script);
    }

    /// <summary>The stake of a private room; a room without a readable, non-negative "pc" has none.</summary>
    public static bool TryReadPrivateStake(IReadOnlyDictionary<string, NetValue> properties, out int stake)
    {
        stake = 0;
        if (!properties.TryGetValue(PrivateStake, out var value) || !value.IsInt || value.AsInt < 0) return false;
        stake = value.AsInt;
        return true;
    }

    /// <summary>Eight digits drawn one by one; a code may begin with 0.</summary>
    public static string NewPrivateCode(Random random)
    {
        Span<char> code = stackalloc char[PrivateCodeLength];
        for (var i = 0; i < code.Length; i++) code[i] = (char)('0' + random.Next(0, 10));
        return new string(code);
    }

    public static bool IsPrivateCode(string? text) => text is { Length: PrivateCodeLength } && text.All(char.IsAsciiDigit);
}
