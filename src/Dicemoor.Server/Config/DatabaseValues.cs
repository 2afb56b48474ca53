using Dicemoor.Server.Hosting;

namespace Dicemoor.Server.Config;

/// <summary>The realtime database: read-only values set by the operator. "Link" defaults to this server's own address.</summary>
public sealed class DatabaseValues(ServerSettings settings, Func<string> ownBaseAddress)
{
    public const string LinkKey = "Link";

    public string? Read(string key)
    {
        if (settings.DatabaseValues.TryGetValue(key, out var value)) return value;
        if (key == LinkKey) return string.IsNullOrEmpty(settings.PublicBaseAddress) ? ownBaseAddress() : settings.PublicBaseAddress.TrimEnd('/');
        return null;
    }
}
