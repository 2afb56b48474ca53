using Dicemoor.Account;

namespace Dicemoor.EndToEnd.Tests.Startup;

/// <summary>The common record writes of the online manager, checked against what the server stores.</summary>
public sealed class PlayerDataTests
{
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

        game.As(() =>
        {
            write(PlayFabManager.Instance!);
            return 0;
        });
        Assert.True(game.Host.RunUntil(() => game.ServerRecord()[key] == expected, 3), what);
        Assert.Equal(expected, game.As(() => game.Game.myPlayerData.data![key].Value));
    }
}
