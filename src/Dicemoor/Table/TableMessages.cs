using Dicemoor.Core;
using Dicemoor.Platform;

namespace Dicemoor.Table;

/// <summary>The contents of the table's own room messages and their reading; malformed contents read as nothing.</summary>
public static class TableMessages
{
    public const byte ReadyToPlay = Online.Messages.MatchEvents.ReadyToPlay;
    public const byte NextPlayerTurn = (byte)EnumPhoton.NextPlayerTurn;
    public const byte FinishedGame = (byte)EnumPhoton.FinishedGame;

    public static NetValue Ready() => NetValue.Of(0);

    /// <summary>The sender's own player index.</summary>
    public static NetValue NextTurn(int playerIndex) => NetValue.Of(playerIndex);

    /// <summary>The finisher's room name.</summary>
    public static NetValue Finished(string id) => NetValue.Of(id);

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
