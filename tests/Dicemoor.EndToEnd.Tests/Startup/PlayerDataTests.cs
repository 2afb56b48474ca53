/*
 * Changes a guest's record through PlayFabManager and compares the server's copy with the copy
 * cached in the game. A test starts a TestServer with 800 guest coins, signs a guest in on a
 * GameOnDevice and then runs manager calls on it through OnManager. The ordering and retry tests
 * put a FaultyWrites backend between game and server, which can hold writes back or refuse them.
 */
using Dicemoor.Account;

namespace Dicemoor.EndToEnd.Tests.Startup;

/// <summary>The common record writes of the online manager, checked against what the server stores.</summary>
public sealed class PlayerDataTests
{
    /// <summary>
    /// Each row starts from 800 coins: 800 - 1000 gives -200, so the balance is not stopped at
    /// zero, and 800 + 300 - 100 gives 1000. Packs are stored as ;'n' for each one bought, in the
    /// order of the calls.
    /// </summary>
    public static TheoryData<string, Action<PlayFabManager>, string, string> Writes => new()
    {
        { "spending more than the balance", m => m.addCoinsRequest(-1000), "Coins", "-200" },
        { "two coin changes in a row", m => { m.addCoinsRequest(300); m.addCoinsRequest(-100); }, "Coins", "1000" },
        { "phrase packs 2 and 12", m => { m.updateBoughtChats(2); m.updateBoughtChats(12); }, "Chats", ";'2';'12'" },
        { "emoji pack 1", m => m.UpdateBoughtEmojis(1), "Emoji", ";'1'" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_reaches_the_record_and_the_cache(string what, Action<PlayFabManager> write, string key, string expected)
    {
        using var server = new TestServer(c => c["guest_coin"] = 800);
        using var game = new GameOnDevice(server);
        Assert.True(game.SignInScreenShown());
        game.TapOrFail("LoginCanvas/Choices/GuestButton");
        Assert.True(game.MenuOpened());

        OnManager(game, write);
        // Writes are answered later, so the game has to run until the server shows the value; the
        // case name becomes the failure message.
        Assert.True(game.Host.RunUntil(() => game.ServerRecord()[key] == expected, 3), what);
        Assert.Equal(expected, game.As(() => game.Game.myPlayerData.data![key].Value));
    }

    private static (GameOnDevice, FaultyWrites) SignedInWithFaultyWrites(TestServer server)
    {
        FaultyWrites? faulty = null;
        // The adjust callback runs inside the constructor, so faulty is set by the time this
        // method returns it.
        var game = new GameOnDevice(server, adjust: (s, host) => s with { Backend = faulty = new FaultyWrites(s.Backend, host.App.MainThread) });
        Assert.True(game.SignInScreenShown());
        game.TapOrFail("LoginCanvas/Choices/GuestButton");
        Assert.True(game.MenuOpened());
        return (game, faulty!);
    }

    private static void OnManager(GameOnDevice game, Action<PlayFabManager> act) => game.As(() =>
    {
        act(PlayFabManager.Instance!);
        return 0;
    });

    private static string CachedCoins(GameOnDevice game) => game.As(() => game.Game.myPlayerData.data!["Coins"].Value);

    [Fact]
    public void Writes_go_one_at_a_time_so_the_last_coin_change_is_the_one_stored()
    {
        using var server = new TestServer(c => c["guest_coin"] = 800);
        var (game, faulty) = SignedInWithFaultyWrites(server);
        // A deconstructed tuple cannot be declared with using, so this variable takes over the
        // disposal; the game goes before the server.
        using var _ = game;

        faulty.Hold = true;
        OnManager(game, m =>
        {
            m.addCoinsRequest(300);
            m.addCoinsRequest(-100);
        });
        // The second change must wait for the first one's answer. Were both under way, releasing
        // the newest first would store 1000 and then 1100, and the older total would win.
        Assert.Equal(1, faulty.Held);

        faulty.Hold = false;
        Assert.True(game.Host.RunUntil(() =>
        {
            faulty.ReleaseNewestFirst();
            return faulty.Held == 0 && game.ServerRecord()["Coins"] == "1000";
        }, 3));
        // One more second gives a stray late write the chance to overwrite the total before it is
        // checked again.
        game.Host.Advance(1);
        Assert.Equal("1000", game.ServerRecord()["Coins"]);
        Assert.Equal("1000", CachedCoins(game));
    }

    /// <summary>
    /// Two refusals are outlasted by the third try, 1.5 s after the first, which stores 800 + 300 =
    /// 1100. A hundred refusals use up all five tries, so the server stays at 800 and the reload
    /// takes the cache back to it.
    /// </summary>
    [Theory]
    [InlineData(2, 2, "1100", false)]
    [InlineData(100, 5, "800", true)]
    public void A_refused_write_is_tried_again_with_back_off_and_a_lost_one_reloads_the_record(
        int refusals, int refused, string stored, bool reloaded)
    {
        using var server = new TestServer(c => c["guest_coin"] = 800);
        var (game, faulty) = SignedInWithFaultyWrites(server);
        using var _ = game;

        faulty.RefuseNext = refusals;
        OnManager(game, m => m.addCoinsRequest(300));
        // Tries after 0.5 s, 1 s, 2 s and 4 s: the fifth one 7.5 s after the first.
        game.Host.Advance(0.2f);
        // After 0.2 s the first retry, due at 0.5 s, has not yet run.
        Assert.Equal(1, faulty.Refused);
        game.Host.Advance(10);
        Assert.Equal(refused, faulty.Refused);
        Assert.Equal(stored, game.ServerRecord()["Coins"]);
        Assert.Equal(stored, CachedCoins(game));
        Assert.Equal(reloaded, game.Host.Logged("Record reloaded from the server"));
    }
}
