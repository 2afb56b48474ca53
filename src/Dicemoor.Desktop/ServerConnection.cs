/*
 * Settles which server address the game uses and owns the embedded server process when there is
 * one. OpenAsync is the way in, as the constructor is private; whoever opens the connection must
 * dispose it, or the embedded process is not stopped from here.
 */
using Dicemoor.Engine.Logging;

namespace Dicemoor.Desktop;

/// <summary>The server the game talks to: the configured one, or the embedded one the game runs beside itself.</summary>
internal sealed class ServerConnection : IAsyncDisposable
{
    private readonly EmbeddedServerProcess? _embedded;

    private ServerConnection(string baseAddress, EmbeddedServerProcess? embedded)
    {
        BaseAddress = baseAddress;
        _embedded = embedded;
    }

    public string BaseAddress { get; }
    public bool IsEmbedded => _embedded != null;

    public static async Task<ServerConnection> OpenAsync(string? configured, string dataFolder, Logger log)
    {
        // Only null starts the embedded server; any other text is taken as the address unchecked.
        if (configured != null)
        {
            log.Info($"Server: {configured}");
            return new ServerConnection(configured, null);
        }
        var embedded = await EmbeddedServerProcess.StartAsync(Path.Combine(dataFolder, "server"), log);
        log.Info($"Server: embedded at {embedded.BaseAddress} (process {embedded.Pid})");
        return new ServerConnection(embedded.BaseAddress, embedded);
    }

    /// <summary>
    /// A configured server was not started here, so it is left running.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (_embedded != null) await _embedded.DisposeAsync();
    }
}
