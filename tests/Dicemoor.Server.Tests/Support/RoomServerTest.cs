/*
 * Gives each test its own server and raw room sockets to it. xUnit awaits InitializeAsync before
 * the test body, so Server is set by the time a test calls Open or Player. Open records each
 * socket, and DisposeAsync closes those before it stops the server they talk to.
 */
using System.Text.Json.Nodes;
using Dicemoor.Server.Hosting;

namespace Dicemoor.Server.Tests.Support;

/// <summary>A running server per test and raw room sockets to it, closed at the end.</summary>
public abstract class RoomServerTest : IAsyncLifetime
{
    private readonly List<RoomSocket> _sockets = [];

    protected RunningServer Server { get; private set; } = null!;

    /// <summary>
    /// Runs after the harness defaults, so an override wins, but before Server is assigned, so it
    /// must not read Server.
    /// </summary>
    protected virtual void Configure(ServerSettings settings) { }

    public async Task InitializeAsync() =>
        Server = await RunningServer.StartAsync(s =>
        {
            PlatformHarness.ConfigureForTests(s);
            Configure(s);
        });

    public async Task DisposeAsync()
    {
        foreach (var s in _sockets) await s.DisposeAsync();
        await Server.DisposeAsync();
    }

    protected async Task<RoomSocket> Open(TestAccount account)
    {
        var s = await RoomSocket.ConnectAsync(Server, account);
        _sockets.Add(s);
        return s;
    }

    protected async Task<RoomSocket> Player() => await Open(await TestAccount.CreateAsync(Server));

    /// <summary>The first player creates the room, the others join in turn; each one's room object from joined.</summary>
    protected static async Task<List<JsonObject>> Seat(string room, params RoomSocket[] players)
    {
        // Each "joined" is awaited before the next player sends, so players enter in argument
        // order and the result has the same order.
        await players[0].Send(new JsonObject { ["op"] = "create", ["name"] = room, ["maxPlayers"] = 4 });
        var joined = new List<JsonObject> { (await players[0].NextOp("joined"))["room"]!.AsObject() };
        foreach (var p in players.Skip(1))
        {
            await p.Send(new JsonObject { ["op"] = "join", ["name"] = room });
            joined.Add((await p.NextOp("joined"))["room"]!.AsObject());
        }
        return joined;
    }

    /// <summary>
    /// Ten hex digits of a new GUID give a 12-character name, which keeps rooms apart.
    /// </summary>
    protected static string NewName() => "r-" + Guid.NewGuid().ToString("N")[..10];

    protected static int Int(JsonObject m, string name) => m[name]!.GetValue<int>();

    protected static string Code(JsonObject m) => m["code"]!.GetValue<string>();
}
