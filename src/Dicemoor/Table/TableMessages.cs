using System.Globalization;
using Dicemoor.Core;
using Dicemoor.Platform;

namespace Dicemoor.Table;

/// <summary>The contents of the table's own room messages and their reading; malformed contents read as nothing.</summary>
public static class TableMessages
{
    public const byte ReadyToPlay = Online.Messages.MatchEvents.ReadyToPlay;
    public const byte NextPlayerTurn = (byte)EnumPhoton.NextPlayerTurn;
    public const byte FinishedGame = (byte)EnumPhoton.FinishedGame;
    public const byte ChatPhrase = (byte)EnumPhoton.SendChatMessage;
    public const byte ChatEmoji = (byte)EnumPhoton.SendChatEmojiMessage;

    public static NetValue Ready() => NetValue.Of(0);

    /// <summary>The sender's own player index.</summary>
    public static NetValue NextTurn(int playerIndex) => NetValue.Of(playerIndex);

    /// <summary>The finisher's room name.</summary>
    public static NetValue Finished(string id) => NetValue.Of(id);

    /// <summary>A chat pick: the phrase or the emoji index, then the sender's room name.</summary>
    public static NetValue Chat(string pick, string senderId) => NetValue.Of(pick + ";" + senderId);

    public static NetValue ChatEmojiPick(int emoji, string senderId) => Chat(emoji.ToString(CultureInfo.InvariantCulture), senderId);

    /// <summary>Splits at the last ";", so a phrase may hold one itself; both parts must be there.</summary>
    public static bool TryReadChat(NetValue content, out string pick, out string senderId)
    {
        var text = content.IsText ? content.AsText ?? "" : "";
        var cut = text.LastIndexOf(';');
        pick = cut > 0 ? text[..cut] : "";
        senderId = cut > 0 ? text[(cut + 1)..] : "";
        return pick.Length > 0 && senderId.Length > 0;
    }

    public static bool TryReadChatEmoji(NetValue content, out int emoji, out string senderId)
    {
        emoji = -1;
        return TryReadChat(content, out var pick, out senderId)
               && int.TryParse(pick, NumberStyles.None, CultureInfo.InvariantCulture, out emoji);
    }

    public static bool TryReadNextTurn(NetValue content, out int playerIndex)
    {
        playerIndex = content.IsInt ? content.AsInt : -1;
        return content.IsInt;
    }

    public static bool TryReadFinished(NetValue content, out string id)
    {
        id = content.IsText ? content.AsText ?? "" : "";
        return id.Length > 0;
    }
}
