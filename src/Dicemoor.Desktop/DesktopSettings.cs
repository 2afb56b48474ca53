using System.Text.Json;
using Dicemoor.Engine.Logging;

namespace Dicemoor.Desktop;

/// <summary>
/// The operator's settings of the desktop game, from "desktop-settings.json" in the data folder,
/// overridden by the environment and then the command line. A broken file is reported and ignored.
/// </summary>
internal sealed record DesktopSettings
{
    public const string FileName = "desktop-settings.json";
    public const string ServerVariable = "DICEMOOR_SERVER";

    /// <summary>Base address of the game's server; none means an embedded server in this process.</summary>
    public string? Server { get; init; }

    public string? Font { get; init; }

    public static DesktopSettings Load(string dataFolder, Logger log)
    {
        var path = Path.Combine(dataFolder, FileName);
        var fromFile = new DesktopSettings();
        if (File.Exists(path))
        {
            try
            {
                fromFile = JsonSerializer.Deserialize<DesktopSettings>(File.ReadAllText(path),
                    new JsonSerializerOptions { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip }) ?? fromFile;
            }
            catch (Exception e) when (e is JsonException or IOException)
            {
                log.Warning($"{FileName} is unreadable and was ignored: {e.Message}");
            }
        }
        var server = Environment.GetEnvironmentVariable(ServerVariable);
        return string.IsNullOrWhiteSpace(server) ? fromFile : fromFile with { Server = server };
    }

    /// <summary>A usable server address, or null with the reason logged.</summary>
    public static string? ValidServer(string? address, Logger log)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        log.Error($"The server address '{address}' is not an http or https address; using the embedded server.");
        return null;
    }
}
