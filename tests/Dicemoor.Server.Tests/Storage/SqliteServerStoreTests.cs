/*
 * Runs the SQLite store on real files, and in one case in private memory as well. It covers the
 * upgrade of an old database, prepared statements that are reused with other values, and many
 * sign-ins racing through a GameServer. The files live in a TempFolder that goes away after each
 * test, so the tests dispose their connections, stores and servers before they return.
 */
using Dicemoor.Platform.InMemory;
using Dicemoor.Server.Hosting;
using Dicemoor.Server.Storage;
using Dicemoor.Server.Storage.Sqlite;
using Dicemoor.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;

namespace Dicemoor.Server.Tests.Storage;

/// <summary>The store on a real file: an old database is brought up to date, and racing writers end in one account.</summary>
public sealed class SqliteServerStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_database_of_the_first_schema_opens_keeps_its_accounts_and_gets_the_later_steps()
    {
        var path = _folder.File("old.db");
        // With pooling off, disposing the connection really closes the file. A pooled one would
        // keep it open while the store opens the same path.
        using (var old = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            old.Open();
            using var build = old.CreateCommand();
            // Builds the old state by hand: the version table, the SQL of the first step only, and
            // a row saying version 1. Opening the file then has to run just the steps after the
            // first.
            build.CommandText = "CREATE TABLE schema_version (number INTEGER NOT NULL);" + SqliteMigrations.Steps[0].Sql + """
                INSERT INTO schema_version (number) VALUES (1);
                INSERT INTO accounts (player_id, custom_id, email, password_hash, social_id, display_name, created)
                VALUES ('0011223344556677', 'device-1', NULL, NULL, NULL, '0011223344556677', 1700000000000);
                """;
            build.ExecuteNonQuery();
        }

        using var database = SqliteDatabase.OpenFile(path);
        using var store = new SqliteServerStore(database);
        // Comparing with the last entry of Steps keeps this check right when further steps are
        // added.
        Assert.Equal(SqliteMigrations.Steps[^1].Number, SqliteMigrations.CurrentVersion(database));
        Assert.Equal("0011223344556677", store.Accounts.FindByCustomId("device-1")?.PlayerId);
        store.Records.AddRecoveryMail(new RecoveryMailEntry("a@b.cd", "0011223344556677", DateTimeOffset.FromUnixTimeMilliseconds(1)));
        Assert.Single(store.Records.RecoveryMails());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Statements_kept_prepared_bind_each_runs_own_values_and_recover_from_a_failed_run(bool onFile)
    {
        using var store = onFile ? SqliteServerStore.OpenFile(_folder.File("prepared.db")) : SqliteServerStore.OpenPrivateMemory();
        var created = DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000);
        var first = new AccountRecord("p1", "device-1", "a@b.cd", "hash", null, "One", created);
        var second = new AccountRecord("p2", null, null, null, "social-2", "Two", created.AddSeconds(1));

        Assert.True(await store.Accounts.TryInsertAsync(first));
        // The same insert fails on the taken id, then runs again for another account.
        Assert.False(await store.Accounts.TryInsertAsync(first with { CustomId = "device-x" }));
        Assert.True(await store.Accounts.TryInsertAsync(second));

        Assert.Equal(first, store.Accounts.FindByCustomId("device-1"));
        // The refused insert carried this custom id, so finding nothing shows that the failed run
        // left no row behind.
        Assert.Null(store.Accounts.FindByCustomId("device-x"));
        // Records compare field by field, so one stale column is enough to fail this.
        Assert.Equal(second, store.Accounts.FindBySocialId("social-2"));
        Assert.Equal(second, store.Accounts.FindByPlayerId("p2"));
        store.Accounts.SetDisplayName("p2", "Renamed");
        Assert.Equal("Renamed", store.Accounts.FindByPlayerId("p2")?.DisplayName);
        Assert.Null(store.Accounts.FindByPlayerId("p3"));
    }

    [Fact]
    public async Task Guests_signing_in_at_once_with_one_custom_id_share_one_account()
    {
        using var game = new GameServer(new ServerSettings { PasswordIterations = 1000 }, SqliteServerStore.OpenFile(_folder.File("race.db")),
            new ManualTimeProvider(), NullLoggerFactory.Instance, "http://127.0.0.1");
        using var go = new ManualResetEventSlim();
        var racers = Enumerable.Range(0, 32).Select(_ => Task.Run(() =>
        {
            // The racers gather at one event so that their sign-ins overlap. One that the thread
            // pool starts after the release just passes straight through.
            go.Wait(TimeSpan.FromSeconds(30));
            return game.Accounts.SignInWithCustomIdAsync("same-device", createAccount: true);
        })).ToArray();
        go.Set();
        var outcomes = await Task.WhenAll(racers).WaitAsync(TimeSpan.FromSeconds(60));

        Assert.All(outcomes, o => Assert.True(o.IsSuccess));
        Assert.Single(outcomes.Select(o => o.Value!.PlayerId).Distinct());
        // Of 32 outcomes exactly one made the account and the other 31 found it, yet each got a
        // session ticket of its own.
        Assert.Single(outcomes, o => o.Value!.NewlyCreated);
        Assert.Equal(32, outcomes.Select(o => o.Value!.SessionTicket).Distinct().Count());
    }
}
