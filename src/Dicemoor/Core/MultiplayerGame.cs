using Dicemoor.Engine.Objects;

namespace Dicemoor.Core;

/// <summary>Base of screen behaviours that belong to an online room; it adds nothing of its own.</summary>
public class MultiplayerGame : Behaviour;
