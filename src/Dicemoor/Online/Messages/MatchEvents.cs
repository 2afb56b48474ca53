using Dicemoor.Core;

namespace Dicemoor.Online.Messages;

/// <summary>The room events of matchmaking; all carry no content except <see cref="ReadyToPlay"/> (integer 0).</summary>
public static class MatchEvents
{
    public const byte BeginPrivateGame = (byte)EnumPhoton.BeginPrivateGame;
    public const byte StartWithBots = (byte)EnumPhoton.StartWithBots;
    public const byte StartGame = (byte)EnumPhoton.StartGame;
    public const byte ReadyToPlay = (byte)EnumPhoton.ReadyToPlay;

    /// <summary>Raised by the room owner when the game screen opens; nobody acts on it.</summary>
    public const byte GameScreenOpened = 198;
}
