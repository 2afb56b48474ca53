using Dicemoor.Core;
using Dicemoor.Engine;

namespace Dicemoor.Economy;

/// <summary>The stake rules every way into a match shares: the label of a stake step and the balance check.</summary>
public static class Stakes
{
    /// <summary>A room joined by a code that carries no stake uses this, which no balance reaches.</summary>
    public const int Unaffordable = int.MaxValue;

    public static int Count => StaticStrings.bidValues.Count;

    /// <summary>The fixed label of stake step <paramref name="index"/>, clamped to the table.</summary>
    public static string Label(int index) => StaticStrings.bidValuesStrings[Math.Clamp(index, 0, Count - 1)];

    /// <summary>The stake of step <paramref name="index"/>, clamped to the table.</summary>
    public static int Value(int index) => StaticStrings.bidValues[Math.Clamp(index, 0, Count - 1)];

    /// <summary>Whether the balance covers the stake; exactly the stake is enough.</summary>
    public static bool CanAfford(int coins, int stake) => coins >= stake;

    public static bool CanAfford(MyPlayerData data, int stake) => CanAfford(data.GetCoins(), stake);
}

/// <summary>
/// Takes a table's stake exactly once. The matchmaking calls <see cref="NewMatch"/> when it opens a table;
/// the table calls <see cref="ChargeOnce"/> when it opens, so a table built twice for one match (or a
/// repeated open call) never charges twice. One record per running game.
/// </summary>
public sealed class TableStake
{
    private bool _charged;

    public static TableStake Instance => App.Current.Singletons.GetOrCreate(() => new TableStake());

    /// <summary>Whether the stake of the current match has been taken.</summary>
    public bool Charged => _charged;

    /// <summary>A new match is being opened: its stake may be taken once.</summary>
    public void NewMatch() => _charged = false;

    /// <summary>
    /// Takes <see cref="GameManager.payoutCoins"/> in one record update of "Coins" and "GamesPlayed".
    /// Returns false, changing nothing, when this match has been charged already.
    /// </summary>
    public bool ChargeOnce(GameManager gm)
    {
        if (_charged) return false;
        _charged = true;
        var data = gm.myPlayerData;
        data.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.CoinsKey] = Decimal(data.GetCoins() - gm.payoutCoins),
            [MyPlayerData.GamesPlayedKey] = Decimal(data.GetPlayedGamesCount() + 1),
        });
        return true;
    }

    private static string Decimal(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
