/*
 * Supplies the small behaviours that engine tests attach to objects: one journals its lifecycle
 * calls, one counts singleton claims and one only lends its inherited members to the test.
 */
using Dicemoor.Engine.Objects;

namespace Dicemoor.Engine.Tests;

/// <summary>Writes every lifecycle call into a shared journal.</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>
    /// Assign the same list to several recorders to see the order of calls across objects; Tag
    /// tells their entries apart, as in "a:created".
    /// </summary>
    public List<string> Journal { get; set; } = [];
    public string Tag { get; set; } = "";

    private void Note(string what) => Journal.Add($"{Tag}:{what}");

    protected override void OnCreated() => Note("created");
    protected override void OnStarted() => Note("started");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnFrame() => Note("frame");
    protected override void OnApplicationPaused(bool paused) => Note(paused ? "paused" : "resumed");
    protected override void OnDestroyed() => Note("destroyed");
}

internal sealed class TestManager : SingletonBehaviour<TestManager>
{
    public int Claims { get; private set; }
    protected override void OnClaimed() => Claims++;
}

/// <summary>A behaviour whose routines and calls are driven from the test.</summary>
internal sealed class Driver : Behaviour;
