namespace Dicemoor.EndToEnd.Tests.Startup;

/// <summary>
/// Steps several simulated devices and their server's clock together, a frame at a time
/// (the server's lobby lists and rate limits count in its own time).
/// </summary>
public sealed class LockStep(TestServer server, IReadOnlyList<GameOnDevice> devices, float frame)
{
    public void Step()
    {
        server.Server.Advance(TimeSpan.FromSeconds(frame));
        foreach (var device in devices) device.Host.Step(frame);
    }

    public void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += frame) Step();
    }

    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        for (var t = 0f; t < maxSeconds; t += frame)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }
}
