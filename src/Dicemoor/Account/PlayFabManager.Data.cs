using System.Globalization;
using Dicemoor.Core;
using Dicemoor.Engine.Time;
using Dicemoor.Platform.Backend;

namespace Dicemoor.Account;

// The player's record: loading it, the initial data of a new account and the common writes.
public sealed partial class PlayFabManager
{
    void IPlayerDataBackend.GetUserData(string playerId, Action<IReadOnlyDictionary<string, UserDataRecord>> success, Action<BackendError> error) =>
        Backend.GetUserData(playerId, success, error);

    public const string RetryWriteInvoke = "RetryUserDataWrite";

    private UserDataWriteQueue? _writes;

    // One write at a time, in order: two writes of one key in flight together could land either way round.
    private UserDataWriteQueue Writes => _writes ??= NewWriteQueue();

    void IPlayerDataBackend.UpdateUserData(IReadOnlyDictionary<string, string> changes, Action success, Action<BackendError> error) =>
        Writes.Enqueue(changes, success, error);

    private UserDataWriteQueue NewWriteQueue()
    {
        var queue = new UserDataWriteQueue(
            (changes, success, error) => Backend.UpdateUserData(changes, UserDataPermission.Public, () =>
            {
                _waitFlag = true;
                success();
            }, error),
            (delay, retry) => Invoke(RetryWriteInvoke, delay, retry));
        queue.GaveUp += ReloadAfterLostWrite;
        return queue;
    }

    // The cache already shows the lost write; only the server's record tells what is really stored.
    private void ReloadAfterLostWrite(BackendError error)
    {
        App.Log.Info("Data write given up after " + UserDataWriteQueue.MaxAttempts.ToString(CultureInfo.InvariantCulture)
            + " tries (" + error.Message + "): reloading the record from the server");
        if (PlayFabId.Length == 0) return;
        var app = App;
        Backend.GetUserData(PlayFabId, data =>
        {
            GameManager.Instance.myPlayerData.ReplaceCache(data, Writes.Pending);
            app.Log.Info("Record reloaded from the server");
        }, e => app.Log.Info("Data updated error " + e.Message));
    }

    /// <summary>Loads the local player's whole record; once it is in, the menu opens when the room service is ready.</summary>
    public void getPlayerDataRequest()
    {
        _tokenStep?.Succeeded();
        App.Log.Info("Get player data request!!");
        var app = App;
        Backend.GetUserData(PlayFabId, data =>
        {
            GameManager.Instance.myPlayerData = new MyPlayerData(data, true);
            app.Log.Info("Get player data request finish!!");
            loadSceneMenu();
        }, e => app.Log.Info("Data updated error " + e.Message));
    }

    public void setInitNewAccountData(bool fb) => GameManager.Instance.myPlayerData.UpdateUserData(MyPlayerData.InitialUserData(fb));

    /// <summary>Gives an existing account that has never played this title its initial data; nobody waits for it.</summary>
    public void CheckIfFirstTitleLogin(string id, bool fb)
    {
        var app = App;
        Backend.GetUserData(id, data =>
        {
            if (data.ContainsKey(MyPlayerData.TitleFirstLoginKey)) return;
            app.Log.Info("First login for this title. Set initial data");
            setInitNewAccountData(fb);
        }, e => app.Log.Info("Data updated error " + e.Message));
    }

    /// <summary>Changes the stored coins by <paramref name="count"/> (negative to spend); callers check the balance first.</summary>
    public void addCoinsRequest(int count)
    {
        var data = GameManager.Instance.myPlayerData;
        var total = data.GetCoins() + count;
        data.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = total.ToString(CultureInfo.InvariantCulture) });
    }

    public void updateBoughtChats(int index)
    {
        var data = GameManager.Instance.myPlayerData;
        data.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.ChatsKey] = MyPlayerData.AddOwnedPack(data.GetChats(), index) });
    }

    public void UpdateBoughtEmojis(int index)
    {
        var data = GameManager.Instance.myPlayerData;
        data.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.EmojiKey] = MyPlayerData.AddOwnedPack(data.GetEmoji(), index) });
    }

    public void GetUserDataResultCallBack(IReadOnlyDictionary<string, UserDataRecord> result) => StartRoutine(GetUserDataResultIE(result));

    /// <summary>Keeps the stored name, or stores the social network's one; either way the write flag ends up set.</summary>
    public IEnumerator<Wait> GetUserDataResultIE(IReadOnlyDictionary<string, UserDataRecord> result)
    {
        var gm = GameManager.Instance;
        if (result.TryGetValue(MyPlayerData.PlayerName, out var name))
        {
            _waitFlag = true;
            gm.nameMy = name.Value;
            yield break;
        }
        gm.myPlayerData.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.PlayerName] = gm.nameMy,
            [MyPlayerData.AvatarIndexKey] = MyPlayerData.SocialAvatar,
        });
        yield return Wait.Until(() => _waitFlag);
    }
}
