using System.Security.Cryptography;

namespace Dicemoor.Server.Store;

/// <summary>One order issued to a desktop game.</summary>
public sealed record StoreOrder(string OrderId, string ProductId, string UserId, DateTimeOffset Issued);

/// <summary>
/// The purchase store's stand-in: issues order ids and remembers the latest orders in memory, the oldest
/// dropped past <see cref="Capacity"/>. Nothing is charged; the game's purchase log is the lasting record.
/// </summary>
public sealed class StoreOrders(TimeProvider time, int capacity = StoreOrders.DefaultCapacity)
{
    public const int DefaultCapacity = 10_000;

    private readonly Queue<StoreOrder> _orders = new();
    private readonly Lock _lock = new();

    public int Capacity => capacity;

    /// <summary>A new order with an id of the form "DM.1234-5678-9012-34567".</summary>
    public StoreOrder Issue(string productId, string userId)
    {
        var order = new StoreOrder(NewOrderId(), productId, userId, time.GetUtcNow());
        lock (_lock)
        {
            _orders.Enqueue(order);
            while (_orders.Count > capacity) _orders.Dequeue();
        }
        return order;
    }

    public IReadOnlyList<StoreOrder> Recent()
    {
        lock (_lock) return [.. _orders];
    }

    private static string NewOrderId()
    {
        Span<char> digits = stackalloc char[17];
        for (var i = 0; i < digits.Length; i++) digits[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return $"DM.{digits[..4]}-{digits[4..8]}-{digits[8..12]}-{digits[12..]}";
    }
}
