/*
 * Requests the game's settings over HTTP and spreads the answer over this object, the ads manager
 * and StaticStrings. CallAPI begins a start-up step that runs SendRequest; the response text goes
 * through GetDataFromJsonString to Apply, and the step is told of success or failure. Apply reads
 * the version and maintenance fields first and may end at the update screen; otherwise it reads
 * the rest and starts the game. The server link comes from FirebaseManager, so that must be known
 * before a request can reach the server.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Dicemoor.Account;
using Dicemoor.Core;
using Dicemoor.Engine.Objects;
using Dicemoor.Platform;

namespace Dicemoor.Services;

/// <summary>
/// Fetches the game's configuration from its own server each time the splash opens: it may stop the
/// game at the update screen, or it sets share texts, starting coins, reward timers, ad ids and coin packs.
/// </summary>
public sealed partial class ApiFromVelmora : SingletonBehaviour<ApiFromVelmora>
{
    public const string ObjectName = "ApiFromVelmora";
    public const string API = "/api/app-setting";
    /// <summary>
    /// The server's app_version is compared with this number: 6 lets the game go on, 7 stops it at
    /// the update screen.
    /// </summary>
    public const int AppVersion = 6;

    [JsonSourceGenerationOptions(NumberHandling = JsonNumberHandling.AllowReadingFromString)]
    [JsonSerializable(typeof(IAPRoot))]
    private sealed partial class PackJson : JsonSerializerContext;

    /// <summary>
    /// These fields hold the last applied answer. Until one arrives the numbers are 0 and the texts
    /// empty, so readers must cope with those values.
    /// </summary>
    public int app_version;
    public bool is_undermaintenance;
    public string app_message = "";
    public string app_link = "";
    public string privacy_policy = "";
    public string fb_share_link_title = "";
    public string share_private_link_message = "";
    public string share_private_link_message2 = "";
    public string share_screenshot_text = "";
    public int guest_coin;
    public int fb_coin;
    public int daily_reward_time;
    public string reward_notification_msg = "";
    public int hourly_reward;
    public int hourly_reward_time;
    public IAPRoot iap_root = new();

    /// <summary>
    /// Null until CallAPI is first called. An answer can also be applied directly through
    /// GetDataFromJsonString, which is why the reports below use a null check.
    /// </summary>
    private Account.StartUpStep? _step;

    /// <summary>The configuration of the running game.</summary>
    public static ApiFromVelmora? instance => Instance;

    /// <summary>GET server link + <see cref="API"/>; the answer is applied when it arrives, a failure is tried again.</summary>
    public void CallAPI()
    {
        // The step is created once and kept, so a later call begins the same step instead of
        // running a second one beside it.
        _step ??= new Account.StartUpStep(this, "Configuration", SendRequest);
        _step.Begin();
    }

    private void SendRequest()
    {
        // The link is read at each send, not stored, so a repeated attempt uses whatever
        // FirebaseManager holds by then.
        var link = FirebaseManager.firebaseManager?.server_link ?? "";
        var web = App.Singletons.Get<PlatformServices>()?.Web;
        if (web == null)
        {
            App.Log.Error("Error: no web requests");
            return;
        }
        var app = App;
        web.Get(link + API, result =>
        {
            if (!result.IsSuccess)
            {
                app.Log.Info("Error: " + result.Error);
                _step?.Failed(result.Error ?? "no answer");
                return;
            }
            GetDataFromJsonString(result.Text);
        });
    }

    /// <summary>Applies an answer. A malformed one is dropped where it breaks and asked for again; the start-up waits at the splash.</summary>
    public void GetDataFromJsonString(string text)
    {
        // Broken JSON gives a JsonException, a missing member a KeyNotFoundException, bad digits a
        // FormatException or OverflowException, and a named lookup on something other than an
        // object an InvalidOperationException. Fields assigned before the break keep their new
        // values.
        try
        {
            Apply(text);
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or KeyNotFoundException or InvalidOperationException)
        {
            App.Log.Info("Error: " + e.Message);
            _step?.Failed(e.Message);
        }
    }

    private void Apply(string text)
    {
        var data = Obj(JsonNode.Parse(text), "data");
        var config = Obj(data, "app_config");
        app_version = Int(config, "app_version");
        // Only 1 or "1" means maintenance. A JSON true is not an integer, so it makes the whole
        // answer fail.
        is_undermaintenance = Int(config, "is_undermaintenance") == 1;
        app_message = Text(config, "app_message");
        app_link = Text(config, "app_link");
        if (app_version > AppVersion || is_undermaintenance)
        {
            // The answer was usable even though the game must not start, so the step ends as a
            // success and does not ask again.
            _step?.Succeeded();
            StartScriptController.instance?.ActiveUpdateCanvas(app_message);
            return;
        }

        privacy_policy = Text(config, "privacy_policy");
        fb_share_link_title = Text(config, "fb_share_link_title");
        share_private_link_message = Text(config, "share_private_link_message");
        share_private_link_message2 = Text(config, "share_private_link_message2");
        share_screenshot_text = Text(config, "share_screenshot_text");
        guest_coin = Int(config, "guest_coin");
        fb_coin = Int(config, "fb_coin");
        // The JSON name differs from the field here, and again for the notification text below.
        daily_reward_time = Int(config, "reward_video_time");
        reward_notification_msg = Text(config, "notify_msg");
        hourly_reward = Int(config, "hourly_reward");
        hourly_reward_time = Int(config, "hourly_reward_time");

        var ads = Obj(data, "ads");
        // The ads object is still inactive at this point; the splash holds it.
        var adsManager = AdsManager.I ?? StartScriptController.instance?.adsManager?.GetComponent<AdsManager>();
        // All six values are read before the manager is checked, so a missing one rejects the
        // answer even when there is no manager, and the manager never gets a partial set.
        var adNames = (Text(ads, "ads_type"), Text(ads, "admob_interstitial_id"), Text(ads, "admob_reward_id"),
            Text(ads, "facebook_interstitial_id"), Text(ads, "fb_reward_id"), Text(ads, "unity_app_id"));
        if (adsManager != null)
            (adsManager.firstAdName, adsManager.admob_interstitial_id, adsManager.admob_reward_id,
                adsManager.fb_interstitial_id, adsManager.fb_reward_id, adsManager.unity_app_id) = adNames;

        // The serializer options of PackJson let numbers in the packs arrive as strings too.
        iap_root = JsonSerializer.Deserialize(Obj(data, "in_app_purchase_root").ToJsonString(), PackJson.Default.IAPRoot) ?? new IAPRoot();

        // Everything that can be missing or malformed has been read by now, so a bad answer leaves
        // these shared values untouched. The one fb_coin amount sets both the starting coins and
        // the reward for linking.
        StaticStrings.facebookShareLinkTitle = fb_share_link_title;
        StaticStrings.SharePrivateLinkMessage = share_private_link_message;
        StaticStrings.SharePrivateLinkMessage2 = share_private_link_message2;
        StaticStrings.ShareScreenShotText = share_screenshot_text;
        StaticStrings.initCoinsCountGuest = guest_coin;
        StaticStrings.initCoinsCountFacebook = fb_coin;
        StaticStrings.CoinsForLinkToFacebook = fb_coin;

        _step?.Succeeded();
        StartScriptController.instance?.StartGame();
    }

    /// <summary>
    /// An absent key, a JSON null and a value of another kind, such as an array, all count as
    /// missing.
    /// </summary>
    private static JsonObject Obj(JsonNode? node, string key) =>
        node?[key] as JsonObject ?? throw new KeyNotFoundException("missing " + key);

    /// <summary>
    /// A JSON null reads as a C# null, so it is treated like an absent key.
    /// </summary>
    private static JsonNode Member(JsonObject o, string key) => o[key] ?? throw new KeyNotFoundException("missing " + key);

    /// <summary>Numbers and strings of digits both count: the integer is parsed from the value's text.</summary>
    private static int Int(JsonObject o, string key) =>
        int.Parse(ValueText(Member(o, key)), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    private static string Text(JsonObject o, string key) => ValueText(Member(o, key));

    /// <summary>
    /// A string gives its content without quotes, and any other value its JSON text, so 6 and "6"
    /// both give 6 in Int. For "6.0", an empty string or true, Int throws a FormatException.
    /// </summary>
    private static string ValueText(JsonNode node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : node.ToJsonString();
}
