/*
 * Serves the client configuration as ready-made JSON text. AnswerJson compares the file's write
 * time with the one it last tried and parses the file only when they differ or nothing has been
 * loaded yet; otherwise it returns the cached text. The cache and its stamp belong together and
 * are used only under _gate. DefaultAnswer steps in when there is no file or no usable version of
 * it has been read.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Dicemoor.Server.Config;

/// <summary>
/// The configuration answer of GET /api/app-setting. An operator's file replaces the built-in answer;
/// it is read again whenever it changes, and a broken file keeps the last good answer.
/// </summary>
public sealed class AppSettingProvider(string? filePath, ILogger<AppSettingProvider> log)
{
    private readonly Lock _gate = new();
    /// <summary>
    /// The write time of the version last tried, whether it loaded or failed.
    /// </summary>
    private DateTime _loadedStamp;
    private string? _fromFile;

    public string AnswerJson()
    {
        // Checked on every call, so deleting the file brings back the built-in answer at once,
        // even if a good version was loaded earlier.
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath)) return DefaultAnswer;
        lock (_gate)
        {
            // Read before the content: if the file is changed again after this, its new time
            // differs from the stored stamp and the next call reads it again.
            var stamp = File.GetLastWriteTimeUtc(filePath);
            if (_fromFile is null || stamp != _loadedStamp)
            {
                try
                {
                    var text = File.ReadAllText(filePath);
                    // Only the outer shape is checked: an object with an object under "data".
                    // Missing or misspelt settings inside pass through to clients. The exception
                    // thrown here lands in the catch below, like a syntax error.
                    if (JsonNode.Parse(text) is not JsonObject { } root || root["data"] is not JsonObject)
                        throw new JsonException("the file has no \"data\" object");
                    // Assigned only after parsing and checking have succeeded, which is why a
                    // broken file leaves the previous answer in place.
                    _fromFile = root.ToJsonString();
                    _loadedStamp = stamp;
                    log.LogInformation("Configuration answer loaded from {File}", filePath);
                }
                catch (Exception e) when (e is JsonException or IOException)
                {
                    // A file that vanishes after the Exists check also ends up here, since the
                    // read then throws an IOException.
                    log.LogError("Configuration file {File} is not usable: {Error}", filePath, e.Message);
                    // Remembering the failed version keeps it from being parsed and logged on each
                    // request once a good answer exists. Before the first good load _fromFile is
                    // null, so each call tries again.
                    _loadedStamp = stamp;
                }
            }
            return _fromFile ?? DefaultAnswer;
        }
    }

    /// <summary>
    /// Serialized once when the type is initialized, then shared as an unchanging string by all
    /// calls.
    /// </summary>
    public static readonly string DefaultAnswer = new JsonObject
    {
        ["data"] = new JsonObject
        {
            ["app_config"] = new JsonObject
            {
                ["app_version"] = 6,
                ["is_undermaintenance"] = 0,
                ["app_message"] = "A new version of Dicemoor is available. Please update to keep playing.",
                ["app_link"] = "https://dicemoor.example/download",
                ["privacy_policy"] = "https://dicemoor.example/privacy",
                ["fb_share_link_title"] = "I'm playing Dicemoor!. Available on Android and iOS.",
                ["share_private_link_message"] = "Join me in Dicemoor. My PRIVATE ROOM CODE is:",
                ["share_private_link_message2"] = "Download Dicemoor from:",
                ["share_screenshot_text"] = "I finished game in Dicemoor. It's my score :-) Join me and download Dicemoor:",
                ["guest_coin"] = 5000,
                ["fb_coin"] = 20000,
                ["reward_video_time"] = 480,
                ["notify_msg"] = "Your free spin of the fortune wheel is ready!",
                ["hourly_reward"] = 250,
                ["hourly_reward_time"] = 60,
            },
            ["ads"] = new JsonObject
            {
                ["ads_type"] = "admob",
                ["admob_interstitial_id"] = "desktop-interstitial",
                ["admob_reward_id"] = "desktop-reward",
                ["facebook_interstitial_id"] = "desktop-interstitial",
                ["fb_reward_id"] = "desktop-reward",
                ["unity_app_id"] = "desktop",
            },
            ["in_app_purchase_root"] = new JsonObject
            {
                ["in_app_purchase"] = new JsonArray(
                    new JsonObject { ["val"] = 10000, ["title"] = "10K Coins", ["price"] = "$0.99", ["product_id"] = "coins_10k" },
                    new JsonObject { ["val"] = 60000, ["title"] = "60K Coins", ["price"] = "$4.99", ["product_id"] = "coins_60k" },
                    new JsonObject { ["val"] = 150000, ["title"] = "150K Coins", ["price"] = "$9.99", ["product_id"] = "coins_150k" }),
            },
        },
    }.ToJsonString();
}
