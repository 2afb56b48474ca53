using Dicemoor.Account;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Shop;

/// <summary>One phrase-pack row of the shop: name, price, the pack's six phrases and a buy button that reads "Owned" once bought.</summary>
public sealed class ChatShopController : Behaviour
{
    public const string OwnedText = "Owned";

    public TextLabel? priceText;
    public TextLabel? chatName;
    public Button? button;
    public TextLabel? buttonText;
    public int price;
    public int index;
    /// <summary>The phrase bubbles; each has its text on its first child.</summary>
    public List<ScreenObject> bubbles = [];

    public void fillData(int i)
    {
        index = i;
        price = StaticStrings.chatPrices[i];
        if (priceText != null) priceText.Text = CoinTexts.Grouped(price);
        if (chatName != null) chatName.Text = StaticStrings.chatNames[i];
        var phrases = StaticStrings.chatMessagesExtended[i];
        for (var k = 0; k < bubbles.Count; k++)
        {
            // A pack with fewer phrases than bubbles hides the rest.
            bubbles[k].SetActive(k < phrases.Count);
            if (k < phrases.Count && bubbles[k].Children.FirstOrDefault()?.GetComponent<TextLabel>() is { } text) text.Text = phrases[k];
        }
        var chats = GameManager.Instance.myPlayerData.GetChats();
        if (chats.Length > 0 && MyPlayerData.IsPackOwned(chats, i)) ShowOwned(button, buttonText);
    }

    public void buyChat()
    {
        if (PackPurchase.TryBuy(MyPlayerData.ChatsKey, index, price)) ShowOwned(button, buttonText);
    }

    internal static void ShowOwned(Button? button, TextLabel? label)
    {
        if (button != null) button.Interactable = false;
        if (label != null) label.Text = OwnedText;
    }
}
