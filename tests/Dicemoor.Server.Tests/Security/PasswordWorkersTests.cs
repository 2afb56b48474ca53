/*
 * Pins down how PasswordWorkers behaves when its queue is full, when a check waits too long and
 * when a check throws. The queueing tests park the pool's one worker through Occupy, so later
 * checks stay queued until the hold event is set. Queue age runs on the manual clock, while
 * Generous bounds real waiting, so a hang fails the test. The last test goes through the API of an
 * in-memory server to see the refusal as a client gets it.
 */
using System.Text;
using System.Text.Json.Nodes;
using Dicemoor.Platform.InMemory;
using Dicemoor.Server.Api;
using Dicemoor.Server.Security;

namespace Dicemoor.Server.Tests.Security;

/// <summary>The bounded pool that hashes passwords: a full queue and a long wait are refused, nothing is lost.</summary>
public sealed class PasswordWorkersTests
{
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(30);
    private readonly ManualTimeProvider _clock = new();

    [Fact]
    public async Task A_full_queue_refuses_at_once_and_the_queued_checks_still_run()
    {
        using var pool = new PasswordWorkers(workers: 1, maxQueued: 2, TimeSpan.FromSeconds(10), _clock);
        using var hold = new ManualResetEventSlim();
        var running = Occupy(pool, hold);
        // The parked check has left the queue, so these two fill both places of maxQueued and the
        // third attempt is the one refused.
        var queued = new[] { pool.TryStart(() => 1)!, pool.TryStart(() => 2)! };

        Assert.Null(pool.TryStart(() => 3));
        Assert.False(pool.TryRun(() => 3, out _));
        hold.Set();
        var results = await Task.WhenAll(queued.Prepend(running)).WaitAsync(Generous);
        Assert.Equal([0, 1, 2], results);
    }

    [Fact]
    public async Task A_check_that_waited_past_the_queue_time_out_is_refused_instead_of_run()
    {
        using var pool = new PasswordWorkers(workers: 1, maxQueued: 4, TimeSpan.FromSeconds(10), _clock);
        using var hold = new ManualResetEventSlim();
        var running = Occupy(pool, hold);
        var ran = false;
        var late = pool.TryStart(() => ran = true)!;
        // Only the check queued before this step grows old. It reaches exactly 10 seconds, which
        // already counts as too long, while the one queued next has waited 0 seconds when the
        // worker gets to it.
        _clock.Advance(TimeSpan.FromSeconds(10));
        var inTime = pool.TryStart(() => 7)!;
        hold.Set();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => late.WaitAsync(Generous));
        Assert.False(ran);
        Assert.Equal(7, await inTime.WaitAsync(Generous));
        await running.WaitAsync(Generous);
    }

    [Fact]
    public void A_check_that_throws_reports_to_its_caller_and_the_worker_goes_on()
    {
        using var pool = new PasswordWorkers(workers: 1, maxQueued: 4, TimeSpan.FromSeconds(10), _clock);
        Assert.Throws<FormatException>(() => pool.TryRun<int>(() => throw new FormatException("bad hash"), out _));
        // With a single worker, this call can only succeed if the thread that met the exception is
        // still taking work.
        Assert.True(pool.TryRun(() => 5, out var five));
        Assert.Equal(5, five);
    }

    [Theory]
    [InlineData("/api/backend/register", """{"email":"ann@example.com","password":"secret1"}""")]
    [InlineData("/social-standin/accounts", """{"name":"Ann","password":"secret1"}""")]
    public void A_sign_in_the_pool_cannot_take_gets_ServerBusy_and_stores_nothing(string path, string body)
    {
        // With no time to wait in the queue, every password check is refused.
        using var server = new InMemoryServer(s => s.PasswordQueueTimeout = TimeSpan.Zero);
        var answer = server.Server.Api.Handle(new ApiRequest("POST", path, "", null, "application/json", Encoding.UTF8.GetBytes(body), "10.0.0.1"));

        Assert.Equal(503, answer.Status);
        var json = JsonNode.Parse(answer.Text)!;
        Assert.Equal(ErrorCodes.ServerBusy, json["error"]!.GetValue<string>());
        Assert.Equal(1, json["retryAfter"]!.GetValue<int>());
        // Both lookups run for both cases, but each case could only have filled one of them: the
        // first by email, the second by name.
        Assert.Null(server.Server.Store.Accounts.FindByEmail("ann@example.com"));
        Assert.Null(server.Server.Store.Social.FindByName("Ann"));
    }

    /// <summary>Keeps the pool's one worker busy until released; returns once it is running.</summary>
    private static Task<int> Occupy(PasswordWorkers pool, ManualResetEventSlim hold)
    {
        using var started = new ManualResetEventSlim();
        var task = pool.TryStart(() =>
        {
            started.Set();
            hold.Wait(Generous);
            return 0;
        })!;
        // Waiting here makes sure the check has been taken off the queue before the caller adds
        // more, and that the worker has set the event before it is disposed.
        Assert.True(started.Wait(Generous));
        return task;
    }
}
