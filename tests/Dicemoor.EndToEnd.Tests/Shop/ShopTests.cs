/*
 * Plays the shop window in a headless game against a server of its own and compares the rows, the
 * tab colours and the effect of a purchase. Each test signs a guest in through the shared fixture,
 * opens the shop and then reads controls by path. The shop opens on the phrases, so a test that
 * needs an emoji row switches tabs before it reads or taps. Tests about spending wrap the game's
 * backend in a recorder, which lets them compare the writes sent as well as the resulting record.
 */
using Dicemoor.Art;
using Dicemoor.Core;
using Dicemoor.EndToEnd.Tests.Startup;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Shop;
using Dicemoor.Table;
using static Dicemoor.EndToEnd.Tests.Shop.ShopFixture;

namespace Dicemoor.EndToEnd.Tests.Shop;

/// <summary>The shop's tabs and its phrase and emoji packs, bought with coins, on a signed-in guest.</summary>
public sealed class ShopTests
{
    /// <summary>
    /// The prices are compared as shown, with a space between thousands, so a change of number
    /// format fails here as well as a change of price.
    /// </summary>
    [Fact]
    public void A_new_account_sees_every_pack_buyable_at_its_price_with_the_phrases_tab_selected()
    {
        using var server = new TestServer();
        using var game = SignedIn(server, -1);
        OpenShop(game);

        Assert.False(game.Host.IsVisible(Body + "CoinsPage"));
        Assert.False(game.Host.IsVisible(Body + "EmojiPage"));
        string[] phrasePrices = ["1 000", "5 000", "10 000", "50 000", "100 000", "250 000"];
        for (var i = 0; i < phrasePrices.Length; i++)
        {
            Assert.Equal(phrasePrices[i], game.Host.Text(Phrases + "PhrasePack" + i + "/Price"));
            Assert.Equal(StaticStrings.chatNames[i], game.Host.Text(Phrases + "PhrasePack" + i + "/Name"));
            Assert.Equal("Buy", game.Host.Text(Phrases + "PhrasePack" + i + "/BuyButton/Text"));
            // Bubble5 holds the phrase at index 5 of the row's own pack, which catches a row
            // filled from another pack even when its name is right.
            Assert.Equal(StaticStrings.chatMessagesExtended[i][5], game.Host.Text(Phrases + "PhrasePack" + i + "/Bubble5/Text"));
        }
        // Rows count from 0, so PhrasePack6 would be a seventh row; its absence shows that the
        // list ends with the six prices above.
        Assert.Null(game.Host.Find(Phrases + "PhrasePack6"));

        OpenTab(game, "Emoji");
        Assert.False(game.Host.IsVisible(Body + "PhrasesPage"));
        string[] emojiPrices = ["1 000", "5 000", "10 000", "50 000", "100 000"];
        for (var i = 0; i < emojiPrices.Length; i++)
        {
            Assert.Equal(emojiPrices[i], game.Host.Text(Emoji + "EmojiPack" + i + "/Price"));
            Assert.Equal("Buy", game.Host.Text(Emoji + "EmojiPack" + i + "/BuyButton/Text"));
        }
        Assert.Null(game.Host.Find(Emoji + "EmojiPack5"));
    }

    /// <summary>
    /// Row r starts at picture 12 * (r + 1): row 0 shows 12 to 23 and row 4 shows 60 to 71.
    /// Pictures 0 to 11 come before the first row on sale.
    /// </summary>
    [Theory]
    [InlineData(0, 12)]
    [InlineData(4, 60)]
    public void An_emoji_row_shows_the_twelve_pictures_of_the_next_pack(int row, int first)
    {
        using var server = new TestServer();
        using var game = SignedIn(server, -1);
        OpenShop(game);
        OpenTab(game, "Emoji");

        // The list is built inside As because the query is lazy; without ToList the components
        // would be read after the host had been left.
        var shown = game.As(() => game.Host.Get(Emoji + "EmojiPack" + row + "/Pictures").Children
            .Select(c => c.GetComponent<Image>()!.Picture!.Name).ToList());
        Assert.Equal(Enumerable.Range(first, 12).Select(e => EmojiArt.All[e].Name), shown);
    }

    [Fact]
    public void The_tabs_colour_the_selected_one_and_show_its_page()
    {
        using var server = new TestServer();
        using var game = SignedIn(server, -1);
        OpenShop(game);
        var tabs = game.As(() => game.Host.Get(Body).GetComponent<ChangeStoreTabsColor>()!);

        OpenTab(game, "Coins");
        Assert.True(game.Host.IsVisible(Body + "CoinsPage"));
        Assert.False(game.Host.IsVisible(Body + "PhrasesPage"));
        // Despite its name, normalColor is the tint of the selected tab and otherColor that of the
        // rest. Coins is the first entry of the tabs list.
        Assert.Equal([tabs.normalColor, tabs.otherColor, tabs.otherColor], game.As(() => tabs.tabs.Select(t => t.Tint).ToList()));
        // If both colours were equal, the comparison above would pass whichever tab was selected.
        Assert.NotEqual(tabs.normalColor, tabs.otherColor);
    }

    /// <summary>
    /// Each row gives the control path, the record key, the coins at the start, the coins left and
    /// the stored value. 60000 - 50000 leaves 10000; 1000 - 1000 leaves 0, so having exactly the
    /// price is enough. The stored value is the pack's index in quotes after a semicolon.
    /// </summary>
    public static TheoryData<string, string, int, int, string> Packs => new()
    {
        { Phrases + "PhrasePack3", MyPlayerData.ChatsKey, 60000, 10000, ";'3'" },
        { Emoji + "EmojiPack0", MyPlayerData.EmojiKey, 1000, 0, ";'0'" },
    };

    [Theory]
    [MemberData(nameof(Packs))]
    public void Buying_a_pack_takes_its_price_and_records_it_in_one_write_and_the_row_stays_owned(string row, string key, int coins, int left, string owned)
    {
        using var server = new TestServer();
        RecordedWrites? writes = null;
        // The callback keeps the wrapper in writes while the game is being set up, so the variable
        // can be used once SignedIn has returned.
        using var game = SignedIn(server, coins, (s, host) => s with { Backend = writes = new RecordedWrites(s.Backend, host.App.MainThread) });
        OpenShop(game);
        if (row.StartsWith(Emoji, StringComparison.Ordinal)) OpenTab(game, "Emoji");

        // Forgets writes made before the purchase, so that the comparison below sees just what the
        // tap causes.
        writes!.Keys.Clear();
        game.TapOrFail(row + "/BuyButton");
        Assert.True(game.Host.RunUntil(() => game.ServerRecord()[key] == owned, 5));
        // The expected list has a single inner list with both keys in ordinal order. Taking the
        // coins and recording the pack in two writes would give two inner lists and fail.
        Assert.Equal([[.. new[] { MyPlayerData.CoinsKey, key }.Order(StringComparer.Ordinal)]], writes.Keys);
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), game.ServerRecord()[MyPlayerData.CoinsKey]);
        Assert.Equal(left, CachedCoins(game));
        Assert.Equal(ChatShopController.OwnedText, game.Host.Text(row + "/BuyButton/Text"));
        Assert.False(game.As(() => game.Host.Get(row + "/BuyButton").GetComponent<Button>()!.Interactable));

        // Loading the menu again builds a new shop, so the Owned text must now come from the
        // player's data and not from the button tapped before.
        game.Host.LoadScene(Dicemoor.Scenes.SceneCatalog.MenuScene);
        game.Host.Step();
        OpenShop(game);
        if (row.StartsWith(Emoji, StringComparison.Ordinal)) OpenTab(game, "Emoji");
        Assert.Equal(ChatShopController.OwnedText, game.Host.Text(row + "/BuyButton/Text"));
    }

    [Fact]
    public void Too_few_coins_open_the_not_enough_coins_dialog_and_write_nothing()
    {
        using var server = new TestServer();
        RecordedWrites? writes = null;
        // 999 is one coin short of the cheapest pack, which costs 1 000.
        using var game = SignedIn(server, 999, (s, host) => s with { Backend = writes = new RecordedWrites(s.Backend, host.App.MainThread) });
        OpenShop(game);
        OpenTab(game, "Emoji");

        writes!.Keys.Clear();
        game.TapOrFail(Emoji + "EmojiPack0/BuyButton");
        // Gives the dialog time to open, and a wrongly sent write time to be recorded before the
        // list is checked.
        game.Host.Advance(0.5f);
        Assert.True(game.Host.IsVisible("NotEnoughCoinsDialog"));
        Assert.Empty(writes.Keys);
        Assert.Equal(999, CachedCoins(game));
        Assert.Equal("Buy", game.Host.Text(Emoji + "EmojiPack0/BuyButton/Text"));
    }

    [Fact]
    public void A_bought_phrase_pack_is_offered_by_the_table_chat()
    {
        using var server = new TestServer();
        using var game = SignedIn(server, 60000);
        OpenShop(game);
        game.TapOrFail(Phrases + "PhrasePack3/BuyButton");

        var phrases = game.As(() =>
        {
            var offered = new List<string>();
            var holder = game.Host.Get("ShopWindow").CreateChild("ChatProbe");
            var grid = holder.CreateChild("Grid");
            // A chat window is built by hand under the shop window, with just the grid and the
            // button factory set, so no table has to be opened.
            var chat = holder.AddComponent<ChatWindowController>(c =>
            {
                c.gridView = grid;
                // Build asks this factory for a button per phrase; noting the text here records
                // what is offered, in order.
                c.ChatMessageButtonPrefab = (parent, text) =>
                {
                    offered.Add(text);
                    return parent.CreateChild("Phrase").AddComponent<Button>();
                };
            });
            chat.Build();
            return offered;
        });
        // The free phrases come first, then those of pack 3. The exact match also shows that no
        // pack which was not bought slips in.
        Assert.Equal([.. StaticStrings.chatMessages, .. StaticStrings.chatMessagesExtended[3]], phrases);
    }
}
