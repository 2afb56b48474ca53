/*
 * Builds the shop window and the purchase question as trees of screen objects and connects their
 * buttons to the controllers that act on them. Build lays out the balance, the tabs and one page
 * per tab, then fills the coin page through BuildCoinPage and hands the row builders EmojiRow and
 * PhraseRow to components on the other two pages. CoinPackButton is passed on in the same way, as
 * a factory held by a template row. Each row builder makes the visible parts first, gives them to
 * a controller, and only then attaches the tap handler, since that needs the controller. The
 * purchase dialog hangs from the root, not from the shop window.
 */
using System.Numerics;
using Dicemoor.Account;
using Dicemoor.Art;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;
using Dicemoor.Scenes.Widgets;
using Dicemoor.Services;
using Dicemoor.Shop;
using W = Dicemoor.Scenes.Widgets.Widgets;

namespace Dicemoor.Scenes.Menu;

/// <summary>
/// The shop window: the balance, three tabs ("Coins", "Emoji", "Phrases") with their pages, and the
/// purchase dialog the desktop store asks through.
/// </summary>
internal static class ShopWindow
{
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private const float RowWidth = 920f;

    public static DialogParts Build(ScreenObject root, InitMenuScript menu)
    {
        var d = W.Dialog(root, "ShopWindow", "Shop", new Vector2(1000, 1840));
        var balance = d.Body.CreateChild("Balance");
        balance.Rect.Place(Top, new Vector2(0, 50), new Vector2(500, 90));
        balance.AddComponent<Image>(i => i.Picture = ScreenPictures.CoinPill);
        var coin = balance.CreateChild("Coin");
        coin.Rect.Place(Left, new Vector2(50, 0), new Vector2(70, 70));
        coin.AddComponent<Image>(i => i.Picture = ScreenPictures.Coin);
        var coins = W.Label(balance, "CoinsTextShop", "0", Centre, new Vector2(20, 0), new Vector2(320, 64), 44f, Palette.Gold, bold: true);
        // The updating component sits on the label's own object and writes to that label; the menu
        // script gets a reference to the same one.
        coins.Owner.AddComponent<UpdateCoinsFrameValue>(u => u.text = coins);
        menu.coinsTextShop = coins;

        string[] names = ["CoinsTab", "EmojiTab", "PhrasesTab"];
        string[] labels = ["Coins", "Emoji", "Phrases"];
        var tabs = new List<Button>();
        var pages = new List<ScreenObject>();
        for (var i = 0; i < names.Length; i++)
        {
            // The offsets come out as -300, 0 and 300, and with buttons 280 wide that leaves gaps
            // of 20. The formula centres exactly three tabs.
            tabs.Add(W.TextButton(d.Body, names[i], labels[i], Top, new Vector2((i - 1) * 300, 165), new Vector2(280, 100), ButtonStyle.Secondary, 40f));
            var page = d.Body.CreateChild(names[i].Replace("Tab", "Page", StringComparison.Ordinal));
            // The tabs are centred at 165 and 100 high, so they end at 215; the pages begin 20
            // below that.
            page.Rect.Stretch(0, 235, 0, 0);
            pages.Add(page);
        }
        var tabColors = d.Body.AddComponent<ChangeStoreTabsColor>(t =>
        {
            // Tabs and pages are matched by position, so both lists must keep the same order.
            t.tabs = [.. tabs.Select(b => b.Owner.GetComponent<Image>()!)];
            t.pages = pages;
        });
        for (var i = 0; i < tabs.Count; i++)
        {
            // A for loop has one variable shared by its closures. Without this copy each tab would
            // pass the loop's final value, 3, instead of its own index.
            var index = i;
            tabs[i].OnTap.AddListener(() => tabColors.SetSelectectedTab(index));
        }
        menu.coinsTab = tabs[0].Owner;

        BuildCoinPage(pages[0]);
        // The page component receives the row builder as a delegate, so rows are made by calling
        // back into this class with a page and a row number.
        pages[1].AddComponent<AddEmojiBubbles>(a => { a.parent = pages[1]; a.item = EmojiRow; });
        pages[2].AddComponent<AddChatBubbles>(a => { a.parent = pages[2]; a.item = PhraseRow; });
        BuildPurchaseDialog(root);
        return d;
    }

    /// <summary>
    /// Places row i, counted from 0, by its centre: 8 units of space at the top and 12 between
    /// rows. With a height of 170 the centres are 93, 275 and 457.
    /// </summary>
    private static ScreenObject Row(ScreenObject parent, string name, int i, float height) =>
        W.Panel(parent, name + i, Top, new Vector2(0, height / 2 + 8 + i * (height + 12)), new Vector2(RowWidth, height));

    /// <summary>The price with a coin before it, under the row's name or alone.</summary>
    private static TextLabel Price(ScreenObject row, float y)
    {
        var coin = row.CreateChild("PriceCoin");
        coin.Rect.Place(Left, new Vector2(50, y), new Vector2(48, 48));
        coin.AddComponent<Image>(i => i.Picture = ScreenPictures.Coin);
        // The text stays empty here; the caller passes the label to its controller as priceText.
        // The label starts at x 75, just past the coin, which ends at 74.
        return W.Label(row, "Price", "", Left, new Vector2(160, y), new Vector2(170, 50), 38f, Palette.GoldEdge, bold: true, align: TextAlign.Left);
    }

    private static Button BuyButton(ScreenObject row) =>
        W.TextButton(row, "BuyButton", "Buy", Right, new Vector2(-95, 0), new Vector2(170, 100), ButtonStyle.Primary, 38f);

    private static ChatShopController PhraseRow(ScreenObject page, int i)
    {
        var row = Row(page, "PhrasePack", i, 214);
        var name = W.Label(row, "Name", "", Left, new Vector2(130, -35), new Vector2(230, 56), 40f, WidgetArt.Ink, bold: true, align: TextAlign.Left);
        var price = Price(row, 35);
        var bubbles = new List<ScreenObject>();
        for (var k = 0; k < 6; k++)
        {
            // Two rows of three: k % 3 picks the column and k < 3 the upper row, so bubble 4 lands
            // at x 486, y 46. The last column ends at 720, short of the buy button, which starts
            // at 740 in a row 920 wide.
            var bubble = W.Panel(row, "Bubble" + k, Left, new Vector2(328 + k % 3 * 158, k < 3 ? -46 : 46), new Vector2(152, 80), dark: true);
            var text = bubble.CreateChild("Text");
            text.Rect.Stretch(8, 4, 8, 4);
            text.AddComponent<TextLabel>(t => { t.FontSize = 26f; t.Bold = true; });
            bubbles.Add(bubble);
        }
        var buy = BuyButton(row);
        var controller = row.AddComponent<ChatShopController>(c =>
        {
            c.chatName = name;
            c.priceText = price;
            c.button = buy;
            // Relies on TextButton naming its caption object "Text". The exclamation mark checks
            // nothing at run time, so renaming that child breaks the build of the row here.
            c.buttonText = buy.Owner.Find("Text")!.GetComponent<TextLabel>();
            c.bubbles = bubbles;
        });
        buy.OnTap.AddListener(controller.buyChat);
        return controller;
    }

    private static EmojiShopController EmojiRow(ScreenObject page, int i)
    {
        var row = Row(page, "EmojiPack", i, 250);
        var price = Price(row, 0);
        var pictures = row.CreateChild("Pictures");
        // The area runs from x 250 to 718 and holds EmojiPicture's grid exactly: six columns of 78
        // make 468, two rows of 88 make 176.
        pictures.Rect.Place(Left, new Vector2(250 + 234, 0), new Vector2(468, 176));
        var buy = BuyButton(row);
        var controller = row.AddComponent<EmojiShopController>(c =>
        {
            c.priceText = price;
            c.button = buy;
            c.buttonText = buy.Owner.Find("Text")!.GetComponent<TextLabel>();
            c.parent = pictures;
            // Despite the name this is a method that builds a picture object, not an object to
            // copy.
            c.emojiPrefab = EmojiPicture;
        });
        buy.OnTap.AddListener(controller.buyEmoji);
        return controller;
    }

    private static ScreenObject EmojiPicture(ScreenObject parent, Picture picture, int place)
    {
        var o = parent.CreateChild("Emoji" + place);
        // Places count from 0 and the grid has room for 0 to 11. Place 7, for example, is the
        // second column of the lower row, at x 117, y 132.
        o.Rect.Place(new Vector2(0f, 0f), new Vector2(39 + place % 6 * 78, place < 6 ? 44 : 132), new Vector2(72, 72));
        o.AddComponent<Image>(img => { img.Picture = picture; img.PreserveAspect = true; });
        return o;
    }

    private static void BuildCoinPage(ScreenObject page)
    {
        // A missing API instance counts as zero packs, so the note shows then too. The check runs
        // once, while the page is being built.
        if ((ApiFromVelmora.instance?.iap_root.in_app_purchase.Count ?? 0) == 0)
            W.Label(page, "NoPacks", "No coin packs for sale right now.", Top, new Vector2(0, 120), new Vector2(780, 60), 36f, WidgetArt.Secondary);
        var template = CoinPackButton(page, -1);
        // The flag and the factory are set only on this template, after it is built, so rows that
        // CoinPackButton makes later do not carry them.
        template.isGenerateFlag = true;
        template.create = CoinPackButton;
    }

    private static BuyItemControl CoinPackButton(ScreenObject page, int i)
    {
        // The template comes in as -1 and is laid out in the slot of pack 0. It keeps -1 as its
        // index and gets its own name below, since it would otherwise be called "CoinPack0".
        var row = Row(page, "CoinPack", Math.Max(i, 0), 170);
        if (i < 0) row.Name = "CoinPackTemplate";
        var coin = row.CreateChild("Coin");
        coin.Rect.Place(Left, new Vector2(80, 0), new Vector2(90, 90));
        coin.AddComponent<Image>(img => img.Picture = ScreenPictures.Coin);
        var title = W.Label(row, "Title", "", Left, new Vector2(330, -24), new Vector2(360, 56), 42f, WidgetArt.Ink, bold: true, align: TextAlign.Left);
        var amount = W.Label(row, "Amount", "", Left, new Vector2(330, 30), new Vector2(360, 44), 34f, WidgetArt.Secondary, align: TextAlign.Left);
        // In this row the button's caption is the price label, so it starts empty and is passed on
        // as priceText.
        var buy = W.TextButton(row, "BuyButton", "", Right, new Vector2(-130, 0), new Vector2(220, 110), ButtonStyle.Primary, 38f);
        var control = row.AddComponent<BuyItemControl>(b =>
        {
            b.index = i;
            b.titleText = title;
            b.amountText = amount;
            b.priceText = buy.Owner.Find("Text")!.GetComponent<TextLabel>();
        });
        buy.OnTap.AddListener(control.buyItem);
        return control;
    }

    private static void BuildPurchaseDialog(ScreenObject root)
    {
        var d = W.Dialog(root, "PurchaseDialog", "Buy coins", new Vector2(880, 720));
        var coin = d.Body.CreateChild("Coin");
        coin.Rect.Place(Top, new Vector2(0, 90), new Vector2(110, 110));
        coin.AddComponent<Image>(i => i.Picture = ScreenPictures.Coin);
        var title = W.Label(d.Body, "PackTitle", "", Top, new Vector2(0, 210), new Vector2(780, 70), 50f, WidgetArt.Ink, bold: true);
        var price = W.Label(d.Body, "PriceText", "", Top, new Vector2(0, 290), new Vector2(780, 60), 42f, Palette.GoldEdge, bold: true);
        var bottom = new Vector2(0.5f, 1f);
        var buy = W.TextButton(d.Body, "BuyButton", "Buy", bottom, new Vector2(-200, -90), new Vector2(340, 130));
        var cancel = W.TextButton(d.Body, "CancelButton", "Cancel", bottom, new Vector2(200, -90), new Vector2(340, 130), ButtonStyle.Light);
        // On an object of its own: the dialog is hidden, and the store must find its question all the same.
        var controller = root.CreateChild("PurchaseConfirmation").AddComponent<PurchaseDialogController>(c =>
        {
            c.dialog = d.Root;
            c.titleText = title;
            c.priceText = price;
        });
        buy.OnTap.AddListener(() =>
        {
            // The answer must be given before the dialog closes, because closing leads to
            // controller.Cancel; in the other order the question would be cancelled first.
            controller.Buy();
            d.Motion.Close();
        });
        cancel.OnTap.AddListener(d.Motion.Close);
        // The "X", Esc and "Cancel" all close the dialog; an unanswered question then counts as "Cancel".
        d.Motion.Closed = controller.Cancel;
        d.Motion.DefaultButton = buy;
    }
}
