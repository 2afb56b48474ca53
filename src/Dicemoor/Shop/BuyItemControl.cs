using Dicemoor.Account;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Services;

namespace Dicemoor.Shop;

/// <summary>
/// A coin-pack button. The template (<see cref="isGenerateFlag"/>) makes one button per pack of the
/// configuration when it starts and then hides itself; each button shows its pack's title and price.
/// </summary>
public sealed class BuyItemControl : Behaviour
{
    public bool isGenerateFlag;
    public int index;
    public TextLabel? titleText;
    public TextLabel? priceText;
    /// <summary>The coins the pack grants, when the button shows them.</summary>
    public TextLabel? amountText;
    /// <summary>Makes the button of pack i under the template's parent.</summary>
    public Func<ScreenObject, int, BuyItemControl>? create;

    protected override void OnStarted()
    {
        if (isGenerateFlag)
        {
            GenerateIAPButton();
            return;
        }
        SetIAPData();
    }

    public void GenerateIAPButton()
    {
        isGenerateFlag = false;
        var parent = Owner.Parent;
        var count = ApiFromVelmora.instance?.iap_root.in_app_purchase.Count ?? 0;
        for (var i = 0; i < count && parent != null && create != null; i++) create(parent, i).index = i;
        Owner.SetActive(false);
    }

    public void SetIAPData()
    {
        var packs = ApiFromVelmora.instance?.iap_root.in_app_purchase ?? [];
        if (index < 0 || index >= packs.Count) return;
        if (titleText != null) titleText.Text = packs[index].title;
        if (priceText != null) priceText.Text = packs[index].price;
        if (amountText != null) amountText.Text = CoinTexts.Grouped(packs[index].val) + " coins";
    }

    public void buyItem() => IAPController.instance?.BuyCoin(index);
}
