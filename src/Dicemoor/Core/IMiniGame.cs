namespace Dicemoor.Core;

/// <summary>How the game table drives the board game's turns.</summary>
public interface IMiniGame
{
    /// <summary>The local player's turn starts: arm the local dice.</summary>
    void setMyTurn();

    /// <summary>The local player's turn has been handed on: disarm the local dice, clear highlights.</summary>
    void setOpponentTurn();

    /// <summary>Kept for the interface; nobody calls it.</summary>
    void CheckShot();

    /// <summary>Let the bot on turn throw; <paramref name="first"/> for a new bot turn, false for an extra throw.</summary>
    void BotTurn(bool first);
}
