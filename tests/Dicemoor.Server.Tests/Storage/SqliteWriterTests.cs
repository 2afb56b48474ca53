/*
 * Tests SqliteWriter, which runs queued writes in batches and commits each batch as a whole. The
 * tests of batching and limits hold the writer with Blocker, queue more writes behind it, set the
 * hold event and then look at the returned tasks. NewWriter supplies a fresh file with a parent
 * and a child table, and Names reads the committed rows back over a connection of its own. The
 * last test goes through the whole store and reopens its file.
 */
using Dicemoor.Server.Storage;
using Dicemoor.Server.Storage.Sqlite;
using Dicemoor.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Dicemoor.Server.Tests.Storage;

/// <summary>The single writer: group commit, a failing write undone alone, a failing batch reported to each caller.</summary>
public sealed class SqliteWriterTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Writes_queued_while_a_batch_runs_commit_together_in_the_next()
    {
        using var writer = NewWriter(out var path);
        using var hold = new ManualResetEventSlim();
        var first = Blocker(writer, hold, c => Insert(c, "first"));
        var queued = Enumerable.Range(0, 20).Select(i => writer.RunAsync(c => Insert(c, "n" + i))).ToArray();
        hold.Set();

        await first.WaitAsync(TimeSpan.FromSeconds(30));
        await Task.WhenAll(queued).WaitAsync(TimeSpan.FromSeconds(30));
        // The blocker was alone when its batch began, and the twenty writes queued behind it share
        // the second batch: 2 batches and 1 + 20 = 21 rows.
        Assert.Equal(2, writer.Batches);
        Assert.Equal(21, Names(path).Count);
    }

    [Fact]
    public async Task A_failing_write_is_undone_alone_and_only_its_caller_hears_of_it()
    {
        using var writer = NewWriter(out var path);
        using var hold = new ManualResetEventSlim();
        var held = Blocker(writer, hold, c => Insert(c, "b"));
        var first = writer.RunAsync(c => Insert(c, "a"));
        // This insert succeeds before the exception, so its row has to be rolled back without
        // touching the neighbours in the same batch.
        var failing = writer.RunAsync<int>(c =>
        {
            Insert(c, "half-done");
            throw new InvalidOperationException("broken write");
        });
        // The name "a" was inserted earlier in the same uncommitted batch, so the primary key
        // already refuses it here.
        var duplicate = writer.RunAsync(c => Insert(c, "a"));
        var after = writer.RunAsync(c => Insert(c, "c"));
        hold.Set();

        // Only the writes expected to succeed are awaited together. The two failing tasks would
        // make WhenAll throw, so they are checked one by one below.
        await Task.WhenAll(held, first, after).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(2, writer.Batches);
        Assert.Equal("broken write", (await Assert.ThrowsAsync<InvalidOperationException>(() => failing)).Message);
        Assert.Equal(19, (await Assert.ThrowsAsync<SqliteException>(() => duplicate)).SqliteErrorCode); // constraint
        Assert.Equal(["a", "b", "c"], Names(path));
    }

    [Fact]
    public async Task A_batch_that_cannot_commit_fails_every_caller_in_it_and_stores_nothing()
    {
        using var writer = NewWriter(out var path);
        using var hold = new ManualResetEventSlim();
        var held = Blocker(writer, hold, c => Insert(c, "before"));
        // This insert itself works, yet its task must fail as well: a caller may hear of success
        // only once the batch has committed.
        var fine = writer.RunAsync(c => Insert(c, "fine"));
        // A deferred foreign key is checked only at commit, so the whole batch fails there.
        var orphan = writer.RunAsync(c => Run(c, "INSERT INTO child (parent) VALUES ('nobody');"));
        hold.Set();

        await held.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(787, (await Assert.ThrowsAsync<SqliteException>(() => fine)).SqliteExtendedErrorCode); // foreign key
        await Assert.ThrowsAsync<SqliteException>(() => orphan);
        Assert.Equal(["before"], Names(path));
        // A further write shows that the failed commit left the connection usable. The 1 is the
        // row count that Insert returns.
        Assert.Equal(1, await writer.RunAsync(c => Insert(c, "later")));
        Assert.Equal(["before", "later"], Names(path));
    }

    [Fact]
    public async Task Writes_beyond_the_queue_limit_are_refused_at_once()
    {
        using var writer = NewWriter(out _, maxQueued: 2);
        using var hold = new ManualResetEventSlim();
        // The blocker is already running and takes no queue place, so "x" and "y" fill the limit
        // of 2 and "z" is one too many.
        var held = Blocker(writer, hold, _ => 0);
        var queued = new[] { writer.RunAsync(c => Insert(c, "x")), writer.RunAsync(c => Insert(c, "y")) };

        // The refusal is thrown by the call itself and not through the returned task, which is why
        // a plain Throws is used and the task is discarded.
        Assert.Throws<StoreBusyException>(() => { _ = writer.RunAsync(c => Insert(c, "z")); });
        hold.Set();
        await Task.WhenAll(queued.Append(held)).WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Fact]
    public async Task A_write_still_queued_past_the_wait_limit_fails_instead_of_running_late()
    {
        using var writer = NewWriter(out var path, waitLimit: TimeSpan.FromMilliseconds(1));
        using var hold = new ManualResetEventSlim();
        var held = Blocker(writer, hold, c => Insert(c, "held"));
        var late = writer.RunAsync(c => Insert(c, "late"));
        // Real time has to pass here. The loop ends once the tick count has moved more than 5 ms,
        // well beyond the 1 ms limit, while the late write is still queued.
        var queuedAt = Environment.TickCount64;
        while (Environment.TickCount64 <= queuedAt + 5) Thread.Yield();
        hold.Set();

        await held.WaitAsync(TimeSpan.FromSeconds(30));
        await Assert.ThrowsAsync<TimeoutException>(() => late.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(["held"], Names(path));
    }

    [Fact]
    public async Task Closing_the_writer_first_stores_every_write_already_queued()
    {
        var writer = NewWriter(out var path);
        var queued = Enumerable.Range(0, 100).Select(i => writer.RunAsync(c => Insert(c, "q" + i))).ToArray();
        // Disposing is the step under test, so the writer has no using declaration. Dispose has to
        // work off the queue before it closes, and calls made afterwards throw.
        writer.Dispose();

        await Task.WhenAll(queued).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(100, Names(path).Count);
        Assert.Throws<ObjectDisposedException>(() => { _ = writer.RunAsync(c => Insert(c, "late")); });
    }

    [Fact]
    public void Accounts_stored_through_the_writer_are_there_after_a_restart()
    {
        var path = _folder.File("server.db");
        var created = new List<AccountRecord>();
        // The block closes the first store before the file is opened again, so the second store
        // can know only what reached the file.
        using (var store = SqliteServerStore.OpenFile(path))
        {
            for (var i = 0; i < 50; i++)
            {
                var account = new AccountRecord("P" + i, "guest-" + i, null, null, null, "P" + i, DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000 + i));
                Assert.True(store.Accounts.TryInsert(account));
                created.Add(account);
            }
            // The player id is new but the custom id "guest-0" is taken, so the insert is refused.
            // The last lookup confirms that "other" was not stored.
            Assert.False(store.Accounts.TryInsert(created[0] with { PlayerId = "other" }));
        }
        using var reopened = SqliteServerStore.OpenFile(path);
        foreach (var account in created) Assert.Equal(account, reopened.Accounts.FindByCustomId(account.CustomId!));
        Assert.Null(reopened.Accounts.FindByPlayerId("other"));
    }

    /// <summary>A write that keeps the writer busy until released; returns once the writer is running it, so later writes queue behind.</summary>
    private static Task<int> Blocker(SqliteWriter writer, ManualResetEventSlim hold, Func<SqliteConnection, int> then)
    {
        using var started = new ManualResetEventSlim();
        var task = writer.RunAsync(c =>
        {
            started.Set();
            hold.Wait(TimeSpan.FromSeconds(30));
            // The follow-up write runs inside the blocker's own write, so it belongs to the first
            // batch and its result becomes the result of the task.
            return then(c);
        });
        // Without this wait the writer might not have started yet, and writes queued next could
        // land in the same batch as the blocker.
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        return task;
    }

    private SqliteWriter NewWriter(out string path, int maxQueued = SqliteWriter.DefaultMaxQueued, TimeSpan? waitLimit = null)
    {
        // A new name for each call gives each writer an empty database, and the path goes back to
        // the caller so that Names can open the same file.
        path = _folder.File(Guid.NewGuid().ToString("N") + ".db");
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        // WAL lets Names read while the writer's connection is still open. Foreign key checking is
        // set per connection, and the orphan test depends on it.
        Run(connection, """
            PRAGMA journal_mode=WAL;
            PRAGMA foreign_keys=ON;
            CREATE TABLE parent (name TEXT PRIMARY KEY);
            CREATE TABLE child (parent TEXT REFERENCES parent (name) DEFERRABLE INITIALLY DEFERRED);
            """);
        return new SqliteWriter(connection, maxQueued: maxQueued, waitLimit: waitLimit);
    }

    /// <summary>
    /// Returns the number of rows added, which is 1. Since name is the primary key, a second insert
    /// of the same name throws.
    /// </summary>
    private static int Insert(SqliteConnection c, string name)
    {
        using var command = SqliteDatabase.Prepare(c, "INSERT INTO parent (name) VALUES ($n);", [("$n", name)]);
        return command.ExecuteNonQuery();
    }

    private static int Run(SqliteConnection c, string sql)
    {
        using var command = SqliteDatabase.Prepare(c, sql, []);
        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Uses a separate connection, so it sees only what has been committed. Sorting by name makes
    /// the result independent of the order of the writes.
    /// </summary>
    private static List<string> Names(string path)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var command = SqliteDatabase.Prepare(c, "SELECT name FROM parent ORDER BY name;", []);
        using var reader = command.ExecuteReader();
        var names = new List<string>();
        while (reader.Read()) names.Add(reader.GetString(0));
        return names;
    }
}
