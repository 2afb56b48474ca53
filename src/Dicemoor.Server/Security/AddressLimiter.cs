namespace Dicemoor.Server.Security;

/// <summary>Counts what each client address holds open at once (connections) and refuses more than the limit. Thread-safe.</summary>
public sealed class AddressLimiter(int maxPerAddress)
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, int> _open = new(StringComparer.Ordinal);

    /// <summary>Takes one place for the address; null when it holds the limit already. Disposing gives the place back.</summary>
    public IDisposable? TryEnter(string address)
    {
        lock (_gate)
        {
            var count = _open.GetValueOrDefault(address);
            if (count >= maxPerAddress) return null;
            _open[address] = count + 1;
        }
        return new Release(() => Leave(address));
    }

    private void Leave(string address)
    {
        lock (_gate)
        {
            var count = _open.GetValueOrDefault(address) - 1;
            if (count <= 0) _open.Remove(address);
            else _open[address] = count;
        }
    }
}
