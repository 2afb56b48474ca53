/*
 * Runs the whole server inside the test process and gives tests its address, settings, services
 * and clock. StartAsync makes the folder, starts the host and only then reads back its address, so
 * an instance exists only once the server is listening. DisposeAsync stops the host before it
 * deletes the folder.
 */
using Dicemoor.Platform.InMemory;
using Dicemoor.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Dicemoor.Server.Tests.Support;

/// <summary>The real host on 127.0.0.1 with a free port, a database file in a fresh folder and a manual clock.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string _folder;

    private RunningServer(WebApplication app, string folder, ManualTimeProvider clock, string baseAddress)
    {
        _app = app;
        _folder = folder;
        Clock = clock;
        BaseAddress = baseAddress;
    }

    public ManualTimeProvider Clock { get; }
    public string BaseAddress { get; }
    public GameServer Game => _app.Services.GetRequiredService<GameServer>();
    public ServerSettings Settings => _app.Services.GetRequiredService<ServerSettings>();
    /// <summary>
    /// Built from the folder, not read from the settings, so it does not follow a configure
    /// callback that changes the path.
    /// </summary>
    public string DatabasePath => Path.Combine(_folder, "server.db");

    public static async Task<RunningServer> StartAsync(Action<ServerSettings>? configure = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dicemoor-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var clock = new ManualTimeProvider();
        var app = ServerHost.Build(["--urls", "http://127.0.0.1:0"], new ServerHostOptions
        {
            Time = clock,
            MinimumLogLevel = LogLevel.Warning,
            Configure = s =>
            {
                s.DatabasePath = Path.Combine(folder, "server.db");
                // Runs after the path is set, so a test's callback has the last word.
                configure?.Invoke(s);
            },
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        app.Services.GetRequiredService<GameServer>().BaseAddress = address;
        return new RunningServer(app, folder, clock, address);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        try
        {
            // A file still held open may leave the folder behind without failing the test; its
            // GUID name keeps later runs apart.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
