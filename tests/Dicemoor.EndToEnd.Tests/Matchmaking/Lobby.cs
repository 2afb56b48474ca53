using Dicemoor.Account;
using Dicemoor.Core;
using Dicemoor.EndToEnd.Tests.Startup;
using Dicemoor.Platform.Rooms;
using Dicemoor.Scenes;

namespace Dicemoor.EndToEnd.Tests.Matchmaking;

/// <summary>Signed-in guests on one in-memory server, stepped together, who choose tables through the menu.</summary>
public sealed class Lobby : IDisposable
{
    public const float Frame = 1f / 30f;
    public const string Choice = "GameConfigurationScreen/Panel/Body/";

    public TestServer Server { get; }
    public List<GameOnDevice> Devices { get; } = [];

    public Lobby(Action<Dicemoor.Server.Hosting.ServerSettings>? settings = null) => Server = new TestServer(settings: settings);

    public GameOnDevice SignIn(Func<Dicemoor.Platform.PlatformServices, Engine.Hosts.Headless.HeadlessHost, Dicemoor.Platform.PlatformServices>? adjust = null)
    {
        var device = new GameOnDevice(Server, seed: 21 + Devices.Count, adjust: adjust);
        Devices.Add(device);
        Assert.True(device.SignInScreenShown());
        device.TapOrFail("LoginCanvas/Choices/GuestButton");
        Assert.True(RunUntil(() => device.Scene == SceneCatalog.MenuScene && device.Host.IsVisible("MenuCanvas"), 20));
        Step();
        return device;
    }

    /// <summary>
    /// A master whose reads of other players' records are lost, and a guest seated in his two-player room
    /// whose record therefore never arrives there.
    /// </summary>
    public (GameOnDevice Master, GameOnDevice Guest) GuestWhoseRecordNeverArrives()
    {
        var a = SignIn((services, _) => services with { Backend = new SilentRecords(services.Backend) });
        var b = SignIn();
        ChooseTable(a, "PlayOnlineButton");
        Assert.True(RunUntil(() => a.Device.Rooms.InRoom, 5));
        ChooseTable(b, "PlayOnlineButton");
        Assert.True(RunUntil(() => a.Game.opponentsIDs[0] == Id(b), 5));
        return (a, b);
    }

    /// <summary>Two signed-in guests seated in one four-player room, the first as its master.</summary>
    public (GameOnDevice Master, GameOnDevice Guest) TwoAtAFourPlayerTable()
    {
        var a = SignIn();
        var b = SignIn();
        ChooseTable(a, "FourPlayerMenuButton");
        Assert.True(RunUntil(() => a.Device.Rooms.InRoom, 5));
        ChooseTable(b, "FourPlayerMenuButton");
        Assert.True(RunUntil(() => Room(a)?.PlayerCount == 2 && b.Device.Rooms.InRoom, 5));
        return (a, b);
    }

    /// <summary>Menu button 0 two players, 1 four players, 2 private; the stake raised <paramref name="plus"/> steps.</summary>
    public void ChooseTable(GameOnDevice device, string menuButton, int plus = 0, string mode = "Classic")
    {
        device.TapOrFail("MenuCanvas/" + menuButton);
        Step();
        device.TapOrFail(Choice + mode + "Toggle");
        for (var i = 0; i < plus; i++) device.TapOrFail(Choice + "PlusButton");
        device.TapOrFail(Choice + "StartButton");
        Step();
    }

    public static string Id(GameOnDevice d) => d.As(() => PlayFabManager.Instance!.PlayFabId);

    public static RoomInfo? Room(GameOnDevice d) => d.Device.Rooms.CurrentRoom;

    public static bool InGameScene(GameOnDevice d) => d.Scene == SceneCatalog.GameScene || d.Host.App.Scenes.HasPendingLoad && d.Game.gameSceneStarted;

    private LockStep Clock => _clock ??= new LockStep(Server, Devices, Frame);
    private LockStep? _clock;

    /// <summary>One frame on every device, with the server's clock.</summary>
    public void Step() => Clock.Step();

    public void Run(float seconds) => Clock.Run(seconds);

    public bool RunUntil(Func<bool> condition, float maxSeconds) => Clock.RunUntil(condition, maxSeconds);

    public void Dispose()
    {
        foreach (var device in Devices) device.Dispose();
        Server.Dispose();
    }
}
