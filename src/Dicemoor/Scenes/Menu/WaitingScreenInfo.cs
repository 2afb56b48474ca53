using Dicemoor.Account;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Table;

namespace Dicemoor.Scenes.Menu;

/// <summary>
/// The waiting screen's own texts, set each time it opens: "Finding players" or, for a private room,
/// "Waiting for friends"; the rules, the table and the stake; the prizes a full table pays.
/// </summary>
internal sealed class WaitingScreenInfo : Behaviour
{
    public TextLabel? heading;
    public TextLabel? table;
    public TextLabel? prizes;
    /// <summary>Hidden for a private room, whose prizes depend on who comes and whose code panel needs the room.</summary>
    public ScreenObject? prizePanel;

    protected override void OnEnabled()
    {
        var gm = GameManager.Instance;
        var seats = gm.type == MyGameType.TwoPlayer ? 2 : 4;
        if (heading != null) heading.Text = gm.type == MyGameType.Private ? "Waiting for friends" : "Finding players";
        if (table != null)
            table.Text = $"{gm.mode} · {TableName(gm.type)} · stake {CoinTexts.Number(gm.payoutCoins)}";
        if (prizes != null) prizes.Text = PrizeText(seats, gm.payoutCoins);
        prizePanel?.SetActive(gm.type != MyGameType.Private);
    }

    private static string TableName(MyGameType type) => type switch
    {
        MyGameType.TwoPlayer => "two players",
        MyGameType.FourPlayer => "four players",
        _ => "private room",
    };

    /// <summary>What a full table of <paramref name="seats"/> pays, in the prize boxes' grouped form.</summary>
    public static string PrizeText(int seats, int stake)
    {
        var (first, second) = TableRules.Prizes(seats, stake);
        var text = "1st place wins " + CoinTexts.Number(first);
        return second > 0 ? text + " · 2nd wins " + CoinTexts.Number(second) : text;
    }
}
