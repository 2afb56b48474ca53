using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dicemoor.Core;
using Dicemoor.Engine;
using Dicemoor.Engine.Objects;
using Dicemoor.Engine.Time;
using Dicemoor.Platform;
using Dicemoor.Platform.Backend;
using Dicemoor.Platform.Store;
using Dicemoor.Services;

namespace Dicemoor.Shop;

/// <summary>
/// Sells the coin packs of the configuration through the purchase store. A purchase stays pending in the
/// store until its coins are stored; the coins and the order id go in one record write, so an order the
/// store hands over again is never credited twice.
/// </summary>
public sealed class IAPController : SingletonBehaviour<IAPController>, IStoreListener
{
    public const string PurchaseLogPath = "/api/purchase-log";
    /// <summary>The record's list of credited order ids, ";" before each.</summary>
    public const string CreditedOrdersKey = "CreditedOrders";
    /// <summary>How many order ids the record keeps; older orders are long confirmed.</summary>
    public const int CreditedOrdersKept = 100;
    /// <summary>A purchase handed over before sign-in waits this long for the player's record.</summary>
    public const float RecordWaitSeconds = 600f;

    public const string OrderIdFirst = "orderId\\\":\\\"";
    public const string OrderIdLast = "\\\",\\\"packageName";

    private IStoreController? m_StoreController;
    private bool _initializing;
    private App? _app;

    /// <summary>The purchase manager of the running game.</summary>
    public static IAPController? instance => Instance;

    public List<IAPData> iap_data => ApiFromVelmora.instance?.iap_root.in_app_purchase ?? [];

    protected override void OnStarted()
    {
        if (m_StoreController == null) InitializePurchasing();
    }

    public void InitializePurchasing()
    {
        if (IsInitialized() || _initializing) return;
        _app = App;
        var store = App.Singletons.Get<IPurchaseStore>() ?? DesktopStore();
        if (store == null)
        {
            OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
            return;
        }
        _initializing = true;
        store.Initialize([.. iap_data.Select(p => new ProductDefinition(p.product_id, p.title, p.price))], this);
    }

    private IPurchaseStore? DesktopStore()
    {
        var services = App.Singletons.Get<PlatformServices>();
        if (services == null) return null;
        var app = App;
        return new DesktopPurchaseStore(services.Web, services.ServerAddress, App.Store,
            () => app.Singletons.Get<IPurchaseConfirmation>(), () => GameManager.Instance.nameMy);
    }

    public bool IsInitialized() => m_StoreController != null;

    /// <summary>Buys the pack at <paramref name="index"/> of the pack list.</summary>
    public void BuyCoin(int index)
    {
        var packs = iap_data;
        if (index < 0 || index >= packs.Count)
        {
            App.Log.Info("BuyCoin: no coin pack " + index.ToString(CultureInfo.InvariantCulture));
            return;
        }
        BuyProductID(packs[index].product_id);
    }

    public void BuyProductID(string productId)
    {
        if (m_StoreController == null)
        {
            App.Log.Info("BuyProductID FAIL. Not initialized.");
            return;
        }
        var product = m_StoreController.FindProduct(productId);
        if (product is not { AvailableToPurchase: true })
        {
            App.Log.Info("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            return;
        }
        App.Log.Info(string.Format(CultureInfo.InvariantCulture, "Purchasing product asychronously: '{0}'", product.Id));
        m_StoreController.InitiatePurchase(product);
    }

    public void OnInitialized(IStoreController controller) => Post(() =>
    {
        _initializing = false;
        m_StoreController = controller;
    });

    public void OnInitializeFailed(InitializationFailureReason reason) => Post(() =>
    {
        _initializing = false;
        App.Log.Info("OnInitializeFailed InitializationFailureReason:" + reason);
    });

    /// <summary>Processing runs on the main loop; the purchase is confirmed to the store once its coins are stored.</summary>
    public PurchaseProcessingResult ProcessPurchase(PurchasedProduct purchase)
    {
        Post(() => StartRoutine(Process(purchase)));
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) => Post(() =>
        App.Log.Info(string.Format(CultureInfo.InvariantCulture, "OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}",
            product.StoreSpecificId, reason)));

    // Store callbacks may come from any thread; everything they change is the main loop's.
    private void Post(Action action) => (_app ?? App).MainThread.Post(() =>
    {
        if (!Owner.IsDestroyed) action();
    });

    private IEnumerator<Wait> Process(PurchasedProduct purchase)
    {
        var pack = iap_data.FirstOrDefault(p => p.product_id == purchase.Product.Id);
        if (pack == null)
        {
            m_StoreController?.ConfirmPendingPurchase(purchase);
            yield break;
        }
        var gm = GameManager.Instance;
        var deadline = App.Time.Now + RecordWaitSeconds;
        yield return Wait.Until(() => RecordLoaded(gm) || App.Time.Now > deadline);
        if (!RecordLoaded(gm))
        {
            App.Log.Info("Purchase " + purchase.TransactionId + " stays pending: the player's record is not loaded");
            yield break;
        }
        var record = gm.myPlayerData;
        var credited = ReadText(record, CreditedOrdersKey);
        if (!IsCredited(credited, purchase.TransactionId))
        {
            var changes = new Dictionary<string, string>(StringComparer.Ordinal)
            {
                [MyPlayerData.CoinsKey] = (record.GetCoins() + pack.val).ToString(CultureInfo.InvariantCulture),
                [CreditedOrdersKey] = AddCredited(credited, purchase.TransactionId),
            };
            var stored = false;
            var failures = 0;
            ApplyToCache(record, changes);
            gm.playerDataBackend!.UpdateUserData(changes, () => stored = true, e =>
            {
                failures++;
                App.Log.Error("Data updated error " + e.Message);
            });
            // The write queue tries a write a few times and then gives it up (and reloads the record).
            yield return Wait.Until(() => stored || failures >= UserDataWriteQueue.MaxAttempts);
            if (!stored)
            {
                App.Log.Info("Purchase " + purchase.TransactionId + " stays pending: its coins were not stored");
                yield break;
            }
        }
        m_StoreController?.ConfirmPendingPurchase(purchase);
        SendPurchaseLog(pack, OrderId(purchase.Receipt));
        yield return Wait.NextFrame;
    }

    private static bool RecordLoaded(GameManager gm) => gm.myPlayerData.data != null && gm.playerDataBackend != null;

    private void SendPurchaseLog(IAPData pack, string orderId)
    {
        var web = App.Singletons.Get<PlatformServices>()?.Web;
        if (web == null) return;
        var link = FirebaseManager.firebaseManager?.server_link ?? "";
        var log = App.Log;
        web.PostForm(link + PurchaseLogPath,
        [
            new("coins", pack.val.ToString(CultureInfo.InvariantCulture)),
            new("order_id", orderId),
            new("product_token", pack.product_id),
            new("v_code", App.Device.AppVersion),
            new("user_id", GameManager.Instance.nameMy),
        ], result => log.Info(result.IsSuccess ? "Form upload complete!" : result.Error ?? "Purchase log failed"));
    }

    /// <summary>
    /// The order id inside a receipt: its "Payload", decoded, has the purchase data as escaped JSON text in its
    /// third member. Empty when anything is missing.
    /// </summary>
    public static string OrderId(string receipt)
    {
        try
        {
            if (JsonNode.Parse(receipt)?["Payload"] is not JsonValue payloadText || !payloadText.TryGetValue<string>(out var text)) return "";
            if (JsonNode.Parse(text) is not JsonObject payload || payload.Count < 3) return "";
            var third = payload.ElementAt(2).Value;
            var value = third is JsonValue v && v.TryGetValue<string>(out var s) ? s : third?.ToJsonString() ?? "";
            return Between(value, OrderIdFirst, OrderIdLast) ?? "";
        }
        catch (JsonException)
        {
            return "";
        }
    }

    /// <summary>The text between the first <paramref name="first"/> and the first <paramref name="last"/>; null when there is none.</summary>
    public static string? Between(string text, string first, string last)
    {
        var at = text.IndexOf(first, StringComparison.Ordinal);
        var end = text.IndexOf(last, StringComparison.Ordinal);
        if (at < 0 || end < 0) return null;
        var start = at + first.Length;
        return end < start ? null : text[start..end];
    }

    private static string ReadText(MyPlayerData record, string key) =>
        record.data != null && record.data.TryGetValue(key, out var v) ? v.Value : "";

    public static bool IsCredited(string credited, string orderId) =>
        orderId.Length > 0 && credited.Split(';').Contains(orderId, StringComparer.Ordinal);

    /// <summary>The list with one more order id, the oldest ones dropped past <see cref="CreditedOrdersKept"/>.</summary>
    public static string AddCredited(string credited, string orderId)
    {
        var ids = credited.Split(';', StringSplitOptions.RemoveEmptyEntries).Append(orderId).TakeLast(CreditedOrdersKept);
        return string.Concat(ids.Select(id => ";" + id));
    }

    // The cache shows the write at once, as every record write does; the order list is new to most records.
    private static void ApplyToCache(MyPlayerData record, IReadOnlyDictionary<string, string> changes)
    {
        if (record.data == null) return;
        foreach (var (key, value) in changes)
            record.data[key] = record.data.TryGetValue(key, out var old)
                ? old with { Value = value, LastUpdated = DateTimeOffset.Now }
                : new UserDataRecord(value, MyPlayerData.PublicPermission, DateTimeOffset.Now);
    }
}
