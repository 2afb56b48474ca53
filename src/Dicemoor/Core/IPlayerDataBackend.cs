using Dicemoor.Platform.Backend;

namespace Dicemoor.Core;

/// <summary>
/// The game backend's user-data calls as the player records use them. The online manager implements it
/// (it also raises its write-completion flag on every successful write); <see cref="GameBackendPlayerData"/>
/// serves until then. Both calls answer once, on the main thread.
/// </summary>
public interface IPlayerDataBackend
{
    /// <summary>All user data of the account with this player id.</summary>
    void GetUserData(string playerId, Action<IReadOnlyDictionary<string, UserDataRecord>> success, Action<BackendError> error);

    /// <summary>Writes the entries to the signed-in player's record, readable by other players.</summary>
    void UpdateUserData(IReadOnlyDictionary<string, string> changes, Action success, Action<BackendError> error);
}

/// <summary>The user-data calls straight on the game backend; every write is public because opponents read it.</summary>
public sealed class GameBackendPlayerData(IGameBackend backend) : IPlayerDataBackend
{
    public void GetUserData(string playerId, Action<IReadOnlyDictionary<string, UserDataRecord>> success, Action<BackendError> error) =>
        backend.GetUserData(playerId, success, error);

    public void UpdateUserData(IReadOnlyDictionary<string, string> changes, Action success, Action<BackendError> error) =>
        backend.UpdateUserData(changes, UserDataPermission.Public, success, error);
}
