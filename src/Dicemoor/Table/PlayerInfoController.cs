using Dicemoor.Account;
using System.Globalization;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Table;

/// <summary>The player-info window: picture, name, coins, games, earnings, wins and win rate of one player.</summary>
public sealed class PlayerInfoController : Behaviour
{
    public ScreenObject? window;
    public Image? avatar;
    public TextLabel? playername;
    public Picture? defaultAvatar;
    public TextLabel? TotalEarningsValue;
    public TextLabel? CurrentMoneyValue;
    public TextLabel? GamesWonValue;
    public TextLabel? WinRateValue;
    public TextLabel? TwoPlayerWinsValue;
    public TextLabel? FourPlayerWinsValue;
    public TextLabel? GamesPlayedValue;
    public TextLabel? FourPlayerWinsText;
    public int index;
    public ScreenObject? addFriendButton;
    public ScreenObject? editProfileButton;

    /// <summary>Shown for each statistic while the player's record has not arrived.</summary>
    public const string MissingStatistic = "–";

    /// <summary>A shown player whose record is still on its way: filled in when it arrives while the window is open.</summary>
    private (Picture? Picture, string Name, Func<MyPlayerData?> Record)? _awaited;

    protected override void OnCreated()
    {
        if (!StaticStrings.isFourPlayerModeEnabled)
        {
            FourPlayerWinsValue?.Owner.SetActive(false);
            FourPlayerWinsText?.Owner.SetActive(false);
        }
        defaultAvatar ??= avatar?.Picture;
    }

    /// <summary>"0%" without wins or games, else the nearest whole percent, a half going to the even neighbour.</summary>
    public static string WinRate(int wins, int played)
    {
        if (wins == 0 || played <= 0) return "0%";
        var rate = Math.Round(wins * 100m / played, MidpointRounding.ToEven);
        return rate.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>A player whose record may still arrive: <paramref name="record"/> reads the latest one.</summary>
    public void ShowPlayerInfo(Picture? picture, string name, Func<MyPlayerData?> record)
    {
        ShowPlayerInfo(picture, name, record());
        if (record()?.data == null) _awaited = (picture, name, record);
    }

    protected override void OnFrame()
    {
        if (_awaited is not { } awaited) return;
        if (window is not { ActiveInHierarchy: true })
        {
            _awaited = null;
            return;
        }
        if (awaited.Record() is not { data: not null } data) return;
        _awaited = null;
        FillData(awaited.Picture, awaited.Name, data);
    }

    public void ShowPlayerInfo(Picture? picture, string name, MyPlayerData? data)
    {
        _awaited = null;
        editProfileButton?.SetActive(false);
        addFriendButton?.SetActive(false);
        window?.SetActive(true);
        FillData(picture, name, data);
    }

    /// <summary>Index 0 is the local player; otherwise the player at that index of the match.</summary>
    public void ShowPlayerInfo(int index)
    {
        _awaited = null;
        this.index = index;
        window?.SetActive(true);
        var gm = GameManager.Instance;
        if (index == 0)
        {
            FillData(gm.avatarMy, gm.nameMy, gm.myPlayerData);
            addFriendButton?.SetActive(false);
            editProfileButton?.SetActive(true);
            return;
        }
        addFriendButton?.SetActive(true);
        editProfileButton?.SetActive(false);
        App.Log.Info("Player info " + index.ToString(CultureInfo.InvariantCulture));
        if (gm.playerObjects is { } players && index < players.Count)
            FillData(players[index].avatar, players[index].name, players[index].data);
    }

    public void FillData(Picture? picture, string name, MyPlayerData? data)
    {
        if (avatar != null) avatar.Picture = picture ?? defaultAvatar;
        if (playername != null) playername.Text = name;
        // A record that has not arrived yet shows blanks, never the statistics of whoever was shown before.
        if (data?.data == null)
        {
            foreach (var label in new[] { TotalEarningsValue, GamesPlayedValue, CurrentMoneyValue, GamesWonValue, WinRateValue, TwoPlayerWinsValue, FourPlayerWinsValue })
                if (label != null) label.Text = MissingStatistic;
            return;
        }

        var wins = data.GetTwoPlayerWins() + data.GetFourPlayerWins();
        var played = data.GetPlayedGamesCount();
        Set(TotalEarningsValue, data.GetTotalEarnings());
        Set(GamesPlayedValue, played);
        Set(CurrentMoneyValue, data.GetCoins());
        Set(GamesWonValue, wins);
        App.Log.Info("WON: " + wins.ToString(CultureInfo.InvariantCulture));
        App.Log.Info("played: " + played.ToString(CultureInfo.InvariantCulture));
        if (WinRateValue != null) WinRateValue.Text = WinRate(wins, played);
        Set(TwoPlayerWinsValue, data.GetTwoPlayerWins());
        Set(FourPlayerWinsValue, data.GetFourPlayerWins());
    }

    private static void Set(TextLabel? label, int value)
    {
        if (label != null) label.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
