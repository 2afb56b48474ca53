/*
 * Checks the stake table, the test for affording a stake, and the charge for joining a table.
 * Charging works on the record held by GameManager and remembers that the match is paid until
 * NewMatch is called.
 */
using Dicemoor.Core;
using Dicemoor.Economy;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Platform.Backend;

namespace Dicemoor.Tests.Economy;

public sealed class StakesTests
{
    /// <summary>
    /// Indexes outside 0 to 7 are clamped: -1 gives the first step and 8 the last, for value and
    /// label alike.
    /// </summary>
    [Theory]
    [InlineData(0, 500, "500")]
    [InlineData(2, 10000, "10k")]
    [InlineData(3, 50000, "50k")]
    [InlineData(7, 5000000, "5M")]
    [InlineData(-1, 500, "500")]
    [InlineData(8, 5000000, "5M")]
    public void Stake_steps_have_fixed_labels_and_stay_inside_the_table(int index, int value, string label)
    {
        Assert.Equal(value, Stakes.Value(index));
        Assert.Equal(label, Stakes.Label(index));
    }

    /// <summary>
    /// Having exactly the stake suffices. Unaffordable must stay out of reach even for 2147483646
    /// coins, one below the largest int.
    /// </summary>
    [Theory]
    [InlineData(2000, 2000, true)]
    [InlineData(1999, 2000, false)]
    [InlineData(2147483646, Stakes.Unaffordable, false)]
    public void Exactly_the_stake_is_enough(int coins, int stake, bool affordable) =>
        Assert.Equal(affordable, Stakes.CanAfford(coins, stake));

    [Fact]
    public void A_table_is_charged_once_per_match_in_one_update_of_coins_and_games_played()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var gm = GameManager.Instance;
        gm.payoutCoins = 500;
        UserDataRecord Record(string value) => new(value, "Public", DateTimeOffset.UnixEpoch);
        gm.myPlayerData = new MyPlayerData(new Dictionary<string, UserDataRecord>
        {
            [MyPlayerData.CoinsKey] = Record("1200"),
            [MyPlayerData.GamesPlayedKey] = Record("3"),
        }, myData: false);

        // The first call takes 500 from 1200 and raises the games played from 3 to 4. The second
        // returns false and must change neither.
        Assert.True(TableStake.Instance.ChargeOnce(gm));
        Assert.False(TableStake.Instance.ChargeOnce(gm));
        Assert.Equal(700, gm.myPlayerData.GetCoins());
        Assert.Equal(4, gm.myPlayerData.GetPlayedGamesCount());

        // NewMatch allows the next charge, which leaves 700 - 500 = 200.
        TableStake.Instance.NewMatch();
        Assert.True(TableStake.Instance.ChargeOnce(gm));
        Assert.Equal(200, gm.myPlayerData.GetCoins());
    }
}
