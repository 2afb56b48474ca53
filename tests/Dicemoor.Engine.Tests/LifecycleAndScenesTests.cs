/*
 * Follows objects from creation to destruction through scene loads, hiding and pausing, and checks
 * which calls they get and in what order. Scenes are registered as builder functions and loaded by
 * name, and recording components write tagged entries to a journal that the tests compare. Other
 * tests check that a singleton survives reloads and that two hosts running side by side keep
 * separate ones.
 */
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Engine.Objects;

namespace Dicemoor.Engine.Tests;

public class LifecycleAndScenesTests
{
    [Fact]
    public void Lifecycle_runs_created_enabled_started_then_frames_and_destroyed()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.App.Scenes.Register("A", root => root.CreateChild("R").AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = "r"; }));
        host.LoadScene("A");
        host.Step();
        host.Step();
        host.App.SetPaused(true);
        // Hiding comes before destroying, so the journal shows one "disabled" followed by
        // "destroyed". Destroying an object that is already hidden does not disable it a second
        // time.
        var r = host.Get("R");
        r.SetActive(false);
        r.Destroy();

        Assert.Equal(["r:created", "r:enabled", "r:started", "r:frame", "r:frame", "r:paused", "r:disabled", "r:destroyed"], journal);
    }

    [Fact]
    public void Created_calls_wait_until_the_whole_scene_exists()
    {
        using var host = new HeadlessHost();
        ScreenObject? seenLater = null;
        host.App.Scenes.Register("A", root =>
        {
            // "First" is built before "Later", so its created call can find "Later" only if such
            // calls are held back until the builder has returned.
            root.CreateChild("First").AddComponent<Probe>(p => p.OnCreate = () => seenLater = p.App.Find("Later"));
            root.CreateChild("Later");
        });
        host.LoadScene("A");
        Assert.NotNull(seenLater);
    }

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Has to be set in the init passed to AddComponent, because the created call may come as
        /// soon as the scene is built.
        /// </summary>
        public Action? OnCreate { get; set; }
        protected override void OnCreated() => OnCreate?.Invoke();
    }

    [Fact]
    public void Hidden_object_is_created_only_when_first_shown()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.App.Scenes.Register("A", root =>
        {
            var hidden = root.CreateChild("Hidden");
            // Hidden before its child is added, so the child never exists in a visible state.
            // Showing the parent later is what wakes it, with the full sequence from the start.
            hidden.SetActive(false);
            hidden.CreateChild("Inner").AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = "i"; });
        });
        host.LoadScene("A");
        host.Step();
        Assert.Empty(journal);

        host.App.Scenes.Root.Child("Hidden").SetActive(true);
        host.Step();
        Assert.Equal(["i:created", "i:enabled", "i:started", "i:frame"], journal);
    }

    [Fact]
    public void Loading_a_scene_replaces_it_at_the_end_of_the_frame_and_keeps_survivors()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.App.Scenes.Register("A", root =>
        {
            root.CreateChild("Gone").AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = "gone"; });
            root.CreateChild("Kept").AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = "kept"; }).Owner.KeepAcrossScenes();
        });
        host.App.Scenes.Register("B", root => root.CreateChild("New"));
        host.LoadScene("A");
        host.Step();
        // Drops the entries from loading and running scene A, so the checks below concern the
        // change to B.
        journal.Clear();

        // Asks the scene system itself, which puts the change off until the frame ends. The load
        // through the host, used above, is complete when it returns.
        host.App.Scenes.LoadScene("B");
        Assert.NotNull(host.Find("Gone")); // nothing changes before the frame ends
        host.Step();

        Assert.Null(host.Find("Gone"));
        Assert.NotNull(host.Find("New"));
        Assert.NotNull(host.Find("Kept"));
        Assert.Equal("B", host.App.Scenes.ActiveScene);
        Assert.Contains("gone:destroyed", journal);
        Assert.DoesNotContain("kept:destroyed", journal);
        Assert.Contains("kept:frame", journal);
    }

    [Fact]
    public void A_later_duplicate_of_a_singleton_destroys_itself_and_the_first_survives_reloads()
    {
        using var host = new HeadlessHost();
        host.App.Scenes.Register("Menu", root => root.CreateChild("Manager").AddComponent<TestManager>());
        host.LoadScene("Menu");
        var first = host.Get("Manager").RequireComponent<TestManager>();

        host.LoadScene("Menu"); // opening the scene again makes a second manager
        host.Step();

        // The instance belongs to a game, so it is read after entering the host. One claim in
        // total shows that the duplicate never took the place of the first.
        using (host.Enter()) Assert.Same(first, TestManager.Instance);
        Assert.Equal(1, first.Claims);
        Assert.False(first.Owner.IsDestroyed);
        var managers = host.App.Scenes.Canvas.GetComponentsInChildren<TestManager>().ToList();
        Assert.Single(managers);
    }

    [Fact]
    public void Singletons_are_separate_per_game()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        foreach (var h in new[] { a, b })
        {
            h.App.Scenes.Register("S", root => root.CreateChild("Manager").AddComponent<TestManager>());
            h.LoadScene("S");
        }
        TestManager? fromA, fromB;
        // Entering a host selects whose singleton the static property returns, and leaving the
        // using statement ends that choice before the other host is entered.
        using (a.Enter()) fromA = TestManager.Instance;
        using (b.Enter()) fromB = TestManager.Instance;
        Assert.NotNull(fromA);
        Assert.NotNull(fromB);
        Assert.NotSame(fromA, fromB);
    }
}

public class DestroyBeforeWakingTests
{
    [Fact]
    public void An_object_destroyed_while_hidden_gets_no_calls_at_all()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var o = host.App.CreateObject("Hidden");
        // Has to come before the component is added, or the component could wake at once. Having
        // had no created call, it gets no destroyed call either.
        o.SetActive(false);
        o.AddComponent<Recorder>(r => { r.Journal = journal; r.Tag = "h"; });
        o.Destroy();
        host.Step();
        Assert.Empty(journal);
    }
}
