using System.Globalization;
using Dicemoor.Core;

namespace Dicemoor.Shop;

/// <summary>Buying a phrase or emoji pack with coins: the balance check, then the coins and the pack in one record write.</summary>
public static class PackPurchase
{
    /// <summary>
    /// Buys pack <paramref name="index"/> of the owned-pack list under <paramref name="packKey"/>. False, with the
    /// not-enough-coins dialog shown and nothing written, when the coins do not cover the price.
    /// </summary>
    public static bool TryBuy(string packKey, int index, int price)
    {
        var gm = GameManager.Instance;
        var record = gm.myPlayerData;
        var coins = record.GetCoins();
        if (coins < price)
        {
            gm.dialog?.SetAsLastSibling();
            gm.dialog?.SetActive(true);
            return false;
        }
        var owned = packKey == MyPlayerData.ChatsKey ? record.GetChats() : record.GetEmoji();
        // One write: a failure between two writes would take the coins and give no pack.
        record.UpdateUserData(new Dictionary<string, string>
        {
            [MyPlayerData.CoinsKey] = (coins - price).ToString(CultureInfo.InvariantCulture),
            [packKey] = MyPlayerData.AddOwnedPack(owned, index),
        });
        return true;
    }
}
