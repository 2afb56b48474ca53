namespace Dicemoor.Server.Hosting;

/// <summary>
/// The server as the desktop game's child process: on a free loopback port, which it names on a line of its
/// output, logging warnings only, until its standard input closes. The game holds that input open while it
/// runs, so the server ends with the game however the game ends.
/// </summary>
public static class ChildServer
{
    public const string Switch = "--child-of-game";
    public const string ListeningPrefix = "Listening on ";

    public static bool Requested(string[] args) => args.Contains(Switch);

    public static async Task<int> RunAsync(string[] args)
    {
        string[] rest = [.. args.Where(a => a != Switch), "--urls", "http://127.0.0.1:0"];
        WebApplication app;
        try
        {
            app = ServerHost.Build(rest, new ServerHostOptions { MinimumLogLevel = LogLevel.Warning });
            await app.StartAsync();
        }
        catch (Exception e)
        {
            // The game shows this line as the reason its server could not start.
            await Console.Error.WriteLineAsync(e.Message);
            return 1;
        }
        await using (app)
        {
            // The address is known once the server has started listening.
            await Console.Out.WriteLineAsync(ListeningPrefix + app.Services.GetRequiredService<GameServer>().BaseAddress);
            await Console.Out.FlushAsync();
            using (var input = Console.OpenStandardInput()) await input.CopyToAsync(Stream.Null);
            await app.StopAsync();
        }
        return 0;
    }
}
