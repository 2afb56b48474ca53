/*
 * Buys coin packs in the shop of a headless game and follows each purchase to the server's coins
 * and purchase log. Buy leads from the menu to the confirmation dialog and taps the answer, after
 * which a test waits for a log entry or a message before it reads the coins. Orders not yet
 * delivered are kept as a JSON list in the local store, so the recovery tests end one game and
 * start another with the same store and secrets. Other tests change the setup, with two packs
 * under one product id or a store whose status check fails.
 */
using System.Text.Json.Nodes;
using Dicemoor.Core;
using Dicemoor.EndToEnd.Tests.Startup;
using Dicemoor.Platform.Store;
using Dicemoor.Platform.Web;
using Dicemoor.Server.Config;
using Dicemoor.Shop;
using static Dicemoor.EndToEnd.Tests.Shop.ShopFixture;

namespace Dicemoor.EndToEnd.Tests.Shop;

/// <summary>Coin packs bought through the desktop store: the confirmation dialog, the server's order, the coins and the purchase log.</summary>
public sealed class CoinPackTests
{
    private const string Dialog = "PurchaseDialog/Panel/Body/";
    private const int Start = 1000;

    /// <summary>
    /// The pack is the row's index from 0, and the answer is the name of the dialog button to tap.
    /// The menu must be open.
    /// </summary>
    private static void Buy(GameOnDevice game, int pack, string answer)
    {
        OpenShop(game);
        OpenTab(game, "Coins");
        game.TapOrFail(Coins + "CoinPack" + pack + "/BuyButton");
        // On failure the message shows the log lines on purchases and initialisation; the search
        // words lack their first letter so that both capital and small spellings match.
        Assert.True(game.Host.RunUntil(() => game.Host.IsVisible("PurchaseDialog"), 2),
            string.Join("\n", game.Host.Logs.Select(l => l.Text).Where(t => t.Contains("urchas", StringComparison.Ordinal) || t.Contains("nitiali", StringComparison.Ordinal))));
        game.Host.Advance(0.3f);
        game.TapOrFail(Dialog + answer);
    }

    private static int ServerCoins(GameOnDevice game) => int.Parse(game.ServerRecord()[MyPlayerData.CoinsKey], System.Globalization.CultureInfo.InvariantCulture);

    private static IReadOnlyList<Dicemoor.Server.Storage.PurchaseLogEntry> Log(TestServer server) => server.Server.Server.Store.Records.PurchaseLogs();

    [Fact]
    public void The_coin_page_has_one_button_per_configured_pack_with_its_title_and_price()
    {
        using var server = new TestServer();
        // A negative amount leaves the guest's coins as they are, since this test reads only the
        // packs.
        using var game = SignedIn(server, -1);
        OpenShop(game);
        OpenTab(game, "Coins");

        (string, string, string)[] packs = [("10K Coins", "10 000 coins", "$0.99"), ("60K Coins", "60 000 coins", "$4.99"), ("150K Coins", "150 000 coins", "$9.99")];
        for (var i = 0; i < packs.Length; i++)
        {
            var row = Coins + "CoinPack" + i + "/";
            Assert.Equal(packs[i], (game.Host.Text(row + "Title"), game.Host.Text(row + "Amount"), game.Host.Text(row + "BuyButton/Text")));
        }
        // The template must stay hidden and index 3 must not exist, so three configured packs give
        // three rows.
        Assert.False(game.Host.IsVisible(Coins + "CoinPackTemplate"));
        Assert.Null(game.Host.Find(Coins + "CoinPack3"));
    }

    [Fact]
    public void Buy_in_the_dialog_adds_the_coins_once_and_the_purchase_log_gets_the_order()
    {
        using var server = new TestServer();
        using var game = SignedIn(server, Start);
        Buy(game, 1, "BuyButton");
        Assert.Equal(("60K Coins", "$4.99"), (game.Host.Text(Dialog + "PackTitle"), game.Host.Text(Dialog + "PriceText")));

        // Only the log entry is awaited and the coins are read at once, so this also requires the
        // coins to be stored before the purchase is logged.
        Assert.True(game.Host.RunUntil(() => Log(server).Count == 1, 5));
        Assert.Equal(Start + 60000, ServerCoins(game));
        Assert.Equal(Start + 60000, CachedCoins(game));
        var entry = Log(server)[0];
        Assert.Matches(@"^DM\.\d{4}-\d{4}-\d{4}-\d{5}$", entry.OrderId);
        Assert.Equal(("60000", "coins_60k", "1.0.0", game.Game.nameMy), (entry.Coins, entry.ProductToken, entry.VersionCode, entry.UserId));
        Assert.Equal(";" + entry.OrderId, game.ServerRecord()[IAPController.CreditedOrdersKey]);
        // An empty list means that the store no longer regards the order as open.
        Assert.Equal("[]", game.Store.GetString(DesktopPurchaseStore.PendingKey));
        Assert.True(game.Host.RunUntil(() => game.Host.Logged("Form upload complete!"), 2));
        Assert.True(game.Host.RunUntil(() => !game.Host.IsVisible("PurchaseDialog"), 1));
    }

    [Fact]
    public void Cancel_in_the_dialog_buys_nothing()
    {
        using var server = new TestServer();
        using var game = SignedIn(server, Start);
        Buy(game, 0, "CancelButton");

        Assert.True(game.Host.RunUntil(() => game.Host.Logged("OnPurchaseFailed: FAIL. Product: 'desktop.coins_10k', PurchaseFailureReason: UserCancelled"), 2));
        // Time runs on after the refusal, so that a credit arriving late would be noticed.
        game.Host.Advance(1f);
        Assert.Empty(Log(server));
        Assert.Equal(Start, ServerCoins(game));
    }

    [Fact]
    public void A_purchase_whose_coin_write_fails_stays_pending_and_is_credited_once_at_the_next_start()
    {
        using var server = new TestServer();
        // The lambda fills this in while SignedIn builds the game, which is why it starts as null
        // and is used with a "!" afterwards.
        RecordedWrites? writes = null;
        var first = SignedIn(server, Start, (s, host) => s with { Backend = writes = new RecordedWrites(s.Backend, host.App.MainThread) });
        // Set only after sign-in, so that the write of the starting coins goes through. The count
        // uses up every attempt of the write queue; with fewer refusals a retry could still store
        // the coins.
        writes!.RefuseNext = UserDataWriteQueue.MaxAttempts;
        Buy(first, 0, "BuyButton");
        Assert.True(first.Host.RunUntil(() => first.Host.Logged("stays pending: its coins were not stored"), 20));
        Assert.Equal(Start, ServerCoins(first));
        Assert.Empty(Log(server));
        // Store and secrets outlive the game and are handed to the next one, which then starts as
        // the same guest on the same device.
        var (store, secrets) = (first.Store, first.Secrets);
        first.Dispose();

        // The amount must be negative here, as setting the coins again would overwrite the credit
        // under test.
        using (var second = SignedIn(server, -1, store: store, secrets: secrets))
        {
            Assert.True(second.Host.RunUntil(() => Log(server).Count == 1, 5));
            Assert.Equal(Start + 10000, ServerCoins(second));
            Assert.Equal("[]", store.GetString(DesktopPurchaseStore.PendingKey));
        }
        // A further start with nothing pending must leave both the coins and the log as they were.
        using var third = SignedIn(server, -1, store: store, secrets: secrets);
        third.Host.Advance(2f);
        Assert.Equal(Start + 10000, ServerCoins(third));
        Assert.Single(Log(server));
    }

    [Fact]
    public void An_order_handed_over_again_after_its_coins_were_stored_is_not_credited_twice()
    {
        using var server = new TestServer();
        using (var first = SignedIn(server, Start))
        {
            Buy(first, 0, "BuyButton");
            Assert.True(first.Host.RunUntil(() => Log(server).Count == 1, 5));
            // As if the game had stopped before the store heard that the order was delivered.
            var order = Log(server)[0].OrderId;
            // The transaction id must be that of the order already credited, because a new id
            // would stand for another purchase.
            first.Store.SetString(DesktopPurchaseStore.PendingKey,
                new JsonArray(new JsonObject { ["ProductId"] = "coins_10k", ["TransactionId"] = order, ["Receipt"] = DesktopPurchaseStore.Receipt(order, "coins_10k") }).ToJsonString());
            first.Store.Save();
            var (store, secrets) = (first.Store, first.Secrets);
            // Ends the first game before another opens the same store. The using block disposes it
            // once more on leaving, so Dispose has to bear a second call.
            first.Dispose();

            using var again = SignedIn(server, -1, store: store, secrets: secrets);
            // The log already has its one entry and cannot serve as a signal, so the emptied
            // pending list shows that the order was dealt with.
            Assert.True(again.Host.RunUntil(() => store.GetString(DesktopPurchaseStore.PendingKey) == "[]", 5));
            Assert.Equal(Start + 10000, ServerCoins(again));
        }
    }

    [Fact]
    public void Two_packs_with_one_product_id_credit_only_the_first()
    {
        var file = Path.Combine(Path.GetTempPath(), "dicemoor-shop-" + Guid.NewGuid().ToString("N") + ".json");
        // Starts from the default answer and replaces only the pack list, so the other settings
        // stay as the game expects them.
        var answer = JsonNode.Parse(AppSettingProvider.DefaultAnswer)!.AsObject();
        answer["data"]!["in_app_purchase_root"] = new JsonObject
        {
            ["in_app_purchase"] = new JsonArray(
                new JsonObject { ["val"] = 100, ["title"] = "Small", ["price"] = "$1", ["product_id"] = "same" },
                new JsonObject { ["val"] = 900, ["title"] = "Big", ["price"] = "$9", ["product_id"] = "same" }),
        };
        File.WriteAllText(file, answer.ToJsonString());
        try
        {
            using var server = new TestServer(settings: s => s.AppSettingsFile = file);
            using var game = SignedIn(server, Start);
            // Taps the second pack, worth 900, but both packs carry the same id and the first one
            // counts: 1000 + 100 = 1100.
            Buy(game, 1, "BuyButton");

            Assert.True(game.Host.RunUntil(() => Log(server).Count == 1, 5));
            Assert.Equal(Start + 100, ServerCoins(game));
            Assert.Equal("100", Log(server)[0].Coins);
        }
        finally
        {
            // Server and game are declared inside the try, so they are disposed before their
            // settings file is deleted.
            File.Delete(file);
        }
    }

    /// <summary>Web requests whose store status check fails, as with no store server.</summary>
    private sealed class NoStoreServer(IWebRequests inner) : IWebRequests
    {
        public void Get(string url, Action<WebResult> done)
        {
            // Only an address ending in the status path is refused, and the answer comes before
            // Get returns. Other requests go through, so sign-in still works.
            if (url.EndsWith(DesktopPurchaseStore.StatusPath, StringComparison.Ordinal)) done(new WebResult(false, 503, "", "HTTP/1.1 503"));
            else inner.Get(url, done);
        }

        public void PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, Action<WebResult> done) => inner.PostForm(url, fields, done);
    }

    [Fact]
    public void Without_a_store_every_purchase_is_refused_as_not_initialised()
    {
        using var server = new TestServer();
        using var game = SignedIn(server, Start, (s, _) => s with { Web = new NoStoreServer(s.Web) });
        Assert.True(game.Host.Logged("OnInitializeFailed InitializationFailureReason:PurchasingUnavailable"));
        OpenShop(game);
        OpenTab(game, "Coins");
        game.TapOrFail(Coins + "CoinPack0/BuyButton");

        Assert.True(game.Host.Logged("BuyProductID FAIL. Not initialized."));
        game.Host.Advance(0.5f);
        Assert.False(game.Host.IsVisible("PurchaseDialog"));
    }
}
