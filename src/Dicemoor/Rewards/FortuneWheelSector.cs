using Dicemoor.Engine.Components;

namespace Dicemoor.Rewards;

/// <summary>One sector of the fortune wheel, in wheel order: its label, its weight in the draw and its reward.</summary>
public sealed class FortuneWheelSector
{
    public TextLabel? ValueTextObject;
    public string RewardValue = "100";
    public int Probability = 100;

    /// <summary>Runs when the wheel stops on this sector; normally pays the coins the label shows.</summary>
    public Action? RewardCallback;
}
