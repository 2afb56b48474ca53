/*
 * Brings a database's tables up to the newest schema and reports how far it has got. Apply reads
 * the highest number in schema_version, runs the steps above it in ascending order and records
 * each one as it goes. All of this happens inside one write on the writer's connection, so an
 * exception in any step undoes the tables and the recorded numbers together. Apply has to run
 * before code that uses the tables.
 */
using Microsoft.Data.Sqlite;

namespace Dicemoor.Server.Storage.Sqlite;

/// <summary>Numbered schema steps. A database remembers the last step it ran; new steps are only ever appended.</summary>
public static class SqliteMigrations
{
    /// <summary>
    /// A step is chosen by its number alone, so editing the SQL of a step that a database has
    /// already recorded has no effect there. A change to an existing table needs a new entry with a
    /// higher number.
    /// </summary>
    public static readonly IReadOnlyList<(int Number, string Sql)> Steps =
    [
        (1, """
            CREATE TABLE accounts (
                player_id TEXT PRIMARY KEY,
                custom_id TEXT UNIQUE,
                email TEXT UNIQUE,
                password_hash TEXT,
                social_id TEXT UNIQUE,
                display_name TEXT NOT NULL,
                created INTEGER NOT NULL);
            CREATE TABLE user_data (
                player_id TEXT NOT NULL,
                key TEXT NOT NULL,
                value TEXT NOT NULL,
                permission TEXT NOT NULL,
                updated INTEGER NOT NULL,
                PRIMARY KEY (player_id, key));
            CREATE TABLE friends (
                player_id TEXT NOT NULL,
                friend_id TEXT NOT NULL,
                added INTEGER NOT NULL,
                PRIMARY KEY (player_id, friend_id));
            """),
        (2, """
            CREATE TABLE social_accounts (
                user_id TEXT PRIMARY KEY,
                name TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                created INTEGER NOT NULL);
            CREATE TABLE social_friends (
                user_id TEXT NOT NULL,
                friend_user_id TEXT NOT NULL,
                PRIMARY KEY (user_id, friend_user_id));
            CREATE TABLE social_app_requests (
                id TEXT PRIMARY KEY,
                from_user_id TEXT NOT NULL,
                message TEXT NOT NULL,
                recipients TEXT NOT NULL,
                sent INTEGER NOT NULL);
            CREATE TABLE social_shares (
                id TEXT PRIMARY KEY,
                from_user_id TEXT NOT NULL,
                link TEXT NOT NULL,
                title TEXT NOT NULL,
                shared INTEGER NOT NULL);
            """),
        (3, """
            CREATE TABLE purchase_log (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                coins TEXT NOT NULL,
                order_id TEXT NOT NULL,
                product_token TEXT NOT NULL,
                v_code TEXT NOT NULL,
                user_id TEXT NOT NULL,
                received INTEGER NOT NULL);
            CREATE TABLE analytics_events (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                name TEXT NOT NULL,
                status TEXT NOT NULL,
                version TEXT NOT NULL,
                received INTEGER NOT NULL);
            CREATE TABLE recovery_mails (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                email TEXT NOT NULL,
                player_id TEXT NOT NULL,
                requested INTEGER NOT NULL);
            """),
    ];

    /// <summary>Runs the missing steps, all in one transaction: a database is left at its old version or the newest.</summary>
    public static void Apply(SqliteDatabase database) =>
        database.Write(connection =>
        {
            // Has to come first, because Version selects from this table and a new database does
            // not have it yet.
            using (var create = SqliteDatabase.Prepare(connection, "CREATE TABLE IF NOT EXISTS schema_version (number INTEGER NOT NULL);", []))
                create.ExecuteNonQuery();
            // Runs on the same connection and inside the same write as the steps, so no other
            // write can change the version in between.
            var current = Version(connection);
            // Example: a database at 1 gets steps 2 and 3, a new one (0) gets 1, 2 and 3, and one
            // at 3 skips the loop.
            foreach (var (number, sql) in Steps.Where(s => s.Number > current).OrderBy(s => s.Number))
            {
                // One command runs the whole script: ExecuteNonQuery executes every statement in
                // the text, not just the first.
                using (var step = SqliteDatabase.Prepare(connection, sql, [])) step.ExecuteNonQuery();
                // Each step adds a row rather than replacing one, which is why the version is read
                // as MAX(number).
                using var mark = SqliteDatabase.Prepare(connection, "INSERT INTO schema_version (number) VALUES ($n);", [("$n", number)]);
                mark.ExecuteNonQuery();
            }
            // The version found before the steps ran; Write needs a result, and Apply discards it.
            return current;
        });

    /// <summary>
    /// Throws a SqliteException if Apply has never created schema_version in this database.
    /// </summary>
    public static int CurrentVersion(SqliteDatabase database) => database.Read(Version);

    /// <summary>
    /// Shared by Apply and CurrentVersion; COALESCE turns the NULL that MAX gives for an empty
    /// table into 0, so step numbers must start above 0.
    /// </summary>
    private static int Version(SqliteConnection connection)
    {
        using var read = SqliteDatabase.Prepare(connection, "SELECT COALESCE(MAX(number), 0) FROM schema_version;", []);
        // SQLite integers arrive as a boxed long, which must be unboxed as long before it can be
        // narrowed to int.
        return (int)(long)read.ExecuteScalar()!;
    }
}
