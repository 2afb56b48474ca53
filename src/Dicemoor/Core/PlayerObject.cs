using System.Globalization;
using Dicemoor.Engine;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;
using Dicemoor.Platform.Backend;

namespace Dicemoor.Core;

/// <summary>One player of an online match, person or bot, with the screen objects of that player's seat.</summary>
public sealed class PlayerObject
{
    /// <summary>Any id containing this text is a computer-driven seat.</summary>
    public const string BotMarker = "_BOT";

    public string name;
    public string id;
    public Picture? avatar;
    public bool isBot;

    /// <summary>The player's statistics for the player-info window; empty until fetched.</summary>
    public MyPlayerData data = new();

    public ScreenObject? dice;
    public ScreenObject[] pawns = [];
    public ScreenObject? homeLockObjects;
    public bool canEnterHome;
    public int finishedPawns;
    public ScreenObject? timer;
    public ScreenObject? AvatarObject;
    public ScreenObject? ChatBubble;
    public ScreenObject? ChatBubbleText;
    public ScreenObject? ChatbubbleImage;

    public PlayerObject(string name, string id, Picture? avatar)
    {
        this.name = name;
        this.id = id;
        this.avatar = avatar;
        if (id.Contains(BotMarker, StringComparison.Ordinal))
        {
            isBot = true;
            data = MadeUpStatistics(App.Current.Device.Random);
        }
        else
        {
            isBot = false;
            getPlayerDataRequest(id);
        }
    }

    /// <summary>Fetches the player's stored record; on failure <see cref="data"/> stays empty and nothing is retried.</summary>
    public void getPlayerDataRequest(string id)
    {
        var app = App.Current;
        app.Log.Info("Get player data request: " + id);
        var backend = GameManager.Instance.playerDataBackend;
        if (backend == null)
        {
            app.Log.Error("Data updated error no game backend");
            return;
        }
        backend.GetUserData(id,
            result => data = new MyPlayerData(result, false),
            e => app.Log.Error("Data updated error " + e.Message));
    }

    /// <summary>A bot's statistics, drawn in a fixed order so they look like a seasoned player's.</summary>
    private static MyPlayerData MadeUpStatistics(Random random)
    {
        var values = new (string Key, int Value)[]
        {
            (MyPlayerData.GamesPlayedKey, random.Next(500, 1000)),
            (MyPlayerData.TwoPlayerWinsKey, random.Next(1, 250)),
            (MyPlayerData.FourPlayerWinsKey, random.Next(1, 250)),
            (MyPlayerData.TotalEarningsKey, 100 * random.Next(10000, 50000)),
            (MyPlayerData.CoinsKey, 100 * random.Next(1, 10000)),
        };
        var now = DateTimeOffset.Now;
        return new MyPlayerData
        {
            data = values.ToDictionary(v => v.Key,
                v => new UserDataRecord(v.Value.ToString(CultureInfo.InvariantCulture), MyPlayerData.PublicPermission, now)),
        };
    }
}
