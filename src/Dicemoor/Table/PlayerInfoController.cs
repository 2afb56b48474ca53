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

    public void ShowPlayerInfo(Picture? picture, string name, MyPlayerData? data)
    {
        editProfileButton?.SetActive(false);
        addFriendButton?.SetActive(false);
        window?.SetActive(true);
        FillData(picture, name, data);
    }

    /// <summary>Index 0 is the local player; otherwise the player at that index of the match.</summary>
    public void ShowPlayerInfo(int index)
    {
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
        // A record that has not arrived yet leaves the statistics as they were.
        if (data?.data == null) return;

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
