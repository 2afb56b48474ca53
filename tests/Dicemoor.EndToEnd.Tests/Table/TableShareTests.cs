/*
 * Drives sharing from a two-player table and checks what the player sees and earns. Two routes are
 * exercised: a screenshot that ends in a file and a dialog, and a link share whose result is
 * credited in coins. Tests first pass through Ready, which steps the match until the players are
 * ready, and then act on device 0. Calls into the table run inside As, and the effects are read
 * back from that device's host, store and player data.
 */
using Dicemoor.Account;
using Dicemoor.Core;
using Dicemoor.Engine;
using Dicemoor.Platform.Social;
using Dicemoor.Table;

namespace Dicemoor.EndToEnd.Tests.Table;

/// <summary>Sharing from the table: the screenshot and its share dialog, and the link share's reward.</summary>
public sealed class TableShareTests
{
    /// <summary>
    /// Hands the same match back, so a test can build it, wait for it and own it in one using
    /// declaration.
    /// </summary>
    private static TableMatch Ready(TableMatch match)
    {
        Assert.True(match.RunUntil(() => Enumerable.Range(0, match.Devices.Count).All(d => match.Table(d).AllPlayersReady), 5));
        return match;
    }

    [Fact]
    public void The_screenshot_is_saved_as_a_png_of_the_screen_and_offered_in_the_share_dialog()
    {
        using var match = Ready(new TableMatch(2, 0, MyGameType.TwoPlayer));
        var device = match.Devices[0];
        var path = Path.Combine(device.Host.CachePath, GameGUIController.ShareFileName);
        Directory.CreateDirectory(device.Host.CachePath);
        // Text already at the path proves that the save replaces it: PngImage.Read would find no
        // PNG if the old content stayed.
        File.WriteAllText(path, "an older share");
        device.As(() =>
        {
            match.Table(0).ShareScreenShot();
            return 0;
        });
        // The dialog opens over later frames, so the match is stepped for up to 3 seconds before
        // the file is read.
        Assert.True(match.RunUntil(() => device.Host.IsVisible("ShareDialog"), 3), "the share dialog did not open");

        // The headless screen captures at a tenth of the canvas.
        var png = PngImage.Read(path);
        Assert.Equal(((int)(App.CanvasWidth / 10), (int)(App.CanvasHeight / 10)), (png.Width, png.Height));
        Assert.Equal(GameGUIController.ShareSubject, device.Host.Text("ShareDialog/Panel/TitleBand/Title"));
        Assert.StartsWith(StaticStrings.ShareScreenShotText + " ", device.Host.Text("ShareDialog/Panel/Body/Message"), StringComparison.Ordinal);
        Assert.Equal(GameGUIController.ShareFileName, device.Host.Text("ShareDialog/Panel/Body/File"));

        device.TapOrFail("ShareDialog/Panel/Body/CopyImageButton");
        Assert.Equal(path, device.Host.Device.ClipboardText);
        device.TapOrFail("ShareDialog/Panel/Body/CloseButton");
        match.Run(0.5f);
        Assert.False(device.Host.IsVisible("ShareDialog"));
    }

    /// <summary>
    /// The first two rows differ only in null against empty strings, and both must pay. A post id,
    /// a first argument of true or an error text brings the reward to 0.
    /// </summary>
    public static TheoryData<ShareResult, int> Shares => new()
    {
        { new ShareResult(false, null, "{}", null), StaticStrings.rewardCoinsForShareViaFacebook },
        { new ShareResult(false, "", "{}", ""), StaticStrings.rewardCoinsForShareViaFacebook },
        { new ShareResult(false, null, "{}", "post-1"), 0 },
        { new ShareResult(true, null, "", null), 0 },
        { new ShareResult(false, "HTTP 500", "", null), 0 },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void A_link_share_pays_only_when_it_completes_without_a_post_id(ShareResult result, int reward)
    {
        using var match = Ready(new TableMatch(2, 0, MyGameType.TwoPlayer));
        // Both balances are read within one As call, so only the coins ShareCallback adds at once
        // are counted.
        var coins = match.Devices[0].As(() =>
        {
            var before = GameManager.Instance.myPlayerData.GetCoins();
            match.Table(0).ShareCallback(result);
            return GameManager.Instance.myPlayerData.GetCoins() - before;
        });
        Assert.Equal(reward, coins);
    }

    [Fact]
    public void The_link_share_does_nothing_for_a_player_not_signed_in_with_the_social_network()
    {
        using var match = Ready(new TableMatch(2, 0, MyGameType.TwoPlayer));
        var device = match.Devices[0];
        // The guest login is the precondition that the rest of the test depends on.
        Assert.Equal(PlayFabManager.GuestType, device.Store.GetString(PlayFabManager.LoggedTypeKey));
        var before = device.Game.myPlayerData.GetCoins();
        device.As(() =>
        {
            match.Table(0).FacebookShare();
            return 0;
        });
        // A second of play gives a delayed share or reward time to show before its absence is
        // checked.
        match.Run(1f);
        Assert.False(device.Host.Logged("ShareLink"));
        Assert.Equal(before, device.Game.myPlayerData.GetCoins());
        Assert.False(device.Host.IsVisible("GameFinishWindow/Window/Panel/PostLinkButton"));
    }
}
