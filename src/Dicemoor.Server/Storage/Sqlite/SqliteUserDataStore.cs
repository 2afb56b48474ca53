/*
 * Keeps each player's data as one row per key, read back as a dictionary and written as an
 * all-or-nothing set.
 */
namespace Dicemoor.Server.Storage.Sqlite;

internal sealed class SqliteUserDataStore(SqliteDatabase db) : IUserDataStore
{
    /// <summary>
    /// A player without rows gets an empty dictionary. ToDictionary would throw on a repeated key,
    /// which the primary key (player_id, key) rules out.
    /// </summary>
    public IReadOnlyDictionary<string, UserDataEntry> Get(string playerId)
    {
        var rows = db.Query("SELECT key, value, permission, updated FROM user_data WHERE player_id = $p ORDER BY key;",
            r => (Key: r.GetString(0), Entry: new UserDataEntry(r.GetString(1), r.GetString(2), SqliteDatabase.Time(r, 3))),
            ("$p", playerId));
        return rows.ToDictionary(x => x.Key, x => x.Entry, StringComparer.Ordinal);
    }

    /// <summary>
    /// Keys missing from values keep their rows; those present get the new value, permission and
    /// time.
    /// </summary>
    public void Write(string playerId, IReadOnlyDictionary<string, string> values, string permission, DateTimeOffset now) =>
        db.Write(connection =>
        {
            // One command serves all pairs: only $k and $v change per run, the other parameters
            // stay fixed.
            using var upsert = SqliteDatabase.Prepare(connection,
                """
                INSERT INTO user_data (player_id, key, value, permission, updated) VALUES ($p, $k, $v, $perm, $t)
                ON CONFLICT (player_id, key) DO UPDATE SET value = excluded.value, permission = excluded.permission, updated = excluded.updated;
                """,
                [("$p", playerId), ("$k", ""), ("$v", ""), ("$perm", permission), ("$t", now.ToUnixTimeMilliseconds())]);
            foreach (var (key, value) in values)
            {
                upsert.Parameters["$k"].Value = key;
                upsert.Parameters["$v"].Value = value;
                upsert.ExecuteNonQuery();
            }
            return values.Count;
        });
}
