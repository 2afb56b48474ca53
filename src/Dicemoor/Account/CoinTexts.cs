using System.Globalization;
using Dicemoor.Core;
using Dicemoor.Engine.Components;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Account;

/// <summary>The grouped coin text: pattern "0,0" in the invariant format with every "," turned into a space.</summary>
public static class CoinTexts
{
    public static string Grouped(int amount) => amount.ToString("0,0", CultureInfo.InvariantCulture).Replace(',', ' ');

    /// <summary>The counter's form: as <see cref="Grouped"/>, but nothing shows as "0".</summary>
    public static string Counter(int amount) => amount == 0 ? "0" : Grouped(amount);

    /// <summary>Any other amount or statistic, grouped the same way but without a leading zero (5 as "5").</summary>
    public static string Number(int value) => value.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ');
}

/// <summary>A coin counter: every 0.2 s it compares the player's coins with what it shows and rewrites only on a change.</summary>
public sealed class UpdateCoinsFrameValue : Behaviour
{
    public const string CheckInvoke = "CheckAndUpdateValue";

    public int currentValue;
    public TextLabel? text;

    protected override void OnStarted()
    {
        text ??= Owner.GetComponent<TextLabel>();
        if (text != null) text.Text = CoinTexts.Counter(currentValue);
        Invoke(CheckInvoke, 0.2f, Tick);
    }

    private void Tick()
    {
        CheckAndUpdateValue();
        Invoke(CheckInvoke, 0.2f, Tick);
    }

    public void CheckAndUpdateValue()
    {
        var coins = GameManager.Instance.myPlayerData.GetCoins();
        if (coins == currentValue) return;
        currentValue = coins;
        if (text != null) text.Text = CoinTexts.Counter(coins);
    }
}
