namespace Dicemoor.Core;

/// <summary>Kind of table. The member names travel as text in the match key, so they never change.</summary>
public enum MyGameType
{
    TwoPlayer = 0,
    FourPlayer = 1,
    Private = 2,
}

/// <summary>Rule set of a match. The member names travel as text in the match key.</summary>
public enum MyGameMode
{
    Classic = 0,
    Master = 1,
    Quick = 2,
}

/// <summary>Room-message codes of the board game.</summary>
public enum EnumGame : byte
{
    DiceRoll = 50,
    PawnMove = 51,
}

/// <summary>Room-message codes of the table and the lobby.</summary>
public enum EnumPhoton : byte
{
    BeginPrivateGame = 171,
    NextPlayerTurn = 172,
    StartWithBots = 173,
    StartGame = 174,
    SendChatMessage = 175,
    SendChatEmojiMessage = 176,
    AddFriend = 177,
    FinishedGame = 178,
    ReadyToPlay = 179,
}

/// <summary>The enumerations above are declared next to this holder.</summary>
public static class Enums;
