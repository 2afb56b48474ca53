using Dicemoor.Engine.Logging;
using Dicemoor.Server.Hosting;

namespace Dicemoor.Desktop;

/// <summary>The server the game talks to: the configured one, or one embedded in this process.</summary>
internal sealed class ServerConnection : IAsyncDisposable
{
    private readonly EmbeddedServer? _embedded;

    private ServerConnection(string baseAddress, EmbeddedServer? embedded)
    {
        BaseAddress = baseAddress;
        _embedded = embedded;
    }

    public string BaseAddress { get; }
    public bool IsEmbedded => _embedded != null;

    public static async Task<ServerConnection> OpenAsync(string? configured, string dataFolder, Logger log)
    {
        if (configured != null)
        {
            log.Info($"Server: {configured}");
            return new ServerConnection(configured, null);
        }
        var embedded = await EmbeddedServer.StartAsync(Path.Combine(dataFolder, "server"));
        log.Info($"Server: embedded at {embedded.BaseAddress}");
        return new ServerConnection(embedded.BaseAddress, embedded);
    }

    public async ValueTask DisposeAsync()
    {
        if (_embedded != null) await _embedded.DisposeAsync();
    }
}
