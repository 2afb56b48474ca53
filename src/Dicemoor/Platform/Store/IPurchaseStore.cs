namespace Dicemoor.Platform.Store;

/// <summary>A product as the game registers it: the store's product id with the title and price text shown to the buyer.</summary>
public sealed record ProductDefinition(string Id, string Title, string PriceText);

/// <summary>A product the store knows. <see cref="StoreSpecificId"/> is the store's own name for it.</summary>
public sealed record StoreProduct(ProductDefinition Definition, string StoreSpecificId, bool AvailableToPurchase)
{
    public string Id => Definition.Id;
}

/// <summary>A bought product: the store's transaction id and its receipt text.</summary>
public sealed record PurchasedProduct(StoreProduct Product, string TransactionId, string Receipt);

public enum PurchaseProcessingResult
{
    /// <summary>Delivered: the store forgets the purchase.</summary>
    Complete,
    /// <summary>Not yet delivered: the store keeps it until confirmed and hands it over again at the next start.</summary>
    Pending,
}

public enum InitializationFailureReason
{
    PurchasingUnavailable,
    NoProductsAvailable,
}

public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ProductUnavailable,
    UserCancelled,
    ExistingPurchasePending,
}

/// <summary>The running store once it has initialised.</summary>
public interface IStoreController
{
    StoreProduct? FindProduct(string productId);
    void InitiatePurchase(StoreProduct product);
    /// <summary>Tells the store that a purchase answered with Pending has now been delivered.</summary>
    void ConfirmPendingPurchase(PurchasedProduct purchase);
}

/// <summary>What the store reports back. Calls may come from any thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller);
    void OnInitializeFailed(InitializationFailureReason reason);
    PurchaseProcessingResult ProcessPurchase(PurchasedProduct purchase);
    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
}

/// <summary>The device's purchase store.</summary>
public interface IPurchaseStore
{
    /// <summary>Registers the consumable products, in order, and starts the store; the answer goes to <paramref name="listener"/>.</summary>
    void Initialize(IReadOnlyList<ProductDefinition> products, IStoreListener listener);
}

/// <summary>The buyer's yes or no to one purchase, asked in the game's own dialog.</summary>
public interface IPurchaseConfirmation
{
    void Ask(string title, string priceText, Action<bool> answer);
}
