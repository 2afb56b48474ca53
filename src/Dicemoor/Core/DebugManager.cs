using Dicemoor.Engine.Objects;

namespace Dicemoor.Core;

/// <summary>Developer switch: while on, every local throw is <see cref="PlayerDice"/> and every bot throw <see cref="BotDice"/>.</summary>
public sealed class DebugManager : SingletonBehaviour<DebugManager>
{
    public bool isDebugMode;
    public int PlayerDice = 4;
    public int BotDice = 3;

    /// <summary>The registered switch of the running game, if one exists.</summary>
    public static DebugManager? I => Instance;

    /// <summary>The local player's throw after the override.</summary>
    public static int PlayerThrow(int drawn) => I is { isDebugMode: true } d ? d.PlayerDice : drawn;

    /// <summary>A bot's throw after the override.</summary>
    public static int BotThrow(int scripted) => I is { isDebugMode: true } d ? d.BotDice : scripted;
}
