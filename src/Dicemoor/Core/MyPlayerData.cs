using System.Globalization;
using Dicemoor.Engine;
using Dicemoor.Platform.Backend;

namespace Dicemoor.Core;

/// <summary>
/// The in-memory copy of one account's user data: a flat map of text keys to text values,
/// typed readers with fixed fallbacks, and the one write the local player makes.
/// </summary>
public sealed class MyPlayerData
{
    public const string TitleFirstLoginKey = "TitleFirstLogin";
    public const string TotalEarningsKey = "TotalEarnings";
    public const string GamesPlayedKey = "GamesPlayed";
    public const string TwoPlayerWinsKey = "TwoPlayerWins";
    public const string FourPlayerWinsKey = "FourPlayerWins";
    public const string PlayerName = "PlayerName";
    public const string CoinsKey = "Coins";
    public const string ChatsKey = "Chats";
    public const string EmojiKey = "Emoji";
    public const string AvatarIndexKey = "AvatarIndex";
    public const string FortuneWheelLastFreeKey = "FortuneWheelLastFreeTime";

    /// <summary>Value of "AvatarIndex" meaning the social-network profile picture.</summary>
    public const string SocialAvatar = "fb";

    /// <summary>Permission of every record the game writes: other players read names and avatars.</summary>
    public const string PublicPermission = "public";

    /// <summary>The cached record; null in a blank instance.</summary>
    public Dictionary<string, UserDataRecord>? data;

    /// <summary>A blank instance, until sign-in loads the record.</summary>
    public MyPlayerData() { }

    /// <summary>Wraps a record from the backend; <paramref name="myData"/> marks the local player's own record.</summary>
    public MyPlayerData(IReadOnlyDictionary<string, UserDataRecord> data, bool myData)
    {
        this.data = new Dictionary<string, UserDataRecord>(data, StringComparer.Ordinal);
        if (myData)
        {
            var gm = GameManager.Instance;
            var avatar = GetAvatarIndex();
            if (avatar == SocialAvatar) gm.avatarMy = gm.facebookAvatar;
            else if (int.TryParse(avatar, NumberStyles.None, CultureInfo.InvariantCulture, out var index)
                     && StaticGameVariablesController.Instance is { } pictures && index < pictures.avatars.Count)
                gm.avatarMy = pictures.avatars[index];
            gm.nameMy = GetPlayerName();
        }
        App.CurrentOrNull?.Log.Info("MY DATA LOADED");
    }

    public int GetCoins() => ReadInt(CoinsKey, 0);
    public int GetTotalEarnings() => ReadInt(TotalEarningsKey, 0);
    public int GetTwoPlayerWins() => ReadInt(TwoPlayerWinsKey, 0);
    public int GetFourPlayerWins() => ReadInt(FourPlayerWinsKey, 0);
    public int GetPlayedGamesCount() => ReadInt(GamesPlayedKey, -1);
    public string GetAvatarIndex() => ReadText(AvatarIndexKey, "");
    public string GetChats() => ReadText(ChatsKey, "");
    public string GetEmoji() => ReadText(EmojiKey, "error");
    public string GetPlayerName() => ReadText(PlayerName, "Error");

    /// <summary>The time of the last free wheel spin; a record without one gets the current time written.</summary>
    public string GetLastFortuneTime()
    {
        if (data != null && data.TryGetValue(FortuneWheelLastFreeKey, out var stored)) return stored.Value;
        var now = CurrentTickCount();
        UpdateUserData(new Dictionary<string, string> { [FortuneWheelLastFreeKey] = now });
        return now;
    }

    /// <summary>
    /// Writes the changes to the local player's backend record without waiting. Keys the cache already
    /// holds are updated at once and stay updated even if the write fails; new keys are only sent.
    /// </summary>
    public void UpdateUserData(IReadOnlyDictionary<string, string> changes)
    {
        var app = App.Current;
        ApplyToCache(changes, app.Log);
        var backend = GameManager.Instance.playerDataBackend;
        if (backend == null)
        {
            app.Log.Error("Data updated error no game backend");
            return;
        }
        backend.UpdateUserData(changes,
            () => app.Log.Info("Data updated successfull "),
            e => app.Log.Error("Data updated error " + e.Message));
    }

    /// <summary>
    /// Takes the record as the server holds it, with the writes still on their way laid over it: what the
    /// cache shows once a lost write has been given up.
    /// </summary>
    public void ReplaceCache(IReadOnlyDictionary<string, UserDataRecord> record, IEnumerable<IReadOnlyDictionary<string, string>> pending)
    {
        data = new Dictionary<string, UserDataRecord>(record, StringComparer.Ordinal);
        foreach (var changes in pending) ApplyToCache(changes, null);
    }

    // Keys the cache holds take the new values; a key it lacks is not added.
    private void ApplyToCache(IReadOnlyDictionary<string, string> changes, Engine.Logging.Logger? log)
    {
        if (data == null) return;
        foreach (var (key, value) in changes)
        {
            log?.Info("SAVE: " + key);
            if (!data.TryGetValue(key, out var old)) continue;
            log?.Info("AA");
            data[key] = old with { Value = value, LastUpdated = DateTimeOffset.Now };
        }
    }

    /// <summary>The user data of a new account, in the order it is written; it holds no name.</summary>
    public static Dictionary<string, string> InitialUserData(bool fb) => new()
    {
        [TotalEarningsKey] = "0",
        [ChatsKey] = "",
        [EmojiKey] = "",
        [CoinsKey] = Decimal(fb ? StaticStrings.initCoinsCountFacebook : StaticStrings.initCoinsCountGuest),
        [AvatarIndexKey] = fb ? SocialAvatar : "0",
        [GamesPlayedKey] = "0",
        [TwoPlayerWinsKey] = "0",
        [FourPlayerWinsKey] = "0",
        [TitleFirstLoginKey] = "1",
        [FortuneWheelLastFreeKey] = CurrentTickCount(),
    };

    // Owned-pack lists ("Chats", "Emoji"): one element ;'index' per purchase, in purchase order.

    /// <summary>The list after buying one more pack; a pack bought twice is listed twice.</summary>
    public static string AddOwnedPack(string ownedList, int packIndex) => ownedList + ";'" + Decimal(packIndex) + "'";

    /// <summary>Whether the list holds the pack; "'1'" is not found in ";'12'".</summary>
    public static bool IsPackOwned(string ownedList, int packIndex) => ownedList.Contains("'" + Decimal(packIndex) + "'", StringComparison.Ordinal);

    // Tick counts: 100-ns intervals since 0001-01-01 in the device's local time, no time-zone conversion.

    public static string TickCount(DateTime localTime) => localTime.Ticks.ToString(CultureInfo.InvariantCulture);

    public static string CurrentTickCount() => TickCount(DateTime.Now);

    public static bool TryParseTickCount(string text, out DateTime localTime)
    {
        localTime = default;
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)
            || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return false;
        localTime = new DateTime(ticks, DateTimeKind.Local);
        return true;
    }

    private int ReadInt(string key, int fallback) =>
        data != null && data.TryGetValue(key, out var r)
        && int.TryParse(r.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private string ReadText(string key, string fallback) =>
        data != null && data.TryGetValue(key, out var r) ? r.Value : fallback;

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
