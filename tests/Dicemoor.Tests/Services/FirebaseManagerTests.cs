/*
 * Calls FirebaseManager's message and task handlers directly and compares the log lines they
 * write. LinesAfter runs a handler inside the host's scope and returns only the lines it added, so
 * the order and number of lines are checked exactly. No messaging service takes part; the tests
 * build the messages and task results themselves.
 */
using Dicemoor.Engine.Hosts.Headless;
using Dicemoor.Platform.Cloud;
using Dicemoor.Services;

namespace Dicemoor.Tests.Services;

public sealed class FirebaseManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FirebaseManager _firebase;

    public FirebaseManagerTests()
    {
        using (_host.Enter()) _firebase = _host.App.CreateObject("FirebaseManager").AddComponent<FirebaseManager>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Counts the entries before acting and skips them afterwards, so lines logged while the
    /// component was created do not count.
    /// </summary>
    private List<string> LinesAfter(Action act)
    {
        var before = _host.Logs.Count;
        using (_host.Enter()) act();
        return _host.Logs.Skip(before).Select(l => l.Text).ToList();
    }

    /// <summary>
    /// Parts that are null, and an empty data dictionary, produce no line, not even a heading.
    /// </summary>
    [Fact]
    public void A_bare_message_logs_only_its_arrival_and_sender() =>
        Assert.Equal(["Received a new message", "from: /topics/LudoTest"],
            LinesAfter(() => _firebase.OnMessageReceived("", new PushMessage("/topics/LudoTest", null, null, null, null, new Dictionary<string, string>()))));

    /// <summary>
    /// An empty sender leaves out the "from:" line; the data pairs follow their heading with two
    /// spaces of indent.
    /// </summary>
    [Fact]
    public void A_full_message_logs_every_part_in_order() =>
        Assert.Equal(["Received a new message", "title: Hi", "body: Spin now", "android channel_id: wheel", "link: https://x", "data:", "  k: v"],
            LinesAfter(() => _firebase.OnMessageReceived("", new PushMessage("", "Hi", "Spin now", "wheel", "https://x", new Dictionary<string, string> { ["k"] = "v" }))));

    /// <summary>
    /// All three rows receive the same two errors, but only Faulted prints them. An error with a
    /// code reads "Error.TopicInvalid: bad topic"; one without a code prints its message alone.
    /// Only Completed returns true.
    /// </summary>
    [Theory]
    [InlineData(CloudTaskStatus.Completed, true, new[] { ":::- SubscribeAsync completed" })]
    [InlineData(CloudTaskStatus.Canceled, false, new[] { ":::- SubscribeAsync canceled." })]
    [InlineData(CloudTaskStatus.Faulted, false, new[] { ":::- SubscribeAsync encounted an error.", "Error.TopicInvalid: bad topic", "disk full" })]
    public void Task_completion_is_logged_by_outcome(CloudTaskStatus status, bool ok, string[] lines)
    {
        var result = false;
        var logged = LinesAfter(() => result = _firebase.LogTaskCompletion(
            new CloudTaskResult(status, [new CloudError("TopicInvalid", "bad topic"), new CloudError(null, "disk full")]), "SubscribeAsync"));
        Assert.Equal(ok, result);
        Assert.Equal(lines, logged);
    }
}
