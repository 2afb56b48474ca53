using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Dicemoor.Server.Hosting;

/// <summary>
/// The server inside the game's own process, on a free loopback port, with its database in the given folder.
/// Used by the desktop game when no server address is configured.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    public const string DatabaseFileName = "dicemoor-server.db";

    private readonly WebApplication _app;

    private EmbeddedServer(WebApplication app, string baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>Base address such as "http://127.0.0.1:49152", without a trailing slash.</summary>
    public string BaseAddress { get; }

    public GameServer Server => _app.Services.GetRequiredService<GameServer>();

    public static async Task<EmbeddedServer> StartAsync(string dataFolder, Action<ServerSettings>? configure = null,
        LogLevel minimumLogLevel = LogLevel.Warning, CancellationToken cancellationToken = default)
    {
        Directory.CreateDirectory(dataFolder);
        var app = ServerHost.Build(["--urls", "http://127.0.0.1:0"], new ServerHostOptions
        {
            MinimumLogLevel = minimumLogLevel,
            Configure = s =>
            {
                s.DatabasePath = Path.Combine(dataFolder, DatabaseFileName);
                configure?.Invoke(s);
            },
        });
        await app.StartAsync(cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        app.Services.GetRequiredService<GameServer>().BaseAddress = address;
        return new EmbeddedServer(app, address);
    }

    public Task StopAsync(CancellationToken cancellationToken = default) => _app.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _app.StopAsync();
        }
        catch (OperationCanceledException)
        {
        }
        await _app.DisposeAsync();
    }
}
