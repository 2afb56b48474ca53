using System.Text.Json;
using System.Text.Json.Serialization;
using Dicemoor.Engine.Logging;
using Dicemoor.Platform.Ads;

namespace Dicemoor.Desktop;

/// <summary>
/// The operator's settings of the desktop game, from "desktop-settings.json" in the data folder,
/// overridden by the environment and then the command line. A broken file is reported and ignored.
/// </summary>
internal sealed partial record DesktopSettings
{
    public const string FileName = "desktop-settings.json";
    public const string ServerVariable = "DICEMOOR_SERVER";

    /// <summary>Base address of the game's server; none means an embedded server in this process.</summary>
    public string? Server { get; set; }

    public string? Font { get; set; }

    /// <summary>How the stand-in ad networks behave; the defaults fill every request.</summary>
    public DesktopAdSettings Ads { get; set; } = new();

    // Settable, not init-only: the generated reader would set an init-only property missing from the file
    // to its type's default, not to the value it starts with.
    [JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip)]
    [JsonSerializable(typeof(DesktopSettings))]
    private sealed partial class FileJson : JsonSerializerContext;

    public static DesktopSettings Load(string dataFolder, Logger log)
    {
        var path = Path.Combine(dataFolder, FileName);
        var fromFile = new DesktopSettings();
        if (File.Exists(path))
        {
            try
            {
                fromFile = JsonSerializer.Deserialize(File.ReadAllText(path), FileJson.Default.DesktopSettings) ?? fromFile;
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

/// <summary>
/// The stand-in ad networks: a load takes <see cref="LoadDelaySeconds"/> and fills with <see cref="FillChance"/>;
/// a network named in <see cref="Networks"/> ("admob", "fb", "unity") can differ. Out-of-range values are
/// reported and the defaults used.
/// </summary>
internal sealed record DesktopAdSettings
{
    public double LoadDelaySeconds { get; set; } = 2;
    public double FillChance { get; set; } = 1;
    public float InterstitialCloseSeconds { get; set; } = 5;
    public float RewardedVideoSeconds { get; set; } = 15;
    public Dictionary<string, DesktopAdNetworkSettings> Networks { get; set; } = [];

    public StandInAdSettings For(string network, Logger log)
    {
        var own = Networks.GetValueOrDefault(network);
        var defaults = new StandInAdSettings();
        var delay = own?.LoadDelaySeconds ?? LoadDelaySeconds;
        var chance = own?.FillChance ?? FillChance;
        return new StandInAdSettings
        {
            LoadDelay = Checked(delay, d => d is >= 0 and <= 600, $"{network} ad load delay", log) ? TimeSpan.FromSeconds(delay) : defaults.LoadDelay,
            FillChance = Checked(chance, c => c is >= 0 and <= 1, $"{network} ad fill chance", log) ? chance : defaults.FillChance,
            InterstitialCloseAfterSeconds = Checked(InterstitialCloseSeconds, s => s is >= 0 and <= 120, "interstitial close time", log)
                ? InterstitialCloseSeconds : defaults.InterstitialCloseAfterSeconds,
            RewardedVideoSeconds = Checked(RewardedVideoSeconds, s => s is > 0 and <= 600, "rewarded video length", log)
                ? RewardedVideoSeconds : defaults.RewardedVideoSeconds,
        };
    }

    private static bool Checked(double value, Func<double, bool> valid, string what, Logger log)
    {
        if (valid(value)) return true;
        log.Warning($"{DesktopSettings.FileName}: the {what} {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} is out of range; the default is used.");
        return false;
    }
}

internal sealed record DesktopAdNetworkSettings
{
    public double? LoadDelaySeconds { get; set; }
    public double? FillChance { get; set; }
}
