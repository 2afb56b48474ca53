/*
 * Brings a headless game to the menu as a guest with a chosen balance, and holds the steps and
 * object paths the shop tests share. SignedIn comes first, OpenShop needs the menu it leaves open,
 * and OpenTab needs the open shop.
 */
using System.Globalization;
using Dicemoor.Core;
using Dicemoor.EndToEnd.Tests.Startup;

namespace Dicemoor.EndToEnd.Tests.Shop;

/// <summary>A signed-in guest with the coins of the test's choosing, and the shop's paths.</summary>
internal static class ShopFixture
{
    public const string Body = "ShopWindow/Panel/Body/";
    public const string Phrases = Body + "PhrasesPage/";
    public const string Emoji = Body + "EmojiPage/";
    public const string Coins = Body + "CoinsPage/";

    public static GameOnDevice SignedIn(TestServer server, int coins, Func<Dicemoor.Platform.PlatformServices, Dicemoor.Engine.Hosts.Headless.HeadlessHost, Dicemoor.Platform.PlatformServices>? adjust = null,
        Dicemoor.Engine.Storage.LocalStore? store = null, Dicemoor.Platform.Credentials.ISecureCredentialStore? secrets = null)
    {
        var game = new GameOnDevice(server, store, secrets, adjust);
        // A store passed in is expected to come from an earlier signed-in game, so the menu must
        // open by itself; only a fresh game goes through the guest button.
        if (store == null)
        {
            Assert.True(game.SignInScreenShown());
            game.TapOrFail("LoginCanvas/Choices/GuestButton");
        }
        Assert.True(game.MenuOpened());
        // A negative amount keeps the balance, while 0 is a real balance and is written.
        if (coins >= 0) SetCoins(game, coins);
        return game;
    }

    public static void SetCoins(GameOnDevice game, int coins)
    {
        var text = coins.ToString(CultureInfo.InvariantCulture);
        // The lambda has to return something, and the 0 is not used.
        game.As(() =>
        {
            GameManager.Instance.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = text });
            return 0;
        });
        // Returns only once the server holds the new amount, so a test can compare balances right
        // away.
        Assert.True(game.Host.RunUntil(() => game.ServerRecord()[MyPlayerData.CoinsKey] == text, 5));
    }

    public static void OpenShop(GameOnDevice game)
    {
        game.TapOrFail("MenuCanvas/Features/ShopButton");
        // The first phrase pack becoming visible is taken as the sign that the shop is ready.
        Assert.True(game.Host.RunUntil(() => game.Host.IsVisible(Body + "PhrasesPage/PhrasePack0"), 2));
    }

    public static void OpenTab(GameOnDevice game, string tab)
    {
        game.TapOrFail(Body + tab + "Tab");
        game.Host.Step();
        game.Host.Step();
    }

    /// <summary>
    /// The game's own copy of the balance, which a test can hold against the server's record.
    /// </summary>
    public static int CachedCoins(GameOnDevice game) => game.As(() => GameManager.Instance.myPlayerData.GetCoins());
}
