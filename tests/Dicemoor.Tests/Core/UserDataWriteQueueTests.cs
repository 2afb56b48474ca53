/*
 * Checks that writes leave one at a time and in order, that a failing write is retried with
 * growing waits and finally dropped, and that writes still pending are laid over a freshly loaded
 * record. The queue gets its sender and its delay as delegates, so the first test plays backend
 * and clock by hand without waiting.
 */
using Dicemoor.Core;
using Dicemoor.Platform.Backend;

namespace Dicemoor.Tests.Core;

public sealed class UserDataWriteQueueTests
{
    private static Dictionary<string, string> Coins(string value) => new() { ["Coins"] = value };

    [Fact]
    public void A_write_given_up_is_dropped_and_the_next_one_still_goes_out()
    {
        var sent = new List<(string Value, Action Ok, Action<BackendError> Fail)>();
        var delays = new List<float>();
        Action? retry = null;
        var queue = new UserDataWriteQueue((c, ok, fail) => sent.Add((c["Coins"], ok, fail)), (d, a) => { delays.Add(d); retry = a; });
        BackendError? lost = null;
        queue.GaveUp += e => lost = e;
        var stored = new List<string>();

        queue.Enqueue(Coins("1100"), () => stored.Add("1100"), _ => { });
        queue.Enqueue(Coins("1000"), () => stored.Add("1000"), _ => { });
        // While the first write keeps failing, the second must not overtake it: each round adds
        // exactly one send, and it is still 1100. The last round calls no retry, because that
        // failure ends the attempts.
        for (var i = 0; i < UserDataWriteQueue.MaxAttempts; i++)
        {
            Assert.Equal("1100", sent[^1].Value);
            Assert.Equal(i + 1, sent.Count);
            sent[^1].Fail(new BackendError("Down", "down"));
            if (i < UserDataWriteQueue.MaxAttempts - 1) retry!();
        }
        // The wait doubles after each failure, from 0.5 s up to 4 s.
        Assert.Equal([0.5f, 1f, 2f, 4f], delays);
        Assert.Equal("down", lost?.Message);
        Assert.Equal(["1000"], queue.Pending.Select(c => c["Coins"]));

        // The next write went out directly when the first was given up; no retry was called in
        // between.
        Assert.Equal("1000", sent[^1].Value);
        sent[^1].Ok();
        Assert.Equal(["1000"], stored);
        Assert.Empty(queue.Pending);
    }

    [Fact]
    public void A_reloaded_record_keeps_the_writes_still_on_their_way_but_adds_no_keys()
    {
        var record = new MyPlayerData(new Dictionary<string, UserDataRecord>
        {
            ["Coins"] = new("500", "public", DateTimeOffset.UnixEpoch),
            ["Chats"] = new("", "public", DateTimeOffset.UnixEpoch),
        }, false);

        record.ReplaceCache(new Dictionary<string, UserDataRecord>
        {
            ["Coins"] = new("800", "public", DateTimeOffset.UnixEpoch),
            ["Chats"] = new(";'1'", "public", DateTimeOffset.UnixEpoch),
        }, [new Dictionary<string, string> { ["Coins"] = "900", ["Emoji"] = ";'2'" }]);

        // The pending 900 wins over the loaded 800, while Chats takes its loaded value. Emoji is
        // pending but absent from the loaded data, so it stays missing and reads "error".
        Assert.Equal(900, record.GetCoins());
        Assert.Equal(";'1'", record.GetChats());
        Assert.Equal("error", record.GetEmoji());
    }
}
