/*
 * Feeds configuration answers as JSON text to ApiFromVelmora.GetDataFromJsonString and checks
 * where the values end up: in the component itself, in AdsManager and in StaticStrings. Answer
 * builds a complete valid answer, and a test may alter its app_config part before Apply sends it.
 * Work that touches components or StaticStrings runs inside _host.Enter(). The refusal tests look
 * at the values left in place to see how far the reading got.
 */
using System.Text.Json.Nodes;
using Dicemoor.Core;
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Services;

namespace Dicemoor.Tests.Services;

public sealed class ApiFromVelmoraTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ApiFromVelmora _api;
    private readonly AdsManager _ads;

    public ApiFromVelmoraTests()
    {
        using (_host.Enter())
        {
            // Both components are created in the same host, because the ads part of an answer is
            // written to the AdsManager and not kept in the API component.
            _api = _host.App.CreateObject("ApiFromVelmora").AddComponent<ApiFromVelmora>();
            _ads = _host.App.CreateObject("AdsManager").AddComponent<AdsManager>();
        }
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The valid answer mixes both integer forms: guest_coin is the string "1200" while fb_coin is
    /// the number 30000. The callback runs after all members are set, so it can replace or remove
    /// any of them.
    /// </summary>
    private static JsonObject Answer(Action<JsonObject>? appConfig = null)
    {
        var config = new JsonObject
        {
            ["app_version"] = "6", ["is_undermaintenance"] = 0, ["app_message"] = "msg", ["app_link"] = "https://store",
            ["privacy_policy"] = "https://privacy", ["fb_share_link_title"] = "title", ["share_private_link_message"] = "code:",
            ["share_private_link_message2"] = "get it:", ["share_screenshot_text"] = "shot", ["guest_coin"] = "1200",
            ["fb_coin"] = 30000, ["reward_video_time"] = 480, ["notify_msg"] = "spin!", ["hourly_reward"] = "250", ["hourly_reward_time"] = 60,
        };
        appConfig?.Invoke(config);
        return new JsonObject
        {
            ["data"] = new JsonObject
            {
                ["app_config"] = config,
                ["ads"] = new JsonObject
                {
                    ["ads_type"] = "admob", ["admob_interstitial_id"] = "ai", ["admob_reward_id"] = "ar",
                    ["facebook_interstitial_id"] = "fi", ["fb_reward_id"] = "fr", ["unity_app_id"] = "u",
                },
                ["in_app_purchase_root"] = new JsonObject
                {
                    ["in_app_purchase"] = new JsonArray
                    {
                        new JsonObject { ["val"] = "10000", ["title"] = "10K", ["price"] = "$0.99", ["product_id"] = "coins_10k" },
                    },
                },
            },
        };
    }

    private void Apply(JsonObject answer)
    {
        using (_host.Enter()) _api.GetDataFromJsonString(answer.ToJsonString());
    }

    [Fact]
    public void An_answer_is_applied_whether_integers_come_as_numbers_or_digit_strings()
    {
        Apply(Answer());

        Assert.Equal((6, false, 1200, 30000, 250), (_api.app_version, _api.is_undermaintenance, _api.guest_coin, _api.fb_coin, _api.hourly_reward));
        // Some members land under other names: notify_msg becomes reward_notification_msg and
        // reward_video_time becomes daily_reward_time.
        Assert.Equal(("https://privacy", "spin!", 480), (_api.privacy_policy, _api.reward_notification_msg, _api.daily_reward_time));
        Assert.Equal(("admob", "ai", "ar", "fi", "fr", "u"),
            (_ads.firstAdName, _ads.admob_interstitial_id, _ads.admob_reward_id, _ads.fb_interstitial_id, _ads.fb_reward_id, _ads.unity_app_id));
        var pack = Assert.Single(_api.iap_root.in_app_purchase);
        Assert.Equal((10000, "10K", "$0.99", "coins_10k"), (pack.val, pack.title, pack.price, pack.product_id));
        using (_host.Enter())
        {
            // The one fb_coin value of 30000 feeds two settings, the starting coins of a Facebook
            // account and the coins for linking one.
            Assert.Equal((1200, 30000, 30000), (StaticStrings.initCoinsCountGuest, StaticStrings.initCoinsCountFacebook, StaticStrings.CoinsForLinkToFacebook));
            Assert.Equal(("title", "code:", "get it:", "shot"),
                (StaticStrings.facebookShareLinkTitle, StaticStrings.SharePrivateLinkMessage, StaticStrings.SharePrivateLinkMessage2, StaticStrings.ShareScreenShotText));
        }
    }

    /// <summary>
    /// Each row has one cause: "7" is newer than the accepted "6" with maintenance off, while "1"
    /// is not newer and stops only because maintenance is on.
    /// </summary>
    [Theory]
    [InlineData("7", "0")]
    [InlineData("1", "1")]
    public void A_newer_version_or_maintenance_stops_before_the_rest_is_read(string version, string maintenance)
    {
        Apply(Answer(c => { c["app_version"] = version; c["is_undermaintenance"] = maintenance; }));

        // The store link is read before the stop, so it is available even then; guest_coin and the
        // ads keep their initial values.
        Assert.Equal("https://store", _api.app_link);
        Assert.Equal(0, _api.guest_coin);
        Assert.Equal("", _ads.firstAdName);
        // 5000 is the starting value that stands when no answer has been applied; the answer would
        // have made it 1200.
        using (_host.Enter()) Assert.Equal(5000, StaticStrings.initCoinsCountGuest);
    }

    [Theory]
    [InlineData("guest_coin", null)]
    [InlineData("guest_coin", "12k")]
    [InlineData("app_version", "six")]
    public void A_missing_or_non_decimal_member_leaves_the_configuration_unapplied(string member, string? value)
    {
        // A null value in a row means that the member is removed, not that it is set to JSON null.
        Apply(Answer(c =>
        {
            if (value == null) c.Remove(member);
            else c[member] = value;
        }));

        // The failure is logged and does not escape GetDataFromJsonString, or Apply would have
        // thrown above.
        Assert.True(_host.Logged("Error: "));
        using (_host.Enter()) Assert.Equal(5000, StaticStrings.initCoinsCountGuest);
        // The ads part of this answer is valid, yet it is not applied either: one bad member in
        // app_config holds back what follows.
        Assert.Equal("", _ads.firstAdName);
    }
}
