/*
 * Sells products by asking the buyer, ordering from the game's server and handing the receipt to
 * the listener. Initialize must come first: it registers the products and the listener, checks the
 * server's status and then redelivers stored purchases. A new purchase is written to the local
 * store before it is delivered, and leaves it when the listener answers Complete or later confirms
 * it. A purchase interrupted between those steps is therefore offered again at the next successful
 * initialisation.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Dicemoor.Engine.Storage;
using Dicemoor.Platform.Web;

namespace Dicemoor.Platform.Store;

/// <summary>
/// The purchase store of a desktop: the buyer confirms in the game's own dialog, the game's server issues
/// the order, and the receipt has the layout of a device store's (a "Payload" whose purchase data is
/// escaped JSON). Purchases not yet confirmed as delivered are kept in the local store and handed over
/// again when the store next initialises.
/// </summary>
public sealed partial class DesktopPurchaseStore(
    IWebRequests web,
    string serverAddress,
    LocalStore local,
    Func<IPurchaseConfirmation?> confirmation,
    Func<string> userId) : IPurchaseStore, IStoreController
{
    /// <summary>
    /// Names the saved list in the local store; under another key, purchases already saved would
    /// not be found.
    /// </summary>
    public const string PendingKey = "PendingPurchases";
    public const string PackageName = "dicemoor.desktop";
    public const string StatusPath = "/api/store/status";
    public const string OrdersPath = "/api/store/orders";

    private readonly string _server = serverAddress.TrimEnd('/');
    private readonly Dictionary<string, StoreProduct> _products = new(StringComparer.Ordinal);
    private IStoreListener? _listener;
    /// <summary>
    /// True from the moment the dialog is asked until the buyer declines or the order request is
    /// answered, so only one purchase runs at a time.
    /// </summary>
    private bool _buying;

    public void Initialize(IReadOnlyList<ProductDefinition> products, IStoreListener listener)
    {
        _listener = listener;
        // The first definition of an id wins, also across repeated calls. An id "gems" gets the
        // store name "desktop.gems".
        foreach (var p in products) _products.TryAdd(p.Id, new StoreProduct(p, "desktop." + p.Id, true));
        web.Get(_server + StatusPath, result =>
        {
            if (!result.IsSuccess)
            {
                listener.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
                return;
            }
            // The listener gets its controller before any old purchase reaches it.
            listener.OnInitialized(this);
            // Pending reads a fresh list, so a delivery that confirms and rewrites the store does
            // not disturb this loop. A purchase whose product is no longer registered is skipped
            // but stays stored.
            foreach (var pending in Pending())
                if (_products.TryGetValue(pending.ProductId, out var product))
                    Deliver(new PurchasedProduct(product, pending.TransactionId, pending.Receipt));
        });
    }

    public StoreProduct? FindProduct(string productId) => _products.GetValueOrDefault(productId);

    public void InitiatePurchase(StoreProduct product)
    {
        var listener = _listener ?? throw new InvalidOperationException("The store has not been initialised.");
        if (_buying)
        {
            listener.OnPurchaseFailed(product, PurchaseFailureReason.ExistingPurchasePending);
            return;
        }
        var dialog = confirmation();
        // Checked before the busy flag is set, so this way out has nothing to reset.
        if (dialog == null)
        {
            listener.OnPurchaseFailed(product, PurchaseFailureReason.PurchasingUnavailable);
            return;
        }
        _buying = true;
        dialog.Ask(product.Definition.Title, product.Definition.PriceText, yes =>
        {
            if (!yes)
            {
                _buying = false;
                listener.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
                return;
            }
            web.PostForm(_server + OrdersPath, [new("product_id", product.Id), new("user_id", userId())], result =>
            {
                // Cleared before the listener is told anything, so it may start another purchase
                // from within its callback.
                _buying = false;
                var orderId = result.IsSuccess ? OrderId(result.Text) : null;
                if (orderId == null)
                {
                    listener.OnPurchaseFailed(product, PurchaseFailureReason.PurchasingUnavailable);
                    return;
                }
                var purchase = new PurchasedProduct(product, orderId, Receipt(orderId, product.Id));
                // Saving must precede delivery: the listener may answer Complete at once, and that
                // removes the entry by its transaction id. Saved afterwards, the delivered
                // purchase would return at the next start.
                Save([.. Pending(), new PendingPurchase(product.Id, orderId, purchase.Receipt)]);
                Deliver(purchase);
            });
        });
    }

    /// <summary>
    /// Matches on the transaction id alone, so other purchases of the same product stay; an unknown
    /// id leaves the list's content as it was.
    /// </summary>
    public void ConfirmPendingPurchase(PurchasedProduct purchase) =>
        Save([.. Pending().Where(p => p.TransactionId != purchase.TransactionId)]);

    /// <summary>
    /// The receipt of one order: {"Store","TransactionID","Payload"}, the payload being JSON text whose third
    /// member is the purchase data as escaped JSON text, as a device store writes it.
    /// </summary>
    public static string Receipt(string orderId, string productId)
    {
        // The quotes are escaped by hand here, on top of the escaping each ToJsonString adds.
        // After parsing the receipt and then its payload, a reader still finds
        // {\"orderId\":\"A1\",...} in "json" and must unescape it once more before parsing.
        // Members are written in the order added, which keeps "json" third.
        var data = new JsonObject { ["orderId"] = orderId, ["packageName"] = PackageName, ["productId"] = productId }.ToJsonString();
        var payload = new JsonObject
        {
            ["signature"] = "",
            ["skuDetails"] = productId,
            ["json"] = data.Replace("\"", "\\\"", StringComparison.Ordinal),
        };
        return new JsonObject { ["Store"] = "DesktopStandIn", ["TransactionID"] = orderId, ["Payload"] = payload.ToJsonString() }.ToJsonString();
    }

    private void Deliver(PurchasedProduct purchase)
    {
        // Any answer but Complete leaves the purchase stored until ConfirmPendingPurchase is
        // called.
        if (_listener?.ProcessPurchase(purchase) == PurchaseProcessingResult.Complete) ConfirmPendingPurchase(purchase);
    }

    private static string? OrderId(string answer)
    {
        try
        {
            // An id that is missing, empty or not text, such as the number 42, counts as no order,
            // and the caller reports a failed purchase.
            return JsonNode.Parse(answer)?["orderId"] is JsonValue v && v.TryGetValue<string>(out var id) && id.Length > 0 ? id : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// The property names are the keys of the saved JSON, so renaming one loses that field from
    /// entries saved earlier.
    /// </summary>
    private sealed record PendingPurchase(string ProductId, string TransactionId, string Receipt);

    [JsonSerializable(typeof(List<PendingPurchase>))]
    private sealed partial class PendingJson : JsonSerializerContext;

    private List<PendingPurchase> Pending()
    {
        try
        {
            // A stored JSON null also reads as an empty list, so callers never get null.
            return JsonSerializer.Deserialize(local.GetString(PendingKey, "[]"), PendingJson.Default.ListPendingPurchase) ?? [];
        }
        catch (JsonException)
        {
            // A damaged list cannot be delivered; the next save replaces it.
            return [];
        }
    }

    /// <summary>
    /// Replaces the whole stored list, so callers pass every purchase that is to be kept.
    /// </summary>
    private void Save(List<PendingPurchase> pending)
    {
        local.SetString(PendingKey, JsonSerializer.Serialize(pending, PendingJson.Default.ListPendingPurchase));
        local.Save();
    }
}
