using Dicemoor.Account;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Shop;

/// <summary>One emoji-pack row of the shop: the pack's pictures, its price and a buy button. Row i sells picture pack i + 1.</summary>
public sealed class EmojiShopController : Behaviour
{
    public TextLabel? priceText;
    public Button? button;
    public TextLabel? buttonText;
    public int price;
    public int index;
    /// <summary>The container of the pack's pictures.</summary>
    public ScreenObject? parent;
    /// <summary>Makes one picture in the container; the int is its place in the row.</summary>
    public Func<ScreenObject, Picture, int, ScreenObject>? emojiPrefab;
    public List<Picture> emojiSprites = [];
    public int emojiPerPack = 12;
    public int packsCount = 6;
    /// <summary>The emoji indices this row shows, in order.</summary>
    public List<int> shownEmoji = [];

    public void fillData(int i)
    {
        if (StaticGameVariablesController.Instance is { } holder)
        {
            emojiSprites = [.. holder.emoji];
            emojiPerPack = holder.emojiPerPack;
            packsCount = holder.packsCount;
        }
        index = i;
        price = StaticStrings.emojisPrices[i];
        if (priceText != null) priceText.Text = CoinTexts.Grouped(price);
        shownEmoji.Clear();
        for (var k = 0; k < emojiPerPack; k++)
        {
            var emoji = emojiPerPack * (i + 1) + k;
            if (emoji >= emojiSprites.Count) break;
            shownEmoji.Add(emoji);
            if (parent != null) emojiPrefab?.Invoke(parent, emojiSprites[emoji], k);
        }
        var owned = GameManager.Instance.myPlayerData.GetEmoji();
        if (owned.Length > 0 && MyPlayerData.IsPackOwned(owned, i)) ChatShopController.ShowOwned(button, buttonText);
    }

    public void buyEmoji()
    {
        if (PackPurchase.TryBuy(MyPlayerData.EmojiKey, index, price)) ChatShopController.ShowOwned(button, buttonText);
    }
}
