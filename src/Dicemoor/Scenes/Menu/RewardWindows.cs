/*
 * Builds the fortune wheel and hourly reward windows and returns their parts, which MenuWindows
 * keeps and opens. Each method lays out the controls, hands them to a component that runs the
 * window, FortuneWheelManager or HourlyReward, and then points the buttons at that component's
 * methods. The component has to be added before the taps are wired, because the listeners bind to
 * it. Sector values, printed labels and weights are matched by position, so their order has to
 * agree.
 */
using System.Globalization;
using System.Numerics;
using Dicemoor.Art;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;
using Dicemoor.Rewards;
using Dicemoor.Scenes.Widgets;
using W = Dicemoor.Scenes.Widgets.Widgets;

namespace Dicemoor.Scenes.Menu;

/// <summary>The menu's reward windows: the fortune wheel and the hourly reward.</summary>
internal static class RewardWindows
{
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Weights of the default sectors: the bigger the prize, the rarer.</summary>
    private static readonly int[] SectorWeights = [200, 150, 100, 200, 40, 180, 20, 110];

    /// <summary>"DailyRewardWindow/Window/FortuneWheelWindow": the wheel, its counter, timer and spin buttons.</summary>
    public static DialogParts BuildWheel(ScreenObject root)
    {
        var d = W.Dialog(root, "DailyRewardWindow", "Fortune Wheel", new Vector2(960, 1560));
        d.Panel.Name = "Window";
        var window = d.Panel.CreateChild("FortuneWheelWindow");
        // The contents go in this child and not in d.Body. The insets leave 880 by 1350 of the 960
        // by 1560 panel; the lowest control, the video button, ends at 1240 + 55 = 1295.
        window.Rect.Stretch(40, 170, 40, 40);

        var counter = window.CreateChild("Counter");
        counter.Rect.Place(Top, new Vector2(0, 50), new Vector2(420, 90));
        counter.AddComponent<Image>(i => i.Picture = ScreenPictures.CoinPill);
        var coin = counter.CreateChild("Coin");
        coin.Rect.Place(new Vector2(0f, 0.5f), new Vector2(45, 0), new Vector2(70, 70));
        coin.AddComponent<Image>(i => i.Picture = ScreenPictures.Coin);
        var coins = W.Label(counter, "CurrentCoinsText", "0", Centre, new Vector2(25, 0), new Vector2(280, 64), 44f, Palette.Gold, bold: true);
        var delta = W.Label(window, "DeltaCoinsText", "", Top, new Vector2(330, 50), new Vector2(200, 70), 50f, Palette.Gold, bold: true);
        delta.Outline = Palette.Ink;

        var values = WheelArt.DefaultSectorValues;
        // The same strings are painted on the wheel and stored as RewardValue. The invariant
        // culture keeps them alike whatever the system's language.
        var labels = values.Select(v => v.ToString(CultureInfo.InvariantCulture)).ToArray();
        var circle = window.CreateChild("Circle");
        circle.Rect.Place(Top, new Vector2(0, 530), new Vector2(740, 740));
        circle.AddComponent<Image>(i => i.Picture = WheelArt.Create("fortune-wheel", labels));
        // A child of the window and not of the circle, so it stays still while the circle turns.
        // It reaches down to 230 and the circle starts at 160, so the tip overlaps the wheel by
        // 70.
        var pointer = window.CreateChild("Pointer");
        pointer.Rect.Place(Top, new Vector2(0, 170), new Vector2(96, 120));
        pointer.AddComponent<Image>(i => i.Picture = WheelArt.Pointer);

        var wrapper = window.CreateChild("NextTurnTimerWrapper");
        wrapper.Rect.Place(Top, new Vector2(0, 960), new Vector2(860, 70));
        var ready = wrapper.CreateChild("FreeTurnIndicator");
        ready.Rect.Stretch();
        var star = ready.CreateChild("Star");
        star.Rect.Place(Centre, new Vector2(-150, 0), new Vector2(64, 64));
        star.AddComponent<Image>(i => i.Picture = ScreenPictures.Star);
        W.Label(ready, "Caption", "Free spin", Centre, new Vector2(-10, 0), new Vector2(200, 60), 40f, WidgetArt.Ink, bold: true);
        var timerText = W.Label(ready, "NextFreeTurnTimerText", "", Centre, new Vector2(170, 0), new Vector2(200, 60), 42f, Palette.Primary, bold: true);
        // Fills the same strip as the free spin indicator, so only one of the two should be
        // visible at a time. The manager gets both.
        var waiting = wrapper.CreateChild("TimeToFreeTurnIndicator");
        waiting.Rect.Stretch();
        W.Label(waiting, "Caption", "Next free spin in", Centre, new Vector2(-120, 0), new Vector2(420, 60), 38f, WidgetArt.Ink, align: Engine.Drawing.TextAlign.Right);
        var timeToFree = W.Label(waiting, "TimeToFreeText", "", Centre, new Vector2(200, 0), new Vector2(240, 64), 44f, Palette.GoldEdge, bold: true);

        var free = W.TextButton(window, "FreeTurnButton", "Spin for free", Top, new Vector2(0, 1090), new Vector2(620, 140));
        // Shares its place with the free button and starts hidden so that they do not overlap. The
        // 300 is only caption text: no price is passed to the manager here.
        var paid = W.TextButton(window, "PaidTurnButton", "Spin for 300", Top, new Vector2(0, 1090), new Vector2(620, 140), ButtonStyle.Gold);
        paid.Owner.SetActive(false);
        var video = W.TextButton(window, "RewardTurnButton", "Watch a video to spin", Top, new Vector2(0, 1240), new Vector2(620, 110), ButtonStyle.Secondary, 38f);

        var wheel = window.AddComponent<FortuneWheelManager>(m =>
        {
            m.Circle = circle;
            m.IsPaidTurnEnabled = true;
            m.FreeTurnButton = free;
            m.PaidTurnButton = paid;
            m.rewardTurnButton = video;
            m.FreeTurnIndicator = ready;
            m.TimeToFreeTurnIndicator = waiting;
            m.timeToFreeText = timeToFree;
            m.NextFreeTurnTimerText = timerText;
            m.NextTurnTimerWrapper = wrapper;
            m.DeltaCoinsText = delta;
            m.CurrentCoinsText = coins;
            m.CountFromRecord = true;
        });
        // Runs after the component is added because each callback uses wheel, which is not yet
        // assigned inside the setup lambda above. Sectors are added in the order in which the
        // labels were painted.
        for (var j = 0; j < values.Count; j++)
        {
            // The copy is needed: a for loop has one j for all its callbacks, and after the loop
            // it equals values.Count. A callback reading values[j] later would be out of range.
            var amount = values[j];
            // The remainder lets the weights start over when there are more values than weights: a
            // ninth sector would get 200 again, and the total would no longer be 1000.
            wheel.Sectors.Add(new FortuneWheelSector
            {
                RewardValue = labels[j],
                Probability = SectorWeights[j % SectorWeights.Length],
                RewardCallback = () => wheel.RewardCoins(amount),
            });
        }
        // Free and paid spins share one handler, so telling them apart is the manager's task.
        free.OnTap.AddListener(wheel.TurnWheelButtonClick);
        paid.OnTap.AddListener(wheel.TurnWheelButtonClick);
        video.OnTap.AddListener(wheel.RewardVideoTurnButton);
        return d;
    }

    /// <summary>"HourlyRewardWindow": the amount or the time left, on the button that plays the video.</summary>
    public static DialogParts BuildHourly(ScreenObject root)
    {
        var d = W.Dialog(root, "HourlyRewardWindow", "Hourly Reward", new Vector2(900, 960));
        var picture = d.Body.CreateChild("Icon");
        picture.Rect.Place(Top, new Vector2(0, 130), new Vector2(220, 220));
        picture.AddComponent<Image>(i => i.Picture = ScreenPictures.Hourly);
        W.Label(d.Body, "Text", "Watch a video to collect free coins, then come back when the timer runs out.", Top,
            new Vector2(0, 340), new Vector2(780, 130), 36f, WidgetArt.Ink).Wrap = true;
        var button = W.TextButton(d.Body, "RewardButton", "", Top, new Vector2(0, 590), new Vector2(440, 170), ButtonStyle.Gold, 50f);
        // The label is found by the child name that W.TextButton gives it. It starts empty, and
        // HourlyReward writes the amount or the time left into it, so the button is also the
        // display.
        var text = button.Owner.Child("Text").RequireComponent<TextLabel>();
        text.Wrap = true;
        var coin = button.Owner.CreateChild("Coin");
        coin.Rect.Place(new Vector2(0f, 0.5f), new Vector2(60, -6), new Vector2(70, 70));
        coin.AddComponent<Image>(i => i.Picture = ScreenPictures.Coin);
        // Kept in a variable because the button's listener binds to this instance.
        var reward = d.Root.AddComponent<HourlyReward>(h =>
        {
            h.rewardButton = button;
            h.reward_text = text;
        });
        button.OnTap.AddListener(reward.RewardButtonClick);
        return d;
    }
}
