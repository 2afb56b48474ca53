/*
 * Shows a full-screen advert and reports how it ended. Present builds the overlay under the
 * persistent root, chooses the wait and the closing button by the kind of ad, and hands them with
 * both callbacks to an AdCountdown on the overlay's root object. From then on AdCountdown runs
 * alone: it counts the seconds each frame, updates the text and the bar, and ends through End,
 * which destroys the overlay and reports the result once.
 */
using System.Globalization;
using System.Numerics;
using Dicemoor.Art;
using Dicemoor.Engine;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Drawing;
using Dicemoor.Engine.Objects;
using Dicemoor.Platform.Ads;
using Dicemoor.Scenes.Menu;
using Dicemoor.Scenes.Widgets;
using W = Dicemoor.Scenes.Widgets.Widgets;

namespace Dicemoor.Scenes.Ads;

/// <summary>
/// The stand-in networks' ads: a full-screen house advert for one of the game's modes or features, over
/// every scene. An interstitial can be closed after its wait; a rewarded video pays when it has run to
/// its end and can be skipped before.
/// </summary>
public sealed class AdOverlay(App app) : IAdScreen
{
    public const string ObjectName = "AdOverlay";

    private static readonly (string Headline, string Line, Picture Picture)[] Adverts =
    [
        ("Spin the Fortune Wheel", "Free coins every few hours: one spin could bring 2 000!", WheelArt.Wheel),
        ("Master rules", "Two pawns on one square make a joint that nobody can pass.", ScreenPictures.Die),
        ("Four-player tables", "Bring three friends, or take on the whole board at once.", ScreenPictures.Friends),
        ("Quick games", "The first pawn home wins. A whole match over a cup of tea.", UiArt.CoinStack),
    ];

    /// <summary>
    /// Counts the adverts shown by this instance, whatever their network or kind; the remainder by
    /// four walks through Adverts in order, so the fifth showing is the first advert again.
    /// </summary>
    private int _shown;

    public void Present(string network, AdKind kind, StandInAdSettings settings, Action rewarded, Action<AdResult> closed)
    {
        var advert = Adverts[_shown++ % Adverts.Length];
        var root = app.Scenes.Persistent.CreateChild(ObjectName);
        root.Rect.Stretch();
        root.AddComponent<Image>(i => { i.Picture = WidgetArt.Background; i.BlocksTaps = true; });
        // Siblings later in the order are drawn on top, so the advert covers whatever else the
        // persistent root holds.
        root.SetAsLastSibling();

        var tag = W.Label(root, "AdTag", "Ad · " + network, new Vector2(0f, 0f), new Vector2(150, 80), new Vector2(240, 50), 30f, WidgetArt.Secondary, bold: true);
        tag.Align = TextAlign.Left;
        var picture = root.CreateChild("Picture");
        picture.Rect.Place(new Vector2(0.5f, 0f), new Vector2(0, 700), new Vector2(640, 640));
        picture.AddComponent<Image>(i => { i.Picture = advert.Picture; i.PreserveAspect = true; });
        W.Label(root, "Headline", advert.Headline, new Vector2(0.5f, 0f), new Vector2(0, 1140), new Vector2(960, 110), 76f, Palette.Gold, bold: true).Outline = Palette.Ink;
        W.Label(root, "Line", advert.Line, new Vector2(0.5f, 0f), new Vector2(0, 1290), new Vector2(900, 140), 42f).Wrap = true;
        W.TextButton(root, "PlayNow", "Play now", new Vector2(0.5f, 0f), new Vector2(0, 1500), new Vector2(560, 150), ButtonStyle.Gold);

        var countdown = W.Label(root, "Countdown", "", new Vector2(1f, 0f), new Vector2(-200, 80), new Vector2(340, 60), 36f, bold: true);
        var track = root.CreateChild("Progress");
        track.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(960, 24));
        track.AddComponent<Image>(i => i.Picture = ScreenPictures.ProgressTrack);
        var fill = track.CreateChild("Fill");
        fill.Rect.Stretch();
        var bar = fill.AddComponent<Image>(i => { i.Picture = ScreenPictures.ProgressFill; i.FillAmount = 0f; });

        // Decides three things together: the closing button, the length of the wait and whether
        // the end of the wait pays.
        var rewardedAd = kind == AdKind.Rewarded;
        var close = rewardedAd
            ? W.TextButton(root, "SkipButton", "Skip", new Vector2(1f, 0f), new Vector2(-150, 170), new Vector2(220, 90), ButtonStyle.Light, 36f)
            : W.IconButton(root, "CloseButton", WidgetArt.CloseIcon, new Vector2(1f, 0f), new Vector2(-90, 170), 110);
        // Sits on the overlay's root on purpose: End destroys its Owner, and that has to take the
        // whole advert away.
        root.AddComponent<AdCountdown>(c =>
        {
            c.seconds = rewardedAd ? settings.RewardedVideoSeconds : settings.InterstitialCloseAfterSeconds;
            c.rewarded = rewardedAd;
            c.countdown = countdown;
            c.bar = bar;
            c.close = close;
            c.onRewarded = rewarded;
            c.onClosed = closed;
        });
    }
}

/// <summary>Counts an ad's seconds down; closing or the end of the video takes the overlay away and reports.</summary>
internal sealed class AdCountdown : Behaviour
{
    public float seconds;
    public bool rewarded;
    public TextLabel? countdown;
    public Image? bar;
    public Button? close;
    public Action? onRewarded;
    public Action<AdResult>? onClosed;

    private float _elapsed;
    /// <summary>
    /// Set by the first End; after it no frame counts and no second result is reported.
    /// </summary>
    private bool _done;

    protected override void OnStarted()
    {
        // Leaving a video by the button means it was not watched to its end, so it reports Skipped
        // and pays nothing. An interstitial has no other way to end, so its button reports
        // Finished.
        close?.OnTap.AddListener(() => End(rewarded ? AdResult.Skipped : AdResult.Finished));
        // Called before any time is counted, so an interstitial with a wait starts with its close
        // button hidden.
        Show();
    }

    protected override void OnFrame()
    {
        if (_done) return;
        // Real time: a paused or slowed game does not make the ad longer.
        _elapsed += App.Time.Clock.UnscaledDeltaTime;
        // Only a video ends by itself; an interstitial stays after its wait until the button is
        // tapped.
        if (rewarded && _elapsed >= seconds)
        {
            // The reward is reported before the closing, so the closed callback runs when the
            // payment has already been asked for.
            onRewarded?.Invoke();
            End(AdResult.Finished);
            return;
        }
        Show();
    }

    private void Show()
    {
        // Rounded up, so with 5 seconds and 4.2 elapsed it still reads 1, and 0 appears only when
        // the full wait is over.
        var left = Math.Max(0, (int)MathF.Ceiling(seconds - _elapsed));
        var text = left.ToString(CultureInfo.InvariantCulture);
        // A wait of zero or less shows a full bar and avoids dividing by zero.
        if (bar != null) bar.FillAmount = seconds <= 0 ? 1f : Math.Clamp(_elapsed / seconds, 0f, 1f);
        // Returns before the close button is touched, so Skip stays visible for the whole video.
        if (rewarded)
        {
            if (countdown != null) countdown.Text = "Reward in " + text + " s";
            return;
        }
        if (countdown != null) countdown.Text = left > 0 ? "Close in " + text + " s" : "";
        close?.Owner.SetActive(left == 0);
    }

    private void End(AdResult result)
    {
        // The flag is set before the callback, so a further call from there does nothing. The
        // overlay's destruction is also asked for before the result goes out.
        if (_done) return;
        _done = true;
        Owner.Destroy();
        onClosed?.Invoke(result);
    }
}
