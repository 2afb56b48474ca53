/*
 * Checks the game-wide record that GameManager.Instance returns, and the statistics each
 * PlayerObject gets when it is constructed. The record belongs to the entered headless host, so
 * every test that uses it enters one first and leaves it on disposal. PlayerObject reads its
 * backend from that same record, which is why the fake backend must be assigned before a player is
 * created. Bots fill in their own numbers at once, while people stay without data until the
 * backend answers.
 */
using Dicemoor.Core;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Tests.Support;

namespace Dicemoor.Tests.Core;

public sealed class GameManagerTests
{
    [Fact]
    public void The_record_is_created_once_per_game_with_its_initial_values()
    {
        using var host = new HeadlessHost();
        using var other = new HeadlessHost();
        GameManager first;
        // Entering makes this host the current one, and Instance then resolves to its record.
        // Leaving the block before entering the other host keeps the two apart.
        using (host.Enter())
        {
            first = GameManager.Instance;
            Assert.Same(first, GameManager.Instance);
            Assert.Equal(4, first.requiredPlayers);
            Assert.Equal(20f, first.playerTime);
            Assert.Equal(15000000, first.payoutCoins);
            Assert.Equal(1, first.readyPlayersCount);
            Assert.Equal(MyGameType.TwoPlayer, first.type);
            Assert.Equal(MyGameMode.Classic, first.mode);
            Assert.Equal("SoccerScene", first.GameScene);
            // Three slots, one for each opponent at a table of four; an empty text marks a free
            // one.
            Assert.Equal(["", "", ""], first.opponentsIDs);
            Assert.Equal(["", "", ""], first.opponentsNames);
            Assert.Equal([null, null, null], first.opponentsAvatars);
            Assert.Equal(0, first.myPlayerData.GetCoins());
            // Without data the getters fall back to defaults, and these differ: 0 for coins but -1
            // for games played.
            Assert.Equal(-1, first.myPlayerData.GetPlayedGamesCount());
        }
        using (other.Enter()) Assert.NotSame(first, GameManager.Instance);
    }

    [Fact]
    public void Reset_clears_the_arrangement_and_keeps_the_rest()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var gm = GameManager.Instance;
        var players = new List<PlayerObject>();
        // Everything set here differs from its initial value, so a kept field and a cleared one
        // cannot be confused.
        gm.mode = MyGameMode.Quick;
        gm.type = MyGameType.FourPlayer;
        gm.payoutCoins = 2000;
        gm.gameSceneStarted = true;
        gm.readyPlayersCount = 4;
        gm.currentPlayersCount = 3;
        gm.offlineMode = true;
        gm.opponentsIDs[1] = "x";
        // A list of two replaces the usual three, so the reset has to restore the length as well
        // as the contents.
        gm.opponentsNames = ["a", "b"];
        gm.playerObjects = players;
        gm.needToKillOpponentToEnterHome = true;
        gm.botDiceValues = [3];
        gm.nameMy = "Me";

        gm.resetAllData();

        Assert.False(gm.gameSceneStarted);
        Assert.Equal(1, gm.readyPlayersCount);
        Assert.Equal(0, gm.currentPlayersCount);
        Assert.False(gm.offlineMode);
        Assert.Equal(["", "", ""], gm.opponentsIDs);
        Assert.Equal(["", "", ""], gm.opponentsNames);
        Assert.Equal(3, gm.opponentsAvatars.Count);
        Assert.Equal(MyGameMode.Quick, gm.mode);
        Assert.Equal(MyGameType.FourPlayer, gm.type);
        Assert.Equal(2000, gm.payoutCoins);
        // The very same list must survive, not a copy or an empty one.
        Assert.Same(players, gm.playerObjects);
        Assert.True(gm.needToKillOpponentToEnterHome);
        Assert.Equal([3], gm.botDiceValues);
        Assert.Equal("Me", gm.nameMy);
    }

    [Fact]
    public void The_enumerations_keep_their_names_and_values()
    {
        Assert.Equal([0, 1, 2], Enum.GetValues<MyGameType>().Select(v => (int)v));
        Assert.Equal(["TwoPlayer", "FourPlayer", "Private"], Enum.GetNames<MyGameType>());
        Assert.Equal(["Classic", "Master", "Quick"], Enum.GetNames<MyGameMode>());
        // The turn tests cast these to bytes as room event codes, so changing a number would
        // change what players send each other.
        Assert.Equal([50, 51], Enum.GetValues<EnumGame>().Select(v => (int)v));
        // The second argument is a count: 171 up to and including 179.
        Assert.Equal(Enumerable.Range(171, 9), Enum.GetValues<EnumPhoton>().Select(v => (int)v));
        Assert.Equal(178, (int)EnumPhoton.FinishedGame);
    }
}

public sealed class PlayerObjectTests
{
    /// <summary>
    /// The marker is put at the start, the end and the middle, so the id must be searched and not
    /// just compared at one end.
    /// </summary>
    [Theory]
    [InlineData("_BOT1")]
    [InlineData("room_BOT")]
    [InlineData("x_BOT_y")]
    public void A_bot_gets_made_up_statistics_and_no_request(string id)
    {
        // A fixed seed makes the random numbers repeat from run to run, and the 300 rounds below
        // spread over the ranges.
        using var host = new HeadlessHost(seed: 3);
        using var _ = host.Enter();
        var backend = new FakePlayerData();
        GameManager.Instance.playerDataBackend = backend;

        for (var i = 0; i < 300; i++)
        {
            var bot = new PlayerObject("Bot", id, null);
            Assert.True(bot.isBot);
            Assert.Equal(5, bot.data.data!.Count);
            Assert.InRange(bot.data.GetPlayedGamesCount(), 500, 999);
            Assert.InRange(bot.data.GetTwoPlayerWins(), 1, 249);
            Assert.InRange(bot.data.GetFourPlayerWins(), 1, 249);
            Assert.InRange(bot.data.GetTotalEarnings(), 1000000, 4999900);
            // Earnings and coins are made up in whole hundreds, which is why their upper limits
            // end in 00.
            Assert.Equal(0, bot.data.GetTotalEarnings() % 100);
            Assert.InRange(bot.data.GetCoins(), 100, 999900);
            Assert.Equal(0, bot.data.GetCoins() % 100);
        }
        // Checked after the loop, so none of the 300 bots may have asked the backend for data.
        Assert.Empty(backend.Reads);
    }

    [Fact]
    public void A_person_is_fetched_from_the_backend()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var backend = new FakePlayerData();
        GameManager.Instance.playerDataBackend = backend;

        var person = new PlayerObject("Ann", "ann-id", null);
        Assert.False(person.isBot);
        // The request has gone out but is unanswered, so data is still null here.
        Assert.Null(person.data.data);
        Assert.Equal(["ann-id"], backend.Reads);
        Assert.True(host.Logged("Get player data request: ann-id"));

        backend.AnswerRead(new Dictionary<string, string> { ["Coins"] = "1234", ["PlayerName"] = "Ann" });
        Assert.Equal(1234, person.data.GetCoins());
        // The answer carries a PlayerName, yet it belongs to another player and must not overwrite
        // the local player's name.
        Assert.Equal("", GameManager.Instance.nameMy);
    }

    [Fact]
    public void A_failed_fetch_leaves_the_statistics_empty()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var backend = new FakePlayerData();
        GameManager.Instance.playerDataBackend = backend;

        var person = new PlayerObject("Ann", "ann-id", null);
        backend.FailRead("no such player");

        Assert.Null(person.data.data);
        Assert.True(host.Logged("Data updated error no such player"));
        // One read in total: a failure is logged and not retried.
        Assert.Single(backend.Reads);
    }
}
