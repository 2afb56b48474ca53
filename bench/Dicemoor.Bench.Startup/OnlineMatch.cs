namespace Dicemoor.Bench.Startup;

/// <summary>
/// From the menu: "Play Online", the Quick rules, "Play", the advert that may cover the menu closed once it
/// lets itself be; at the table the player throws with Space and moves with 1–4 until someone finishes (a bot
/// fills the other seat after a few seconds).
/// </summary>
internal static class OnlineMatch
{
    public static (double Seconds, bool Finished) Play(GameRun run, int limitSeconds)
    {
        var window = Pointer.FindWindow(run.Pid, "Dicemoor", TimeSpan.FromSeconds(10));
        window.Tap(270, 356); // Play Online
        window.Tap(409, 337); // Quick
        window.Tap(270, 576); // Play
        CloseAdvert(run, window);
        run.WaitForLine("Scene loaded: GameScene", TimeSpan.FromSeconds(60));
        var start = DateTime.UtcNow;
        while ((DateTime.UtcNow - start).TotalSeconds < limitSeconds)
        {
            if (run.HasLine("SET FINISH"))
            {
                Thread.Sleep(3000); // the result window
                return ((DateTime.UtcNow - start).TotalSeconds, true);
            }
            window.Key("space");
            Thread.Sleep(250);
            foreach (var key in new[] { "1", "2", "3", "4" }) window.Key(key);
            Thread.Sleep(250);
        }
        return (limitSeconds, false);
    }

    /// <summary>An interstitial shows before the room is joined; its close button appears after a countdown.</summary>
    private static void CloseAdvert(GameRun run, Pointer window)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        Thread.Sleep(1000);
        while (!run.HasLine(JoinLine) && DateTime.UtcNow < deadline)
        {
            window.Tap(495, 85); // the advert's close button
            Thread.Sleep(1000);
        }
    }

    private const string JoinLine = "Join room and start game";
}
