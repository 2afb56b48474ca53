using Dicemoor.Engine.Hosts.Headless;

namespace Dicemoor.Desktop.SelfPlay;

/// <summary>Where an online self-play device gets its services from, and how its time moves against them.</summary>
internal abstract class SelfPlayLink : IDisposable
{
    /// <summary>Runs the device for one frame of game time.</summary>
    public abstract void Step(HeadlessHost host, float seconds);

    /// <summary>The table has opened: from here game time may run at the table's pace.</summary>
    public virtual void TableOpened() { }

    /// <summary>
    /// Real time a quiet table or a goodbye must also be given: a real network takes its own time (a stall,
    /// a reconnection) however fast game time runs; a simulated one takes none.
    /// </summary>
    public virtual TimeSpan NetworkPatience => TimeSpan.Zero;

    public virtual void Dispose() { }
}
